/*
 * Answers spatial questions about the board: lines, crosses, squares, whole-board searches and
 * connected groups. Array queries fill a buffer the caller supplies and return how many entries
 * are valid; the others fill or return a collection. The flood fills share one queue, one mark
 * table and one list of touched cells, so each has to free its marks before the next starts. The
 * bead and boost fills also return the same stack, whose content lasts only until either runs
 * again.
 */
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Board;

public sealed partial class GridManager
{
    /// <summary>
    /// Playable cells have indices 1 to 9 on both axes. The 11 by 11 grid adds a ring at 0 and 10,
    /// so a neighbour look-up from a playable cell needs no bounds check.
    /// </summary>
    private const int PLAY_MIN = 1;
    private const int PLAY_MAX = 9;

    /// <summary>
    /// Walks outwards from startCell and reserves what it lists. The start comes first with id -1,
    /// even when empty; empty cells after it are skipped. Cells at the same distance share the id
    /// distance minus 1, so both sides can be handled as one step.
    /// </summary>
    public int GetCellInVerticalDirection(Cell startCell, RemoveableGroup[] searchResult)
    {
        int x = startCell.Index.x, y = startCell.Index.y;
        int count = 0;
        startCell.ReserveCell();
        searchResult[count++] = new RemoveableGroup(startCell, -1);
        // Long enough for the farther side: y = 3 gives Max(3, 7) = 7 steps, with rows 2 and 4 at
        // id 0 and row 9 at id 5. The last step is out of range on both sides.
        int steps = Math.Max(y, 10 - y);
        for (int id = 0; id < steps; id++)
        {
            int below = y - (id + 1);
            if (below >= PLAY_MIN) count = AddReserved(_grid[x, below], id, count, searchResult);
            int above = y + id + 1;
            if (above <= PLAY_MAX) count = AddReserved(_grid[x, above], id, count, searchResult);
        }
        return count;
    }

    public int GetCellInHorizontalDirection(Cell startCell, RemoveableGroup[] searchResult)
    {
        int x = startCell.Index.x, y = startCell.Index.y;
        int count = 0;
        startCell.ReserveCell();
        searchResult[count++] = new RemoveableGroup(startCell, -1);
        int steps = Math.Max(x, 10 - x);
        for (int id = 0; id < steps; id++)
        {
            int left = x - (id + 1);
            if (left >= PLAY_MIN) count = AddReserved(_grid[left, y], id, count, searchResult);
            int right = x + id + 1;
            if (right <= PLAY_MAX) count = AddReserved(_grid[right, y], id, count, searchResult);
        }
        return count;
    }

    private static int AddReserved(Cell cell, int id, int count, RemoveableGroup[] searchResult)
    {
        if (cell.IsEmpty) return count;
        cell.ReserveCell();
        searchResult[count] = new RemoveableGroup(cell, id);
        return count + 1;
    }

    /// <summary>
    /// Leaves out the start, reserves nothing and keeps empty cells, unlike the single-direction
    /// queries. A start in 1 to 9 gives 16 entries, nearest first.
    /// </summary>
    public int GetCellInTwoDirectionSorted(Cell startCell, RemoveableGroup[] searchResult)
    {
        int x = startCell.Index.x, y = startCell.Index.y;
        int count = 0;
        int steps = Math.Max(Math.Max(y, x), Math.Max(10 - y, 10 - x));
        for (int id = 0; id < steps; id++)
        {
            int d = id + 1;
            if (x - d >= PLAY_MIN) searchResult[count++] = new RemoveableGroup(_grid[x - d, y], id);
            if (x + d <= PLAY_MAX) searchResult[count++] = new RemoveableGroup(_grid[x + d, y], id);
            if (y - d >= PLAY_MIN) searchResult[count++] = new RemoveableGroup(_grid[x, y - d], id);
            if (y + d <= PLAY_MAX) searchResult[count++] = new RemoveableGroup(_grid[x, y + d], id);
        }
        return count;
    }

