/*
 * Places generated pieces into cells and picks random cells for other code to use. The Add methods
 * take a piece from the generator and attach it, most of them after clearing the cell. The cell
 * picks list candidates as flat indexes in the shared ChanceManager, shuffle if needed, then turn
 * the chosen ones back into coordinates; each pick overwrites that list, and the two queue
 * searches also share one result queue. GenerateIce works apart from this: it looks for a
 * neighbour of an ice or snowman cell and freezes it.
 */
using System.Numerics;
using Engine;
using Game.Gameplay;
using Game.Items;

namespace Game.Board;

// Putting new pieces into cells for pieces, effects and the level controller; random cell picks for generator
// pieces, bubbles, swapper pigs and the end-of-level bonus; and the one-cell ice spread of a refill pass.
public sealed partial class GridManager
{
    /// <summary>
    /// Both rules ask for an unlocked bead cell; the second also turns down a cell whose
    /// transparent item is not yet destroyed.
    /// </summary>
    private enum ECandidateRule
    {
        Bead,
        BeadWithoutOverlay,
    }

    /// <summary>The board's candidate list and random choices.</summary>
    public ChanceManager ChanceHandler => _chanceManager ??= new ChanceManager();

    public void SetUpBoost(bool[] haveABoost) => _generator?.AddBoostToGrid(this, haveABoost, true);

    public void AddBoostAtTheEnd(Cell cell, EItemType boostType) => _generator?.AddBoostToGridAtTheEnd(cell, boostType);

    /// <summary>
    /// The cell is cleared before the bomb is attached, so the old piece is gone even when no
    /// generator exists and the result is null.
    /// </summary>
    public Boost? AddBombInGrid(Cell inputCell)
    {
        inputCell.ClearInsideItem(false, true);
        var bomb = _generator?.GenerateBomb();
        inputCell.AttachInsideItem(bomb, true);
        return bomb;
    }

    public Boost? AddRocketInGrid(Cell inputCell, ETypeRoket rocketType)
    {
        inputCell.ClearInsideItem(false, true);
        var rocket = _generator?.GenerateRocket(rocketType);
        inputCell.AttachInsideItem(rocket, true);
        return rocket;
    }

    // The caller hands over a cell its beads have already left.
    public void AddCubeInGrid(Cell inputCell, EColor cubeColor)
    {
        // An obstacle piece may have fallen into the cell while the beads merged; written over, it would stay drawn
        // and out of its pool for good, so it goes first.
        if (inputCell.InsideItem is { } fallen && fallen is not (Bead or Boost)) inputCell.ClearInsideItem(false, true);
        inputCell.AttachInsideItem(_generator?.GenerateCube(cubeColor), true);
    }

    public Ball? AddBallInGrid(GridIndex index)
    {
        var cell = _grid[index.x, index.y];
        cell.ClearInsideItem(false, true);
        var ball = _generator?.GenerateBall();
        cell.AttachInsideItem(ball, true);
        return ball;
    }

    public Doll? AddDollInGrid(GridIndex index, uint dollType)
    {
        var cell = _grid[index.x, index.y];
        cell.ClearInsideItem(false, true);
        var doll = _generator?.GenerateDoll(dollType);
        cell.AttachInsideItem(doll, true);
        return doll;
    }

    /// <summary>
    /// Attaches without a clearing step, so any clearing of the cell is up to the caller.
    /// </summary>
    public ChocolateRabbit? AddRabbitInGrid(GridIndex index)
    {
        var rabbit = _generator?.GenerateRabbit(0);
        _grid[index.x, index.y].AttachInsideItem(rabbit, true);
        return rabbit;
    }

    /// <summary>
    /// The bubble goes into the transparent layer, so the cell's inside piece is left alone.
    /// </summary>
    public Bubble? AddBubbleInGrid(GridIndex index)
    {
        var bubble = _generator?.GenerateBubble();
        _grid[index.x, index.y].AttachTransparentItem(bubble);
        return bubble;
    }

