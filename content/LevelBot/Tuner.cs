using System.Globalization;
using System.Text;
using Game.Gameplay;

namespace LevelBot;

/// <summary>One level's measurement: win rates at its budget (and at the league passes' budgets), and its wins.</summary>
public sealed record LevelMeasure(int Level, string Path, LevelSummary Summary, Band Band, double BotRate, double GreedyRate,
    double[] LeagueRates, int[] MovesLeft, int[] Scores, int? WinningSeed, double SampleRate)
{
    public int[] StarsProposal => Tuner.StarsFrom(Scores);
}

/// <summary>Plays the shipped levels many times with the casual bot and the greedy player and reports how they fare.</summary>
public static class Tuner
{
    public const int DefaultRuns = 200;
    /// <summary>The tests' check plays every fourth of the runs; the report keeps the bot's rate over those too.</summary>
    public const int SampleStride = 4;

    public static int RunOf(int level, int seed) => seed - LevelFiles.Seed(level, 0);
    /// <summary>Runs of one job: small enough to share the levels out evenly over the cores.</summary>
    private const int Chunk = 50;
    public static readonly int[] LeaguePasses = [1, 2, 3];

    /// <summary>The shipped last level and the league's first description.</summary>
    public static (int MaxLevel, int LeagueStart) LevelConfiguration()
    {
        var path = Path.Combine(LevelFiles.RepositoryRoot(), "content", "bundles", "tavrinconfigurationdata", LeagueRange.AssetName + ".json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return (doc.RootElement.GetProperty("_maxLevel").GetInt32(), doc.RootElement.GetProperty("_leagueStartIndex").GetInt32());
    }

    private static readonly Lazy<(int MaxLevel, int LeagueStart)> Configuration = new(LevelConfiguration);

    /// <summary>The descriptions the league replays: from its start up to the last level's.</summary>
    public static bool IsLeagueLevel(int level) => level >= Configuration.Value.LeagueStart && level < Configuration.Value.MaxLevel;

    public static int LeagueBudget(int budget, int pass) => LevelManager.LeagueBudget(budget, pass);

    private static IEnumerable<RunJob> Jobs(int level, string path, PlayStyle style, int budget, int runs)
    {
        for (int first = 0; first < runs; first += Chunk) yield return new RunJob(level, path, style, budget, first, Math.Min(Chunk, runs - first));
    }

    private static RunOutcome[] Gather(IReadOnlyList<RunJob> jobs, IReadOnlyList<RunOutcome[]> results, Func<RunJob, bool> which) =>
        jobs.Select((j, i) => (j, i)).Where(e => which(e.j)).SelectMany(e => results[e.i]).ToArray();

    /// <summary>Measures the levels: the bot and the greedy player at the budget, and the bot at the league passes' budgets.</summary>
    public static List<LevelMeasure> Measure(IReadOnlyList<(int Number, string Path)> levels, int runs = DefaultRuns, int workers = 0, bool greedy = true)
    {
        var jobs = new List<RunJob>();
        var summaries = new Dictionary<int, LevelSummary>();
        foreach (var (number, path) in levels)
        {
            var summary = LevelSummary.Read(File.ReadAllText(path));
            summaries[number] = summary;
            jobs.AddRange(Jobs(number, path, PlayStyle.Casual, summary.Moves, runs));
            if (greedy) jobs.AddRange(Jobs(number, path, PlayStyle.Largest, summary.Moves, runs));
            if (IsLeagueLevel(number))
                foreach (int pass in LeaguePasses) jobs.AddRange(Jobs(number, path, PlayStyle.Casual, LeagueBudget(summary.Moves, pass), runs));
        }
        var results = RunPool.Play(jobs, workers);
        var measures = new List<LevelMeasure>();
        foreach (var (number, path) in levels)
        {
            var summary = summaries[number];
            var bot = Gather(jobs, results, j => j.Level == number && j.Style == PlayStyle.Casual && j.Budget == summary.Moves);
            var largest = Gather(jobs, results, j => j.Level == number && j.Style == PlayStyle.Largest);
            var league = IsLeagueLevel(number)
                ? LeaguePasses.Select(p => Rate(Gather(jobs, results, j => j.Level == number && j.Style == PlayStyle.Casual && j.Budget == LeagueBudget(summary.Moves, p)))).ToArray()
                : [];
            var wins = bot.Where(o => o.Won).ToArray();
            measures.Add(new LevelMeasure(number, path, summary, Band.For(number), Rate(bot), greedy ? Rate(largest) : double.NaN, league,
                wins.Select(o => o.MovesLeft).ToArray(), wins.Select(o => (int)o.Score).ToArray(), wins.Length > 0 ? wins[0].Seed : null,
                Rate(bot.Where(o => RunOf(number, o.Seed) % SampleStride == 0).ToArray())));
        }
        return measures;
    }

    private static double Rate(RunOutcome[] runs) => runs.Length == 0 ? 0 : runs.Count(o => o.Won) / (double)runs.Length;

    public const int MaxBudget = 60;

    /// <summary>
    /// The budget at which the bot meets the level's band: one game of a seed plays the same up to any budget, so the
    /// moves each won game took at the largest budget give the win rate at every smaller one.
    /// </summary>
    public static List<(int Level, int Budget, double Rate)> ProposeBudgets(IReadOnlyList<(int Number, string Path)> levels, int runs = DefaultRuns, int workers = 0)
    {
        var jobs = levels.SelectMany(l => Jobs(l.Number, l.Path, PlayStyle.Casual, MaxBudget, runs)).ToList();
        var results = RunPool.Play(jobs, workers);
        var proposals = new List<(int, int, double)>();
        foreach (var (number, _) in levels)
        {
            var runsOf = Gather(jobs, results, j => j.Level == number);
            var band = Band.For(number);
            int best = MaxBudget;
            double bestRate = 0, bestDistance = double.MaxValue;
            for (int budget = 1; budget <= MaxBudget; budget++)
            {
                double rate = runsOf.Count(o => o.Won && o.MovesUsed <= budget) / (double)runsOf.Length;
                // Inside the band counts first, then the nearest to its target.
                double distance = Math.Abs(rate - band.Target) + (band.Holds(rate) ? 0 : 1);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = budget;
                    bestRate = rate;
                }
            }
            proposals.Add((number, best, bestRate));
        }
        return proposals;
    }

