using System.Diagnostics;
using System.Text;
using Game.Testing.Campaign;

namespace Game.Campaign;

/// <summary>
/// The campaign player's command line; it prints one report row a level and ends with a summary line.
/// <code>
/// dotnet run --project tests/Game.Campaign -c Release -- --all              # levels 1-240 and the league, on every core
/// dotnet run --project tests/Game.Campaign -- --levels 1-30                  # one run from an empty data folder
/// dotnet run --project tests/Game.Campaign -- --only 111,117 [--hasty]       # each level alone, on the progress before it
/// </code>
/// Options: --workers N (processes for --all), --report FILE (the table), --seed N, --league N (league levels
/// after the last level; --all plays five), --league-only N.
/// The exit code is 0 when no level met a soft-lock, an exception or a logged error.
/// </summary>
public static class Program
{
    public const int LastLevel = 240;

    public static int Main(string[] args)
    {
        var o = CommandLine.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: Game.Campaign (--all | --levels A-B | --only L1,L2,... | --league-only N) [--hasty] [--league N] [--workers N] [--report FILE] [--seed N]");
            return 64;
        }
        // The game's own log would bury the rows; its errors are gathered per level and printed as rows' notes.
        if (Environment.GetEnvironmentVariable("CAMPAIGN_LOG") != "1") Engine.Log.Output = null;
        var watch = Stopwatch.StartNew();
        var result = o.All ? CampaignRuns.RunInWorkers(o) : CampaignRuns.RunHere(o, Console.Out);
        Console.WriteLine(result.Summary(watch.Elapsed));
        if (o.Report != null) File.WriteAllText(o.Report, result.Table(watch.Elapsed));
        return result.Passed ? 0 : 1;
    }
}

/// <summary>What one command asks for.</summary>
public sealed record CommandLine
{
    public bool All { get; init; }
    public int From { get; init; } = 1;
    public int To { get; init; } = Program.LastLevel;
    public int[]? Only { get; init; }
    public bool Hasty { get; init; }
    /// <summary>League levels to play after the last level, against the game server run in this process.</summary>
    public int League { get; init; }

    /// <summary>Only the league, on the progress of every level won.</summary>
    public bool LeagueOnly { get; init; }
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);
    public string? Report { get; init; }
    public int Seed { get; init; } = 1;

    public const int DefaultLeagueLevels = 5;

    public static CommandLine? Parse(string[] args)
    {
        var o = new CommandLine();
        bool any = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--all": o = o with { All = true, League = o.League > 0 ? o.League : DefaultLeagueLevels }; any = true; break;
                case "--levels":
                    var parts = Next().Split('-');
                    o = o with { From = int.Parse(parts[0]), To = int.Parse(parts[^1]) };
                    any = true;
                    break;
                case "--only": o = o with { Only = Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray() }; any = true; break;
                case "--hasty": o = o with { Hasty = true }; break;
                case "--league": o = o with { League = int.Parse(Next()) }; break;
                case "--league-only": o = o with { League = int.Parse(Next()), LeagueOnly = true }; any = true; break;
                case "--workers": o = o with { Workers = Math.Max(1, int.Parse(Next())) }; break;
                case "--report": o = o with { Report = Next() }; break;
                case "--seed": o = o with { Seed = int.Parse(Next()) }; break;
                default: return null;
            }
        }
        return any ? o : null;
    }
}

/// <summary>The rows of a run, and what it says in sum.</summary>
public sealed class CampaignResult
{
    public List<LevelReport> Rows { get; } = new();

    /// <summary>Soft-lock descriptions, logged errors and failures of the runs themselves.</summary>
    public List<string> Faults { get; } = new();

    /// <summary>No soft-lock, no error; a level the bot did not win in its tries is reported, not a fault of the game.</summary>
    public bool Passed => Faults.Count == 0 && Rows.All(r => r.Outcome is LevelOutcome.Won or LevelOutcome.NotWon);

    public string Summary(TimeSpan time)
    {
        int won = Rows.Count(r => r.Won), notWon = Rows.Count(r => r.Outcome == LevelOutcome.NotWon),
            locks = Rows.Count(r => r.Outcome == LevelOutcome.SoftLock);
        long frames = Rows.Sum(r => r.Frames);
        return $"{Rows.Count} levels in {time.TotalSeconds:0.0} s: {won} won, {notWon} not won in the tries allowed, {locks} soft-locks, "
            + $"{Rows.Sum(r => r.Tries)} tries, {Rows.Sum(r => r.Moves)} moves, {frames} frames ({frames / 3600.0:0.0} min of game time), {Faults.Count} faults";
    }

