
namespace Game.Tests.Board.AutoPlay;

// The shipped levels' plays share the pieces' per-level statics, so they run alone.
[Collection(nameof(ShippedLevelPlays))]
public class AutoPlayTests
{
    // Each shipped level played twice: by the largest group, and by groups drawn with a fixed seed.
    public static TheoryData<string, int?> Levels()
    {
        var data = new TheoryData<string, int?>();
        foreach (var file in AutoPlayer.ShippedLevels())
        {
            data.Add(file, null);
            data.Add(file, 7);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shipped_level_plays_to_its_end_without_a_stuck_board(string file, int? seed)
    {
        var level = AutoPlayer.LoadShipped(file);
        using var player = new AutoPlayer(0.05f);
        var result = player.Play(file, level, seed);
        Assert.False(result.FrameLimitReached, result.ToString());
        Assert.Equal(0, result.MoversLeft);
        Assert.Equal(0, result.BlastsLeft);
        Assert.Equal(0, player.Fixture.Board.Grid.RefreshLockCount);
        // A timed bead that runs out ends the level early, as a spent budget does.
        Assert.True(result.Won || result.LostByDeadLock || result.LostByTimedBead || result.MovesUsed == (level.MoveCount == 0 ? 45 : level.MoveCount), result.ToString());
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        var level = AutoPlayer.LoadShipped("level-05.level");
        AutoPlayResult Run()
        {
            using var player = new AutoPlayer(0.05f);
            return player.Play("level-05.level", level, 11);
        }
        Assert.Equal(Run(), Run());
    }
}
