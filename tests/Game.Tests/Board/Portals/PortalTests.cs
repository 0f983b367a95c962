/*
 * Checks how portals carry pieces from the bottom of an input column to a region under an output
 * cell. A test lays out columns and portal ends, clears some cells and calls RefreshGrid, which
 * drops pieces within the region and sends others on their way; Quiet then steps the host until
 * they have landed. The in-flight count is static, shared by all portals, while waiting pieces are
 * counted per portal. Layout must come before PortalOf, since it is the layout that sets the
 * portals up.
 */
using Engine;
using Game.Tests.Board.Setup;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Portals;

public sealed class PortalTests : IDisposable
{
    private readonly BoardFixture _b = new();

    public PortalTests()
    {
        Ice.ResetIce();
        Snowman.ClearSnowmen();
        SetUpBoard.Pools(_b);
        GameRandom.Reset(9);
    }

    public void Dispose()
    {
        _b.Grid.SetEmptyAllCells();
        _b.Dispose();
    }

    /// <summary>
    /// One end of a portal. Id 0 is reserved for no portal, because Layout recognizes a cell
    /// without an end by the default value.
    /// </summary>
    private readonly record struct End(int X, int Y, EPortalState State, uint Id);

    // Columns given as (column, lowest row, highest row); portal ends marked on their cells.
    private void Layout((int X, int From, int To)[] columns, End[] ends, ItemData[]? statics = null, Func<int, int, bool>? isStatic = null)
    {
        _b.Layout(SetUpBoard.Level((x, y) =>
        {
            if (!columns.Any(c => c.X == x && y >= c.From && y <= c.To)) return new CellData(ECellType.Ignore);
            // End is a struct, so a cell without a match gets the default with Id 0, not null, and
            // is laid out with portal state None.
            var end = ends.FirstOrDefault(e => e.X == x && e.Y == y);
            var type = isStatic?.Invoke(x, y) == true ? ECellType.Static : ECellType.Dynamic;
            return new CellData(type, 0, end.Id == 0 ? EPortalState.None : end.State, end.Id);
        }, statics ?? []));
    }

    /// <summary>
    /// Ids that are not in use also return a portal object, one whose IsSet is false.
    /// </summary>
    private Portal PortalOf(int id) => _b.Grid.BoardShifter!.GetPortal(id);

    /// <summary>
    /// Waits until nothing is in flight and all movement orders are done, for at most 400 steps.
    /// The result must be asserted, since false means the board never settled.
    /// </summary>
    private bool Quiet() => _b.Host.StepUntil(() => Portal.InFlightCount == 0 && _b.Orders.IsAllMovementDone(), 400);

    // Portal 1: in at the bottom of column 6, out at row 3 of column 3 (region rows 1 to 3).
    private void LonePortal(Func<int, int, bool>? isStatic = null, params ItemData[] statics) =>
        Layout(new[] { (3, 1, 3), (6, 1, 9) }, new[] { new End(6, 1, EPortalState.Input, 1), new End(3, 3, EPortalState.Output, 1) }, statics, isStatic);

    /// <summary>
    /// The kept piece falls from row 2 to row 1 as part of the refresh, which leaves rows 2 and 3
    /// for the portal. The two lowest pieces of column 6 fill them in order, lowest first, and
    /// column 6 is topped up again.
    /// </summary>
    [Fact]
    public void LonePortalFillsItsRegionFromTheBottomOfItsInput()
    {
        LonePortal();
        _b.Cell(3, 1).ClearInsideItem(false, false);
        _b.Cell(3, 3).ClearInsideItem(false, false);
        var kept = _b.Cell(3, 2).InsideItem;
        var first = _b.Cell(6, 1).InsideItem;
        var second = _b.Cell(6, 2).InsideItem;

        _b.Grid.RefreshGrid();
        Assert.Same(kept, _b.Cell(3, 1).InsideItem);
        Assert.Equal(2, Portal.InFlightCount);
        Assert.True(Quiet());
        Assert.Same(first, _b.Cell(3, 2).InsideItem);
        Assert.Same(second, _b.Cell(3, 3).InsideItem);
        Assert.All(Enumerable.Range(1, 9), y => Assert.True(_b.Cell(6, y).HaveBeadInside));
        // Pieces at a portal input leave through it rather than at the bottom row.
        Assert.Equal(0, _b.Grid.BoardGenerator!.LastRow[6]);
    }

