using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A play screen's texts (thirty labels of a few Persian words) laid out once per frame: parsed
/// and laid out afresh, as the window did every frame, against taken from the layout cache.
/// </summary>
[MemoryDiagnoser]
public class TextCacheBench
{
    private readonly List<StyledChar> _chars = new(64);
    private readonly TextGeometry _geometry = new();
    private readonly TextGeometryCache _cache = new();
    private readonly GameFontMeasurer _measurer = new();
    private string[] _texts = [];
    private static readonly Rect Box = new(0, 0, 6, 1);

    [GlobalSetup]
    public void Setup()
    {
        const string words = "\uFEAA\uFBFE\uFEAA\uFEE3\uFE81 \uFEB5\uFEEE\uFEA7 \u06F1\u06F2 \uFEA2\uFEC4\uFEB3 ";
        string line = words + words;
        _texts = Enumerable.Range(0, 30).Select(i => line[..(8 + i % 20)] + i).ToArray();
        FromCache();
    }

    [Benchmark(Baseline = true)]
    public int LaidOutAfresh()
    {
        int glyphs = 0;
        var settings = TextSettings.Default;
        settings.FontSize = 0.5f;
        settings.Alignment = TextAnchor.UpperCenter;
        foreach (var text in _texts)
        {
            RichText.Parse(text, Color.White, false, _chars);
            _geometry.Build(_chars, _measurer, Box, settings);
            glyphs += _geometry.Quads.Count;
        }
        return glyphs;
    }

    [Benchmark]
    public int FromCache()
    {
        int glyphs = 0;
        foreach (var text in _texts) glyphs += _cache.Get(text, false, 0.5f, TextAlignment.Center, Box, _measurer).Quads.Count;
        _cache.NextFrame();
        return glyphs;
    }
}
