/*
 * Runs the desktop program as a separate process and judges it by its exit code, its output and
 * the screenshot it writes. The display is shared by the tests of the class through the fixture,
 * while each test gets its own temporary folder.
 */
namespace Engine.Tests.Window;

/// <summary>
/// Opens the real window under X for a few frames. A machine without a display fails this
/// test instead of skipping it: a green run must mean the window was seen to draw.
/// </summary>
public sealed class WindowSmokeTests : IClassFixture<WindowSmokeTests.Display>, IDisposable
{
    public sealed class Display : IDisposable
    {
        internal TestDisplay Value { get; } = new();
        public void Dispose() => Value.Dispose();
    }

    private readonly TestDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("window").FullName;

    public WindowSmokeTests(Display display) => _display = display.Value;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Turns a missing display into a failure that carries the reason, and gives callers a name
    /// that is not null.
    /// </summary>
    private string RequireDisplay()
    {
        Assert.True(_display.Name is not null, $"No display for the window test: {_display.Problem}");
        return _display.Name!;
    }

    [Fact]
    public void The_window_draws_the_placeholder_scene_into_a_portrait_screenshot()
    {
        string display = RequireDisplay();
        string shot = Path.Combine(_dir, "shot.png");

        var run = DesktopProcess.Run(display, TimeSpan.FromSeconds(90), "--frames", "8", "--screenshot", shot);

        // The exit code is checked before the file, so a crash is reported with its error output
        // and not as a missing screenshot.
        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), $"No screenshot was written. {run.Output} {run.Error}");
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        int colours = png.Pixels.Distinct().Count();
        Assert.True(colours > 2, $"The screenshot shows {colours} colour(s): nothing was drawn.");
    }

    [Fact]
    public void Refuses_a_command_line_it_does_not_know_before_opening_a_window()
    {
        // Skips RequireDisplay on purpose: the refusal comes before a window opens, so it must
        // work without a display too.
        var run = DesktopProcess.Run(_display.Name ?? "", TimeSpan.FromSeconds(60), "--colour", "red");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage:", run.Error);
    }
}