    /// <summary>
    /// Ice sits on the input cell, so no piece can leave through it. HasEmptyPlace is false
    /// although (3, 3) is empty, so it does not simply report a gap in the region.
    /// </summary>
    [Fact]
    public void BlockedInputGivesNothing()
    {
        LonePortal((x, y) => x == 6 && y == 1, new ItemData(EItemType.Ice, 0, 0));
        Ice.IgnoreIceGeneration();
        _b.Cell(3, 3).ClearInsideItem(false, false);
        _b.Grid.RefreshGrid();
        Assert.Equal(0, Portal.InFlightCount);
        Assert.True(_b.Cell(3, 3).IsEmpty);
        Assert.False(PortalOf(1).HasEmptyPlace);
    }

    /// <summary>
    /// The count follows the highest id, 3, even though id 2 has no ends. Both outputs lie in
    /// column 3, which has no input, so neither portal has a next one; portal 1 still refills its
    /// region.
    /// </summary>
    [Fact]
    public void UnusedIdsStayInTheirResetStateAndUnfitPortalsStayUnlinked()
    {
        Layout(new[] { (3, 1, 3), (6, 1, 9), (8, 1, 9) },
            new[] { new End(6, 1, EPortalState.Input, 1), new End(3, 3, EPortalState.Output, 1), new End(8, 1, EPortalState.Input, 3), new End(3, 2, EPortalState.Output, 3) });
        Assert.Equal(3, _b.Grid.BoardShifter!.PortalCount);
        Assert.False(PortalOf(2).IsSet);
        Assert.Null(PortalOf(1).NextPortal);
        Assert.Null(PortalOf(3).NextPortal);
        _b.Cell(3, 3).ClearInsideItem(false, false);
        _b.Grid.RefreshGrid();
        Assert.True(Quiet());
        Assert.True(_b.Cell(3, 3).HaveBeadInside);
        Assert.False(PortalOf(2).InputMarker.ActiveSelf);
    }

    [Fact]
    public void ChainCarriesPiecesOnThroughTheNextPortal()
    {
        // Portal 1: column 2 bottom to the top of column 4; portal 2: row 5 of column 4 to row 3 of column 7.
        Layout(new[] { (2, 1, 9), (4, 5, 9), (7, 1, 3) },
            new[]
            {
                new End(2, 1, EPortalState.Input, 1), new End(4, 9, EPortalState.Output, 1),
                new End(4, 5, EPortalState.Input, 2), new End(7, 3, EPortalState.Output, 2),
            });
        var one = PortalOf(1);
        var two = PortalOf(2);
        // The two are linked because the output of one and the input of the other share column 4.
        // Rows 5 to 9 between them are the region of portal 1.
        Assert.Same(two, one.NextPortal);
        Assert.Same(one, two.BeforePortal);
        Assert.Equal(5, one.MinY);
        Assert.Equal(9, two.MaxY);

        // Eight places are emptied, three in column 7 and five in column 4. The three lowest
        // pieces of column 2 must travel through both portals and arrive in their original order,
        // and the later ones fill column 4.
        for (int y = 1; y <= 3; y++) _b.Cell(7, y).ClearInsideItem(false, false);
        for (int y = 5; y <= 9; y++) _b.Cell(4, y).ClearInsideItem(false, false);
        var bottom = Enumerable.Range(1, 3).Select(y => _b.Cell(2, y).InsideItem).ToArray();

        _b.Grid.RefreshGrid();
        Assert.True(Quiet());
        Assert.Equal(bottom, Enumerable.Range(1, 3).Select(y => _b.Cell(7, y).InsideItem));
        Assert.All(Enumerable.Range(5, 5), y => Assert.True(_b.Cell(4, y).HaveBeadInside));
        Assert.All(Enumerable.Range(1, 9), y => Assert.True(_b.Cell(2, y).HaveBeadInside));
    }

    /// <summary>
    /// The second refresh finds the three places still empty but already claimed by travelling
    /// pieces. Counting only the cells would send three more, and those would arrive at a full
    /// region.
    /// </summary>
    [Fact]
    public void PiecesInFlightCountAsTakenPlaces()
    {
        LonePortal();
        for (int y = 1; y <= 3; y++) _b.Cell(3, y).ClearInsideItem(false, false);
        using var cap = Log.Capture();
        _b.Grid.RefreshGrid();
        _b.Grid.RefreshGrid();
        Assert.Equal(3, Portal.InFlightCount);
        Assert.True(Quiet());
        Assert.All(Enumerable.Range(1, 3), y => Assert.True(_b.Cell(3, y).HaveBeadInside));
        Assert.DoesNotContain(cap.Lines, l => l.Text.Contains("OnJumpDone"));
        Assert.Equal(0, PortalOf(1).WaitingCount);
    }