    public string Table(TimeSpan time)
    {
        var sb = new StringBuilder();
        sb.AppendLine(LevelReport.Header);
        foreach (var row in Rows.OrderBy(r => r.Level)) sb.AppendLine(row.ToString());
        sb.AppendLine();
        sb.AppendLine(Summary(time));
        foreach (var fault in Faults) sb.AppendLine("fault: " + fault);
        return sb.ToString();
    }
}

public static class CampaignRuns
{
    public const string RowPrefix = "row: ";

    // CAMPAIGN_TRACE=1 writes every press to the error output.
    private static TextWriter? TraceOutput => Environment.GetEnvironmentVariable("CAMPAIGN_TRACE") == "1" ? Console.Error : null;
    public const string FaultPrefix = "fault: ";

    /// <summary>Plays in this process, writing each row and fault as it comes.</summary>
    public static CampaignResult RunHere(CommandLine o, TextWriter output)
    {
        var result = new CampaignResult();
        var options = new CampaignOptions { Hasty = o.Hasty, Seed = o.Seed };
        void Row(LevelReport row)
        {
            result.Rows.Add(row);
            output.WriteLine(RowPrefix + row);
            output.Flush();
        }
        void Fault(string text)
        {
            result.Faults.Add(text);
            output.WriteLine(FaultPrefix + text.Replace("\n", "\n    "));
            output.Flush();
        }

        if (o.LeagueOnly)
        {
            PlayLeague(options, o.League, Row, Fault);
            return result;
        }
        if (o.Only != null)
        {
            // Each level alone, on the progress a player who won every level before it would have.
            foreach (int level in o.Only)
            {
                using var player = new CampaignPlayer(options) { Trace = TraceOutput };
                player.SkipTo(level);
                PlayOne(player, level, Row, Fault);
            }
            return result;
        }
        using (var player = new CampaignPlayer(options) { Trace = TraceOutput })
        {
            player.SkipTo(o.From);
            while (player.CurrentLevel <= o.To)
            {
                int level = player.CurrentLevel;
                PlayOne(player, level, Row, Fault);
                if (player.CurrentLevel <= level) break;
            }
        }
        if (o.League > 0 && o.To >= Program.LastLevel) PlayLeague(options, o.League, Row, Fault);
        return result;
    }

