/*
 * Checks how the grid chooses cells for new pieces and how it places them. Tests set an objective
 * and a layout first, then call a search on the grid and compare the cells it returns, or call a
 * placement and inspect the cell afterwards. The random generator is seeded and the static ice and
 * snowman state reset in the constructor, so tests do not depend on one another.
 */
using Engine;
using Game.Tests.Board.Setup;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Placement;

public sealed class PickTests : IDisposable
{
    private readonly BoardFixture _b = new();

    public PickTests()
    {
        Ice.ResetIce();
        Snowman.ClearSnowmen();
        SetUpBoard.Pools(_b);
        GameRandom.Reset(4);
    }

    public void Dispose()
    {
        _b.Grid.SetEmptyAllCells();
        _b.Dispose();
    }

    /// <summary>
    /// The pieces are identical red beads, so the order in which the cells are listed does not
    /// matter.
    /// </summary>
    private void Beads(params (int X, int Y)[] cells) =>
        _b.Layout(SetUpBoard.Level((x, y) => cells.Contains((x, y)) ? new CellData(ECellType.Static) : new CellData(ECellType.Free),
            Enumerable.Repeat(TestLevels.Red, cells.Length).ToArray()));

    /// <summary>
    /// Three balls are asked for, but the objective needs 2 and 1 is already on the board, which
    /// leaves one pick. Bubbles have no objective, so their goal is 0 and no cell is offered.
    /// </summary>
    [Fact]
    public void GeneratorPicksStopAtWhatTheObjectiveStillNeeds()
    {
        _b.Objective(EItemType.Ball, 0, 2);
        _b.Layout(SetUpBoard.Level((x, y) => x == 1 && y == 1 ? new CellData(ECellType.Static) : new CellData(ECellType.Dynamic), new ItemData(EItemType.Ball, 0, 0)));
        var picks = _b.Grid.SearchGridForItemInside(3, EItemType.Ball, 0, out int max, out int onBoard, 0, null);
        Assert.Equal(2, max);
        Assert.Equal(1, onBoard);
        Assert.Single(picks);

        var bubbles = _b.Grid.GetSuitableBubbleCells(4, out int goal, out _);
        Assert.Equal(0, goal);
        Assert.Empty(bubbles);
    }

    /// <summary>
    /// Two columns with rows 2 to 9 give 2 * 8 = 16 cells, fewer than the 20 asked for, so the
    /// result holds the full allowed area.
    /// </summary>
    [Fact]
    public void PicksKeepToTheGivenColumnsAndRows()
    {
        _b.Objective(EItemType.Doll, 4, 50);
        _b.Layout(SetUpBoard.Level((_, _) => new CellData(ECellType.Dynamic)));
        var picks = _b.Grid.SearchGridForItemInside(20, EItemType.Doll, 4, out _, out _, 1, new List<int> { 3, 7 });
        Assert.Equal(16, picks.Count);
        Assert.All(picks, p => Assert.Contains(p.x, new[] { 3, 7 }));
        Assert.All(picks, p => Assert.InRange(p.y, 2, 9));
    }

    /// <summary>
    /// Scan order is by column, then by row upwards, whatever order the beads were listed in.
    /// </summary>
    [Fact]
    public void BonusCellsComeInScanOrderWhenThereAreFewerThanAsked()
    {
        Beads((5, 5), (2, 7), (2, 3));
        var cells = _b.Grid.CellsCanChangeToBoost(new List<Cell> { _b.Cell(9, 9) }, 5);
        Assert.Equal(new[] { _b.Cell(2, 3), _b.Cell(2, 7), _b.Cell(5, 5) }, cells);
        Assert.Equal(2, _b.Grid.CellsCanChangeToBoost(new List<Cell>(), 2).Distinct().Count());
    }

    /// <summary>
    /// The same array serves both calls, so entries left by the first must not leak into the second
    /// answer, which is null once both beads are taken.
    /// </summary>
    [Fact]
    public void SwapperPigTakesABeadNeighbourNoOtherPigTook()
    {
        Beads((5, 4), (4, 5));
        var suitable = new Cell[4];
        var taken = new List<Cell> { _b.Cell(5, 4) };
        Assert.Same(_b.Cell(4, 5), _b.Grid.GetSuitableSwapperPigCells(new GridIndex(5, 5), suitable, taken));
        taken.Add(_b.Cell(4, 5));
        Assert.Null(_b.Grid.GetSuitableSwapperPigCells(new GridIndex(5, 5), suitable, taken));
    }

    /// <summary>
    /// A ball replaces the bead and deactivates its object, and lowers the remaining limit from 5
    /// to 4. A bubble is an overlay, so the bead under it must stay.
    /// </summary>
    [Fact]
    public void PlacementsClearTheCellFirstOnlyWhereTheyShould()
    {
        _b.Objective(EItemType.Ball, 0, 5);
        Beads((3, 3), (4, 4));
        var bead = _b.Cell(3, 3).InsideItem!;
        var ball = _b.Grid.AddBallInGrid(new GridIndex(3, 3));
        Assert.IsType<TestBall>(ball);
        Assert.Same(ball, _b.Cell(3, 3).InsideItem);
        Assert.False(bead.gameObject.ActiveSelf);
        Assert.Equal(4u, _b.Grid.BoardGenerator!.Limits.Slot(0).ItemMetaData);

        var bubble = _b.Grid.AddBubbleInGrid(new GridIndex(4, 4));
        Assert.Same(bubble, _b.Cell(4, 4).TransparentItem);
        Assert.True(_b.Cell(4, 4).HaveBeadInside);

        _b.Grid.GenerateItem(new ItemData(EItemType.Lego, 0, 2), _b.Cell(6, 6));
        Assert.IsType<TestLego>(_b.Cell(6, 6).FillItem);
        _b.Grid.GenerateItem(new ItemData(EItemType.Bead, (uint)EColor.Blue, 0), _b.Cell(7, 7));
        Assert.Equal(EColor.Blue, _b.Cell(7, 7).BeadInside!.ItemColor);
    }
}
