/*
 * Starts the desktop program as a separate process through DesktopProcess and judges it by its
 * exit code, its output lines and its log file. The click test steers a live run, reading the
 * lines it prints and answering with xdotool; the others let a run finish after a fixed number of
 * frames and then inspect what it wrote. The tests share one display from the class fixture, and
 * each asks RequireDisplay for its name first.
 */
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>The real game in the window: clicked through as a player would, and what its console says.</summary>
public sealed class GameWindowTests : IClassFixture<WindowSmokeTests.Display>, IDisposable
{
    private readonly TestDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("game-window").FullName;

    public GameWindowTests(WindowSmokeTests.Display display) => _display = display.Value;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Fails the test with the reason the display could not be had, rather than skipping it.
    /// </summary>
    private string RequireDisplay()
    {
        Assert.True(_display.Name is not null, $"No display for the window test: {_display.Problem}");
        return _display.Name!;
    }

    // Each click is one xdotool click with no hold: press and release reach the window together.
    [Fact]
    public void Quick_clicks_open_the_play_screen_start_the_level_and_tap_a_cell()
    {
        string display = RequireDisplay();
        // Disposing kills a run that is still open, so a failed assertion leaves no window for the
        // next test to find.
        using var desktop = DesktopProcess.Start(display, "--scene", "click-check", "--frames", "7200");
        // With --sync the search blocks until the window exists. The result is null if xdotool is
        // not installed, and has exit code -1 if the 60 seconds run out.
        var window = DesktopProcess.XDoTool(display, TimeSpan.FromSeconds(60), "search", "--sync", "--onlyvisible", "--name", "Tile puzzle");
        Assert.True(window is not null, "xdotool is needed to click the window: apt-get install xdotool");
        Assert.True(window!.ExitCode == 0, $"The window did not appear: {window.Error}");
        // The search prints one window id per line; the first is used.
        string id = window.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // The game offers each next click once the last one has taken effect; the last is a cell.
        string? name = null;
        for (int n = 1; n <= 4 && name != "cell"; n++)
        {
            // The space after the number keeps "click 1 " from matching a line for click 10.
            string? line = desktop.WaitForLine($"click {n} ", TimeSpan.FromSeconds(60));
            Assert.True(line is not null, $"the game offered no click {n}; click {n - 1} ({name}) was lost");
            var words = line!.Split(' ');
            // A line such as "click 3 cell 200 300" gives the name "cell" and the position 200,
            // 300, the last two words. The position is relative to the window because of --window.
            name = words[2];
            var sent = DesktopProcess.XDoTool(display, TimeSpan.FromSeconds(20), "mousemove", "--window", id, words[^2], words[^1], "click", "1");
            Assert.True(sent!.ExitCode == 0, $"xdotool failed: {sent.Error}");
        }
        // The loop also ends after four clicks, so this tells reaching the cell from merely
        // running out of turns.
        Assert.Equal("cell", name);

        Assert.NotNull(desktop.WaitForLine("tapped cell 5 5", TimeSpan.FromSeconds(30)));
        var run = desktop.Wait(TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
    }

    [Fact]
    public void A_healthy_start_prints_no_warning_or_error_and_no_rich_text_tags()
    {
        // Without --scene this is the real game, and the default configuration names server
        // addresses, so no missing-settings warning is expected.
        var run = DesktopProcess.Run(RequireDisplay(), TimeSpan.FromSeconds(120), "--frames", "240");

        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        Assert.True(run.Error.Trim().Length == 0, $"the start wrote to stderr:\n{run.Error}");
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The pattern has no word boundaries, so "warning" and "failed" count too, in any letter
        // case.
        Assert.DoesNotContain(lines, l => Regex.IsMatch(l, @"warn|error|fail", RegexOptions.IgnoreCase));
        // Catches opening and closing tags such as <b>, </color> and <#ffcc00, which would show as
        // raw text in a console.
        Assert.DoesNotContain(lines, l => Regex.IsMatch(l, @"</?(b|i|color|size)\b|<#[0-9a-f]{6}", RegexOptions.IgnoreCase));
        Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.Output);
    }

