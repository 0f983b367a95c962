/*
 * Broadcasts item clicks into a started first level and checks what a tap costs and how a level
 * ends. Both tests first wait until the input lock is off and the objective intro is hidden,
 * because a tap under the lock is dropped. FindBead then picks the cell to tap from the board as
 * it stands, so its result goes stale once beads fall.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Board;

namespace Game.Tests.GameFlow;

public sealed class TapTests
{
    private static readonly (int X, int Y)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    // A bead with (or without) a neighbour of its colour on the settled board.
    private static Cell? FindBead(IGridManager grid, bool inGroup)
    {
        // Columns are scanned first, so the lowest x wins, then the lowest y. The same settled
        // board therefore gives the same cell.
        for (int x = 1; x <= 9; x++)
        for (int y = 1; y <= 9; y++)
        {
            var bead = grid.GetCell(x, y)?.BeadInside;
            if (bead == null) continue;
            // One side neighbour of equal colour is enough to count as a group; diagonals do not
            // count. An empty or absent neighbour fails the pattern.
            bool paired = Sides.Any(s => grid.GetCell(x + s.X, y + s.Y)?.BeadInside is { } n && n.ItemColor == bead.ItemColor);
            if (paired == inGroup) return grid.GetCell(x, y);
        }
        return null;
    }

    [Fact]
    public void Taps_wait_for_the_counted_lock_a_lone_bead_costs_nothing_and_a_group_costs_one_move()
    {
        using var fx = new GameFixture();
        var hud = fx.Parts.Screens.HUD;
        int critical = 0;
        fx.Events.ListenToEvent(ETypeEvent.OnRemainMoveIsCritical, () => critical++);
        fx.Game.StartLoadingLevel(1);
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !fx.Parts.Screens.HUD.ObjectiveIntro!.gameObject.ActiveSelf));
        var grid = fx.Level.Grid!;
        int moves = fx.Level.RemainMove;

        // Found once and tapped twice: neither the locked tap nor the lone bead changes the board,
        // so this cell still belongs to a group at the later tap.
        var group = FindBead(grid, inGroup: true)!;
        hud.SetLockInput();
        fx.Inputs.BroadcastInput(EInputEvent.ItemClick, group);
        Assert.Equal(moves, fx.Level.RemainMove);
        Assert.Equal(1, hud.InputLockLayer);
        hud.ResetInputLock();

        if (FindBead(grid, inGroup: false) is { } lone)
        {
            fx.Inputs.BroadcastInput(EInputEvent.ItemClick, lone);
            Assert.Equal(moves, fx.Level.RemainMove);
            Assert.Equal(0, hud.InputLockLayer);
            Assert.False(hud.IsInputLock);
        }

        // Leaves six moves, so the next tap lands on five. The critical event has come once by
        // then and must not come again at four.
        fx.Level.SpendMovesForTests(moves - 6);
        fx.Inputs.BroadcastInput(EInputEvent.ItemClick, group);
        Assert.Equal(5, fx.Level.RemainMove);
        Assert.Equal(1, critical);
        Assert.True(fx.WaitFor(() => !hud.IsInputLock));
        Assert.Equal(0, hud.InputLockLayer);

        // Searched anew because the previous tap removed beads and the board has refilled.
        fx.Inputs.BroadcastInput(EInputEvent.ItemClick, FindBead(grid, inGroup: true)!);
        Assert.Equal(4, fx.Level.RemainMove);
        Assert.Equal(1, critical);
    }

    [Fact]
    public void A_level_played_to_its_end_opens_its_end_screen_and_quitting_goes_home()
    {
        using var fx = new GameFixture();
        var hud = fx.Parts.Screens.HUD;
        fx.Game.StartLoadingLevel(1);
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
        var screens = fx.Parts.Screens.Manager;
        using var cap = Log.Capture();
        bool Ended() => screens.IsScreenInList(LevelManager.LEVEL_COMPLETED_SCREEN_NAME) || screens.IsScreenInList(LevelManager.OUT_OF_MOVE_SCREEN_NAME);
        // The polled condition also plays the level: it taps a group whenever input is free, and
        // checks for an end screen first so that no tap follows it. The message is built after the
        // wait and so shows the final state.
        Assert.True(fx.WaitFor(() =>
        {
            if (Ended()) return true;
            if (!hud.IsInputLock && !fx.Level.IsGameplayEnd && FindBead(fx.Level.Grid!, inGroup: true) is { } cell)
                fx.Inputs.BroadcastInput(EInputEvent.ItemClick, cell);
            return false;
        }, 20), $"moves {fx.Level.RemainMove} end {fx.Level.IsGameplayEnd} lock {hud.InputLockLayer}/{hud.IsInputLock} screens {string.Join(",", screens.OpenScreens.Select(s => s.Key))} log {string.Join(" / ", cap.Lines.Select(l => l.Text).Distinct().Take(8))}");
        fx.Inputs.BroadcastInput(EInputEvent.QuitGamePlayClick);
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.Home));
        Assert.False(screens.IsAnyScreenOpen);
        Assert.True(fx.Parts.Screens.MainMenu.gameObject.ActiveSelf);
    }
}
