/*
 * Moves pieces through portal chains and refills the columns that feed them. Layout calls
 * InitializePortals, then SetPortal for each portal end; StartSortingPortals links the pairs once
 * all ends are known, and FillDownPortals runs on each pass. A pass walks a chain from its last
 * portal back to its first, so room at the far end is offered to pieces further up before new ones
 * are generated. Portals that still have room wait in _emptyPortals, which all chains share and
 * which is cleared before each one.
 */
using System.Numerics;
using Engine;

namespace Game.Board;

/// <summary>The shifter's portal pairs: registration during layout, linking into chains, and the portal step of a pass.</summary>
public partial class Shifter
{
    public const int MaxPortals = 24;

    private Portal[] _portals = Array.Empty<Portal>();
    private readonly Queue<Portal> _emptyPortals = new(25);

    /// <summary>
    /// Ids start at 1, so id 1 is the portal at index 0.
    /// </summary>
    public Portal GetPortal(int id) => _portals[id - 1];

    /// <summary>Makes the portal pairs once, each with its own pair of hidden markers.</summary>
    public void InitializePortals(Template? inputPortalTemplate, Template? outputPortalTemplate, Cell[,] grid, int gridHeight)
    {
        _portals = new Portal[MaxPortals];
        for (int i = 0; i < MaxPortals; i++) _portals[i] = new Portal(inputPortalTemplate, outputPortalTemplate, grid, gridHeight);
    }

    public void SetPortal(uint id, int x, int y, int gridHeight, Vector3 position, EPortalState cellPortalState)
    {
        if (id < 1 || id > _portals.Length)
        {
            Log.Error("Portal id " + id + " at (" + x + ", " + y + ") is outside 1 to " + _portals.Length);
            return;
        }
        // Holds the highest id seen, not the number of pairs. Ids left out below it stay unset,
        // which is why the loops check IsSet.
        _portalCounter = Math.Max((int)id, _portalCounter);
        var portal = _portals[id - 1];
        if (cellPortalState == EPortalState.Input) portal.SetInputPortal(new GridIndex(x, y), position);
        else portal.SetOutputPortal(new GridIndex(x, y), position);
    }

    public void StartSortingPortals(Cell[,] grid, int[] lastRow, int gridHeight)
    {
        int count = _portalCounter;
        for (int i = 0; i < count; i++)
        {
            var portal = _portals[i];
            if (!portal.IsSet) continue;
            var input = portal.InputIndex;
            // Pieces at a portal input leave through it instead of being collected at the bottom.
            if (input.y == lastRow[input.x]) lastRow[input.x] = 0;

            Portal? link = null;
            // The following id is tried first, then the one half the count further on: with 6
            // portals, index 0 tries index 1 and then index 3.
            if (i + 1 < count && Fits(portal, _portals[i + 1])) link = _portals[i + 1];
            else if (i + count / 2 < count && Fits(portal, _portals[i + count / 2])) link = _portals[i + count / 2];
            if (link != null) portal.SetLinkedPortal(link);
            else portal.FindPortalMinY();

            var output = portal.OutputIndex;
            // Keeps the row above the highest output in each column, whichever order the portals
            // come in.
            _portalOutputY[output.x] = Math.Max(output.y + 1, _portalOutputY[output.x]);
        }
    }

    /// <summary>
    /// The candidate's input must lie in this portal's output column, at or below the output:
    /// output (3, 8) fits input (3, 2) but not (3, 9).
    /// </summary>
    private static bool Fits(Portal portal, Portal candidate) =>
        candidate.IsSet && candidate.InputIndex.x == portal.OutputIndex.x && candidate.InputIndex.y <= portal.OutputIndex.y;

    public void FillDownPortals(Cell[,] grid, int gridHeight, float cellSizeY)
    {
        for (int i = _portalCounter - 1; i >= 0; i--)
        {
            var portal = _portals[i];
            // Only the last portal of a chain starts a walk; the others are reached through
            // BeforePortal.
            if (!portal.IsSet || portal.NextPortal != null) continue;
            _emptyPortals.Clear();
            FillPortalInput(grid, portal, gridHeight - 1, cellSizeY);
        }
    }

