using System.Globalization;
using Engine;
using Game.Board;
using Game.Gameplay;
using LevelBot;

namespace Game.Tests.Board.AutoPlay;

/// <summary>The casual bot, the bands, and the report against the shipped levels.</summary>
public class LevelBotTests
{
    private static readonly Dictionary<int, Dictionary<string, string>> Report = Tuner.ReadReport(LevelFiles.ReportPath);

    public static TheoryData<int> ShippedLevels() => new(LevelFiles.All().Select(l => l.Number));

    [Fact]
    public void The_report_has_a_row_for_every_shipped_level_and_no_other()
    {
        Assert.Equal(LevelFiles.All().Select(l => l.Number).Order(), Report.Keys.Order());
    }

    // A budget, goal or star line edited after tuning must be tuned again.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_report_row_matches_the_level_file(int number)
    {
        var summary = LevelSummary.Read(File.ReadAllText(Path.Combine(LevelFiles.Folder, LevelFiles.FileName(number))));
        var row = Report[number];
        Assert.Equal(summary.Moves.ToString(CultureInfo.InvariantCulture), row["budget"]);
        Assert.Equal(summary.Goals, row["goals"]);
        Assert.Equal(summary.Stars, row["stars"]);
        Assert.Equal(Band.For(number).Name, row["band"]);
    }

    // About twenty levels spread evenly over the range, with every fourth of the tuner's runs, against the tuner's rate
    // over the same runs (so that sampling does not count): a change in the board code that shifts the curve shows here.
    public const int SampleRuns = 50;
    private static readonly int SampleStride = Math.Max(3, LevelFiles.All().Count / 20);
    public static readonly int[] Sample = LevelFiles.All().Select(l => l.Number).Where(n => n % SampleStride == 0).ToArray();

    [Fact]
    public void A_sample_of_levels_wins_as_often_as_the_report_says()
    {
        var levels = LevelFiles.All().Where(l => Sample.Contains(l.Number)).ToList();
        Assert.InRange(levels.Count, 15, 25);
        Assert.Equal(Tuner.DefaultRuns, SampleRuns * Tuner.SampleStride);
        var jobs = levels.Select(l => new RunJob(l.Number, l.Path, PlayStyle.Casual, LevelSummary.Read(File.ReadAllText(l.Path)).Moves, 0, SampleRuns, Tuner.SampleStride)).ToList();
        // A few workers: the test runs beside the others on machines of every size.
        var results = RunPool.Play(jobs, workers: 3);
        var off = new List<string>();
        for (int i = 0; i < jobs.Count; i++)
        {
            double rate = results[i].Count(o => o.Won) / (double)SampleRuns;
            double reported = double.Parse(Report[jobs[i].Level]["bot_win_sample"], CultureInfo.InvariantCulture);
            if (Math.Abs(rate - reported) > 0.10) off.Add($"level {jobs[i].Level}: {rate:P0} in {SampleRuns} runs, the report says {reported:P1}");
        }
        Assert.True(off.Count == 0, string.Join("\n", off));
    }

