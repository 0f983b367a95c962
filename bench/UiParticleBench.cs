/*
 * Two benchmarks that run in a headless host: one lays out and draws a scrolling list of UI rows,
 * the other simulates and draws particles. Each setup builds its scene once, steps the host until
 * the scene has settled, and checks the size of the load, throwing if it is not the intended one.
 * The measured methods then only advance that scene, so state carries over from one call to the
 * next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A screen of 300 UI elements (a vertical list of rows, each row a horizontal group of icons and
/// rich-text labels; 100 labels) laid out and drawn into the recording renderer, one headless
/// frame each; the list scrolls a little every frame so every rectangle moves.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private HeadlessHost _host = null!;
    private RectTransform _content = null!;
    /// <summary>
    /// Scroll phase in seconds; it grows by 1/60 per measured call and is not reset between
    /// iterations.
    /// </summary>
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        Log.Output = null;
        // Set before any label exists, so that the labels are measured with the game font from the
        // first frame.
        TextMeasure.Current = new GameFontMeasurer();
        new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().OrthographicSize = 8;
        var canvas = UIFactory.CreateCanvas("canvas", new Vector2(1080, 1920));
        var view = UIFactory.Add<Image>("view", canvas.transform, Vector2.Zero, new Vector2(1000, 1800));
        view.gameObject.AddComponent<RectMask>();
        _content = UIFactory.Create("content", view.transform);
        _content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 1));
        var list = _content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8;
        _content.gameObject.AddComponent<ContentSizeFitter>();
        // Starts at 3 for the canvas, the view and the content. Each row adds 1 for itself, 8 for
        // its icons and labels and 3 for the trailing images, so 25 rows give 3 + 25 * 12 = 303.
        int elements = 3;
        for (int r = 0; r < 25; r++)
        {
            var row = UIFactory.Add<Image>("row" + r, _content.transform, Vector2.Zero, new Vector2(100, 100));
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 6;
            h.ControlChildWidth = true;
            elements++;
            for (int k = 0; k < 4; k++)
            {
                var icon = UIFactory.Add<Image>($"icon{r}.{k}", row.transform, Vector2.Zero, new Vector2(60, 60));
                // The row controls its children's widths, so the icon states the width it wants
                // here; the labels carry no such element.
                icon.gameObject.AddComponent<LayoutElement>().PreferredWidth = 60;
                var label = UIFactory.Add<Label>($"label{r}.{k}", row.transform, Vector2.Zero, new Vector2(150, 60));
                label.FontSize = 28;
                // Numbers run from 0 to 99, so no two labels share a text. The bold, colour and
                // size tags make each one go through rich-text parsing.
                label.Text = $"<b>{r * 4 + k}</b> <color=#ffcc00>gold</color> <size=80%>x{k}</size>";
                elements += 2;
            }
            var badge = UIFactory.Add<Image>("badge" + r, row.transform, Vector2.Zero, new Vector2(40, 40));
            badge.gameObject.AddComponent<LayoutElement>().PreferredWidth = 40;
            var extra = UIFactory.Add<Image>("extra" + r, row.transform, Vector2.Zero, new Vector2(40, 40));
            extra.gameObject.AddComponent<LayoutElement>().PreferredWidth = 40;
            var mark = UIFactory.Add<Image>("mark" + r, row.transform, Vector2.Zero, new Vector2(30, 30));
            mark.gameObject.AddComponent<LayoutElement>().PreferredWidth = 30;
            elements += 3;
        }
        if (elements != 303) throw new InvalidOperationException($"{elements} elements");
        _host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LayoutAndDraw()
    {
        _t += 1f / 60f;
        // The offset swings between 100 and 300, and a full swing takes about 377 calls (2π * 60).
        _content.AnchoredPosition = new Vector2(0, 200 + MathF.Sin(_t) * 100);
        _host.Step();
    }
}

/// <summary>500 live particles in 10 looping emitters.</summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// The same simulation objects the particle systems own, kept so that Simulate can advance them
    /// without a host frame.
    /// </summary>
    private readonly List<ParticleSimulation> _sims = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        Log.Output = null;
        for (int e = 0; e < 10; e++)
        {
            var ps = new GameObject("fx" + e).AddComponent<ParticleSystem>();
            var s = ps.Simulation;
            s.StartLifetime = 1f;
            // 50 particles a second, each living 1 second, level off at about 50 per emitter, or
            // 500 for the ten.
            s.RateOverTime = 50;
            s.StartSpeed = new MinMax(1, 3);
            s.GravityModifier = 0.5f;
            s.RotationOverLifetime = new MinMax(-90, 90);
            s.ColorOverLifetime = new ColorGradient((0, Color.White), (1, new Color(1, 0, 0, 0)));
            s.SizeOverLifetime = new LinearCurve((0, 1), (1, 0));
            s.SheetColumns = 2;
            s.SheetRows = 2;
            ps.Restart();
            _sims.Add(s);
        }
        // The warm-up has to outlast the 1 second lifetime, or the count would still be climbing.
        // The 10 percent margin below allows for emission timing.
        _host.Step(120);
        int live = _sims.Sum(s => s.Count);
        if (live is < 450 or > 550) throw new InvalidOperationException($"{live} particles");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The simulation alone, as the emitters run it in a frame.</summary>
    [Benchmark]
    public void Simulate()
    {
        for (int i = 0; i < _sims.Count; i++) _sims[i].Simulate(1f / 60f);
    }

    /// <summary>A whole headless frame: simulation plus drawing every particle.</summary>
    [Benchmark]
    public void Frame() => _host.Step();
}