    /// <summary>
    /// Lists a cross three cells thick, cut off at the edges: first the band of rows around y, then
    /// the band of columns around x. Cells around the centre are in both bands and are written
    /// twice, so a start at (5, 5) needs 27 + 27 = 54 slots.
    /// </summary>
    public int GetThickCellLineInTwoDirectionSorted(Cell startCell, RemoveableGroup[] searchResult)
    {
        int x = startCell.Index.x, y = startCell.Index.y;
        int rowStart = Math.Max(PLAY_MIN, y - 1), rowEnd = Math.Min(PLAY_MAX, y + 1);
        int columnStart = Math.Max(PLAY_MIN, x - 1), columnEnd = Math.Min(PLAY_MAX, x + 1);
        int count = 0;

        RemoveThreeCellInColumn(x, rowStart, rowEnd, -1, ref count, searchResult);
        int columnSteps = Math.Max(x, 10 - x);
        for (int id = 0; id < columnSteps; id++)
        {
            if (x - id - 1 >= PLAY_MIN) RemoveThreeCellInColumn(x - id - 1, rowStart, rowEnd, id, ref count, searchResult);
            if (x + id + 1 <= PLAY_MAX) RemoveThreeCellInColumn(x + id + 1, rowStart, rowEnd, id, ref count, searchResult);
        }

        // Ids from 100 up keep this band's steps apart from the first band's, which stay below 9;
        // only the centre slices share -1.
        RemoveThreeCellInRow(y, columnStart, columnEnd, -1, ref count, searchResult);
        int rowSteps = Math.Max(y, 10 - y);
        for (int i = 0; i < rowSteps; i++)
        {
            if (y - i - 1 >= PLAY_MIN) RemoveThreeCellInRow(y - i - 1, columnStart, columnEnd, 100 + i, ref count, searchResult);
            if (y + i + 1 <= PLAY_MAX) RemoveThreeCellInRow(y + i + 1, columnStart, columnEnd, 100 + i, ref count, searchResult);
        }
        return count;
    }

    /// <summary>
    /// Only writes entries, both end rows included, and moves itemCounter on. The range is not
    /// clamped, so callers cut it to the board first.
    /// </summary>
    public void RemoveThreeCellInColumn(int columnIndex, int startY, int endY, int removeId, ref int itemCounter, RemoveableGroup[] searchResult)
    {
        for (int y = startY; y <= endY; y++)
            searchResult[itemCounter++] = new RemoveableGroup(_grid[columnIndex, y], removeId);
    }

    public void RemoveThreeCellInRow(int rowIndex, int startX, int endX, int removeId, ref int itemCounter, RemoveableGroup[] searchResult)
    {
        for (int x = startX; x <= endX; x++)
            searchResult[itemCounter++] = new RemoveableGroup(_grid[x, rowIndex], removeId);
    }

    public void GetCellInLine(Cell startCell, ETypeRoket type, Stack<Cell> resultStack, int Radius) =>
        GetCellInLine(startCell.Index, type, resultStack, Radius);

    /// <summary>
    /// Push order decides pop order: a vertical line pops from row 9 down, a horizontal one from
    /// column 1 up. Empty cells are included.
    /// </summary>
    public void GetCellInLine(GridIndex startIndex, ETypeRoket type, Stack<Cell> resultStack, int Radius)
    {
        resultStack.Clear();
        int x = startIndex.x, y = startIndex.y;
        switch (type)
        {
            case ETypeRoket.Vertical:
                for (int row = PLAY_MIN; row <= PLAY_MAX; row++) resultStack.Push(_grid[x, row]);
                break;
            case ETypeRoket.Horizontal:
                for (int column = PLAY_MAX; column >= PLAY_MIN; column--) resultStack.Push(_grid[column, y]);
                break;
            default:
                // Both lines give 18 entries with the crossing cell in twice. The column is pushed
                // last, so its cells pop before those of the row.
                for (int column = PLAY_MAX; column >= PLAY_MIN; column--) resultStack.Push(_grid[column, y]);
                for (int row = PLAY_MAX; row >= PLAY_MIN; row--) resultStack.Push(_grid[x, row]);
                break;
        }
    }

    public int GetCellsAround(Cell centerCell, Cell[] searchResult, int Radius)
    {
        var min = new GridIndex(centerCell.Index.x - Radius, centerCell.Index.y - Radius);
        var max = new GridIndex(centerCell.Index.x + Radius, centerCell.Index.y + Radius);
        // Pulls corners outside the board back to 1 to 9: centre (1, 1) with Radius 1 scans x and
        // y from 1 to 2, four cells at most.
        min.Clamp(PLAY_MIN, PLAY_MAX, PLAY_MIN, PLAY_MAX);
        max.Clamp(PLAY_MIN, PLAY_MAX, PLAY_MIN, PLAY_MAX);
        int count = 0;
        for (int x = min.x; x <= max.x; x++)
        {
            for (int y = min.y; y <= max.y; y++)
            {
                var cell = _grid[x, y];
                if (cell.IsUseable) searchResult[count++] = cell;
            }
        }
        return count;
    }

