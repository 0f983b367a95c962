/*
 * Checks which beads a bomb collects, and when, for a direct hit, a bomb pair and a bomb with a
 * rocket. Each test places its boosters first and lets FillWithBeads fill the remaining cells,
 * then records the beads inside and outside the expected area before anything goes off. It runs
 * the host to just before and just after the expected moment and compares both groups with the
 * fixture's collected list. CubeTests shares the internal helpers.
 */
using Engine;
using Game.Tests.Board;
using Game.Tests.Items;
using Game.Items;
using Game.Board;

namespace Game.Tests.Items.Boosters;

public sealed class BombTests
{
    /// <summary>
    /// Using a helper from CubeTests runs this as well as that class's own static constructor, so
    /// RegisterAll must tolerate being called twice in one process.
    /// </summary>
    static BombTests() => BoosterTemplates.RegisterAll();

    internal static Bomb PlaceBomb(PieceFixture fx, int x, int y)
    {
        var bomb = fx.Take<Bomb>(Boost.BOMB_NAME);
        bomb.OnCreate();
        fx.Cell(x, y).AttachInsideItem(bomb, true);
        return bomb;
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    internal static PieceFixture FullBoard()
    {
        var fx = new PieceFixture();
        fx.Board.Layout();
        return fx;
    }

    /// <summary>The beads lying in an area now, to check later which of them were collected.</summary>
    internal static List<Item> BeadsIn(PieceFixture fx, Func<int, int, bool> inArea)
    {
        var found = new List<Item>();
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                if (inArea(x, y) && fx.Cell(x, y).InsideItem is Bead bead) found.Add(bead);
        return found;
    }

    /// <summary>
    /// Matches by reference and counts beads rather than collect entries, so a bead collected twice
    /// still counts once and refilled beads don't count unless they are the same objects.
    /// </summary>
    internal static int CollectedOf(PieceFixture fx, List<Item> beads) =>
        beads.Count(b => fx.Collected.Any(c => ReferenceEquals(c.Item, b)));

    internal static void AssertAtRest(PieceFixture fx)
    {
        Assert.Equal(0, fx.Orders.RemainBoostForBlast);
        Assert.True(fx.Settled);
    }

    /// <summary>
    /// The square is cut off at the edges: the bomb has 8 neighbours at (5,5), 3 at (1,1) and 5 at
    /// (9,5).
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(1, 1)]
    [InlineData(9, 5)]
    public void HitBombClearsItsSquareAfterItsDelay(int x, int y)
    {
        using var fx = FullBoard();
        var bomb = PlaceBomb(fx, x, y);
        fx.FillWithBeads();
        var square = BeadsIn(fx, (cx, cy) => Math.Abs(cx - x) <= 1 && Math.Abs(cy - y) <= 1);
        var outside = BeadsIn(fx, (cx, cy) => Math.Abs(cx - x) > 1 || Math.Abs(cy - y) > 1);

        Assert.False(fx.Cell(x, y).CollectLastItem(true, null));
        Assert.Equal(EBoostState.Collect, bomb.BoostState);
        // A second hit while it waits does nothing.
        fx.Cell(x, y).CollectLastItem(true, null);
        // Nothing may go at 0.15 s and all of the square must be gone by 0.25 s, which brackets
        // the delay. The ignored second hit must not shorten it.
        fx.Host.RunFor(0.15f);
        Assert.Equal(0, CollectedOf(fx, square));
        fx.Host.RunFor(0.1f);
        Assert.Equal(square.Count, CollectedOf(fx, square));
        Assert.Equal(0, CollectedOf(fx, outside));
        Assert.Single(fx.Collected, c => ReferenceEquals(c.Item, bomb));
        fx.Host.RunFor(2f);
        Assert.False(bomb.gameObject.ActiveSelf);
        AssertAtRest(fx);
    }

    [Fact]
    public void BombPlusBombClearsTheSevenSquareHalfASecondAfterTheMerge()
    {
        using var fx = FullBoard();
        var leader = PlaceBomb(fx, 5, 5);
        var second = PlaceBomb(fx, 5, 6);
        fx.FillWithBeads();
        var square = BeadsIn(fx, (x, y) => Math.Abs(x - 5) <= 3 && Math.Abs(y - 5) <= 3);
        var outside = BeadsIn(fx, (x, y) => Math.Abs(x - 5) > 3 || Math.Abs(y - 5) > 3);
        // Seven by seven is 49 cells, less the two that hold the bombs.
        Assert.Equal(47, square.Count);
        leader.ExcuteComboBoost(fx.Cell(5, 5), second);
        fx.Host.RunFor(0.45f);
        Assert.Equal(0, CollectedOf(fx, square));
        fx.Host.RunFor(0.1f);
        Assert.Equal(square.Count, CollectedOf(fx, square));
        Assert.Equal(0, CollectedOf(fx, outside));
        fx.Host.RunFor(2f);
        AssertAtRest(fx);
    }

    /// <summary>
    /// Covers the four corners, the middle, and cells on or next to an edge, where part of the
    /// three-wide band falls off the board.
    /// </summary>
    public static IEnumerable<object[]> Centres()
    {
        foreach (var (x, y) in new[] { (1, 1), (9, 9), (1, 9), (9, 1), (2, 1), (5, 5), (1, 5), (8, 9) })
            yield return new object[] { x, y };
    }

    [Theory]
    [MemberData(nameof(Centres))]
    public void BombPlusRocketCollectsEveryRowAndColumnOfTheBandFromAnyCentre(int x, int y)
    {
        using var fx = FullBoard();
        var leader = PlaceBomb(fx, x, y);
        // The rocket is only handed to the combo and never put in a cell, so the leader's cell is
        // the only one in the band without a bead.
        var rocket = fx.Take<Rocket>(PieceTemplates.ROCKET_POOL_NAME);
        fx.FillWithBeads();
        // Either distance being at most 1 is enough, which gives a cross. From (5,5) that is 27 +
        // 27 - 9 = 45 cells, or 44 beads without the leader's.
        var band = BeadsIn(fx, (cx, cy) => Math.Abs(cx - x) <= 1 || Math.Abs(cy - y) <= 1);
        var outside = BeadsIn(fx, (cx, cy) => Math.Abs(cx - x) > 1 && Math.Abs(cy - y) > 1);
        leader.ExcuteComboBoost(fx.Cell(x, y), rocket);
        fx.Host.RunFor(1.05f);
        Assert.Equal(0, CollectedOf(fx, band));
        fx.Host.RunFor(2.5f);
        Assert.Equal(band.Count, CollectedOf(fx, band));
        Assert.Equal(0, CollectedOf(fx, outside));
        Assert.False(leader.gameObject.ActiveSelf);
        // The sweep must reach the farther edge on both axes: (1,1) gives 2 + 8 + 8 = 18 steps,
        // and (5,5) gives 2 + 4 + 4 = 10.
        Assert.Equal(2 + Math.Max(x - 1, 9 - x) + Math.Max(y - 1, 9 - y), leader.SweepSteps);
        fx.Host.RunFor(2f);
        AssertAtRest(fx);
    }
}