    [Fact]
    public void APieceArrivingAtAFullRegionWaitsAndIsPlacedFirst()
    {
        LonePortal();
        for (int y = 1; y <= 3; y++) _b.Cell(3, y).ClearInsideItem(false, false);
        _b.Grid.RefreshGrid();
        // Something else lands in the region while three pieces are on their way.
        var intruder = _b.Bead(3, 3, EColor.Purple);
        _b.Grid.RefreshGrid();
        // The intruder drops to row 1, leaving two places for three arriving pieces, so one has to
        // wait. A waiting piece does not count as movement, otherwise the board would never
        // settle.
        Assert.Same(intruder, _b.Cell(3, 1).InsideItem);
        var inFlight = PortalOf(1);
        Assert.True(Quiet());
        Assert.Equal(1, inFlight.WaitingCount);
        Assert.True(_b.Orders.IsAllMovementDone());

        // Column 6 is recorded to show that the freed place goes to the waiting piece: nothing new
        // is launched and the column keeps the same pieces.
        var before = Enumerable.Range(1, 9).Select(y => _b.Cell(6, y).InsideItem).ToArray();
        _b.Cell(3, 1).ClearInsideItem(false, false);
        _b.Grid.RefreshGrid();
        Assert.Equal(0, inFlight.WaitingCount);
        Assert.Equal(0, Portal.InFlightCount);
        Assert.Equal(before, Enumerable.Range(1, 9).Select(y => _b.Cell(6, y).InsideItem));
        Assert.True(Quiet());
        Assert.All(Enumerable.Range(1, 3), y => Assert.True(_b.Cell(3, y).HaveBeadInside));
    }

    /// <summary>
    /// The one red bead on the input cell fills row 1. The only refill group offers a ball, whose
    /// objective count is 0, so rows 2 and 3 and the input cell stay empty, with a single warning
    /// for the whole refill.
    /// </summary>
    [Fact]
    public void AFeedWithNothingToDrawLeavesThePlacesEmpty()
    {
        // The input column is its one input cell, so the portal is fed new pieces directly; none can be drawn.
        _b.Objective(EItemType.Ball, 0, 0);
        var level = SetUpBoard.Level((x, y) =>
            x == 3 && y <= 3 ? new CellData(ECellType.Static, 0, y == 3 ? EPortalState.Output : EPortalState.None, y == 3 ? 1u : 0u)
            : x == 6 && y == 1 ? new CellData(ECellType.Static, 0, EPortalState.Input, 1)
            : new CellData(ECellType.Ignore), Enumerable.Repeat(TestLevels.Red, 4).ToArray());
        level.RandomGroups = new[] { new RandomGroupData { RandomItems = new[] { new ItemData(EItemType.Ball, 0, 0) }, UseForDrop = true } };
        _b.Layout(level);
        for (int y = 1; y <= 3; y++) _b.Cell(3, y).ClearInsideItem(false, false);
        using var cap = Log.Capture();
        _b.Grid.RefreshGrid();
        Assert.True(Quiet());
        Assert.True(_b.Cell(3, 1).HaveBeadInside);
        Assert.True(_b.Cell(3, 2).IsEmpty && _b.Cell(3, 3).IsEmpty);
        Assert.True(_b.Cell(6, 1).IsEmpty);
        Assert.Single(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Refill"));
    }

    /// <summary>
    /// The pieces are recorded before the refresh because they leave their cells when they set off.
    /// Clearing the board must therefore reach them through the portals as well as the cells. It
    /// also resets the portal data, and a second clear on the empty board must work too.
    /// </summary>
    [Fact]
    public void ClearingTheBoardDeactivatesPiecesInFlightAndWaiting()
    {
        LonePortal();
        for (int y = 1; y <= 3; y++) _b.Cell(3, y).ClearInsideItem(false, false);
        var travelling = Enumerable.Range(1, 3).Select(y => _b.Cell(6, y).InsideItem!).ToArray();
        _b.Grid.RefreshGrid();
        Assert.Equal(3, Portal.InFlightCount);

        _b.Grid.SetEmptyAllCells();
        Assert.Equal(0, Portal.InFlightCount);
        Assert.All(travelling, piece => Assert.False(piece.gameObject.ActiveSelf));
        Assert.Equal(0, _b.Grid.BoardShifter!.PortalCount);
        Assert.Equal(0, _b.Grid.BoardShifter.PortalOutputYOfColumn(3));
        Assert.False(PortalOf(1).IsSet);
        _b.Grid.SetEmptyAllCells();
    }
}