    public void GetAllCellsAround(Cell startCell, MinHeap<Cell> _searchResult)
    {
        _searchResult.Clear();
        for (int x = PLAY_MIN; x <= PLAY_MAX; x++)
        {
            for (int y = PLAY_MIN; y <= PLAY_MAX; y++)
            {
                var cell = _grid[x, y];
                _searchResult.Push(cell, Cell.Distance(startCell, cell));
            }
        }
    }

    /// <summary>
    /// BombBead and ColorChangeableBead pieces count as matches too if the sub type is equal. Sub
    /// type 0 is no wildcard here, unlike in the other overload.
    /// </summary>
    public void SearchForItem(Stack<Cell> aroundCell, Cell centerCell, ItemData item)
    {
        aroundCell.Clear();
        var itemType = item.ItemType;
        uint subType = item.ItemSubType;
        for (int x = PLAY_MIN; x <= PLAY_MAX; x++)
        {
            for (int y = PLAY_MIN; y <= PLAY_MAX; y++)
            {
                var cell = _grid[x, y];
                var top = cell.LastItem;
                if (top == null) continue;
                var type = top.Type;
                if ((type == itemType || type == EItemType.BombBead || type == EItemType.ColorChangeableBead) && top.SubType == subType)
                    aroundCell.Push(cell);
            }
        }
        // Pushed last so that the centre pops first, matched or not; a centre the scan also
        // matched is in twice.
        aroundCell.Push(centerCell);
    }

    /// <summary>
    /// Adds to what the stack already holds, so a caller that wants a fresh result has to clear it
    /// first.
    /// </summary>
    public void SearchForItem(Stack<Cell> aroundCell, ItemData targetItem)
    {
        var itemType = targetItem.ItemType;
        uint subType = targetItem.ItemSubType;
        for (int x = PLAY_MIN; x <= PLAY_MAX; x++)
        {
            for (int y = PLAY_MIN; y <= PLAY_MAX; y++)
            {
                var cell = _grid[x, y];
                // A live overlay hides the piece below it, and the cell is judged by the overlay
                // alone; a destroyed one is ignored.
                var piece = cell.TransparentItem is { } overlay && !overlay.gameObject.IsDestroyed ? overlay : cell.LastItem;
                if (piece != null && piece.Type == itemType && (subType == 0 || piece.SubType == subType))
                    aroundCell.Push(cell);
            }
        }
    }

    /// <summary>
    /// The tap group of a bead: the edge-connected beads of its colour, with the pop's hits dealt
    /// to every cell the search examined. A lone bead gives an empty stack and deals no hits.
    /// </summary>
    public Stack<Cell> GetSameBeadCell(Cell startCell)
    {
        _stackSearchResult.Clear();
        _cellIndex.Clear();
        var groupColor = startCell.BeadInside?.ItemColor ?? EColor.None;
        _explorerSet[startCell.Index.x, startCell.Index.y] = ENodeState.Include;
        _manipulatedCell.Add(startCell);

        // The start joins only once a neighbour has matched, so the stack ends up with either no
        // cell or at least two.
        if (ExamineBeadNeighbours(startCell.Index, groupColor))
        {
            _stackSearchResult.Push(startCell);
            startCell.CollectTransparentItem(true, null);
        }

        while (_cellIndex.Count > 0)
        {
            var index = _cellIndex.Dequeue();
            var cell = _grid[index.x, index.y];
            ExamineBeadNeighbours(index, groupColor);
            cell.CollectTransparentItem(true, null);
            _stackSearchResult.Push(cell);
            _explorerSet[index.x, index.y] = ENodeState.Include;
        }

        bool isGroup = _stackSearchResult.Count >= 2;
        var touched = _manipulatedCell;
        // The list has one entry per examination, so a cell beside several members is hit several
        // times. For a pair at (4, 4) and (5, 4), started from the first, it has 1 + 4 + 4 = 9
        // entries, and (4, 4) is hit twice.
        for (int i = 0; i < touched.Count; i++)
        {
            var cell = touched[i];
            ref var mark = ref _explorerSet[cell.Index.x, cell.Index.y];
            // The flag is true only for an occupied neighbour outside the group, on its first
            // entry. The mark is freed right after, so repeated entries pass false, as members do.
            if (isGroup) cell.BlastLastItem(groupColor, mark == ENodeState.Expand, null);
            mark = ENodeState.Free;
        }
        touched.Clear();
        return _stackSearchResult;
    }

