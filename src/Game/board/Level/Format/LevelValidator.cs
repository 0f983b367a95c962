/*
 * Checks a level in a chain of steps joined by ??, so the first step that returns a problem ends
 * the run and null means no step found one. The order matters: CheckCells proves there are 81
 * cells before other steps index them by column and row, and CheckGroups rules out null groups
 * before later steps read their pieces. Steps that look at placed pieces pair the Static cells
 * with the item list through StaticCellOrder, since an item does not store its own cell. Problems
 * carry the serialized field name, an entry index and a board cell, which Describe turns into one
 * line of text.
 */
using Game.Items;

namespace Game.Board;

/// <summary>Where a level fails and why. Index is the entry of the field, X and Y the board cell (0 when none).</summary>
public readonly record struct LevelProblem(string Field, int Index, int X, int Y, string Message)
{
    /// <summary>
    /// Leaves out the index when it is negative and the cell when X is 0. Entry 7 of _items on cell
    /// (3, 4) of level L5 reads "L5: _items[7] (cell 3,4): " and then the message, so most messages
    /// are worded to continue that line.
    /// </summary>
    public string Describe(string levelName)
    {
        var where = Index >= 0 ? $"{Field}[{Index}]" : Field;
        var cell = X > 0 ? $" (cell {X},{Y})" : "";
        return $"{levelName}: {where}{cell}: {Message}";
    }
}

/// <summary>
/// Rejects level data the board cannot lay out or play soundly. The first problem found is reported.
/// </summary>
public static class LevelValidator
{
    public const int MaxPortalId = 24;
    public const int MaxRefillGroups = 10;
    public const int MaxStarThresholds = 4;
    public const int MaxObjectives = 4;
    public const uint MaxObjectiveCount = 1023;
    /// <summary>
    /// Serves as the top of the kind range, so a new kind with a higher value is rejected until
    /// this changes.
    /// </summary>
    public const int MaxItemType = (int)EItemType.Gum;
    public const int MinTowerPieces = 4;
    public const int MaxTowerPieces = 6;

    /// <summary>
    /// Null is the good result. A null level throws instead of being reported as a problem.
    /// </summary>
    public static LevelProblem? Validate(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return CheckCells(level)
            ?? CheckPortals(level)
            ?? CheckGroups(level)
            ?? CheckStars(level)
            ?? CheckObjectives(level)
            ?? CheckPieces(level)
            ?? CheckMultiCellPieces(level)
            ?? CheckPots(level)
            ?? CheckColorLists(level)
            ?? CheckPotions(level)
            ?? CheckCakes(level);
    }

    /// <summary>The Static cells in the order set-up hands them their entries of the item list.</summary>
    public static IEnumerable<(int X, int Y)> StaticCellOrder(CellData[] cells)
    {
        // Column 1 is walked from row 9 down to row 1, then column 2, and so on. The n-th cell
        // yielded owns entry n of the item list, so changing this order makes the checks below
        // pair pieces with different cells than set-up does. The array must hold all 81 cells.
        for (int x = 1; x <= LevelData.BoardSize; x++)
            for (int y = LevelData.BoardSize; y >= 1; y--)
                if (cells[LevelData.CellIndex(x, y)].CellType == ECellType.Static)
                    yield return (x, y);
    }

    /// <summary>
    /// Undoes LevelData.CellIndex: index 10 gives column 10 % 9 + 1 = 2 and row 10 / 9 + 1 = 2.
    /// </summary>
    private static (int X, int Y) CellOf(int index) => (index % LevelData.BoardSize + 1, index / LevelData.BoardSize + 1);

    private static LevelProblem Cell(int index, string message)
    {
        var (x, y) = CellOf(index);
        return new LevelProblem("_cellArray", index, x, y, message);
    }

