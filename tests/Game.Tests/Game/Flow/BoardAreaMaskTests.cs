/*
 * Checks that falling beads are drawn only inside the board's cells and never over the header. The
 * test loads level one, taps groups at the top of the columns to force refills, and after every
 * frame asks the recorder whether each bead's draw is visible at the bead's centre. InsideBoard
 * decides where that centre lies, and TopGroup chooses the taps.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.GameFlow;

public sealed class BoardAreaMaskTests
{
    [Fact]
    public void Pieces_falling_into_the_board_show_only_inside_its_cells_and_never_over_the_header()
    {
        using var fx = new GameFixture();
        fx.Game.SetCurrentLevel(1);
        fx.Inputs.BroadcastInput(EInputEvent.StartLoadGameClick);
        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay));
        var hud = CServiceLocator.Resolve<IGameHUD>()!;
        // The GamePlay state can come before the HUD unlocks input, so the taps wait for both.
        Assert.True(fx.WaitFor(() => !hud.IsInputLock));
        var grid = fx.Level.Grid!;
        // The area overlaps each cell a little so that no seam shows between cells.
        float half = BoardTemplates.CELL_SIZE / 2f * 1.05f;
        var header = ((GameHUD)hud).HeaderBar!.Rect!;

        int hiddenAbove = 0, shownInside = 0;
        // Up to six taps, fewer if the level ends or no column top belongs to a group.
        for (int tap = 0; tap < 6 && !fx.Level.IsGameplayEnd; tap++)
        {
            // The top row's largest group, so the refill drops new pieces in from above the board.
            var cell = TopGroup(grid);
            if (cell == null) break;
            fx.Inputs.BroadcastInput(EInputEvent.ItemClick, cell);
            // All 90 frames are stepped and inspected, because a piece is outside the board only
            // for part of its fall.
            for (int frame = 0; frame < 90; frame++)
            {
                fx.Host.Step();
                var recorder = fx.Host.Recorder;
                var commands = recorder.Commands;
                for (int i = 0; i < commands.Length; i++)
                {
                    // Keeps only sprites whose object carries a Bead. The command index is kept
                    // because visibility is asked for that one draw, not for the whole picture.
                    if (commands[i].Source is not SpriteRenderer { gameObject: var go } || go.GetComponent<Bead>() == null) continue;
                    var p = go.transform.Position;
                    var point = new System.Numerics.Vector2(p.X, p.Y);
                    bool inside = InsideBoard(grid, point, half);
                    bool visible = recorder.IsVisible(i, point);
                    if (!inside)
                    {
                        Assert.False(visible, $"a piece at {point} outside the board is drawn: {go.Name} {commands[i].MaskInteraction} parent {go.transform.Parent?.gameObject.Name} active {go.GetComponent<Bead>()!.ParentCell?.Index}");
                        hiddenAbove++;
                    }
                    else if (visible) shownInside++;
                    if (visible) Assert.False(header.ContainsWorldPoint(point), $"a piece at {point} is drawn over the header");
                }
            }
        }
        // Both counters must have moved, or the checks above could pass without a single bead
        // having been seen outside or inside the board.
        Assert.True(hiddenAbove > 0, "no piece was seen entering the board");
        Assert.True(shownInside > 0);
    }

    /// <summary>
    /// True if the point lies within the given half size of a useable cell's centre, edges
    /// included. Gaps in the board's shape count as outside.
    /// </summary>
    private static bool InsideBoard(GridManager grid, System.Numerics.Vector2 point, float half)
    {
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                var cell = grid.GetCell(x, y);
                if (cell == null || !cell.IsUseable) continue;
                var c = cell.Position;
                if (MathF.Abs(point.X - c.X) <= half && MathF.Abs(point.Y - c.Y) <= half) return true;
            }
        return false;
    }

    /// <summary>
    /// Finds the largest group among the column tops, or null if none has two beads.
    /// </summary>
    private static Cell? TopGroup(GridManager grid)
    {
        Cell? best = null;
        int bestSize = 1;
        for (int x = 1; x <= 9; x++)
        {
            for (int y = 9; y >= 1; y--)
            {
                var cell = grid.GetCell(x, y);
                if (cell == null || !cell.IsUseable) continue;
                if (cell.HaveBeadInside)
                {
                    int size = grid.GetSameBeadCell(cell).Count;
                    if (size > bestSize)
                    {
                        bestSize = size;
                        best = cell;
                    }
                }
                // Reached at the first useable cell from the top, whether or not it holds a bead,
                // so lower cells are not considered. Missing and unuseable cells are passed over
                // by the continue above.
                break;
            }
        }
        return best;
    }
}