    /// <summary>
    /// Tries the description as an inside piece first; a null result means the kind is not one, and
    /// the fill-piece path gets it together with the cell.
    /// </summary>
    public void GenerateItem(ItemData itemData, Cell parentCell)
    {
        if (_generator == null) return;
        var inside = _generator.GenerateInsideItem(itemData.ItemType, itemData.ItemSubType, itemData.ItemMetaData);
        if (inside != null) parentCell.AttachInsideItem(inside, true);
        else _generator.GenerateFillItem(parentCell, itemData.ItemType, itemData.ItemSubType, itemData.ItemMetaData);
    }

    /// <summary>
    /// Besides the request, the pick is capped by what the objective still needs minus what is
    /// already on the board: with 5 needed, 3 in the grid and 4 requested, at most 2 cells come
    /// back. The returned queue is the shared _cellIndex, so use it up before the next search
    /// refills it.
    /// </summary>
    public Queue<GridIndex> SearchGridForItemInside(int count, EItemType type, uint subType, out int maxCount, out int countItemInGrid, int startY, List<int>? selectedColumn)
    {
        _cellIndex.Clear();
        _analyzer?.StopHint();
        countItemInGrid = _generator?.GetCountItemInGrid(type) ?? 0;
        maxCount = _levelManager?.RemainObjectiveAchive(type, subType) ?? 0;
        int n = AddIndexToChanceArray(startY, selectedColumn, ECandidateRule.Bead);
        return GetShuffledIndex(n, count, maxCount - countItemInGrid);
    }

    public Queue<GridIndex> GetSuitableBubbleCells(int count, out int countGoal, out int countItemInGrid)
    {
        countGoal = _levelManager?.RemainObjectiveAchive(EItemType.Bubble, 0) ?? 0;
        int n = AddIndexToChanceArray(0, null, ECandidateRule.BeadWithoutOverlay);
        countItemInGrid = _generator?.BubbleInGrid ?? 0;
        return GetShuffledIndex(n, count, countGoal - countItemInGrid);
    }

    /// <summary>
    /// Fills and returns the caller's own list, with no objective limit. When count covers all
    /// candidates they come in scan order, since a shuffle would not change which are taken.
    /// </summary>
    public List<Cell> CellsCanChangeToBoost(List<Cell> cells, int count)
    {
        cells.Clear();
        int n = AddIndexToChanceArray(0, null, ECandidateRule.Bead);
        var chance = ChanceHandler;
        if (count < n) chance.ShuffleSuitArray(count);
        int k = Math.Min(count, n);
        for (int i = 0; i < k; i++)
        {
            int flat = chance.GetSuitIndex(i);
            cells.Add(_grid[flat % GRID_SIZE, flat / GRID_SIZE]);
        }
        return cells;
    }

    /// <summary>
    /// The cell must lie inside the outer frame, because its four neighbours are read without a
    /// bounds check, and suitableCell needs room for four. The chosen cell is not added to
    /// selectedCell here.
    /// </summary>
    public Cell? GetSuitableSwapperPigCells(GridIndex cellIndex, Cell[] suitableCell, List<Cell> selectedCell)
    {
        _analyzer?.StopHint();
        int found = 0;
        found = OfferSwapCell(_grid[cellIndex.x + 1, cellIndex.y], suitableCell, selectedCell, found);
        found = OfferSwapCell(_grid[cellIndex.x - 1, cellIndex.y], suitableCell, selectedCell, found);
        found = OfferSwapCell(_grid[cellIndex.x, cellIndex.y + 1], suitableCell, selectedCell, found);
        found = OfferSwapCell(_grid[cellIndex.x, cellIndex.y - 1], suitableCell, selectedCell, found);
        // Only the first found entries belong to this call; later ones may be left from an earlier
        // use of the array.
        return found == 0 ? null : suitableCell[GameRandom.Range(0, found)];
    }