    // Right, left, up, down: the order every flood fill examines neighbours in.
    private bool ExamineBeadNeighbours(GridIndex index, EColor groupColor)
    {
        bool queued = ExamineBeadCell(index.x + 1, index.y, groupColor);
        // The |= runs each call even after a match; with || the later neighbours would go
        // unrecorded and miss their hits.
        queued |= ExamineBeadCell(index.x - 1, index.y, groupColor);
        queued |= ExamineBeadCell(index.x, index.y + 1, groupColor);
        queued |= ExamineBeadCell(index.x, index.y - 1, groupColor);
        return queued;
    }

    private bool ExamineBeadCell(int x, int y, EColor groupColor)
    {
        var cell = _grid[x, y];
        _manipulatedCell.Add(cell);
        ref var mark = ref _explorerSet[x, y];
        // Ring cells must be turned down here or by the colour test: once queued, their own
        // neighbours would be at -1 or 11 and the look-up would throw.
        if (mark != ENodeState.Free || !cell.IsUseable || cell.IsEmpty) return false;
        mark = ENodeState.Expand;
        if (cell.LastItem is not Bead bead || bead.ItemColor != groupColor) return false;
        _cellIndex.Enqueue(cell.Index);
        return true;
    }

    /// <summary>The boosts edge-connected to a tapped boost; the strongest two lead the combination.</summary>
    public Stack<Cell> SearchForNeighbourBoosts(Cell startCell, out Boost? firstBoost, out Boost? secondBoost)
    {
        _stackSearchResult.Clear();
        _cellIndex.Clear();
        secondBoost = null;
        _explorerSet[startCell.Index.x, startCell.Index.y] = ENodeState.Expand;
        _manipulatedCell.Add(startCell);
        ExamineBoostNeighbours(startCell.Index);

        firstBoost = startCell.BoostInside;
        if (firstBoost == null)
            Log.Error("<b>[GridManager]</b> SearchForNeighbourBoosts on a cell without a boost: " + startCell.Index.ToString());

        while (_cellIndex.Count > 0)
        {
            var index = _cellIndex.Dequeue();
            var cell = _grid[index.x, index.y];
            var boost = cell.LastItem as Boost;
            cell.CollectTransparentItem(true, null);
            _stackSearchResult.Push(cell);
            if (boost != null)
            {
                // Only a strictly higher priority takes the lead, so the earlier boost wins a tie.
                // Priorities 2, 3, 3 first give 3 leading with 2 second, then the other 3 replaces
                // the 2.
                if (firstBoost == null || boost.Priority > firstBoost.Priority)
                {
                    secondBoost = firstBoost;
                    firstBoost = boost;
                }
                else if (secondBoost == null || secondBoost.Priority < boost.Priority)
                {
                    secondBoost = boost;
                }
            }
            ExamineBoostNeighbours(index);
        }

        _stackSearchResult.Push(startCell);
        ResetMarks();
        return _stackSearchResult;
    }

    private void ExamineBoostNeighbours(GridIndex index)
    {
        ExamineBoostCell(index.x + 1, index.y);
        ExamineBoostCell(index.x - 1, index.y);
        ExamineBoostCell(index.x, index.y + 1);
        ExamineBoostCell(index.x, index.y - 1);
    }

    /// <summary>
    /// Marks each cell it looks at, boost or not, so none is queued twice. Only a cell with a boost
    /// on top carries the fill further.
    /// </summary>
    private void ExamineBoostCell(int x, int y)
    {
        var cell = _grid[x, y];
        _manipulatedCell.Add(cell);
        ref var mark = ref _explorerSet[x, y];
        bool wasFree = mark == ENodeState.Free;
        mark = ENodeState.Expand;
        if (wasFree && cell.LastItem is Boost) _cellIndex.Enqueue(cell.Index);
    }

    /// <summary>The connected cells whose piece matches the item; the stack is not emptied first.</summary>
    public void GetCellSameItem(Stack<Cell> searchResult, GridIndex startIndex, ItemData item)
    {
        _targetItem = item;
        _cellIndex.Clear();
        var startCell = _grid[startIndex.x, startIndex.y];
        _explorerSet[startIndex.x, startIndex.y] = ENodeState.Include;
        _manipulatedCell.Add(startCell);
        ExamineSameItemNeighbours(startIndex);
        while (_cellIndex.Count > 0)
        {
            var index = _cellIndex.Dequeue();
            ExamineSameItemNeighbours(index);
            searchResult.Push(_grid[index.x, index.y]);
            _explorerSet[index.x, index.y] = ENodeState.Include;
        }
        // The start seeds the fill whether or not it matches, but joins the result only if it
        // does; pushed last, it pops first.
        if (MatchesTarget(startCell)) searchResult.Push(startCell);
        ResetMarks();
    }