    /// <summary>
    /// League levels against the game server started in this process on a free loopback port, with settings of
    /// its own (addresses and signing keys) and a running league; the player starts on the progress of every level won.
    /// </summary>
    public static void PlayLeague(CampaignOptions options, int count, Action<LevelReport> row, Action<string> fault)
    {
        var folder = Directory.CreateTempSubdirectory("campaign-league-").FullName;
        try
        {
            var server = LocalServer.GameServerHost.StartAsync(new LocalServer.GameServerOptions { DataFolder = Path.Combine(folder, "server") })
                .GetAwaiter().GetResult();
            try
            {
                var keys = Enumerable.Range(0, Game.Framework.HashUtillity.KeyCount)
                    .Select(_ => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(Game.Framework.HashUtillity.KeyLength))).ToArray();
                var settings = Path.Combine(folder, Game.Framework.GameSettingsFile.FileName);
                File.WriteAllText(settings, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    [Game.Framework.HttpUtility.TimeoutSetting] = 5,
                    [Game.Framework.HashUtillity.SigningKeysSetting] = keys,
                    [Game.Online.GameServerSettings.ServerAddressSetting] = server.BaseAddress,
                    [Game.Online.GameServerSettings.RealTimeAddressSetting] = server.RealTimeAddress,
                    [Game.Online.GameServerSettings.GeoIpAddressSetting] = server.GeoIpAddress,
                    [Game.Online.GameServerSettings.ProbeAddressSetting] = server.ProbeAddress,
                }));
                server.SettingsPath = settings;
                server.Reset();
                server.Model.Change(s => s.LeagueText = $"{Program.LastLevel}&{Engine.Application.Version}&2");
                using var player = new CampaignPlayer(options, settingsFile: settings) { Trace = TraceOutput };
                player.SkipTo(Program.LastLevel + 1);
                if (!player.WaitForSignIn())
                {
                    fault("league: the game never signed in with the game server");
                    return;
                }
                for (int i = 0; i < count; i++)
                {
                    int errors = player.LoggedErrors.Count;
                    try
                    {
                        var r = player.PlayLevel();
                        row(r);
                        if (!r.Won) break;
                    }
                    catch (SoftLockException e)
                    {
                        row(new LevelReport(Program.LastLevel + 1 + i, LevelOutcome.SoftLock, 0, 0, 0, [], "league; see the fault"));
                        fault(e.Message);
                        break;
                    }
                    finally
                    {
                        foreach (var error in player.LoggedErrors.Skip(errors).Distinct()) fault("logged error at " + error);
                    }
                }
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void PlayOne(CampaignPlayer player, int level, Action<LevelReport> row, Action<string> fault)
    {
        int errors = player.LoggedErrors.Count;
        try
        {
            row(player.PlayLevel());
        }
        catch (SoftLockException e)
        {
            row(new LevelReport(level, LevelOutcome.SoftLock, 0, 0, 0, [], "see the fault"));
            fault(e.Message);
            // As a player would go on after giving up: the level's win granted, the game started again.
            player.Restart();
            player.SkipTo(level + 1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            row(new LevelReport(level, LevelOutcome.Error, 0, 0, 0, [], e.GetType().Name));
            fault($"level {level}: {e}");
            player.Restart();
            player.SkipTo(level + 1);
        }
        foreach (var error in player.LoggedErrors.Skip(errors).Distinct()) fault("logged error at " + error);
    }

    /// <summary>The whole campaign split into runs of neighbouring levels, one worker process each, all at once.</summary>
    public static CampaignResult RunInWorkers(CommandLine o)
    {
        var result = new CampaignResult();
        int from = o.Only == null ? o.From : 0, to = o.Only == null ? o.To : 0;
        var jobs = new List<string[]>();
        if (o.Only != null)
        {
            int per = Math.Max(1, (int)Math.Ceiling(o.Only.Length / (double)o.Workers));
            foreach (var chunk in o.Only.Chunk(per)) jobs.Add(["--only", string.Join(",", chunk)]);
        }
        else
        {
            int count = to - from + 1, per = Math.Max(1, (int)Math.Ceiling(count / (double)o.Workers));
            for (int a = from; a <= to; a += per) jobs.Add(["--levels", $"{a}-{Math.Min(to, a + per - 1)}"]);
        }
        if (o.League > 0 && (o.Only != null || o.To >= Program.LastLevel)) jobs.Add(["--league-only", o.League.ToString()]);
        var extra = new List<string> { "--seed", o.Seed.ToString() };
        if (o.Hasty) extra.Add("--hasty");
        var outputs = new string[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = o.Workers }, i =>
        {
            outputs[i] = Worker.Run([.. jobs[i], .. extra], out int code);
            if (code != 0 && code != 1) lock (result) result.Faults.Add($"worker {string.Join(" ", jobs[i])} ended with {code}: {Tail(outputs[i])}");
        });
        foreach (var text in outputs) Worker.Parse(text, result);
        return result;
    }

    private static string Tail(string text) => text.Length > 2000 ? text[^2000..] : text;
}

/// <summary>A worker: this program again, in a process of its own with its own home and data folders.</summary>
public static class Worker
{
    public static string Run(string[] args, out int exitCode, TimeSpan? limit = null)
    {
        var home = Directory.CreateTempSubdirectory("campaign-home-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            using var process = Process.Start(start)!;
            var output = new StringBuilder();
            var err = process.StandardError.ReadToEndAsync();
            var read = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(limit ?? TimeSpan.FromMinutes(30)))
            {
                process.Kill(entireProcessTree: true);
                exitCode = -1;
                return read.Result + err.Result + "\n(the worker ran past its time and was stopped)";
            }
            process.WaitForExit();
            exitCode = process.ExitCode;
            return read.Result + err.Result;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Takes the rows and faults out of a worker's output.</summary>
    public static void Parse(string text, CampaignResult into)
    {
        string? fault = null;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith(CampaignRuns.RowPrefix, StringComparison.Ordinal))
            {
                Flush();
                into.Rows.Add(ParseRow(line[CampaignRuns.RowPrefix.Length..]));
            }
            else if (line.StartsWith(CampaignRuns.FaultPrefix, StringComparison.Ordinal))
            {
                Flush();
                fault = line[CampaignRuns.FaultPrefix.Length..];
            }
            else if (fault != null && line.StartsWith("    ", StringComparison.Ordinal)) fault += "\n" + line[4..];
            else Flush();
        }
        Flush();

        void Flush()
        {
            if (fault != null) into.Faults.Add(fault);
            fault = null;
        }
    }

    private static LevelReport ParseRow(string line)
    {
        var f = line.Split(" | ");
        return new LevelReport(int.Parse(f[0]), f[1], int.Parse(f[2]), int.Parse(f[3]), long.Parse(f[4]),
            f.Length > 5 ? f[5].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [], f.Length > 6 ? f[6] : "");
    }
}
