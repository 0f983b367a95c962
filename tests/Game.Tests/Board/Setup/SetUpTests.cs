/*
 * Checks what laying out a level leaves on the board: which piece lands in which layer of a cell,
 * which pool it came from, which set-up call it received and how the generator's counters stand
 * afterwards. A test builds a LevelData with SetUpBoard.Level, passes it to the fixture's Layout,
 * then reads cells, the call log, the pool's requests and BoardGenerator. Objectives are announced
 * before Layout where limits or counts matter. Some of the state is static, so the constructor and
 * Dispose clear it around each test.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Setup;

public sealed class SetUpTests : IDisposable
{
    private readonly BoardFixture _b = new();
    private readonly TestPool _pool;

    public SetUpTests()
    {
        // Ice and Snowman keep static state that would otherwise carry over from an earlier test.
        // The seed is fixed so that the random draws repeat from run to run.
        Ice.ResetIce();
        Snowman.ClearSnowmen();
        _pool = SetUpBoard.Pools(_b);
        GameRandom.Reset(5);
    }

    public void Dispose()
    {
        // Cells are emptied while the fixture is still alive. This also brings the static
        // RandomGroup count back to zero for the next test.
        _b.Grid.SetEmptyAllCells();
        _b.Dispose();
    }

    private string[] Calls(string prefix) => _b.Log.Calls.Where(c => c.StartsWith(prefix)).ToArray();

    private static CellData Static => new(ECellType.Static);

    [Fact]
    public void EveryCellTypeGetsItsPieceAndStaticEntriesGoInVisitOrder()
    {
        var types = new Dictionary<(int, int), ECellType>
        {
            [(1, 9)] = ECellType.Static, [(1, 8)] = ECellType.Static, [(2, 9)] = ECellType.Static,
            [(3, 9)] = ECellType.Static, [(4, 9)] = ECellType.Dynamic, [(5, 9)] = ECellType.Free, [(6, 9)] = ECellType.Empty,
        };
        // The four entries go to (1, 9), (1, 8), (2, 9) and (3, 9) in that order; the dictionary's
        // own order plays no part.
        var level = SetUpBoard.Level((x, y) => new CellData(types.GetValueOrDefault((x, y), ECellType.Ignore)),
            new ItemData(EItemType.Bead, (uint)EColor.Green, 0), new ItemData(EItemType.Ball, 0, 0),
            new ItemData(EItemType.None, 0, 0), new ItemData(EItemType.Bubble, 0, 0));
        _b.Layout(level);

        Assert.Equal(EColor.Green, _b.Cell(1, 9).BeadInside!.ItemColor);
        Assert.IsType<TestBall>(_b.Cell(1, 8).InsideItem);
        // An entry of None still uses up its place in the list, and the cell receives a drawn bead
        // instead. The check accepts any colour value from 1 to 6.
        Assert.InRange((int)_b.Cell(2, 9).BeadInside!.ItemColor, 1, 6);
        // A Bubble given as a cell's piece makes nothing; the refill fills the cell.
        Assert.True(_b.Cell(3, 9).IsEmpty);
        Assert.True(_b.Cell(4, 9).HaveBeadInside);
        // Free and Empty cells start without a piece but can take one, whereas an Ignore cell is
        // unusable and its object is switched off.
        Assert.True(_b.Cell(5, 9).IsEmpty && _b.Cell(5, 9).IsUseable);
        Assert.True(_b.Cell(6, 9).IsEmpty && _b.Cell(6, 9).IsUseable);
        Assert.False(_b.Cell(7, 9).IsUseable);
        Assert.False(_b.Cell(7, 9).gameObject.ActiveSelf);
        Assert.True(_b.Cell(4, 9).gameObject.ActiveSelf);
        Assert.Equal(1, _b.Grid.BoardGenerator!.BallInGridCount);
    }

    /// <summary>
    /// Rows hold the entry, the expected pool, the expected log line and the layer: true for
    /// InsideItem, false for FillItem. For CakePocket and Spinner the sub type chooses the pool, so
    /// those kinds have two rows.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => new[]
    {
        new object[] { new ItemData(EItemType.Pig, 0, 3), Generator.CHICKEN_POOL, "Chicken.SetLifeCount(3)", true },
        new object[] { new ItemData(EItemType.Doll, 4, 0), Generator.DOLL_POOL, "Doll.SetDoll(Type4)", true },
        new object[] { new ItemData(EItemType.CakePocket, 1, 0), Generator.CAKE_POCKET_POOL, "CakePocket.SetData", true },
        new object[] { new ItemData(EItemType.CakePocket, 2, 0), Generator.CAKE_POOL, "Cake.SetData", true },
        new object[] { new ItemData(EItemType.Ice, 0, 0), Generator.ICE_POOL, "Ice.ResetData", false },
        new object[] { new ItemData(EItemType.Lego, 0, 3), Generator.LEGO_POOL, "Lego.SetPieceCount(3)", false },
        new object[] { new ItemData(EItemType.Spinner, 5, 0), Generator.SPINNER5_POOL, "Spinner5Pieces.ResetPieces", false },
        new object[] { new ItemData(EItemType.Spinner, 4, 0), Generator.SPINNER4_POOL, "Spinner4Pieces.ResetPieces", false },
        new object[] { new ItemData(EItemType.SnowMan, 0, 0), Generator.SNOWMAN_POOL, "Snowman.ResetData", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindComesFromItsPoolWithItsSetUpCall(ItemData piece, string pool, string call, bool inside)
    {
        _b.Layout(SetUpBoard.Level((x, y) => x == 5 && y == 5 ? Static : new CellData(ECellType.Ignore), piece));
        Assert.Contains(pool, _pool.Requests);
        Assert.Contains(call, _b.Log.Calls);
        var cell = _b.Cell(5, 5);
        Assert.NotNull(inside ? cell.InsideItem : cell.FillItem);
        // The other layer must stay empty, which catches a piece put into both.
        Assert.Null(inside ? cell.FillItem : cell.InsideItem);
    }

    [Fact]
    public void KindsOfNeitherLayerMakeNoPiece()
    {
        // Four static cells in row 5 take one entry each, so a kind that made a piece would show
        // up in its own column.
        var level = SetUpBoard.Level((x, y) => y == 5 && x <= 4 ? Static : new CellData(ECellType.Ignore),
            new ItemData(EItemType.Null, 0, 0), new ItemData(EItemType.Gift, 0, 0),
            new ItemData(EItemType.Portal, 0, 0), new ItemData(EItemType.Gum, 0, 0));
        _b.Layout(level);
        for (int x = 1; x <= 4; x++) Assert.True(_b.Cell(x, 5).IsEmpty);
    }

    [Fact]
    public void DynamicCellsDrawUniformlyWhateverTheWeights()
    {
        var level = SetUpBoard.Level((_, _) => new CellData(ECellType.Dynamic));
        level.RandomGroups = new[] { new RandomGroupData { RandomItems = new[] { TestLevels.Red, TestLevels.Blue }, ItemChance = new[] { 9f, 1f }, UseForDrop = true } };
        int red = 0;
        for (int round = 0; round < 4; round++)
        {
            _b.Layout(level);
            for (int x = 1; x <= 9; x++)
                for (int y = 1; y <= 9; y++)
                    if (_b.Cell(x, y).BeadInside!.ItemColor == EColor.Red) red++;
            _b.Grid.SetEmptyAllCells();
        }
        // Four rounds of 81 cells give 324 draws. A uniform draw expects about 162 red, inside the
        // band of 113.4 to 210.6, while honouring the 9 to 1 weights would give about 292 and
        // fail.
        Assert.InRange(red, 4 * 81 * 0.35, 4 * 81 * 0.65);
    }

    /// <summary>
    /// The bottom-left sub type means a colour for the box and a piece count for the tower. The box
    /// gets 10 pieces in both rows, and sub type 0 reads as colour None.
    /// </summary>
    [Theory]
    [InlineData(EItemType.PepsiBox, (uint)EColor.Red, "box.SetPieces(10, Red)")]
    [InlineData(EItemType.PepsiBox, 0u, "box.SetPieces(10, None)")]
    [InlineData(EItemType.Hanoi, 5u, "hanoi.SetPieces(5)")]
    public void TwoByTwoPieceIsSharedByItsFourCorners(EItemType kind, uint bottomLeftSubType, string pins)
    {
        // Corners 1 top-left, 2 top-right, 3 bottom-left (which carries the colour or count), 4 bottom-right.
        var corners = new Dictionary<(int, int), ItemData>
        {
            [(3, 6)] = new(kind, 0, 1), [(4, 6)] = new(kind, 0, 2), [(3, 5)] = new(kind, bottomLeftSubType, 3), [(4, 5)] = new(kind, 0, 4),
        };
        // Static entries follow the visiting order: column 3 top down, then column 4.
        var level = SetUpBoard.Level((x, y) => corners.ContainsKey((x, y)) ? Static : new CellData(ECellType.Ignore),
            corners[(3, 6)], corners[(3, 5)], corners[(4, 6)], corners[(4, 5)]);
        _b.Layout(level);

        var piece = _b.Cell(3, 6).FillItem;
        Assert.NotNull(piece);
        foreach (var (x, y) in corners.Keys) Assert.Same(piece, _b.Cell(x, y).FillItem);
        // One instance for four cells shows that the later corners joined the first one's piece
        // instead of asking the pool again.
        Assert.Equal(1, _pool.Made(kind == EItemType.PepsiBox ? Generator.PEPSI_BOX_POOL : Generator.HANOI_POOL));
        var sides = piece is TestPepsiBox box ? box.Sides : ((TestHanoi)piece!).Sides;
        Assert.Equal(new[] { _b.Cell(3, 6), _b.Cell(4, 6), _b.Cell(3, 5), _b.Cell(4, 5) }, sides);
        // Pool names are swapped for the short labels used in the inline data. Single then demands
        // exactly one matching SetPieces entry and ignores the SetSideCell notes around it.
        var calls = _b.Log.Calls.Select(c => c.Replace(Generator.PEPSI_BOX_POOL, "box").Replace(Generator.HANOI_POOL, "hanoi")).ToArray();
        Assert.Single(calls, pins);
    }

    [Fact]
    public void IceObjectiveKeepsTheLevelsCountAfterSetUp()
    {
        _b.Objective(EItemType.Ice, 0, 5);
        var ice = new ItemData(EItemType.Ice, 0, 0);
        // Five ice pieces are laid against an objective of five. Both the static count and the
        // objective's remainder must still be 5, so laying them neither adds to the goal nor uses
        // it up.
        _b.Layout(SetUpBoard.Level((x, y) => y == 2 && x <= 5 ? Static : new CellData(ECellType.Dynamic), ice, ice, ice, ice, ice));
        Assert.Equal(5, Ice.IceCount);
        Assert.Equal(5, _b.Level.Objectives[0].Remain);
        Assert.True(Ice.CanGenerateIce);
    }

    [Fact]
    public void OverlaysLieOverThePiecesBelow()
    {
        var level = SetUpBoard.Level((_, _) => new CellData(ECellType.Dynamic));
        level.TransparentItem = new[]
        {
            new StaticItemData(new ItemData(EItemType.Bubble, 0, 0), new IndexData(2, 3)),
            new StaticItemData(new ItemData(EItemType.Prison, 0, 0), new IndexData(4, 4)),
            new StaticItemData(new ItemData(EItemType.Lego, 0, 0), new IndexData(5, 5)),
        };
        _b.Layout(level);
        Assert.IsType<TestBubble>(_b.Cell(2, 3).TransparentItem);
        Assert.True(_b.Cell(2, 3).HaveBeadInside);
        Assert.IsType<TestPrison>(_b.Cell(4, 4).TransparentItem);
        Assert.True(_b.Cell(4, 4).HaveBeadInside);
        // Lego is not an overlay kind, so its entry leaves the transparent layer empty.
        Assert.Null(_b.Cell(5, 5).TransparentItem);
        Assert.Equal(1, _b.Grid.BoardGenerator!.BubbleInGrid);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(3, 3, 7)]
    public void ColumnRowsFollowTheUsableCells(int from, int bottom, int top)
    {
        // The parameter from merely switches the usable block on; its rows are fixed at 3 to 7.
        // Without usable cells the bounds lie just outside the board, 0 for LastRow and 10 for
        // FirstRow.
        _b.Layout(SetUpBoard.Level((x, y) => x == 4 && from > 0 && y >= 3 && y <= 7 ? new CellData(ECellType.Free) : new CellData(ECellType.Ignore)));
        var generator = _b.Grid.BoardGenerator!;
        Assert.Equal(bottom, generator.LastRow[4]);
        Assert.Equal(top, generator.FirstRow[4]);
    }

    [Fact]
    public void ObjectiveLimitsCountThePiecesLaidAtSetUp()
    {
        _b.Objective(EItemType.Ball, 0, 10);
        var ball = new ItemData(EItemType.Ball, 0, 0);
        _b.Layout(SetUpBoard.Level((x, y) => y == 1 && x <= 3 ? Static : new CellData(ECellType.Ignore), ball, ball, ball));
        // Three balls on the board come off the objective of 10, leaving 7 to be generated.
        // Collecting one then lowers the count on the board from 3 to 2.
        Assert.Equal(7u, _b.Grid.BoardGenerator!.Limits.Slot(0).ItemMetaData);
        Assert.Equal(3, _b.Grid.BoardGenerator.BallInGridCount);
        _b.Events.BroadcastEvent(ETypeEvent.OnBallCollect);
        Assert.Equal(2, _b.Grid.BoardGenerator.BallInGridCount);
    }

    [Fact]
    public void ClearingTheBoardForgetsTheLevelsCountsAndGroups()
    {
        _b.Objective(EItemType.Ball, 0, 10);
        _b.Layout(SetUpBoard.Level((x, y) => y == 1 && x == 1 ? Static : new CellData(ECellType.Dynamic), new ItemData(EItemType.Ball, 0, 0)));
        // Shows that the layout did register groups, so the zero after clearing means something.
        Assert.True(RandomGroup.GroupCount > 0);
        _b.Grid.SetEmptyAllCells();
        Assert.Equal(0, _b.Grid.BoardGenerator!.BallInGridCount);
        Assert.Equal(0, _b.Grid.BoardGenerator.Limits.LimitCounter);
        Assert.Equal(0, RandomGroup.GroupCount);
        Assert.True(_b.Cell(1, 1).IsEmpty);
    }
}
