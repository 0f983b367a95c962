using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Measuring and laying out one shaped 60-character Persian line with the game font: both
/// hosts do this for every label every frame.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBench
{
    private readonly List<PlacedGlyph> _glyphs = new(64);
    private string _line = string.Empty;
    private TextLayout _layout = null!;

    [GlobalSetup]
    public void Setup()
    {
        _layout = GameFont.Layout;
        // Presentation forms in visual order, with a number, as the converter hands them over.
        const string words = "\uFEAA\uFBFE\uFEAA\uFEE3\uFE81 \uFEB5\uFEEE\uFEA7 \u06F1\u06F2 \uFEA2\uFEC4\uFEB3 \uFB7B\uFBFF\uFB58 \uFE9E\uFEE8\uFB94 ";
        _line = string.Concat(Enumerable.Repeat(words, 3))[..60];
    }

    [Benchmark]
    public float Measure() => _layout.Measure(_line, 32f).Width;

    [Benchmark]
    public int Layout()
    {
        _glyphs.Clear();
        _layout.Layout(_line, 32f, TextAlignment.Center, _glyphs);
        return _glyphs.Count;
    }
}