    /// <summary>
    /// Accepted cells are packed from index 0, and the returned count is the next free position.
    /// </summary>
    private static int OfferSwapCell(Cell cell, Cell[] suitableCell, List<Cell> selectedCell, int found)
    {
        if (!cell.HaveBeadInside || cell.IsLock || selectedCell.Contains(cell)) return found;
        suitableCell[found] = cell;
        return found + 1;
    }

    /// <summary>The first min(candidates, requested, limit) candidates, shuffled only when fewer than all are wanted.</summary>
    internal Queue<GridIndex> GetShuffledIndex(int candidates, int requested, int limit)
    {
        // The limit may be negative: 2 still needed with 3 on the board gives -1, so the loop
        // below does not run and the queue comes back empty.
        int k = Math.Min(candidates, Math.Min(requested, limit));
        var chance = ChanceHandler;
        if (requested < candidates) chance.ShuffleSuitArray(Math.Max(k, 0));
        _cellIndex.Clear();
        for (int i = 0; i < k; i++)
        {
            int flat = chance.GetSuitIndex(i);
            _cellIndex.Enqueue(new GridIndex(flat % GRID_SIZE, flat / GRID_SIZE));
        }
        return _cellIndex;
    }

    // A candidate holds a bead and no fill piece, between its column's bottom row (plus the offset) and row 9.
    private int AddIndexToChanceArray(int startY, List<int>? selectedColumn, ECandidateRule rule)
    {
        var chance = ChanceHandler;
        // Without this reset, candidates of the previous pick would stay in the list and be chosen
        // again.
        chance.ResetSuitCounter();
        if (selectedColumn == null)
        {
            // The first and last columns are skipped as the board's frame; a caller's own column
            // list is taken as given.
            for (int x = 1; x < GridWidth - 1; x++) AddColumnCandidates(chance, x, startY, rule);
        }
        else
        {
            for (int i = 0; i < selectedColumn.Count; i++) AddColumnCandidates(chance, selectedColumn[i], startY, rule);
        }
        return chance.SuitCount;
    }

    private void AddColumnCandidates(ChanceManager chance, int x, int startY, ECandidateRule rule)
    {
        // LastRow holds the bottom usable row, so SetFirstAndLastRow must have run for the current
        // level. With bottom row 2 and startY 1 the scan covers rows 3 to 9.
        int bottom = _generator != null && x < _generator.LastRow.Length ? _generator.LastRow[x] : 1;
        for (int y = bottom + startY; y <= GridHeight - 2; y++)
        {
            var cell = _grid[x, y];
            if (!cell.HaveBeadInside || cell.IsLock) continue;
            if (rule == ECandidateRule.BeadWithoutOverlay && cell.TransparentItem is { IsDestroyed: false }) continue;
            // Packs both coordinates into one number: cell (5, 3) becomes 5 + 11 * 3 = 38, and the
            // readers get back 38 % 11 = 5 and 38 / 11 = 3.
            chance.AddSuitIndex(x + GRID_SIZE * y);
        }
    }

