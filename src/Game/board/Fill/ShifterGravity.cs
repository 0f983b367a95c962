using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Board;

/// <summary>Gravity in each column and new pieces gliding in from above the board.</summary>
public partial class Shifter
{
    public const int ITEM_GENERATION_STEP_HEIGHT = 5;
    public const int GRID_START_HEIGHT = 0;

    // After gravity: the row from which a column needs new pieces; after new pieces: how many were spawned there.
    private readonly int[] _emptyIndexPerColumn = new int[11];
    // One above a portal output's row in its column: the rows below belong to that portal.
    private readonly int[] _portalOutputY = new int[11];
    private IEventManager? _eventManager;

    internal int EmptyIndexOfColumn(int column) => _emptyIndexPerColumn[column];
    internal int PortalOutputYOfColumn(int column) => _portalOutputY[column];

    public void FillDownCells(Cell[,] grid, int minX, int maxX, int gridHeight, int[] startY)
    {
        for (int c = minX; c < maxX; c++)
            _emptyIndexPerColumn[c] = SortColumn(grid, c, _portalOutputY[c], gridHeight, startY[c]);
        _eventManager ??= CServiceLocator.Resolve<IEventManager>();
        _eventManager?.BroadcastEvent(ETypeEvent.OnStartShifterFillDown);
    }

    /// <summary>Lets the pieces of one column fall; returns the lowest row still empty that only new pieces can fill.</summary>
    public int SortColumn(Cell[,] grid, int columnIndex, int portalY, int gridHeight, int startY)
    {
        int y = startY;
        int m = startY;
        while (true)
        {
            while (y <= gridHeight)
            {
                var target = grid[columnIndex, y];
                if (target.IsEmpty && !target.IsReserve && y >= portalY && target.IsUseable) break;
                y++;
            }
            if (y > gridHeight) return y;

            int k = Math.Max(y, m);
            bool blocked = false;
            while (grid[columnIndex, k].IsEmpty)
            {
                if (k + 1 > gridHeight) return y;
                var above = grid[columnIndex, k + 1];
                if (above.IsBlock || above.IsReserve)
                {
                    // Pieces do not fall past a blocker; the cells below it wait for a later pass.
                    y = k + 1;
                    blocked = true;
                    break;
                }
                k++;
            }
            if (blocked) continue;
            if (k == y)
            {
                m = y;
                continue;
            }
            SwapCells(grid, y, k, columnIndex);
            m = k;
        }
    }

    public void SwapCells(Cell[,] grid, int minY, int maxY, int column)
    {
        var upper = grid[column, maxY];
        var lower = grid[column, minY];
        var upperItem = upper.LastItem;
        var lowerItem = lower.LastItem;
        lower.AttachInsideItem(upperItem, false);
        upper.AttachInsideItem(lowerItem, false);
        upperItem?.StartMoveing(lower, null);
    }

    public void FillColumn(int startCounter, int startColumnY, int columnIndex, int gridHeight, float cellSizeY) =>
        FillColumn(_grid, startCounter, startColumnY, columnIndex, gridHeight, cellSizeY);

    public void FillColumn(Cell[,] grid, int startCounter, int startColumnY, int columnIndex, int gridHeight, float cellSizeY)
    {
        if (startColumnY == -1) startColumnY = _emptyIndexPerColumn[columnIndex];
        int counter = startCounter;
        for (int r = startColumnY; r < gridHeight; r++)
        {
            var cell = grid[columnIndex, r];
            if (cell.IsReserve) return;
            if (!cell.IsUseable || r <= _portalOutputY[columnIndex]) continue;
            var item = _generator.GenerateRandomItem(columnIndex, r);
            // Nothing to give: the cell stays empty for this pass and the spawn counter does not move.
            if (item == null) continue;
            cell.AttachInsideItem(item, false);
            item.StartMoveing(cell, SpawnPoint(cell.Position.X, counter, cellSizeY), null);
            counter++;
        }
        _emptyIndexPerColumn[columnIndex] = counter;
    }

    // The n-th new piece of a column starts about (n + 5) cell heights up, so a column's pieces arrive in order.
    private static Vector2 SpawnPoint(float x, int counter, float cellSizeY)
    {
        float s = GameRandom.Range(1.1f, 1.15f);
        return new Vector2(x, GRID_START_HEIGHT + s * cellSizeY * (counter + ITEM_GENERATION_STEP_HEIGHT));
    }
}
