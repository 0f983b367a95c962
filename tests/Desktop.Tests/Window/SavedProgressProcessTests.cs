using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The real program on a data folder of each run's own: killed without warning at chosen steps of its saves
/// while it gives a reward, and asked to quit by a signal. What the next start finds must be whole: a reward
/// whose stamp says it was given is there, one that is not there was not marked given.
/// </summary>
public sealed class SavedProgressProcessTests : IClassFixture<WindowSmokeTests.Display>, IDisposable
{
    // Kills per road in the suite; TILEPUZZLE_KILLS_PER_ROAD raises it for a longer run by hand.
    private static readonly int KillsPerRoad = int.TryParse(Environment.GetEnvironmentVariable("TILEPUZZLE_KILLS_PER_ROAD"), out int n) && n > 0 ? n : 6;

    private readonly TestDisplay _display;
    private readonly string _root = Directory.CreateTempSubdirectory("saved-progress-").FullName;
    private int _runs;

    public SavedProgressProcessTests(WindowSmokeTests.Display display) => _display = display.Value;

    public void Dispose() => Directory.Delete(_root, true);

    private sealed record Run(int ExitCode, string Output, string Error);

    /// <summary>A fresh home, data and settings folder; the same one again for a restart.</summary>
    private string NewHome()
    {
        string home = Path.Combine(_root, "run" + Interlocked.Increment(ref _runs));
        Directory.CreateDirectory(home);
        return home;
    }

    private static string DataFolder(string home) => Path.Combine(home, "data", "TilePuzzle");

    private Process Start(string home, IReadOnlyDictionary<string, string>? extra, params string[] args)
    {
        Assert.True(_display.Name is not null, $"No display for the window test: {_display.Problem}");
        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool scene = args.Contains("--scene");
        info.ArgumentList.Add(scene ? DesktopProcess.ScenesAssembly() : DesktopProcess.DesktopAssembly());
        foreach (var a in args) info.ArgumentList.Add(a);
        // the road scenes and the look at what they left share the player's folder of this home
        if (scene) info.Environment["GAME_SCENE_DATA"] = DataFolder(home);
        info.Environment["DISPLAY"] = _display.Name;
        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        foreach (var (k, v) in extra ?? new Dictionary<string, string>()) info.Environment[k] = v;
        return Process.Start(info)!;
    }

    private Run RunToEnd(string home, IReadOnlyDictionary<string, string>? extra, params string[] args)
    {
        using var p = Start(home, extra, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{string.Join(' ', args)} did not end: {output.Result}");
        }
        return new Run(p.ExitCode, output.Result, error.Result);
    }

    private static string DotnetHost()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The saved state a restart finds, as "key=value" pairs.</summary>
    private Dictionary<string, string> SavedState(string home)
    {
        var run = RunToEnd(home, null, "--scene", "saved-state");
        var line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("state ", StringComparison.Ordinal));
        Assert.True(run.ExitCode == 0 && line != null, $"saved-state: {run.ExitCode} {run.Output} {run.Error}");
        Assert.DoesNotContain("[Error]", run.Output);
        return line!.Split(' ').Skip(1).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    private static bool Recent(string stamp) =>
        DateTime.TryParse(stamp, null, System.Globalization.DateTimeStyles.AdjustToUniversal, out var t) && DateTime.UtcNow - t < TimeSpan.FromMinutes(20);

    /// <summary>Whether a restart's state is the prepared player's, untouched, or with the road's reward whole.</summary>
    private static string? Whole(string road, Dictionary<string, string> s)
    {
        int I(string key) => int.Parse(s[key]);
        int coins = I("coins"), stars = I("stars"), items = I("items"), hearts = I("hearts"), lives = I("lives"), used = I("used"), chest = I("chest");
        bool untouched = coins == 500 && items == 0 && lives == 3 && used == 0;
        bool ok = road switch
        {
            // The stamp moved on exactly when the heart came back.
            "heart" => untouched && chest == 1 && (Recent(s["heartStamp"]) ? hearts == 3 : hearts == 2),
            "life" => coins == 500 && items == 0 && ((lives, used, hearts) is (3, 0, 2) or (2, 1, 3)),
            // One card: 50 coins, five hearts, or one power-up or booster; the stamp says whether it was taken.
            "daily" => lives == 3 && Recent(s["daily"]) == ((coins - 500) / 50 + (hearts == 5 ? 1 : 0) + items == 1)
                && (Recent(s["daily"]) || (coins == 500 && items == 0 && hearts == 2)),
            "level-chest" => lives == 3 && stars == 25 && (chest == 1 ? coins == 500 && items == 0 && hearts == 2 : coins > 500 && items >= 1),
            "star-chest" => lives == 3 && chest == 1 && (stars == 25 ? coins == 500 && items == 0 && hearts == 2 : stars == 5 && coins > 500 && items >= 1),
            _ => false,
        };
        return ok ? null : $"{road}: {string.Join(' ', s.Select(kv => kv.Key + "=" + kv.Value))}";
    }