    /// <summary>Star thresholds near the 10th, 50th and 85th percentile of the winning scores, on round numbers, strictly rising.</summary>
    public static int[] StarsFrom(int[] scores)
    {
        if (scores.Length == 0) return [];
        var sorted = scores.Order().ToArray();
        var stars = new[] { 0.10, 0.50, 0.85 }.Select(q => (int)Math.Round(Percentile(sorted, q) / 500.0) * 500).ToArray();
        stars[0] = Math.Max(stars[0], 500);
        for (int i = 1; i < stars.Length; i++) stars[i] = Math.Max(stars[i], stars[i - 1] + 500);
        return stars;
    }

    public static double Percentile(int[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double at = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    public static readonly string[] ReportColumns =
    [
        "level", "episode", "position", "band", "band_low", "band_high", "kinds", "goals", "colours", "budget", "bot_win", "bot_win_sample", "greedy_win",
        "league1_win", "league2_win", "league3_win", "moves_left_p10", "moves_left_p50", "moves_left_p90",
        "score_p10", "score_p50", "score_p90", "stars", "winning_seed", "note",
    ];

    public static string Report(IEnumerable<LevelMeasure> measures)
    {
        var text = new StringBuilder(string.Join(',', ReportColumns)).Append('\n');
        foreach (var m in measures.OrderBy(m => m.Level))
        {
            var left = m.MovesLeft.Order().ToArray();
            var scores = m.Scores.Order().ToArray();
            string P(int[] s, double q) => s.Length == 0 ? "" : Math.Round(Percentile(s, q)).ToString(CultureInfo.InvariantCulture);
            string R(double r) => double.IsNaN(r) ? "" : r.ToString("0.000", CultureInfo.InvariantCulture);
            string L(int pass) => m.LeagueRates.Length >= pass ? R(m.LeagueRates[pass - 1]) : "";
            string note = Band.Introductions.TryGetValue(m.Level, out var kind) ? "introduces " + kind : "";
            text.AppendJoin(',', m.Level, Band.Episode(m.Level), Band.Position(m.Level), m.Band.Name, R(m.Band.Low), R(m.Band.High),
                m.Summary.Kinds, m.Summary.Goals, m.Summary.Colours, m.Summary.Moves, R(m.BotRate), R(m.SampleRate), R(m.GreedyRate), L(1), L(2), L(3),
                P(left, 0.1), P(left, 0.5), P(left, 0.9), P(scores, 0.1), P(scores, 0.5), P(scores, 0.9), m.Summary.Stars,
                m.WinningSeed?.ToString(CultureInfo.InvariantCulture) ?? "", note).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The rows of a partial report put in the place of the same levels' rows of the whole one, in level order.</summary>
    public static string Merge(string whole, string part)
    {
        static IEnumerable<string> Rows(string text) => text.Split('\n').Skip(1).Where(l => l.Length > 0);
        static int Level(string row) => int.Parse(row[..row.IndexOf(',')], CultureInfo.InvariantCulture);
        var rows = Rows(whole).ToDictionary(Level);
        foreach (var row in Rows(part)) rows[Level(row)] = row;
        var text = new StringBuilder(string.Join(',', ReportColumns)).Append('\n');
        foreach (var level in rows.Keys.Order()) text.Append(rows[level]).Append('\n');
        return text.ToString();
    }

    /// <summary>The report's rows by level, each as column name to text.</summary>
    public static Dictionary<int, Dictionary<string, string>> ReadReport(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToArray();
        var header = lines[0].Split(',');
        return lines.Skip(1).Select(l => l.Split(','))
            .ToDictionary(f => int.Parse(f[0], CultureInfo.InvariantCulture), f => header.Select((h, i) => (h, f[i])).ToDictionary(e => e.h, e => e.Item2));
    }

    /// <summary>The bot's win rate over the level number, with the target bands, as a picture for review.</summary>
    public static string Plot(IEnumerable<LevelMeasure> measures)
    {
        var list = measures.OrderBy(m => m.Level).ToList();
        int last = Math.Max(list.Count == 0 ? 1 : list[^1].Level, 20);
        const int width = 1200, height = 500, left = 50, bottom = 40, top = 20;
        double X(int level) => left + (level - 0.5) * (width - left - 10) / last;
        double Y(double rate) => top + (1 - rate) * (height - top - bottom);
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        var svg = new StringBuilder($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" font-family=\"sans-serif\" font-size=\"11\">\n");
        svg.Append($"<rect width=\"{width}\" height=\"{height}\" fill=\"white\"/>\n");
        double cell = (width - left - 10.0) / last;
        foreach (var m in list)
        {
            var b = m.Band;
            string colour = b.Name.Contains("hard") ? "#f4c7c3" : b.Name == "easy" ? "#c8e6c9" : "#dbe8f7";
            svg.Append($"<rect x=\"{F(X(m.Level) - cell / 2)}\" y=\"{F(Y(b.High))}\" width=\"{F(cell)}\" height=\"{F(Y(b.Low) - Y(b.High))}\" fill=\"{colour}\"/>\n");
        }
        for (int i = 0; i <= 10; i++)
        {
            double r = i / 10.0;
            svg.Append($"<line x1=\"{left}\" x2=\"{width - 10}\" y1=\"{F(Y(r))}\" y2=\"{F(Y(r))}\" stroke=\"#ddd\"/><text x=\"5\" y=\"{F(Y(r) + 4)}\">{i * 10}%</text>\n");
        }
        for (int level = 20; level <= last; level += 20)
            svg.Append($"<line x1=\"{F(X(level) + cell / 2)}\" x2=\"{F(X(level) + cell / 2)}\" y1=\"{top}\" y2=\"{height - bottom}\" stroke=\"#999\"/><text x=\"{F(X(level))}\" y=\"{height - 20}\">{level}</text>\n");
        svg.Append("<polyline fill=\"none\" stroke=\"#1565c0\" stroke-width=\"2\" points=\"")
            .AppendJoin(' ', list.Select(m => F(X(m.Level)) + "," + F(Y(m.BotRate)))).Append("\"/>\n");
        foreach (var m in list)
            svg.Append($"<circle cx=\"{F(X(m.Level))}\" cy=\"{F(Y(m.BotRate))}\" r=\"3\" fill=\"{(m.Band.Holds(m.BotRate) ? "#1565c0" : "#d32f2f")}\"/>\n");
        svg.Append($"<text x=\"{left}\" y=\"{height - 5}\">level; bot win rate at the budget (red: outside its band); bands: green easy, blue medium, red hard</text>\n</svg>\n");
        return svg.ToString();
    }
}
