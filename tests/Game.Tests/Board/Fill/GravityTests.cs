/*
 * Tests how pieces fall and how emptied cells are refilled, mostly on a board cut down to column
 * 3. Most tests lay out a level, empty chosen cells and run Pass, then compare pieces by identity
 * to see which one moved where. Row numbers grow upwards, so a fall goes from a higher y to a
 * lower one. The last test steps the host instead and waits for the moves to finish.
 */
using Engine;
using Game.Tests.Board.Setup;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Fill;

public sealed class GravityTests : IDisposable
{
    private readonly BoardFixture _b = new();
    private readonly TestPool _pool;

    public GravityTests()
    {
        // These are static calls, so state kept on the types could otherwise carry over from one
        // test to the next.
        Ice.ResetIce();
        Snowman.ClearSnowmen();
        _pool = SetUpBoard.Pools(_b);
        GameRandom.Reset(3);
    }

    public void Dispose()
    {
        _b.Grid.SetEmptyAllCells();
        _b.Dispose();
    }

    // Column 3 only, with the rows the test names.
    private void Column(Func<int, CellData?> row, params ItemData[] statics) =>
        _b.Layout(SetUpBoard.Level((x, y) => x == 3 && row(y) is { } c ? c : new CellData(ECellType.Ignore), statics));

    private static CellData Dynamic => new(ECellType.Dynamic);

    /// <summary>
    /// Rows 0 to 10 are read so that the array index equals the row: before[3] is the piece at y 3.
    /// </summary>
    private Item?[] Pieces() => Enumerable.Range(0, 11).Select(y => _b.Cell(3, y).InsideItem).ToArray();

    /// <summary>
    /// The fall comes first, so that new pieces go to the cells still empty once the old ones have
    /// moved down.
    /// </summary>
    private void Pass()
    {
        _b.Grid.FillDownGrid();
        _b.Grid.AddNewItem(1, 10);
    }

    [Fact]
    public void PiecesFallThroughHolesInTheShape()
    {
        Column(y => y is >= 4 and <= 5 ? null : Dynamic);
        var before = Pieces();
        _b.Cell(3, 2).ClearInsideItem(false, false);
        Pass();
        var after = Pieces();
        // Row 2 was emptied, so row 3 drops by one, row 6 crosses the hole at rows 4 and 5 to
        // reach row 3, and the rows above close up, leaving row 9 for the new piece.
        Assert.Same(before[3], after[2]);
        Assert.Same(before[6], after[3]);
        Assert.Same(before[7], after[6]);
        Assert.Same(before[8], after[7]);
        Assert.Same(before[9], after[8]);
        // The new piece is the popped one back from its pool.
        Assert.Same(before[2], after[9]);
        Assert.Null(after[4]);
        Assert.Null(after[5]);
        Assert.Equal(1, _b.Grid.BoardShifter!.EmptyIndexOfColumn(3));
    }

    [Fact]
    public void BlockersAndReservationsStopTheFall()
    {
        Column(y => y == 5 ? new CellData(ECellType.Static) : Dynamic, new ItemData(EItemType.Ice, 0, 0));
        var before = Pieces();
        _b.Cell(3, 4).ClearInsideItem(false, false);
        Pass();
        // The ice at row 5 blocks the column: the gap under it gets neither an old piece nor a new
        // one, and rows 6 and up keep theirs.
        Assert.True(_b.Cell(3, 4).IsEmpty);
        Assert.Equal(before.Skip(6), Pieces().Skip(6));

        // A reserved empty cell: nothing above falls past it, the cells below wait.
        _b.Cell(3, 4).ClearInsideItem(false, false);
        _b.Cell(3, 7).ClearInsideItem(false, false);
        _b.Cell(3, 6).ClearInsideItem(false, false);
        _b.Cell(3, 7).ReserveCell();
        var held = Pieces();
        Pass();
        Assert.True(_b.Cell(3, 6).IsEmpty && _b.Cell(3, 7).IsEmpty);
        Assert.Same(held[8], _b.Cell(3, 8).InsideItem);
        _b.Cell(3, 7).FreeReservation();
        Pass();
        // With the reservation gone, two gaps lie below row 8, so its piece drops to row 6 and the
        // one from row 9 to row 7; rows 8 and 9 are then refilled.
        Assert.Same(held[8], _b.Cell(3, 6).InsideItem);
        Assert.All(Enumerable.Range(6, 4), y => Assert.True(_b.Cell(3, y).HaveBeadInside));
    }

    [Fact]
    public void NewPiecesStartAboveTheBoardLowestTargetFirst()
    {
        Column(_ => Dynamic);
        for (int y = 7; y <= 9; y++) _b.Cell(3, y).ClearInsideItem(false, false);
        Pass();
        for (int n = 0; n < 3; n++)
        {
            float startY = _b.Cell(3, 7 + n).InsideItem!.Position.Y;
            float cells = startY / BoardFixture.CellHeight;
            // The start height in cells must lie between 1.1 and 1.15 times n + 5: 5.5 to 5.75 for
            // the piece bound for row 7, 6.6 to 6.9 for row 8 and 7.7 to 8.05 for row 9. The bands
            // do not overlap, so the new pieces keep the order of their targets.
            Assert.InRange(cells, 1.1f * (n + 5) - 1e-3f, 1.15f * (n + 5) + 1e-3f);
        }
        Assert.Equal(3, _b.Grid.BoardShifter!.EmptyIndexOfColumn(3));
    }