    // Walks a chain backward from its last portal, then feeds its first portal's input column.
    private void FillPortalInput(Cell[,] grid, Portal portal, int topRow, float cellSizeY)
    {
        var p = portal;
        while (true)
        {
            // No portal further on needs pieces, so this one settles its own output region. With 3
            // free places, 1 waiting piece and 1 piece at the input, placing leaves 2, pulling
            // leaves 1, and the portal is queued for that last place.
            if (_emptyPortals.Count == 0)
            {
                var output = p.OutputIndex;
                int free = SortColumn(grid, output.x, 0, output.y, p.MinY);
                if (p.FindPortalOutputEmptyCell(grid, free) > 0)
                {
                    p.PlaceWaiting();
                    if (p.HasEmptyPlace)
                    {
                        p.PullItemFromInput(grid, p.EmptyPlaceCount);
                        if (p.HasEmptyPlace) _emptyPortals.Enqueue(p);
                    }
                }
            }
            else
            {
                var target = _emptyPortals.Peek();
                // A blocker cuts off everything further up, so the queued portals are dropped and
                // the same portal is handled again for its own region.
                if (p.SentItemToNextPortal(grid, target))
                {
                    _emptyPortals.Clear();
                    continue;
                }
                // The target is full, so the same portal goes on with the next target, or with its
                // own region if none is left.
                if (!target.HasEmptyPlace)
                {
                    _emptyPortals.Dequeue();
                    continue;
                }
                // The target still has room, so this input gave all it had. The output region was
                // drained by the earlier step, so every usable row from MinY counts as free, less
                // pieces in flight.
                p.SetStartEmptyPlace(grid, p.MinY);
                _emptyPortals.Enqueue(p);
            }

            if (p.BeforePortal != null)
            {
                p = p.BeforePortal;
                continue;
            }
            FeedFirstPortal(grid, p, topRow, cellSizeY);
            return;
        }
    }

    private void FeedFirstPortal(Cell[,] grid, Portal first, int topRow, float cellSizeY)
    {
        int column = first.InputIndex.x;
        int counter = _emptyIndexPerColumn[column];
        int lowest = SortColumn(grid, column, 0, topRow, first.InputIndex.y);
        // New pieces go straight into the chain only when the input row itself is the lowest free
        // row.
        if (lowest == first.InputIndex.y)
        {
            float x = grid[column, first.InputIndex.y].Position.X;
            while (_emptyPortals.Count > 0)
            {
                var waiting = _emptyPortals.Dequeue();
                while (waiting.HasEmptyPlace)
                {
                    var item = _generator.GenerateRandomItem(column, counter);
                    // Nothing to give: the place stays empty for this pass.
                    if (item == null) break;
                    var spawn = SpawnPoint(x, counter, cellSizeY);
                    item.Position = new Vector3(spawn.X, spawn.Y, item.Position.Z);
                    // Takes one place off the waiting portal, which is what ends the inner loop.
                    first.PushItem(item, waiting);
                    counter++;
                }
            }
        }
        // The advanced counter is passed on, so the column's own refill continues after the pieces
        // already sent into the chain.
        FillColumn(grid, counter, lowest, column, topRow + 1, cellSizeY);
    }

    public void ClearPortals(int gridHeight)
    {
        for (int i = 0; i < _portalCounter && i < _portals.Length; i++)
        {
            // ResetPortal does not touch the waiting list, so it is emptied separately, and before
            // _portalCounter, which bounds this loop, goes to 0.
            _portals[i].ClearWaiting();
            _portals[i].ResetPortal(gridHeight);
        }
        _portalCounter = 0;
        Array.Clear(_portalOutputY);
        _emptyPortals.Clear();
        // Pieces still on their way lie in no cell, so clearing the cells does not reach them.
        Portal.ClearInFlight();
    }
}
