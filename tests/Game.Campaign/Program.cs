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
/// Options: --workers N (processes for --all), --report FILE (the table), --seed N, --league.
/// The exit code is 0 only when every level was won without a soft-lock or a logged error.
/// </summary>
public static class Program
{
    public const int LastLevel = 240;

    public static int Main(string[] args)
    {
        var o = CommandLine.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: Game.Campaign (--all | --levels A-B | --only L1,L2,...) [--hasty] [--league] [--workers N] [--report FILE] [--seed N]");
            return 64;
        }
        // The game's own log would bury the rows; its errors are gathered per level and printed as rows' notes.
        Engine.Log.Output = null;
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
    public bool League { get; init; }
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);
    public string? Report { get; init; }
    public int Seed { get; init; } = 1;

    public static CommandLine? Parse(string[] args)
    {
        var o = new CommandLine();
        bool any = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--all": o = o with { All = true, League = true }; any = true; break;
                case "--levels":
                    var parts = Next().Split('-');
                    o = o with { From = int.Parse(parts[0]), To = int.Parse(parts[^1]) };
                    any = true;
                    break;
                case "--only": o = o with { Only = Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray() }; any = true; break;
                case "--hasty": o = o with { Hasty = true }; break;
                case "--league": o = o with { League = true }; break;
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

    public bool Passed => Faults.Count == 0 && Rows.All(r => r.Won);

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

        if (o.Only != null)
        {
            // Each level alone, on the progress a player who won every level before it would have.
            foreach (int level in o.Only)
            {
                using var player = new CampaignPlayer(options);
                player.SkipTo(level);
                PlayOne(player, level, Row, Fault);
            }
            return result;
        }
        using (var player = new CampaignPlayer(options))
        {
            player.SkipTo(o.From);
            while (player.CurrentLevel <= o.To)
            {
                int level = player.CurrentLevel;
                PlayOne(player, level, Row, Fault);
                if (player.CurrentLevel <= level) break;
            }
        }
        return result;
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