    [Fact]
    public void A_start_without_a_server_prints_nothing_and_the_log_file_keeps_every_line_with_its_level()
    {
        string data = Directory.CreateTempSubdirectory("desktop-log-").FullName;
        try
        {
            // Offline points the run at an empty configuration folder, and the data folder passed
            // in is where its log is looked for below.
            var quiet = DesktopProcess.Run(RequireDisplay(), TimeSpan.FromSeconds(120), data, offline: true, "--frames", "120");
            Assert.True(quiet.ExitCode == 0, $"Desktop exited with {quiet.ExitCode}: {quiet.Error}");
            // --frames reports its count: the one line a player, who never passes it, does not see
            var shown = (quiet.Output + quiet.Error).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(l => !Regex.IsMatch(l, @"^\d+ frames in ")).ToArray();
            // at most the line that says there is no sound device, which the console only shows with --verbose
            Assert.True(shown.Length == 0, string.Join("\n", shown));
            var file = Path.Combine(data, "TilePuzzle", "game.log");
            // Read before the verbose run, which uses the same data folder, so these lines can
            // only come from the quiet one.
            var logged = File.ReadAllLines(file);
            Assert.Contains(logged, l => l.Contains(" [Info] ") && l.Contains("plays offline"));
            Assert.Contains(logged, l => l.Contains(" [Info] [Ads] "));
            // Only the owner may read or write the log. Windows has no Unix file modes, so the
            // check is left out there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

            var verbose = DesktopProcess.Run(RequireDisplay(), TimeSpan.FromSeconds(120), data, offline: true, "--frames", "60", "--verbose");
            // The same message that the quiet run kept to its log file must now reach standard
            // output, while stderr stays empty.
            Assert.Contains("plays offline", verbose.Output);
            Assert.True(verbose.Error.Trim().Length == 0, verbose.Error);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Frame_statistics_report_the_frames_after_start_up()
    {
        var run = DesktopProcess.Run(RequireDisplay(), TimeSpan.FromSeconds(90), "--scene", "bench-floor", "--frames", "40", "--frame-stats");

        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        // The first frame (texture uploads) and the last (the screenshot's frame, when asked) are left out.
        var m = Regex.Match(run.Output, @"Frame statistics over (\d+) frames: median ([\d.]+) ms, 95th percentile ([\d.]+) ms, worst ([\d.]+) ms; (\d+) bytes allocated per frame.*; ([\d.]+) ms of processor time per frame");
        Assert.True(m.Success, run.Output);
        // 40 frames less the two left out make 38.
        Assert.Equal(38, int.Parse(m.Groups[1].Value));
        double median = double.Parse(m.Groups[2].Value), p95 = double.Parse(m.Groups[3].Value), worst = double.Parse(m.Groups[4].Value);
        // Timings differ between machines, so only their order is checked, not their size.
        Assert.True(median > 0 && median <= p95 && p95 <= worst, m.Value);
    }

    // The window presents the splash on its own; the menu, the HUD and the services are made behind it.
    [Fact]
    public void The_splash_is_shown_before_the_game_behind_it_is_built_and_the_home_still_comes()
    {
        var run = DesktopProcess.Run(RequireDisplay(), TimeSpan.FromSeconds(120), "--frames", "240", "--startup-marks");

        Assert.True(run.ExitCode == 0, $"Desktop exited with {run.ExitCode}: {run.Error}");
        // The timeline prints "not reached" in place of a number when the home never came, so
        // requiring digits proves that it did.
        Assert.Matches(@"first frame [\d.]+ s, home interactive [\d.]+ s", run.Output);
        string marks = run.Output.Split('\n').Single(l => l.StartsWith("Start-up marks:", StringComparison.Ordinal));
        // Looks up one mark's time in seconds. The spaces around the name keep "FileSystem" from
        // matching "FileSystemReady".
        double At(string name)
        {
            var m = Regex.Match(marks, $@" {Regex.Escape(name)} ([\d.]+) s");
            Assert.True(m.Success, $"no mark '{name}' in: {marks}");
            return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        // "shown" stands before "FileSystem" and all that follows it, which is what proves the
        // splash came first.
        string[] order = ["main", "window", "shown", "FileSystem", "FileSystemReady", "InstantiateMainScreens", "StartUpGame"];
        // Compares neighbours only, which is enough to order the whole list. Equal times pass,
        // since two close marks can print the same rounded value.
        for (int i = 1; i < order.Length; i++)
            Assert.True(At(order[i - 1]) <= At(order[i]), $"{order[i - 1]} after {order[i]}: {marks}");
    }
}
