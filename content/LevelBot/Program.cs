/*
 * Parses the command line, picks the levels and hands them to one of three commands. Tune and
 * Propose get their numbers from Tuner, which plays the runs in worker processes; Play runs its
 * games here, one after another. The same program is also the worker: RunPool starts it with its
 * own command word, and Main then serves jobs instead of parsing options. Propose with --apply
 * writes level files, and Tune writes the report and the plot.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace LevelBot;

/// <summary>
/// The tuner's console. "tune" measures the levels and writes the report and the review plot; "propose" finds the
/// budgets that meet the bands (and with --apply writes them and the star thresholds into the level files).
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: LevelBot tune    [--runs N] [--levels A-B[,C,D-E]] [--workers|-j N] [--merge]
               LevelBot propose [--runs N] [--levels A-B] [--workers|-j N] [--apply]
        (workers: one a core unless told; each takes up to about 300 MB)
               LevelBot play    [--runs N] [--levels A-B]   (how each run ended, a line each)
        """;

    /// <summary>
    /// Returns 2 with the usage text for missing or unknown arguments, otherwise the command's own
    /// code. The command word itself is checked only after the options are parsed.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // This comes before all else because a worker's standard output carries its answers back
        // to RunPool.
        if (args[0] == RunPool.WorkerCommand) return RunPool.Serve(Console.In, Console.Out);
        Log.Output = null;
        // Zero workers leaves the number to RunPool, which takes the processor count. The widest
        // from and to stand for a run without --levels.
        int runs = Tuner.DefaultRuns, workers = 0, from = 1, to = int.MaxValue;
        bool apply = false, merge = false;
        var ranges = new List<(int From, int To)>();
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The ++i steps over the option's value, so the loop doesn't take it for an
                // option; a missing or non-numeric value throws.
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--workers" or "-j": workers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--apply": apply = true; break;
                case "--merge": merge = true; break;
                case "--levels":
                    // "A-B", or a list of numbers and ranges: "126,131,140-145".
                    foreach (var part in args[++i].Split(','))
                    {
                        var range = part.Split('-');
                        // A single number is its own range: "131" splits into one part, so first
                        // and last are both 131, while "140-145" gives 140 and 145.
                        ranges.Add((int.Parse(range[0], CultureInfo.InvariantCulture), int.Parse(range[^1], CultureInfo.InvariantCulture)));
                    }
                    // These outer bounds only tell Tune whether the run is whole. The filter below
                    // uses the ranges themselves, so "126,140-145" leaves out 130.
                    from = ranges.Min(r => r.From);
                    to = ranges.Max(r => r.To);
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        var levels = LevelFiles.All().Where(l => ranges.Count == 0 || ranges.Any(r => l.Number >= r.From && l.Number <= r.To)).ToList();
        var clock = Stopwatch.StartNew();
        int code = args[0] switch
        {
            "tune" => Tune(levels, runs, workers, whole: from == 1 && to == int.MaxValue, merge),
            "propose" => Propose(levels, runs, workers, apply),
            "play" => Play(levels, runs),
            _ => 2,
        };
        Console.WriteLine($"{levels.Count} levels, {runs} runs each, {clock.Elapsed.TotalSeconds:0.0} s");
        return code;
    }

    /// <summary>
    /// Returns 1 if the bot won no run of some level, or none at the budget of league pass 2; a
    /// rate outside the band is only flagged. Merging needs the default run count, otherwise a part
    /// is just printed.
    /// </summary>
    private static int Tune(List<(int Number, string Path)> levels, int runs, int workers, bool whole, bool merge)
    {
        var measures = Tuner.Measure(levels, runs, workers);
        int failures = 0;
        foreach (var m in measures)
        {
            string league = m.LeagueRates.Length > 0 ? " league " + string.Join('/', m.LeagueRates.Select(r => r.ToString("P0", CultureInfo.InvariantCulture))) : "";
            string flag = m.Band.Holds(m.BotRate) ? "" : "  (outside " + m.Band.Name + ")";
            Console.WriteLine($"{m.Level,4} {m.Band.Name,-13} moves {m.Summary.Moves,2}  bot {m.BotRate,6:P1}  greedy {m.GreedyRate,6:P1}{league}{flag}");
            if (m.WinningSeed == null)
            {
                Console.WriteLine($"     level {m.Level}: the bot never won in {runs} runs");
                failures++;
            }
            // LeagueRates is empty for levels outside the league, so the length is checked first;
            // index 1 holds pass 2.
            if (m.LeagueRates.Length >= 2 && m.LeagueRates[1] == 0)
            {
                Console.WriteLine($"     level {m.Level}: never won at the budget of league pass 2");
                failures++;
            }
        }
        // Only a whole run replaces the report; a part is printed to the console alone.
        if (whole)
        {
            File.WriteAllText(LevelFiles.ReportPath, Tuner.Report(measures));
            var review = Path.Combine(LevelFiles.RepositoryRoot(), "review");
            Directory.CreateDirectory(review);
            File.WriteAllText(Path.Combine(review, "winrate.svg"), Tuner.Plot(measures));
            Console.WriteLine("wrote " + LevelFiles.ReportPath + " and review/winrate.svg");
        }
        else if (merge && runs == Tuner.DefaultRuns)
        {
            // A part retuned after editing a few levels replaces their rows and keeps the others'.
            File.WriteAllText(LevelFiles.ReportPath, Tuner.Merge(File.ReadAllText(LevelFiles.ReportPath), Tuner.Report(measures)));
            Console.WriteLine($"merged {measures.Count} rows into " + LevelFiles.ReportPath);
        }
        return failures == 0 ? 0 : 1;
    }

    private static int Play(List<(int Number, string Path)> levels, int runs)
    {
        long bonus = 0, movesLeft = 0;
        foreach (var (number, path) in levels)
        {
            var level = LevelFiles.Load(path);
            for (int run = 0; run < runs; run++)
            {
                // Each run gets a new player, since a board that has played carries its clock and
                // pools on and the same seed would then play a different game.
                using var player = new AutoPlayer(0.05f);
                var result = player.Play(Path.GetFileName(path), level, PlayStyle.Casual, LevelFiles.Seed(number, run), level.MoveCount);
                Console.WriteLine(result);
                bonus += result.BonusScore;
                movesLeft += result.MovesLeft;
            }
        }
        // The average is weighted by moves left, and the check avoids dividing by zero when no run
        // had any.
        if (movesLeft > 0) Console.WriteLine($"the bonus gave {bonus / (double)movesLeft:0} points a move left ({movesLeft} moves left in all)");
        return 0;
    }

    /// <summary>
    /// Works in two passes: budgets first, then, with --apply, a second measurement at those
    /// budgets for the stars. Without --apply it only prints the proposals.
    /// </summary>
    private static int Propose(List<(int Number, string Path)> levels, int runs, int workers, bool apply)
    {
        var proposals = Tuner.ProposeBudgets(levels, runs, workers);
        // Proposals carry only the level number, so this finds the file again; a number listed
        // twice throws.
        var paths = levels.ToDictionary(l => l.Number, l => l.Path);
        var budgets = new List<(int Number, string Path)>();
        foreach (var (level, budget, rate) in proposals)
        {
            var summary = LevelSummary.Read(File.ReadAllText(paths[level]));
            Console.WriteLine($"{level,4} {Band.For(level).Name,-13} moves {summary.Moves,2} -> {budget,2}  bot {rate,6:P1}");
            if (!apply) continue;
            // The empty array leaves the star line alone. The budget must be on disk before the
            // measurement below, because Measure reads each level's moves from its file.
            File.WriteAllText(paths[level], LevelSummary.WithBudgetAndStars(File.ReadAllText(paths[level]), budget, []));
            budgets.Add((level, paths[level]));
        }
        if (!apply) return 0;
        // The stars come from the wins at the new budget, bonus included.
        foreach (var m in Tuner.Measure(budgets, runs, workers, greedy: false))
        {
            // Thresholds come from winning scores, so a level without a win at its new budget
            // gives an empty array and keeps its old stars. The greedy runs are skipped because
            // the stars don't use them.
            var stars = m.StarsProposal;
            if (stars.Length == 0) continue;
            // Summary.Moves is the budget written above, so only the star line changes here.
            File.WriteAllText(m.Path, LevelSummary.WithBudgetAndStars(File.ReadAllText(m.Path), m.Summary.Moves, stars));
            Console.WriteLine($"{m.Level,4} stars {string.Join(' ', stars)}  bot {m.BotRate,6:P1}");
        }
        return 0;
    }
}