    [Fact]
    public void APortalsOutputRegionIsLeftToItsPortal()
    {
        // Portal 1 leaves column 6 at row 1 and comes out at row 4 of column 3: rows 1 to 4 are its region.
        var level = SetUpBoard.Level((x, y) =>
            x == 3 && y <= 5 ? new CellData(ECellType.Dynamic, 0, y == 4 ? EPortalState.Output : EPortalState.None, y == 4 ? 1u : 0u)
            : x == 6 ? new CellData(ECellType.Dynamic, 0, y == 1 ? EPortalState.Input : EPortalState.None, y == 1 ? 1u : 0u)
            : new CellData(ECellType.Ignore));
        _b.Layout(level);
        // The region ends at the output row 4, so the column's own part starts one row higher.
        Assert.Equal(5, _b.Grid.BoardShifter!.PortalOutputYOfColumn(3));

        var row5 = _b.Cell(3, 5).InsideItem;
        _b.Cell(3, 2).ClearInsideItem(false, false);
        Pass();
        Assert.True(_b.Cell(3, 2).IsEmpty);
        Assert.Same(row5, _b.Cell(3, 5).InsideItem);

        _b.Cell(3, 5).ClearInsideItem(false, false);
        Pass();
        Assert.True(_b.Cell(3, 5).IsEmpty);
    }

    [Fact]
    public void NothingToDrawLeavesTheCellEmptyAndTheCounterStill()
    {
        // A target of 0 balls leaves the only drop group with nothing it may give.
        _b.Objective(EItemType.Ball, 0, 0);
        var level = SetUpBoard.Level((x, y) => x == 3 ? new CellData(ECellType.Static) : new CellData(ECellType.Ignore),
            Enumerable.Repeat(TestLevels.Red, 9).ToArray());
        level.RandomGroups = new[] { new RandomGroupData { RandomItems = new[] { new ItemData(EItemType.Ball, 0, 0) }, UseForDrop = true } };
        _b.Layout(level);
        using var cap = Log.Capture();
        _b.Cell(3, 9).ClearInsideItem(false, false);
        _b.Cell(3, 8).ClearInsideItem(false, false);
        Pass();
        // The second pass meets the same empty cells and must not add a second warning.
        Pass();
        Assert.True(_b.Cell(3, 8).IsEmpty && _b.Cell(3, 9).IsEmpty);
        Assert.Equal(0, _b.Grid.BoardShifter!.EmptyIndexOfColumn(3));
        Assert.Single(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Refill"));
    }

    [Fact]
    public void EveryPassStartsTheGroupsPerPassCountsAfresh()
    {
        var level = SetUpBoard.Level((x, y) => x == 3 ? new CellData(ECellType.Static) : new CellData(ECellType.Ignore),
            Enumerable.Repeat(TestLevels.Green, 9).ToArray());
        // With weight 1000 against 0.001 the red group is all but certain to be drawn, so blue
        // appears only once red has used up its one piece for the pass. Row 8 is filled before row
        // 9, which gives red, then blue.
        var limited = new RandomGroupData { RandomItems = new[] { TestLevels.Red }, UseForDrop = true, Ratio = 1000, GeneratePerTurnCount = 1 };
        level.RandomGroups = new[] { new RandomGroupData { RandomItems = new[] { TestLevels.Blue }, UseForDrop = true, Ratio = 0.001f }, limited };
        _b.Layout(level);
        var colours = new List<EColor>();
        for (int pass = 0; pass < 3; pass++)
        {
            _b.Cell(3, 9).ClearInsideItem(false, false);
            _b.Cell(3, 8).ClearInsideItem(false, false);
            Pass();
            colours.Add(_b.Cell(3, 8).BeadInside!.ItemColor);
            colours.Add(_b.Cell(3, 9).BeadInside!.ItemColor);
        }
        // One red per pass, the rest from the other group.
        Assert.Equal(new[] { EColor.Red, EColor.Blue, EColor.Red, EColor.Blue, EColor.Red, EColor.Blue }, colours);
    }

    [Fact]
    public void FallenPiecesGlideToTheirCellsAndTheBoardSettles()
    {
        Column(_ => Dynamic);
        _b.Orders.ResetOrders();
        _b.Cell(3, 1).ClearInsideItem(false, false);
        // An OnFinishAllMoveItems entry logged earlier would end the wait at once, so the log is
        // emptied before the move starts.
        _b.Log.Clear();
        _b.Grid.SetRefreshFlag(true);
        _b.Host.Step();
        Assert.True(_b.Host.StepUntil(() => _b.Log.Calls.Contains("OnFinishAllMoveItems"), 200));
        for (int y = 1; y <= 9; y++)
        {
            var piece = _b.Cell(3, y).InsideItem!;
            Assert.Equal(_b.Cell(3, y).Position.Y, piece.Position.Y, 3);
        }
    }
}
