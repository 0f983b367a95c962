/*
 * Starts the desktop program as a child process and judges it from outside, by its exit code, its
 * error text and the pixels of the screenshot it saves. Most tests go the same way: require a
 * display, run a scene for a set number of frames, check the exit code, then read the picture. The
 * input test instead keeps the program running while xdotool acts on its window, and the refusal
 * tests give it no usable display. The display is shared by the class's cases; each case has its
 * own temporary folder.
 */
namespace Desktop.Tests;

/// <summary>
/// Opens the real window under X for a few frames. A machine without a display fails this
/// test instead of skipping it: a green run must mean the window was seen to draw.
/// </summary>
public sealed class WindowSmokeTests : IClassFixture<WindowSmokeTests.Display>, IDisposable
{
    /// <summary>
    /// Other test classes use this fixture too; xUnit creates one for each class that asks for it
    /// and disposes it after that class's last test.
    /// </summary>
    public sealed class Display : IDisposable
    {
        internal TestDisplay Value { get; } = new();
        public void Dispose() => Value.Dispose();
    }

    private readonly TestDisplay _display;
    /// <summary>
    /// xUnit builds a new test object for each case, so screenshots of different cases cannot meet
    /// in one folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("window").FullName;

    public WindowSmokeTests(Display display) => _display = display.Value;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Returns a name that is not null, or fails the test with the reason the display could not be
    /// had.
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

