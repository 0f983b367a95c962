/*
 * Runs the ui-demo scene for 20 frames and judges its screenshot by colour ranges instead of exact
 * values. Single points stand for the field, the button, the list and the background, and the
 * particle burst is judged by counting pixels in an area.
 */
namespace Desktop.Tests;

/// <summary>The UI demo scene in the real window: the list, the field, the button and the burst all draw.</summary>
public sealed class UiDemoWindowTests : IClassFixture<WindowSmokeTests.Display>, IDisposable
{
    private readonly WindowSmokeTests.Display _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("ui-demo").FullName;

    public UiDemoWindowTests(WindowSmokeTests.Display display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Ui_demo_scene_shows_its_widgets_in_a_screenshot()
    {
        var d = _display.Value;
        Assert.True(d.Name is not null, $"No display for the window test: {d.Problem}");
        string shot = Path.Combine(_dir, "ui.png");
        var run = DesktopProcess.Run(d.Name!, TimeSpan.FromSeconds(90), "--scene", "ui-demo", "--frames", "20", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        var png = PngImage.Read(shot);
        // Canvas 1080 x 1920 on a 540 x 960 window: half a canvas unit per pixel, origin at the centre.
        static (int, int) P(float x, float y) => ((int)(270 + x / 2), (int)(480 - y / 2));
        // P turns canvas units into pixels, with y pointing up: P(400, 560) is 270 + 200 and 480 -
        // 280, the pixel (470, 200). A widget that moves in the scene needs its point moved here.
        var checks = new (string What, (int X, int Y) At, Func<uint, bool> Ok)[]
        {
            ("input field background", P(400, 560), c => R(c) > 220 && G(c) > 220 && B(c) > 220),
            ("button", P(-220, -480), c => R(c) > 200 && G(c) is > 100 and < 170 && B(c) < 60),
            ("first row of the list", P(420, 360), c => G(c) > R(c) && G(c) > 100),
            ("background", P(-520, -900), c => R(c) < 50 && G(c) < 60 && B(c) < 80),
        };
        var wrong = checks.Where(c => !c.Ok(png[c.At.X, c.At.Y])).Select(c => $"{c.What} at {c.At} is {png[c.At.X, c.At.Y]:X8}").ToList();
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        // The burst: warm pixels below the button.
        int warm = 0;
        // The button's own orange would count as warm too, so the area starts 40 rows below the
        // button's checked point, which is at y 720.
        for (int y = 760; y < 900; y++)
            for (int x = 150; x < 390; x++)
                if (R(png[x, y]) > 200 && B(png[x, y]) < 120) warm++;
        // Particles have no fixed places, so a small share is enough: more than 50 of the 33,600
        // pixels searched.
        Assert.True(warm > 50, $"only {warm} particle pixels");
    }

    /// <summary>
    /// Pixels are 0xRRGGBBAA. Red needs no mask, because shifting a uint right by 24 leaves only
    /// that byte.
    /// </summary>
    private static int R(uint c) => (int)(c >> 24);
    private static int G(uint c) => (int)((c >> 16) & 0xFF);
    private static int B(uint c) => (int)((c >> 8) & 0xFF);
}
