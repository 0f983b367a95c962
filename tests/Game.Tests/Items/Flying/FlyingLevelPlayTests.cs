using Game.Board;
using Game.Items;
using Game.Tests.Board.AutoPlay;

namespace Game.Tests.Items.Flying;

/// <summary>The test levels of the saucer, the balloon and the cake pocket, each played to its end with 20 seeds.</summary>
public sealed class FlyingLevelPlayTests
{
    private static readonly string[] Pools = [Generator.UFO_POOL, Generator.BLADDER_POOL, Generator.CAKE_POCKET_POOL, Generator.CAKE_POOL];

    public static string LevelFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "Game.Tests", "Items", "Flying", "Levels");
    }

    public static TheoryData<string> Levels() => new(Directory.GetFiles(LevelFolder(), "*" + LevelTextCompiler.FileExtension).Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_test_level_plays_to_its_end_leaves_no_piece_out_and_is_won_at_least_once_in_twenty_seeds(string file)
    {
        var level = LevelTextCompiler.Compile(File.ReadAllText(Path.Combine(LevelFolder(), file)), file);
        int wins = 0;
        var results = new List<AutoPlayResult>();
        using var player = new AutoPlayer(0.05f);
        var f = player.Fixture;
        // The HUD hands a collected piece that flies itself its goal slot; the slots sit along the top.
        f.Board.Hud.OnCollectObjective = (item, index, position, _) =>
        {
            if (position.X > -100f && item is IObjectiveMover mover) mover.StartMovement(FlyingBoard.GoalPosition(index), index);
        };
        for (int seed = 1; seed <= 20; seed++)
        {
            // As the level controller does when a level starts.
            UFO.ResetForLevel();
            CakePocket.ResetForLevel();
            var result = player.Play(file, level, seed);
            results.Add(result);
            Assert.False(result.FrameLimitReached, result.ToString());
            Assert.Equal(0, result.MoversLeft);
            Assert.Equal(0, result.BlastsLeft);
            Assert.Equal(0, f.Board.Grid.RefreshLockCount);
            Assert.True(result.Won || result.LostByDeadLock || result.LostByTimedBead || result.MovesUsed == level.MoveCount, result.ToString());
            if (result.Won) wins++;
            // Flights still under way land; then the board is cleared as the level's end does.
            f.Host.Step(200);
            Assert.Equal(0, f.Orders.MoverOrder);
            f.Board.Grid.SetEmptyAllCells();
            foreach (var pool in Pools)
                Assert.True(f.Pool.Instances(pool).All(g => !g.ActiveSelf), $"{pool} left out after {result}");
        }
        Assert.True(wins > 0, string.Join("\n", results));
    }
}
