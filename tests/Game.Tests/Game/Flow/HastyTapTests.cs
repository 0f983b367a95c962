/*
 * Taps impatiently on level 3 of the running game and checks that a merging pair of rockets fires
 * once and costs one move. Pick scans the settled board for two neighbouring bead cells and a
 * separate small group, and PutRocket then swaps the pair's beads for rockets. The test pops the
 * group, taps the pair while pieces still fall, and taps it twice more after a varying number of
 * frames. Picking must wait until the intro and the input lock are gone.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.GameFlow;

/// <summary>An impatient player on the running game: taps again through the pointer while the board still moves.</summary>
public sealed class HastyTapTests
{
    private static readonly (int X, int Y)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    // The lowest two side-by-side bead cells, far from a group of two to four beads to pop first.
    private static (Cell Left, Cell Right, Cell Pop)? Pick(GridManager grid)
    {
        // x stops at 8 because the partner cell is x + 1, which makes column 9 the last one read.
        for (int y = 1; y <= 9; y++)
            for (int x = 1; x < 9; x++)
            {
                var left = grid.GetCell(x, y);
                var right = grid.GetCell(x + 1, y);
                if (left is not { HaveBeadInside: true, IsBlock: false } || right is not { HaveBeadInside: true, IsBlock: false }) continue;
                for (int py = 9; py >= 1; py--)
                    for (int px = 1; px <= 9; px++)
                    {
                        // The tapped cell stays out of the pair's two columns; its group is
                        // checked further down not to contain either cell of the pair.
                        if (px == x || px == x + 1) continue;
                        var cell = grid.GetCell(px, py);
                        if (cell is not { HaveBeadInside: true, IsBlock: false, IsUseable: true }) continue;
                        int size = grid.GetSameBeadCell(cell).Count;
                        if (size is >= 2 and <= 4 && !grid.GetSameBeadCell(cell).Contains(left) && !grid.GetSameBeadCell(cell).Contains(right)) return (left, right, cell);
                    }
            }
        return null;
    }

    private static Rocket PutRocket(Cell cell, ETypeRoket type)
    {
        // The bead has to leave the cell before the rocket is attached in its place.
        cell.ClearInsideItem(false, false);
        var rocket = CServiceLocator.Resolve<IObjectsPool>()!.GetObject<Rocket>(PieceTemplates.ROCKET_POOL_NAME)!;
        rocket.RocketType = type;
        rocket.OnCreate();
        cell.AttachInsideItem(rocket, true);
        return rocket;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(12)]
    public void A_second_tap_on_a_merging_booster_pair_fires_nothing_more_and_costs_no_move(int framesBetween)
    {
        using var cap = Log.Capture();
        using var fx = new GameFixture();
        var hud = fx.Parts.Screens.HUD;
        fx.Game.StartLoadingLevel(3);
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
        var grid = fx.Level.Grid!;
        var (left, right, pop) = Pick(grid) ?? throw new InvalidOperationException("no cells for the case");
        var leader = PutRocket(left, ETypeRoket.Horizontal);
        PutRocket(right, ETypeRoket.Vertical);
        var collected = new List<Item>();
        fx.Events.ListenToEvent<Item, Vector2>(ETypeEvent.OnItemCollect, (item, _) => collected.Add(item));
        fx.Host.Step();
        int moves = fx.Level.RemainMove;

        // A small pop hands the input back at once; the pair is tapped while its pieces still fall.
        fx.Host.ClickObject(pop.gameObject);
        // Starting from 20 moves, for example, the pop leaves 19, the first tap on the pair leaves
        // 18, and the later taps must leave it at 18.
        Assert.Equal(moves - 1, fx.Level.RemainMove);
        fx.Host.ClickObject(left.gameObject);
        Assert.Equal(moves - 2, fx.Level.RemainMove);
        fx.Host.Step(framesBetween);
        fx.Host.ClickObject(left.gameObject);
        fx.Host.Step(framesBetween);
        fx.Host.ClickObject(left.gameObject);

        var orders = CServiceLocator.Resolve<IExecutionOrderManager>()!;
        Assert.True(fx.WaitFor(() => orders.MoverOrder <= 0 && orders.RemainBoostForBlast <= 0 && !hud.IsInputLock, 10));
        Assert.Equal(moves - 2, fx.Level.RemainMove);
        // Counted by reference, so another rocket's collection cannot hide a leader that was
        // collected twice or not at all.
        Assert.Equal(1, collected.Count(i => ReferenceEquals(i, leader)));
        Assert.DoesNotContain(cap.Errors, e => e.Contains("remove length"));
        Assert.Equal(0, hud.InputLockLayer);
    }
}