    private void ExamineSameItemNeighbours(GridIndex index)
    {
        ExamineSameItemCell(index.x + 1, index.y);
        ExamineSameItemCell(index.x - 1, index.y);
        ExamineSameItemCell(index.x, index.y + 1);
        ExamineSameItemCell(index.x, index.y - 1);
    }

    private void ExamineSameItemCell(int x, int y)
    {
        var cell = _grid[x, y];
        _manipulatedCell.Add(cell);
        ref var mark = ref _explorerSet[x, y];
        bool wasFree = mark == ENodeState.Free;
        // May overwrite Include, which this fill can afford because it only asks whether a mark is
        // Free. The bead fill cannot, as its hits depend on the difference.
        mark = ENodeState.Expand;
        if (wasFree && MatchesTarget(cell)) _cellIndex.Enqueue(cell.Index);
    }

    /// <summary>
    /// The top piece has to match in type and sub type, where 0 accepts each sub type. Failing
    /// that, a live overlay matches on type alone.
    /// </summary>
    private bool MatchesTarget(Cell cell)
    {
        var type = _targetItem.ItemType;
        uint subType = _targetItem.ItemSubType;
        var top = cell.LastItem;
        if (top != null && top.Type == type && (subType == 0 || top.SubType == subType)) return true;
        var overlay = cell.TransparentItem;
        return overlay != null && !overlay.gameObject.IsDestroyed && overlay.Type == type;
    }

    /// <summary>
    /// Frees rejected cells as well as members; a mark left behind would make the next fill pass
    /// over that cell as visited.
    /// </summary>
    private void ResetMarks()
    {
        var touched = _manipulatedCell;
        for (int i = 0; i < touched.Count; i++)
            _explorerSet[touched[i].Index.x, touched[i].Index.y] = ENodeState.Free;
        touched.Clear();
    }

    /// <summary>Collects the pieces that must reach the bottom row from each column's bottom usable cell.</summary>
    public bool CheckForInvaluableAchivement()
    {
        if (_generator == null) return false;
        var lastRow = _generator.LastRow;
        bool any = false;
        // Goes on after a success, so one call serves each column that is ready.
        for (int x = PLAY_MIN; x <= PLAY_MAX; x++)
        {
            var cell = _grid[x, lastRow[x]];
            if (!cell.CollectInvulnerable(true)) continue;
            _scoreManager?.AddInvulnerableScore(cell.Position, EColor.None);
            any = true;
        }
        return any;
    }

    /// <summary>Fires the next boost on the board; true when there is none left (or portals must wait).</summary>
    public bool CollectAllBoost() => CollectNextBoost(markedOnly: false);

    /// <summary>Fires the next marked boost; true when there is none left (or portals must wait).</summary>
    public bool CollectMarkedBoost() => CollectNextBoost(markedOnly: true);

    /// <summary>
    /// Scans columns 1 to 9, each from row 9 down, and fires at most one boost per call. False
    /// means one was fired and more may follow.
    /// </summary>
    private bool CollectNextBoost(bool markedOnly)
    {
        bool hasPortal = PortalCount > 0;
        for (int x = PLAY_MIN; x <= PLAY_MAX; x++)
        {
            for (int y = PLAY_MAX; y >= PLAY_MIN; y--)
            {
                // Pending blasts come first on a portal board. _isCollectBoost stays set, so the
                // phase is not over yet.
                if (hasPortal && RemainBoostForBlast > 0) return true;
                var cell = _grid[x, y];
                var boost = cell.BoostInside;
                if (boost == null || (markedOnly && !boost.IsMarkForCollect)) continue;
                cell.CollectInsideItem(true, null);
                return false;
            }
        }
        _isCollectBoost = false;
        // On a portal board the settle step calls this method itself and carries on once
        // _isCollectBoost is cleared, so calling it back would recurse. Without portals it has to
        // be started from here.
        if (!hasPortal && (_orderManager == null || _orderManager.IsAllMovementDone())) OnVisaulShiftDone();
        return true;
    }
}