    private static LevelProblem? CheckCells(LevelData level)
    {
        var cells = level.CellArray;
        // Comes first because the lookups by column and row assume the full board.
        if (cells.Length != LevelData.CellCount)
            return new LevelProblem("_cellArray", -1, 0, 0, $"holds {cells.Length} cells; a level has exactly {LevelData.CellCount}");

        int staticCount = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            switch (cell.CellType)
            {
                case ECellType.Ignore:
                case ECellType.Free:
                case ECellType.Empty:
                    break;
                case ECellType.Static:
                    staticCount++;
                    break;
                case ECellType.Dynamic:
                    var group = cell.CellTypeData;
                    if (group >= level.RandomGroups.Length)
                        return Cell(i, $"is Dynamic with random group {group}, but the level has {level.RandomGroups.Length} groups");
                    // Groups have not been checked for null yet, hence the null-conditional
                    // access; a missing group counts as holding no piece.
                    if ((level.RandomGroups[group]?.RandomItems.Length ?? 0) == 0)
                        return Cell(i, $"is Dynamic with random group {group}, which holds no piece");
                    break;
                default:
                    return Cell(i, $"has cell type {(int)cell.CellType}, which is not a cell type");
            }
        }

        // Spare items are accepted; only a shortage fails. With 5 Static cells and 3 items, the
        // walk reports the fourth cell in set-up order, the first one left without an entry.
        if (staticCount > level.Items.Length)
        {
            int n = 0;
            foreach (var (x, y) in StaticCellOrder(cells))
            {
                if (n++ == level.Items.Length)
                    return new LevelProblem("_cellArray", LevelData.CellIndex(x, y), x, y,
                        $"is Static but _items has only {level.Items.Length} entries for {staticCount} Static cells");
            }
        }
        return null;
    }

    private static LevelProblem? CheckPortals(LevelData level)
    {
        var cells = level.CellArray;
        // One tally per id, with slot 0 unused so that the id itself is the index.
        Span<int> inputs = stackalloc int[MaxPortalId + 1];
        Span<int> outputs = stackalloc int[MaxPortalId + 1];
        for (int i = 0; i < cells.Length; i++)
        {
            var state = cells[i].CellPortalState;
            // A portal id on a cell without a portal state is ignored.
            if (state == EPortalState.None) continue;
            if (state != EPortalState.Input && state != EPortalState.Output)
                return Cell(i, $"has portal state {(int)state}; a portal end is Input (1) or Output (2)");
            var id = cells[i].CellPortalID;
            // The id field can hold up to 63, so this test has to stand before the id is used as
            // an index into the tallies.
            if (id < 1 || id > MaxPortalId)
                return Cell(i, $"has portal id {id}; portal ids run from 1 to {MaxPortalId}");
            if (state == EPortalState.Input) inputs[(int)id]++;
            else outputs[(int)id]++;
        }
        for (int id = 1; id <= MaxPortalId; id++)
        {
            // Gaps in the numbering are fine: an id that no portal cell uses is skipped.
            if (inputs[id] == 0 && outputs[id] == 0) continue;
            if (inputs[id] != 1 || outputs[id] != 1)
            {
                int first = FirstPortalCell(cells, (uint)id);
                return Cell(first, $"portal {id} has {inputs[id]} input and {outputs[id]} output cells; a portal has exactly one of each");
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the report a cell to point at: the lowest array index with this id. The state test
    /// matters because a cell without a portal may still carry the id. The caller has already
    /// counted at least one end, so the final 0 is only a fallback.
    /// </summary>
    private static int FirstPortalCell(CellData[] cells, uint id)
    {
        for (int i = 0; i < cells.Length; i++)
            if (cells[i].CellPortalState != EPortalState.None && cells[i].CellPortalID == id) return i;
        return 0;
    }

    /// <summary>
    /// Picks the types whose measured value is compared through an operator; for the excluded ones
    /// CheckGroups leaves the operator unchecked.
    /// </summary>
    private static bool IsCountCondition(EConditionType type) =>
        type is not (EConditionType.None or EConditionType.TargetColumns or EConditionType.GenerateCake or EConditionType.GenerateCakePocket)
        && (int)type <= (int)EConditionType.GenerateCakePocket;

    /// <summary>
    /// Checks the conditions of each group, whether or not it feeds the refill, and counts the
    /// refill groups on the way. Between 1 and 10 of them are allowed, so a level with no groups
    /// fails as well.
    /// </summary>
    private static LevelProblem? CheckGroups(LevelData level)
    {
        var groups = level.RandomGroups;
        int refill = 0;
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            if (group == null)
                return new LevelProblem("_randomGroups", g, 0, 0, "is missing");
            if (group.UseForDrop) refill++;

            var conditions = group.RandomConditions;
            for (int c = 0; c < conditions.Length; c++)
            {
                var condition = conditions[c];
                var type = condition.ConditionType;
                // The upper limit is needed because an enum read from data can hold a number that
                // has no name.
                if (type == EConditionType.None || (int)type > (int)EConditionType.GenerateCakePocket)
                    return new LevelProblem("_randomGroups", g, 0, 0, $"condition {c} has type {(int)type}, which is no condition");
                var op = condition.ConditionOperator;
                if (IsCountCondition(type) && op is EConditionOperator.None or EConditionOperator.Or or EConditionOperator.NotEqual)
                    return new LevelProblem("_randomGroups", g, 0, 0, $"condition {c} ({type}) compares with {op}, which is no comparison");
                if (IsCountCondition(type) && (int)op > (int)EConditionOperator.SmallerEqual)
                    return new LevelProblem("_randomGroups", g, 0, 0, $"condition {c} ({type}) compares with operator {(int)op}, which is no comparison");
            }
        }
        if (refill > MaxRefillGroups)
            return new LevelProblem("_randomGroups", -1, 0, 0, $"{refill} groups feed the refill; at most {MaxRefillGroups} may");
        if (refill == 0)
            return new LevelProblem("_randomGroups", -1, 0, 0, "no group feeds the refill");
        return null;
    }

    /// <summary>
    /// Each threshold must be strictly higher than the one before, so 500, 500 fails. Only the last
    /// one has to be above 0: the list 0, 500, 900 passes, and so does an empty list.
    /// </summary>
    private static LevelProblem? CheckStars(LevelData level)
    {
        var stars = level.StartScoreLimit;
        if (stars.Length == 0) return null;
        if (stars.Length > MaxStarThresholds)
            return new LevelProblem("_startScoreLimit", -1, 0, 0, $"holds {stars.Length} thresholds; at most {MaxStarThresholds}");
        for (int i = 1; i < stars.Length; i++)
        {
            if (stars[i] <= stars[i - 1])
                return new LevelProblem("_startScoreLimit", i, 0, 0, $"{stars[i]} does not rise above the threshold before it ({stars[i - 1]})");
        }
        if (stars[^1] <= 0)
            return new LevelProblem("_startScoreLimit", stars.Length - 1, 0, 0, $"the last threshold is {stars[^1]}; it must be above 0");
        return null;
    }

    private static LevelProblem? CheckObjectives(LevelData level)
    {
        var objectives = level.Objectives;
        // An absent list is valid, and so is an empty one, for which the loop below does nothing.
        if (objectives == null) return null;
        if (objectives.Length > MaxObjectives)
            return new LevelProblem("_objectivesData", -1, 0, 0, $"holds {objectives.Length} objectives; at most {MaxObjectives}");
        for (int i = 0; i < objectives.Length; i++)
        {
            var objective = objectives[i];
            if ((int)objective.ItemType > MaxItemType)
                return new LevelProblem("_objectivesData", i, 0, 0, $"names piece kind {(int)objective.ItemType}; kinds run from 0 to {MaxItemType}");
            if (objective.ItemMetaData > MaxObjectiveCount)
                return new LevelProblem("_objectivesData", i, 0, 0, $"asks for {objective.ItemMetaData} pieces; at most {MaxObjectiveCount}");
            // Toasters answer a hit only while the goal (toaster, 0) is open, so no other toaster goal could be met.
            if (objective.ItemType == EItemType.Toaster && objective.ItemSubType != 0)
                return new LevelProblem("_objectivesData", i, 0, 0, $"is a toaster goal of sub-type {objective.ItemSubType}; toasters count only for sub-type 0");
            // Compares kind and sub-type but not the count, so one kind with sub-types 0 and 3
            // passes, while asking twice for sub-type 3 fails even with different counts.
            for (int j = 0; j < i; j++)
            {
                if (objectives[j].Key == objective.Key)
                    return new LevelProblem("_objectivesData", i, 0, 0,
                        $"repeats objective {j} ({objective.ItemType}, sub-type {objective.ItemSubType})");
            }
        }
        return null;
    }

    /// <summary>
    /// Looks at each piece on its own, wherever the level lists it. Pot and group pieces get the
    /// extra DrawnPieceProblem test because they have no fixed cell; whether placed corners fit
    /// together is left to CheckMultiCellPieces.
    /// </summary>
    private static LevelProblem? CheckPieces(LevelData level)
    {
        var items = level.Items;
        for (int i = 0; i < items.Length; i++)
        {
            var message = PieceProblem(items[i]);
            if (message != null) return ItemProblem(level, i, message);
        }
        var overlays = level.TransparentItem;
        for (int i = 0; i < overlays.Length; i++)
        {
            var index = overlays[i].Index;
            // Board cells count from 1, so an index left at (0, 0) is rejected. A negative
            // coordinate is unpacked as a large number and fails the upper limit.
            if (index.X < 1 || index.X > LevelData.BoardSize || index.Y < 1 || index.Y > LevelData.BoardSize)
                return new LevelProblem("_transparentItems", i, 0, 0, $"lies on cell ({index.X}, {index.Y}), outside the board");
            var message = PieceProblem(overlays[i].Item);
            if (message != null) return new LevelProblem("_transparentItems", i, index.X, index.Y, message);
        }
        var pots = level.PotItems;
        for (int i = 0; i < pots.Length; i++)
        {
            var message = PieceProblem(pots[i]) ?? DrawnPieceProblem(pots[i]);
            if (message != null) return new LevelProblem("_potItem", i, 0, 0, message);
        }
        var groups = level.RandomGroups;
        for (int g = 0; g < groups.Length; g++)
        {
            var pieces = groups[g].RandomItems;
            for (int p = 0; p < pieces.Length; p++)
            {
                var message = PieceProblem(pieces[p]) ?? DrawnPieceProblem(pieces[p]);
                if (message != null) return new LevelProblem("_randomGroups", g, 0, 0, $"piece {p}: {message}");
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the rest of a sentence about the piece, or null if it passes. The kind range is
    /// tested first, since the packed field can hold numbers up to 511.
    /// </summary>
    private static string? PieceProblem(ItemData item)
    {
        if ((int)item.ItemType > MaxItemType)
            return $"has piece kind {(int)item.ItemType}; kinds run from 0 to {MaxItemType}";
        if (item.ItemType == EItemType.Spinner && item.ItemSubType is not (4 or 5))
            return $"is a spinner of sub-type {item.ItemSubType}; a spinner has 4 or 5 pieces";
        return KindProblem(item);
    }

    public const int MaxLegoLayers = 4;

    // The catalogue holds one doll picture per kind 1 to 9.
    public const uint MaxDollKind = 9;

    // Kinds whose pictures, text and effect colours are looked up by their colour.
    private static bool TakesColorFromSubType(EItemType type) =>
        type is EItemType.ColorChangeableBead or EItemType.BombBead or EItemType.ColorLego or EItemType.CandyJar or EItemType.ColorPot
            or EItemType.Bladder;

    /// <summary>
    /// A negative colour cast to uint becomes huge and fails the upper end.
    /// </summary>
    private static bool IsBeadColor(uint color) => color is >= (uint)EColor.Blue and <= (uint)EColor.Purple;

    /// <summary>
    /// Metadata is read differently per kind: layers for a block, lives, or a starting counter. A
    /// kind with no case in the switch passes once the colour test before it is done.
    /// </summary>
    private static string? KindProblem(ItemData item)
    {
        if (TakesColorFromSubType(item.ItemType) && !IsBeadColor(item.ItemSubType))
            return $"is a {item.ItemType} of colour {item.ItemSubType}; its colour runs from 1 to 6";
        switch (item.ItemType)
        {
            case EItemType.Lego or EItemType.ColorLego when item.ItemMetaData > MaxLegoLayers:
                return $"is a {item.ItemType} with {item.ItemMetaData} layers; a block has at most {MaxLegoLayers}";
            case EItemType.Pig when item.ItemMetaData == 0:
                return "is a chicken with 0 lives; a chicken has at least 1";
            case EItemType.BombBead when item.ItemMetaData < 1:
                return $"is a timed bead with counter {item.ItemMetaData}; a counter starts at 1 or more";
            case EItemType.Doll when item.ItemSubType is < 1 or > MaxDollKind:
                return $"is a doll of kind {item.ItemSubType}; doll kinds run from 1 to 9";
            case EItemType.ColorToaster when !IsBeadColor(item.ItemSubType):
                return $"is a colour toaster of colour {item.ItemSubType}; its colour runs from 1 to 6";
            // Only the upper end is tested because 0 is allowed as the plain box.
            case EItemType.PepsiBox when item.ItemSubType > (uint)EColor.Purple:
                return $"is a pin box of colour {item.ItemSubType}; its colour runs from 1 to 6, or 0 for a plain box";
        }
        return null;
    }

    // Kinds the board has no way to build in a cell: overlays, cell properties and goal-only kinds.
    private static bool CannotBeMade(EItemType type) =>
        type is EItemType.Null or EItemType.Prison or EItemType.Bubble or EItemType.Gift or EItemType.ColorPepsiBox
            or EItemType.Portal or EItemType.Cookie or EItemType.Gum;

    /// <summary>
    /// Searches placed, pot and group pieces, but not overlays. It relies on CheckGroups having
    /// run, since it reads each group without a null test.
    /// </summary>
    private static bool Holds(LevelData level, EItemType type)
    {
        foreach (var item in level.Items)
            if (item.ItemType == type) return true;
        foreach (var item in level.PotItems)
            if (item.ItemType == type) return true;
        foreach (var group in level.RandomGroups)
            foreach (var item in group.RandomItems)
                if (item.ItemType == type) return true;
        return false;
    }

    /// <summary>
    /// Colours are range-checked in each list even if no bead needs them. The demand for a list is
    /// level-wide: one group with a non-empty list is enough to pass.
    /// </summary>
    private static LevelProblem? CheckColorLists(LevelData level)
    {
        bool anyList = false;
        for (int g = 0; g < level.RandomGroups.Length; g++)
        {
            var colors = level.RandomGroups[g].Colors;
            if (colors.Length > 0) anyList = true;
            for (int c = 0; c < colors.Length; c++)
                if (!IsBeadColor((uint)colors[c]))
                    return new LevelProblem("_randomGroups", g, 0, 0, $"colour list entry {c} is colour {(int)colors[c]}; colours run from 1 to 6");
        }
        if (!anyList && Holds(level, EItemType.ColorChangeableBead))
            return new LevelProblem("_randomGroups", -1, 0, 0, "the level has colour-changing beads but no group gives them a colour list");
        return null;
    }

    /// <summary>
    /// Only group 0 is looked at, whether or not it feeds the refill. One bead of colour 1 to 6
    /// there is enough; a bead with sub-type 0 does not count.
    /// </summary>
    private static LevelProblem? CheckPotions(LevelData level)
    {
        if (!Holds(level, EItemType.Potion)) return null;
        var first = level.RandomGroups.Length > 0 ? level.RandomGroups[0] : null;
        if (first != null)
            foreach (var item in first.RandomItems)
                if (item.ItemType == EItemType.Bead && IsBeadColor(item.ItemSubType)) return null;
        return new LevelProblem("_randomGroups", 0, 0, 0, "the level has potions, which draw their colour from the first group, but that group holds no bead");
    }

    // A placed cake only ever leaves into a pocket below it, and a pocket takes one cake.
    private static LevelProblem? CheckCakes(LevelData level)
    {
        // Two extra rows and columns let the arrays be indexed with board numbers from 1. A cell
        // that is not Static stays null.
        var placed = new ItemData?[LevelData.BoardSize + 2, LevelData.BoardSize + 2];
        var itemIndex = new int[LevelData.BoardSize + 2, LevelData.BoardSize + 2];
        int n = 0;
        foreach (var (x, y) in StaticCellOrder(level.CellArray))
        {
            if (n >= level.Items.Length) break;
            placed[x, y] = level.Items[n];
            itemIndex[x, y] = n++;
        }
        for (int x = 1; x <= LevelData.BoardSize; x++)
        {
            int pockets = 0, cakes = 0;
            // Goes from the bottom row up, so at each cake the pocket count covers just the cells
            // below it. Pocket, cake, cake gives 2 cakes against 1 pocket, and the upper cake is
            // reported; a pocket higher up would not help.
            for (int y = 1; y <= LevelData.BoardSize; y++)
            {
                if (placed[x, y] is not { ItemType: EItemType.CakePocket } item) continue;
                // Cakes and pockets share one kind; sub-type 1 marks the pocket and any other
                // value counts as a cake.
                if (item.ItemSubType == 1)
                {
                    pockets++;
                    continue;
                }
                cakes++;
                if (cakes <= pockets) continue;
                return new LevelProblem("_items", itemIndex[x, y], x, y, pockets == 0
                    ? "is a cake with no cake pocket below it in its column"
                    : $"is cake {cakes} of column {x}, which has only {pockets} cake pockets below its cakes");
            }
        }
        return null;
    }

    // A corner drawn at random can never meet its other three corners.
    private static string? DrawnPieceProblem(ItemData item) =>
        IsMultiCell(item.ItemType) ? $"is a corner of a 2 by 2 {item.ItemType}, which cannot be drawn at random" : null;

    /// <summary>
    /// These kinds cover four cells, with one item per corner and the corner number, 1 to 4, in the
    /// metadata.
    /// </summary>
    private static bool IsMultiCell(EItemType type) => type is EItemType.PepsiBox or EItemType.Hanoi;

    /// <summary>
    /// Walks the set-up order to find the cell that receives this entry. A spare entry beyond the
    /// last Static cell has none, so it is reported with cell (0, 0), which Describe leaves out.
    /// </summary>
    private static LevelProblem ItemProblem(LevelData level, int itemIndex, string message)
    {
        int n = 0;
        foreach (var (x, y) in StaticCellOrder(level.CellArray))
        {
            if (n++ == itemIndex) return new LevelProblem("_items", itemIndex, x, y, message);
        }
        return new LevelProblem("_items", itemIndex, 0, 0, message);
    }

    /// <summary>
    /// Tests each corner from its own position, so a lone corner is caught whichever of the four it
    /// is.
    /// </summary>
    private static LevelProblem? CheckMultiCellPieces(LevelData level)
    {
        var placed = new ItemData?[LevelData.BoardSize + 2, LevelData.BoardSize + 2];
        var itemIndex = new int[LevelData.BoardSize + 2, LevelData.BoardSize + 2];
        int n = 0;
        foreach (var (x, y) in StaticCellOrder(level.CellArray))
        {
            if (n >= level.Items.Length) break;
            placed[x, y] = level.Items[n];
            itemIndex[x, y] = n++;
        }

        for (int x = 1; x <= LevelData.BoardSize; x++)
        {
            for (int y = LevelData.BoardSize; y >= 1; y--)
            {
                if (placed[x, y] is not { } item || !IsMultiCell(item.ItemType)) continue;
                var corner = item.ItemMetaData;
                var problem = new LevelProblem("_items", itemIndex[x, y], x, y, "");
                if (corner is < 1 or > 4)
                    return problem with { Message = $"is a {item.ItemType} with corner {corner}; corners are 1 (top-left) to 4 (bottom-right)" };

                // Finds the top-left cell from the corner's own cell; rows count upwards, so the
                // top is y + 1 for a bottom corner. Corner 4 at (5, 3) gives left 4 and top 4,
                // which puts corner 1 at (4, 4), corner 2 at (5, 4) and corner 3 at (4, 3).
                int left = corner is 1 or 3 ? x : x - 1;
                int top = corner is 1 or 2 ? y : y + 1;
                for (uint c = 1; c <= 4; c++)
                {
                    int cx = c is 1 or 3 ? left : left + 1;
                    int cy = c is 1 or 2 ? top : top - 1;
                    // The range test stands first so that positions off the board count as missing
                    // without being looked up.
                    bool present = cx >= 1 && cx <= LevelData.BoardSize && cy >= 1 && cy <= LevelData.BoardSize
                        && placed[cx, cy] is { } other && other.ItemType == item.ItemType && other.ItemMetaData == c;
                    if (!present)
                        return problem with { Message = $"is corner {corner} of a {item.ItemType} whose corner {c} is missing at cell ({cx}, {cy})" };
                }

                // The tower's piece count is taken from the sub-type of corner 3 alone, so it is
                // tested once per tower; 4 to 6 are accepted.
                if (item.ItemType == EItemType.Hanoi && corner == 3 && item.ItemSubType < MinTowerPieces)
                    return problem with { Message = $"gives the tower {item.ItemSubType} pieces; a tower has at least {MinTowerPieces}" };
                if (item.ItemType == EItemType.Hanoi && corner == 3 && item.ItemSubType > MaxTowerPieces)
                    return problem with { Message = $"gives the tower {item.ItemSubType} pieces; a tower has at most {MaxTowerPieces}" };
            }
        }
        return null;
    }

    /// <summary>
    /// Decides whether the pot table is needed. It also finds pots that are listed only in a group
    /// or in the pot table itself, not just those placed at the start.
    /// </summary>
    private static bool HasColorPots(LevelData level)
    {
        foreach (var item in level.Items)
            if (item.ItemType == EItemType.ColorPot) return true;
        foreach (var item in level.PotItems)
            if (item.ItemType == EItemType.ColorPot) return true;
        foreach (var group in level.RandomGroups)
            foreach (var item in group.RandomItems)
                if (item.ItemType == EItemType.ColorPot) return true;
        return false;
    }

    /// <summary>
    /// The thresholds are cumulative: 20, 50, 100 gives three pieces shares of 20, 30 and 50 out of
    /// 100. Without colour pots the table is not checked here at all.
    /// </summary>
    private static LevelProblem? CheckPots(LevelData level)
    {
        if (!HasColorPots(level)) return null;
        var chances = level.PotItemChance;
        if (chances.Length != level.PotItems.Length || chances.Length == 0)
            return new LevelProblem("_potItemChance", -1, 0, 0,
                $"holds {chances.Length} thresholds for {level.PotItems.Length} pot pieces; a level with colour pots needs one per piece");
        // Starting from 0 forces the first share to be positive too. A threshold equal to the one
        // before, as in 20, 20, would leave its piece with no share.
        int previous = 0;
        for (int i = 0; i < chances.Length; i++)
        {
            if (chances[i] <= previous)
                return new LevelProblem("_potItemChance", i, 0, 0,
                    i == 0 ? $"starts at {chances[i]}; the thresholds must rise from above 0"
                           : $"{chances[i]} does not rise above the threshold before it ({previous})");
            previous = chances[i];
        }
        // Kind ranges and 2 by 2 corners in the pot table were already handled by CheckPieces, so
        // only kinds that cannot be built remain to be ruled out.
        for (int i = 0; i < level.PotItems.Length; i++)
            if (CannotBeMade(level.PotItems[i].ItemType))
                return new LevelProblem("_potItem", i, 0, 0, $"is a {level.PotItems[i].ItemType}, which a broken pot cannot leave in its cell");
        return null;
    }
}
