/*
 * Plays the level files in the Levels folder from start to end and checks that generators leave
 * nothing unfinished behind. Levels lists the file names for the theories, Load compiles one of
 * them, and AutoPlayer plays it with seeds 1 to 20. The second class takes the example out of the
 * level guide and checks the range of doll kinds, using the same compiler and validator. The files
 * are read from the source tree, so the tests must run from somewhere below the folder that holds
 * Game.slnx.
 */
using Game.Board;
using Game.Items;
using Game.Tests.Board.AutoPlay;

namespace Game.Tests.Items.Generators;

/// <summary>The generator test levels, each played to its end by the auto-player with 20 seeds.</summary>
public sealed class GeneratorLevelPlayTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until Game.slnx is found, because the levels are read
    /// from the source tree. If no parent holds it, dir ends as null and the next line throws.
    /// </summary>
    private static string LevelFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "Game.Tests", "Items", "Generators", "Levels");
    }

    public static LevelData Load(string file) =>
        LevelTextCompiler.Compile(File.ReadAllText(Path.Combine(LevelFolder(), file)), file);

    /// <summary>
    /// Gives file names without their folder, since Load adds the folder again, in sorted order so
    /// that the cases do not depend on the file system. A new level file in the folder is picked up
    /// by itself.
    /// </summary>
    public static TheoryData<string> Levels() => new(Directory.GetFiles(LevelFolder(), "*" + LevelTextCompiler.FileExtension).Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_test_level_is_sound(string file) => Assert.Null(LevelValidator.Validate(Load(file)));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_test_level_plays_to_its_end_and_is_won_at_least_once_in_twenty_seeds(string file)
    {
        var level = Load(file);
        int wins = 0;
        var results = new List<AutoPlayResult>();
        // One player serves all twenty seeds, so something left over from one game could disturb
        // the next; the checks after each game look for that.
        using var player = new AutoPlayer(0.05f);
        for (int seed = 1; seed <= 20; seed++)
        {
            var result = player.Play(file, level, seed);
            results.Add(result);
            Assert.False(result.FrameLimitReached, result.ToString());
            Assert.Equal(0, result.MoversLeft);
            Assert.Equal(0, result.BlastsLeft);
            Assert.Equal(0, player.Fixture.Board.Grid.RefreshLockCount);
            // These counters are static and rise with each flier. A value above zero after a game
            // means a flight that never reported its landing.
            Assert.Equal(0, BallCannon.BallsInFlight);
            Assert.Equal(0, RabbitGenerator.EggsInFlight);
            Assert.Equal(0, FoodThrower.DollsInFlight);
            Assert.Equal(0, player.Fixture.Visuals.PendingBubbleCopies);
            // A game may end in three ways: won, lost by a dead lock, or with all moves used. A
            // loss is fine for a single seed.
            Assert.True(result.Won || result.LostByDeadLock || result.MovesUsed == level.MoveCount, result.ToString());
            if (result.Won) wins++;
        }
        // One win in twenty shows that the level can be won; on failure the message lists the
        // result of each seed.
        Assert.True(wins > 0, string.Join("\n", results));
    }
}

public sealed class GeneratorGuideTests
{
    [Fact]
    public void The_guides_generator_example_is_a_sound_level()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        var guide = File.ReadAllText(Path.Combine(dir!.FullName, "content", "levels", "README.md"));
        int section = guide.IndexOf("## The generator kinds", StringComparison.Ordinal);
        // Finds the first bare fence after the heading and skips its 4 characters, three backticks
        // and the line feed. The example must therefore stay the first plain code block of that
        // section, and the guide must keep line feed endings.
        int start = guide.IndexOf("```\n", section, StringComparison.Ordinal) + 4;
        int end = guide.IndexOf("```", start, StringComparison.Ordinal);
        var level = LevelTextCompiler.Compile(guide[start..end], "guide");
        Assert.Null(LevelValidator.Validate(level));
        Assert.Equal(2, level.Objectives!.Length);
        Assert.Equal(4u, level.Objectives[1].ItemSubType);
    }

    /// <summary>
    /// Tests both sides of each bound: 0 and 10 are refused, 1 and 9 are taken.
    /// </summary>
    [Theory]
    [InlineData(0u, false)]
    [InlineData(1u, true)]
    [InlineData(9u, true)]
    [InlineData(10u, false)]
    public void The_level_check_takes_doll_kinds_1_to_9_only(uint kind, bool sound)
    {
        // Builds a small level whose one doll stands at the left of the first grid line. That line
        // is the top row, so the message names the cell as 1,9.
        string Text() => $"""
            moves 10
            goal red 5
            group main drop
              pieces red blue
            cell d static doll/{kind}
            grid
            d . . . . . . . .
            . . . . . . . . .
            . . . . . . . . .
            . . . . . . . . .
            . . . . . . . . .
            . . . . . . . . .
            . . . . . . . . .
            . . . . . . . . .
            . . . . . . . . .
            """;
        // The compiler runs the level check and names the cell.
        if (sound) Assert.Null(LevelValidator.Validate(LevelTextCompiler.Compile(Text(), "dolls")));
        else Assert.Contains("(cell 1,9): is a doll of kind " + kind + "; doll kinds run from 1 to 9",
            Assert.Throws<LevelTextException>(() => LevelTextCompiler.Compile(Text(), "dolls")).Message);
    }
}
