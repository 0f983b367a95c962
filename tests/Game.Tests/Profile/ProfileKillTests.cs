using System.Diagnostics;
using System.Text;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Profile;

namespace Game.Tests.Profile;

/// <summary>
/// The real profile, saved-file layer, settings store and desktop key store in a child process that
/// saves in a tight loop and is killed without warning; after every kill each file must still read,
/// holding the last state reported saved or the one that was being saved.
/// </summary>
public sealed class ProfileKillTests : IDisposable
{
    private const int Kills = 50;
    private static readonly string[] Files = ["PGD", "Inside", "PLAYER", "LivesCash", "PGM", "Settings"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SavedSettings.Use(null);
        CServiceLocator.ResetForTests();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Every_record_survives_fifty_kills_whole_and_no_older_than_its_last_reported_save()
    {
        var harness = Path.Combine(AppContext.BaseDirectory, "ProfileCrash.dll");
        Assert.True(File.Exists(harness), harness);
        var random = new Random(20261227);
        // What each file held after the previous kill: the last report of that run or the save it was making.
        var found = new Dictionary<string, long>();
        var clock = Stopwatch.StartNew();
        int reportedRuns = 0;

        for (int run = 0; run < Kills; run++)
        {
            long first = run * 1_000_000L;
            var output = RunAndKill(harness, first, random);
            Assert.DoesNotContain(output, l => l.StartsWith("Warning") || l.StartsWith("Error"));

            var thisRun = new Dictionary<string, long>();
            foreach (var line in output)
            {
                var parts = line.Split(' ');
                if (parts.Length == 2 && Files.Contains(parts[0])) thisRun[parts[0]] = long.Parse(parts[1]);
            }
            if (thisRun.Count > 0) reportedRuns++;

            var p = LoadInProcess(out var log);
            Assert.Empty(log);
            Assert.Empty(Directory.GetFiles(_folder, "*.unreadable").Concat(Directory.GetFiles(_folder, "*.corrupt*")));

            // Each file holds its last reported value (or what it held before this run), or this run's next save.
            bool Fits(string file, long value, long fresh)
            {
                long next = (thisRun.TryGetValue(file, out var mine) ? mine : first) + 1;
                long previous = thisRun.TryGetValue(file, out mine) ? mine : found.GetValueOrDefault(file, fresh);
                found[file] = value;
                return value == previous || value == next;
            }

            string where = $"run {run}, reported {string.Join(" ", thisRun.Select(kv => kv.Key + "=" + kv.Value))}";
            Assert.True(Fits("PGD", p.TeamId, -1), $"PGD team {p.TeamId} at {where}");
            Assert.True(Fits("Inside", p.UnlimitedHeartCycle, 0), $"Inside {p.UnlimitedHeartCycle} at {where}");
            Assert.True(Fits("PLAYER", p.PlayerId, 0), $"PLAYER {p.PlayerId} at {where}");
            Assert.Equal(p.PlayerId == 0 ? "" : "t" + p.PlayerId, p.SessionToken);
            long life = p.LiveCounts == 0 ? 0 : long.Parse(p.LiveItems[0].LiveId[1..]);
            Assert.True(p.LiveCounts <= 1 && Fits("LivesCash", life, 0), $"LivesCash {life} at {where}");
            var meta = p.PlayerGameMetaData;
            // Between two reports the list is cleared and then refilled, so an empty list is one of the states being saved.
            if (meta == null) found["PGM"] = -1;
            else Assert.True(meta.Length == 1 && Fits("PGM", meta[0].LevelScore, 0), $"PGM at {where}");
            Assert.True(Fits("Settings", p.PlayerTestIndex, -1), $"Settings {p.PlayerTestIndex} at {where}");
        }

        Assert.True(File.Exists(Path.Combine(_folder, PlayerProfile.LOGIN_KEY_ALIAS + ".key")));
        Assert.True(reportedRuns >= Kills / 2, $"only {reportedRuns} runs saved anything before their kill");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the kills took {clock.Elapsed}");
    }

    /// <summary>Starts the harness on the folder and kills it at a seeded moment: during its start-up or during its saves.</summary>
    private List<string> RunAndKill(string harness, long first, Random random)
    {
        // The runtime host that runs these tests runs the harness too.
        string host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(harness);
        start.ArgumentList.Add(_folder);
        start.ArgumentList.Add(first.ToString());
        using var process = Process.Start(start)!;
        var text = new StringBuilder();
        var ready = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            var buffer = new char[4096];
            int n;
            while ((n = process.StandardOutput.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (text)
                {
                    text.Append(buffer, 0, n);
                    if (!ready.IsSet && text.ToString().Contains("ready\n")) ready.Set();
                }
            }
        });
        _ = process.StandardError.ReadToEndAsync();

        bool duringStartUp = random.Next(4) == 0;
        int delay = duringStartUp ? random.Next(40, 200) : random.Next(0, 40);
        if (!duringStartUp) Assert.True(ready.Wait(TimeSpan.FromSeconds(15)), "the harness never got ready: " + text);
        Thread.Sleep(delay);
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        Assert.True(process.WaitForExit(10_000), "the killed harness did not exit");
        Assert.True(reader.Wait(TimeSpan.FromSeconds(10)), "the harness output did not end");

        string all;
        lock (text) all = text.ToString();
        // A line cut by the kill is no report.
        int end = all.LastIndexOf('\n');
        return end < 0 ? [] : all[..end].Split('\n').ToList();
    }

    private PlayerProfile LoadInProcess(out List<string> problems)
    {
        CServiceLocator.ResetForTests();
        using var capture = Log.Capture();
        SavedSettings.Use(SettingsStore.Load(Path.Combine(_folder, SavedSettings.FileName), Log.Warning));
        _ = new FileSystem(_folder);
        _ = new EventManager();
        _ = new PowerUpManager();
        var profile = new PlayerProfile(new FileKeyStore(_folder));
        Assert.True(profile.Initialization().Wait(TimeSpan.FromSeconds(10)), "the profile did not load");
        problems = capture.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();
        return profile;
    }
}