    [Fact]
    public void The_same_seed_plays_the_same_casual_game_and_seeds_differ()
    {
        var level = AutoPlayer.LoadShipped("level-22.level");
        AutoPlayResult Run(int seed)
        {
            using var player = new AutoPlayer(0.05f);
            return player.Play("level-22.level", level, PlayStyle.Casual, seed, 60);
        }
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3).Score, Run(4).Score);
    }

    // The budget only cuts a game short: the same seed wins with the same moves at any budget it fits in.
    [Fact]
    public void A_smaller_budget_plays_the_same_game_up_to_its_end()
    {
        var level = AutoPlayer.LoadShipped("level-21.level");
        using var wide = new AutoPlayer(0.05f);
        var full = wide.Play("level-21.level", level, PlayStyle.Casual, 5, 60);
        Assert.True(full.Won, full.ToString());
        using var narrow = new AutoPlayer(0.05f);
        var cut = narrow.Play("level-21.level", level, PlayStyle.Casual, 5, full.MovesUsed);
        Assert.True(cut.Won, cut.ToString());
        Assert.Equal(full.MovesUsed, cut.MovesUsed);
        Assert.Equal(0, cut.MovesLeft);
        Assert.True(full.Score > cut.Score, "the moves left turn into the bonus");
    }

    [Theory]
    [InlineData(5, "intro", 0.90, 1.0)]
    [InlineData(21, "easy", 0.75, 0.90)]
    [InlineData(29, "easy", 0.75, 0.90)]   // portals, moved off the hard position 30
    [InlineData(30, "hard", 0.30, 0.45)]
    [InlineData(32, "medium", 0.525, 0.725)]
    [InlineData(52, "medium", 0.505, 0.705)]
    [InlineData(80, "hard", 0.25, 0.40)]
    [InlineData(210, "champion-hard", 0.25, 0.35)]
    [InlineData(205, "champion", 0.35, 0.60)]
    public void The_bands_follow_the_curve(int level, string name, double low, double high)
    {
        var band = Band.For(level);
        Assert.Equal(name, band.Name);
        Assert.Equal(low, band.Low, 3);
        Assert.Equal(high, band.High, 3);
        Assert.InRange(band.Target, band.Low, band.High);
    }

    [Fact]
    public void No_hard_level_follows_a_hard_one_and_introductions_play_easy()
    {
        for (int level = 21; level <= 240; level++)
            Assert.False(Band.For(level).Name.Contains("hard") && Band.For(level - 1).Name.Contains("hard"), $"level {level}");
        Assert.All(Band.Introductions.Keys, level => Assert.Equal("easy", Band.For(level).Name));
    }

    [Fact]
    public void The_tuner_rewrites_only_the_budget_and_the_stars()
    {
        const string text = "# a level\nmoves 40\nstars 1000 2000 3000 # old\ngoal red 10\n\ngroup beads drop\n  pieces red blue\n";
        var written = LevelSummary.WithBudgetAndStars(text, 23, [1500, 3000, 4500]);
        Assert.Equal("# a level\nmoves 23\nstars 1500 3000 4500 # old\ngoal red 10\n\ngroup beads drop\n  pieces red blue\n", written);
        var added = LevelSummary.WithBudgetAndStars("moves 9\ngoal red 3\n", 12, [500, 1000, 1500]);
        Assert.Equal("moves 12\nstars 500 1000 1500\ngoal red 3\n", added);
        Assert.Equal([1000, 1500, 2000], Tuner.StarsFrom([100, 1400, 1500, 1600, 2000, 2100]));
    }

    // Retuning a few levels keeps every other level's row as it was.
    [Fact]
    public void A_partial_report_replaces_only_its_levels_rows()
    {
        string header = string.Join(',', Tuner.ReportColumns);
        string whole = header + "\n1,a\n2,b\n10,c\n";
        Assert.Equal(header + "\n1,a\n2,B\n4,D\n10,c\n", Tuner.Merge(whole, header + "\n4,D\n2,B\n"));
    }
}

/// <summary>
/// The proof that each level can be won within its moves: the recorded game replays to a win. The pieces keep a level's
/// state in statics (one board at a time in the game), and a game played before in the same process can leave some
/// behind, so the replays run in the tuner's worker processes, as the recorded games did.
/// </summary>
public class LevelReplayTests
{
    private static readonly Dictionary<int, Dictionary<string, string>> Report = Tuner.ReadReport(LevelFiles.ReportPath);

    [Fact]
    public void Every_recorded_seed_replays_a_win_within_the_budget()
    {
        var levels = LevelFiles.All();
        var jobs = levels.Select(l =>
        {
            int seed = int.Parse(Report[l.Number]["winning_seed"], CultureInfo.InvariantCulture);
            return new RunJob(l.Number, l.Path, PlayStyle.Casual, LevelSummary.Read(File.ReadAllText(l.Path)).Moves, Tuner.RunOf(l.Number, seed), 1);
        }).ToList();
        var results = RunPool.Play(jobs, workers: 3);
        var lost = new List<string>();
        for (int i = 0; i < jobs.Count; i++)
        {
            var outcome = results[i].Single();
            if (!outcome.Won || outcome.MovesUsed < 1 || outcome.MovesUsed > jobs[i].Budget)
                lost.Add($"level {jobs[i].Level}: seed {outcome.Seed} {(outcome.Won ? "won" : "lost")} in {outcome.MovesUsed} of {jobs[i].Budget} moves");
        }
        Assert.True(lost.Count == 0, string.Join("\n", lost));
    }

    // A game started earlier in the process leaves its pop-up and effect templates registered; the level with a
    // score pop-up behind its recorded win plays the same with them as without.
    [Fact]
    public void A_replay_plays_the_same_after_a_game_left_its_effects_registered()
    {
        const int number = 78;
        var file = LevelFiles.FileName(number);
        var level = LevelFiles.Load(Path.Combine(LevelFiles.Folder, file));
        int seed = int.Parse(Report[number]["winning_seed"], CultureInfo.InvariantCulture);
        AutoPlayResult Replay()
        {
            using var player = new AutoPlayer(0.05f);
            return player.Play(file, level, PlayStyle.Casual, seed, level.MoveCount);
        }
        var saved = AutoPlayer.EffectPools.Distinct().Select(name => (name, Template: Templates.Find(name))).ToList();
        try
        {
            foreach (var (name, _) in saved) Templates.Unregister(name);
            var fresh = Replay();
            EffectTemplates.RegisterAll();
            ScoreBlast.RegisterTemplate();
            Assert.Equal(fresh, Replay());
        }
        finally
        {
            foreach (var (name, template) in saved)
                if (template == null) Templates.Unregister(name);
                else Templates.Register(name, template.Instantiate);
        }
    }
}

[CollectionDefinition(nameof(ShippedLevelPlays), DisableParallelization = true)]
public sealed class ShippedLevelPlays;