        // Checked before the picture is read, so that a crash is reported with the program's own
        // error and not as a missing file.
        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), $"No screenshot was written. {run.Output} {run.Error}");
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // A picture of one flat colour counts as 1. Asking for more than two means something must
        // be drawn besides a background and a single plain shape.
        int colours = png.Pixels.Distinct().Count();
        Assert.True(colours > 2, $"The screenshot shows {colours} colour(s): nothing was drawn.");
    }

    // Pixels of the render-check scene: one world unit is 60 pixels, the origin at (270, 480).
    [Fact]
    public void Draws_png_and_raw_textures_mirroring_colour_effects_and_shapes_where_the_camera_puts_them()
    {
        string display = RequireDisplay();
        string shot = Path.Combine(_dir, "check.png");

        var run = DesktopProcess.Run(display, TimeSpan.FromSeconds(90), "--scene", "render-check", "--frames", "3", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        var png = PngImage.Read(shot);
        // The mirrored sprite is sampled 22 pixels to each side of x 390, so an unmirrored one
        // would show its two colours swapped. The last point is 27 pixels left of and above the
        // circle's centre, about 38 away in a straight line, so it catches a square drawn in place
        // of the disc.
        var expected = new (string What, int X, int Y, uint Rgba)[]
        {
            ("clear colour", 10, 10, 0x333333FF),
            ("sprite from PNG bytes", 150, 360, 0x0000FFFF),
            ("mirrored sprite, left", 368, 360, 0x00FF00FF),
            ("mirrored sprite, right", 412, 360, 0xFF0000FF),
            ("colourised sprite", 150, 600, 0xFFFFFFFF),
            ("circle", 390, 600, 0xFFFF00FF),
            ("outside the circle's disc", 363, 573, 0x333333FF),
        };
        var wrong = expected.Where(e => !Near(png[e.X, e.Y], e.Rgba))
            .Select(e => $"{e.What} at ({e.X},{e.Y}) is {png[e.X, e.Y]:X8}, not {e.Rgba:X8}").ToList();
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    // The window is single-sampled; the circle's edge goes through the multisampled layer, drawn
    // afresh in the first frames and laid down from its kept patch later.
    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    public void Shape_edges_are_smoothed_fresh_and_kept(int frames)
    {
        string display = RequireDisplay();
        string shot = Path.Combine(_dir, $"smooth-{frames}.png");

        var run = DesktopProcess.Run(display, TimeSpan.FromSeconds(90), "--scene", "render-check", "--frames", frames.ToString(), "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        var png = PngImage.Read(shot);
        // Counts pixels whose red lies between the background's 0x33 and the disc's 0xFF, leaving
        // 12 at each end for small colour differences: 64 to 242 counts as blended.
        int between = 0;
        // The area is 71 pixels square and centred on the circle at (390, 600), reaching 35 pixels
        // each way.
        for (int y = 565; y < 636; y++)
            for (int x = 355; x < 426; x++)
            {
                int red = (int)(png[x, y] >> 24);
                if (red > 0x33 + 12 && red < 0xFF - 12) between++;
            }
        // Unsmoothed, every pixel is either the disc's or the background's.
        Assert.True(between >= 60, $"only {between} pixels of the circle's edge are blended");
        // Blended pixels alone would not show that the circle is in its place; one point inside it
        // and one outside do.
        Assert.True(Near(png[390, 600], 0xFFFF00FF) && Near(png[363, 573], 0x333333FF), "the circle moved");
    }

    // The squares below the changing one stay the same throughout; the window keeps a picture of
    // them after a few frames, which must give way when the square changes.
    [Theory]
    [InlineData(20, 0x0000FFFF)]
    [InlineData(60, 0x00FF00FF)]
    public void Kept_layers_show_what_drawing_them_would_and_follow_a_change(int frames, uint square)
    {
        string display = RequireDisplay();
        string shot = Path.Combine(_dir, $"still-{frames}.png");

        var run = DesktopProcess.Run(display, TimeSpan.FromSeconds(90), "--scene", "still-check", "--frames", frames.ToString(), "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        var png = PngImage.Read(shot);
        // The changing square is expected blue at frame 20 and green at frame 60, while the other
        // points keep their colours. A kept picture that outlived the change would still show blue
        // in the second case.
        var expected = new (string What, int X, int Y, uint Rgba)[]
        {
            ("background under the invisible blocker", 30, 900, 0x333333FF),
            ("a still square", 30, 180, 0xFF0000FF),
            ("between the still squares", 45, 180, 0x333333FF),
            ("the changing square", 390, 480, square),
        };
        var wrong = expected.Where(e => !Near(png[e.X, e.Y], e.Rgba))
            .Select(e => $"{e.What} at ({e.X},{e.Y}) is {png[e.X, e.Y]:X8}, not {e.Rgba:X8}").ToList();
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    /// <summary>
    /// Compares red, green and blue, each within 8, and ignores alpha. Against 0xFF, 0xF7 passes
    /// and 0xF6 fails.
    /// </summary>
    private static bool Near(uint actual, uint expected)
    {
        for (int shift = 8; shift < 32; shift += 8)
            if (Math.Abs((int)((actual >> shift) & 0xFF) - (int)((expected >> shift) & 0xFF)) > 8) return false;
        return true;
    }

    // The input-check square covers the middle of the screen; the window has no frame under a bare X server.
    [Theory]
    [InlineData("click", 0x00FF00FF)]
    [InlineData("key", 0x0000FFFF)]
    [InlineData("wheel", 0xFFFF00FF)]
    public void A_click_the_back_key_and_the_wheel_over_the_window_reach_the_scene(string action, uint expected)
    {
        string display = RequireDisplay();
        string shot = Path.Combine(_dir, $"{action}.png");
        // Started without waiting for its end, because the input has to arrive while the scene
        // runs. The frame count is an upper limit; the scene is expected to end by itself once it
        // has seen the input.
        using var desktop = DesktopProcess.Start(display, "--scene", "input-check", "--frames", "1800", "--screenshot", shot);

        // With --sync, xdotool waits until a visible window of that name exists, so nothing is
        // sent too early. A null result is taken to mean that xdotool is not installed.
        var window = DesktopProcess.XDoTool(display, TimeSpan.FromSeconds(60), "search", "--sync", "--onlyvisible", "--name", "Tile puzzle");
        Assert.True(window is not null, "xdotool is needed to click the window: apt-get install xdotool");
        Assert.True(window!.ExitCode == 0, $"The window did not appear: {window.Error}");
        // The search prints one window id per line, and the first is used. All three actions first
        // move the pointer to (270, 480), the middle of the window; button 5 is X's wheel-down
        // step.
        string id = window.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // One quick click, as a trackpad tap gives: press and release arrive together, and the
        // window must still see both.
        var sent = action switch
        {
            "click" => DesktopProcess.XDoTool(display, TimeSpan.FromSeconds(20), "mousemove", "--window", id, "270", "480", "click", "1"),
            "wheel" => DesktopProcess.XDoTool(display, TimeSpan.FromSeconds(20), "mousemove", "--window", id, "270", "480", "click", "5"),
            _ => DesktopProcess.XDoTool(display, TimeSpan.FromSeconds(20), "mousemove", "--window", id, "270", "480", "key", "Escape"),
        };
        // The scene may close its window while xdotool is still busy with it, so a failed xdotool
        // is accepted if the program has already ended.
        Assert.True(sent!.ExitCode == 0 || desktop.HasExited, $"xdotool failed: {sent.Error}");
        desktop.WaitForExit(TimeSpan.FromSeconds(20));
        // This is the real sign that the input arrived: a scene that missed it would still be
        // running.
        Assert.True(desktop.HasExited, $"the scene did not see the {action}");

        // The process has ended by now, so this collects its exit code and error text, and the
        // screenshot can be read.
        var run = desktop.Wait(TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        var png = PngImage.Read(shot);
        Assert.True(Near(png[270, 480], expected), $"after the {action} the square is {png[270, 480]:X8}, not {expected:X8}");
    }

    [Theory]
    [InlineData("")]
    [InlineData(":97")] // no server there
    public void Without_a_display_the_desktop_says_so_instead_of_crashing(string display)
    {
        // Covers both an empty display name and one that no server answers. Exit code 1 stands for
        // a missing display, apart from the 2 of a refused command line.
        var run = DesktopProcess.Run(display, TimeSpan.FromSeconds(60), "--frames", "2");
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}: {run.Error}");
        Assert.Contains("No display", run.Error);
    }

    // No display is given: each must be refused before a window would be opened.
    [Theory]
    [InlineData("unknown option '--colour'", "--colour", "red")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData(".png", "--screenshot", "shot")]
    [InlineData("is a file", "--screenshot", "{file}/shot.png")]
    [InlineData("is a file", "--screenshot", "{file}/deeper/shot.png")]
    [InlineData("is a folder", "--screenshot", "{dir}")]
    public void Refuses_a_command_line_or_screenshot_path_it_cannot_use_in_one_line_before_opening_a_window(string says, params string[] args)
    {
        // The plain file stands where a path needs a folder. The folder's name ends in .png so
        // that its case is refused for being a folder and not for its ending.
        string file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "a-folder.png")).FullName;
        // InlineData takes only constants, so the temporary paths are put in for {file} and {dir}
        // here.
        args = args.Select(a => a.Replace("{file}", file).Replace("{dir}", folder)).ToArray();

        // The empty display name shows the order of the checks: had the program tried the display
        // first, it would have ended with 1 and not 2.
        var run = DesktopProcess.Run("", TimeSpan.FromSeconds(60), args);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}: {run.Error}");
        Assert.Contains(says, run.Error);
        // Blank lines aside, the error must be a single line, so a stack trace or a usage text
        // spread over several lines fails the case.
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_screenshot_goes_into_folders_that_do_not_exist_yet()
    {
        // Two levels are missing, so creating only the last folder would not be enough.
        string shot = Path.Combine(_dir, "new", "deeper", "shot.png");
        var run = DesktopProcess.Run(RequireDisplay(), TimeSpan.FromSeconds(90), "--scene", "render-check", "--frames", "2", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot));
    }
}