    [Theory]
    [InlineData("heart")]
    [InlineData("life")]
    [InlineData("daily")]
    [InlineData("level-chest")]
    [InlineData("star-chest")]
    public void A_kill_at_any_step_of_a_rewards_saves_leaves_it_whole_or_not_given(string road)
    {
        // Once without a kill: how many save steps the road takes, from start-up to the reward saved.
        string first = NewHome();
        var full = RunToEnd(first, null, "--scene", "road-" + road);
        var done = Regex.Match(full.Output, @"road done after (\d+) steps");
        Assert.True(full.ExitCode == 0 && done.Success, $"road-{road}: {full.ExitCode} {full.Output} {full.Error}");
        Assert.Null(Whole(road, SavedState(first)));
        int steps = int.Parse(done.Groups[1].Value);

        var random = new Random(road.GetHashCode(StringComparison.Ordinal) ^ Environment.TickCount);
        var kept = new Dictionary<bool, int> { [false] = 0, [true] = 0 };
        var killedAt = new List<string>();
        for (int kill = 0; kill < KillsPerRoad; kill++)
        {
            // The last steps are the reward's own; the rest, start-up's, are hit now and then too.
            int at = random.Next(4) == 0 ? random.Next(1, steps + 1) : random.Next(Math.Max(1, steps - 14), steps + 1);
            string home = NewHome();
            var run = RunToEnd(home, new Dictionary<string, string> { ["TILEPUZZLE_KILL_AT_STEP"] = at.ToString() }, "--scene", "road-" + road);
            var line = Regex.Match(run.Output, @"killed at step \d+: (.*)");
            Assert.True(line.Success && run.ExitCode != 0, $"road-{road} at step {at} was not killed: {run.ExitCode} {run.Output}");
            killedAt.Add(line.Groups[1].Value);

            var state = SavedState(home);
            Assert.True(Whole(road, state) is null, $"{Whole(road, state)} after a kill at step {at} ({line.Groups[1].Value})");
            Assert.Empty(Directory.GetFiles(DataFolder(home), "*.unreadable*"));
            bool given = road switch
            {
                "heart" => state["hearts"] == "3",
                "life" => state["lives"] == "2",
                "daily" => Recent(state["daily"]),
                "level-chest" => state["chest"] == "0",
                _ => state["stars"] == "5",
            };
            kept[given]++;
        }
        // For the record of a run: how many kills kept the reward and how many lost it whole.
        Console.WriteLine($"road {road}: {KillsPerRoad} kills in {steps} steps, {kept[true]} kept the reward, {kept[false]} lost it whole; killed after: {string.Join(", ", killedAt)}");
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_signal_quits_the_game_in_order_its_quit_saves_run_and_it_exits_0(string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        string home = NewHome();
        using var p = Start(home, null);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // The login record is written by the quit's saves, not by the start of a fresh player.
        string data = DataFolder(home), login = Path.Combine(data, "PLAYER.bin");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(Path.Combine(data, "LivesCash.bin")) && DateTime.UtcNow < until && !p.HasExited) await Task.Delay(100);
        await Task.Delay(1500);
        Assert.False(p.HasExited, "the game ended before the signal");
        Assert.False(File.Exists(login));

        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString()])) await kill.WaitForExitAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await p.WaitForExitAsync(limit.Token);

        string said = await output;
        Assert.True(p.ExitCode == 0, $"SIG{signal}: exit {p.ExitCode} {said} {await error}");
        Assert.Contains($"SIG{signal}: quitting", said);
        Assert.True(File.Exists(login), "the quit saves did not run");
        // Readable by the user alone: the folder and everything the game wrote in it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        foreach (var file in Directory.GetFiles(data))
            Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file} is {File.GetUnixFileMode(file)}");
    }
}