    /// <summary>One new ice next to the ice or a snowman, at most one per pass and none more until the next tap.</summary>
    private void GenerateIce()
    {
        if (Ice.IceCount == 0 && Snowman.SnowmanCount == 0) return;
        Cell? iceTarget = null, iceSource = null, snowTarget = null, snowSource = null;
        int iceDirection = -1, snowDirection = -1;
        bool coin = false;
        if (Ice.IceCount > 0) iceTarget = FindSuitableIceIndex(Ice.GetIceList(), out iceSource, out iceDirection);
        if (Snowman.SnowmanCount > 0)
        {
            snowTarget = FindSuitableIceIndex(Snowman.GetSnowmansCellList(), out snowSource, out snowDirection);
            // The coin is tossed only when a snowman has a target, so a true coin always means
            // that snowTarget and snowSource are set.
            if (snowTarget != null) coin = GameRandom.Range(0, 2) == 0;
        }

        Cell target;
        int direction;
        // A snowman's target wins if it is the only one; when ice has a target as well, the coin
        // decides between them.
        if (snowTarget != null && (iceTarget == null || coin))
        {
            target = snowTarget;
            direction = snowDirection;
        }
        else if (iceTarget != null)
        {
            target = iceTarget;
            direction = iceDirection;
            coin = false;
        }
        else
        {
            return;
        }

        var ice = _generator?.GenerateIce();
        // Leaves before any sound, effect or cell change, so a pass without a new ice piece alters
        // nothing on the board.
        if (ice == null) return;
        _audioManager?.PlayOnShotClip(EClipName.IceSpread);
        Ice.AddToIceGroup(target);
        var p = target.Position;
        // Has to come before the cell is cleared below, because the effect takes the sprite of the
        // piece about to be frozen.
        _particleManagement?.SetIceEffect(direction, new Vector2(p.X, p.Y), target.Index.y, target.IsEmpty ? null : target.LastItem?.SpriteView?.Sprite);
        if (coin)
        {
            _audioManager?.PlayOnShotClip(EClipName.IceGenerate);
            _particleManagement?.SetSnowEffect(snowSource!.Position, direction);
        }
        target.ClearInsideItem(false, false);
        target.AttachFillItem(ice);
        // Reached only after an ice was placed, so a pass that found no target does not block the
        // next one.
        Ice.IgnoreIceGeneration();
    }

    /// <summary>
    /// A neighbour to freeze, from a random source going round all sources once; each source tries up, down,
    /// right and left. The global generator is reseeded from the millisecond tick count first.
    /// </summary>
    internal Cell? FindSuitableIceIndex(List<Cell> sources, out Cell? source, out int direction)
    {
        // The seed goes to the shared GameRandom, so the coin toss in GenerateIce and later draws
        // elsewhere follow from it too.
        GameRandom.InitState(unchecked((int)Clock.TickCountMs));
        source = null;
        direction = -1;
        int count = sources.Count;
        if (count == 0) return null;
        int start = GameRandom.Range(0, count);
        for (int n = 0; n < count; n++)
        {
            // The modulo wraps round the list: with 3 sources and start 2 the order is 2, 0, 1.
            var from = sources[(start + n) % count];
            // A source under a destroyable transparent item that is not yet destroyed cannot
            // spread.
            if (from.TransparentItem is IDestroyable && !from.TransparentItem.IsDestroyed) continue;
            var index = from.Index;
            // The || chain stops at the first neighbour that can freeze, so source and direction
            // describe that one. Sources must lie inside the frame, as neighbours are read without
            // a bounds check.
            if (TryFreeze(_grid[index.x, index.y + 1], 0, from, ref source, ref direction)
                || TryFreeze(_grid[index.x, index.y - 1], 1, from, ref source, ref direction)
                || TryFreeze(_grid[index.x + 1, index.y], 3, from, ref source, ref direction)
                || TryFreeze(_grid[index.x - 1, index.y], 2, from, ref source, ref direction))
            {
                var target = from.Index;
                // Turns the direction code back into the accepted cell; the codes here must match
                // those passed to TryFreeze above.
                return direction switch
                {
                    0 => _grid[target.x, target.y + 1],
                    1 => _grid[target.x, target.y - 1],
                    3 => _grid[target.x + 1, target.y],
                    _ => _grid[target.x - 1, target.y],
                };
            }
        }
        return null;
    }

    private static bool TryFreeze(Cell cell, int code, Cell from, ref Cell? source, ref int direction)
    {
        // The cell must be usable and either empty or holding something that can freeze. On
        // refusal both ref values keep their contents, so a failed try leaves no trace.
        if (!cell.IsUseable || !(cell.IsEmpty || cell.IsAbilityToFreeze)) return false;
        source = from;
        direction = code;
        return true;
    }
}
