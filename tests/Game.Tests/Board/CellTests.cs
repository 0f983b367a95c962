/*
 * Pins down how a board cell places itself, holds its three layers of pieces and answers hits,
 * taps and clicks. A BoardFixture supplies the grid, the pieces and a log of hook calls; tests lay
 * out a level, attach pieces and then check the cell's state or that log. The layers are the
 * inside piece, the fill piece over it and the transparent overlay on top, and much of what is
 * tested is which of them a call reaches.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class CellTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own board,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly BoardFixture _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Compares to four decimals, because positions are sums and products of floats.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    /// <summary>
    /// Column 5 and row 5 are the origin, so cell (5, 5) sits at x = 0 and y = -0.005. Rows are
    /// packed 0.003 closer than the cell height. Cells 0 and 10 lie outside the 1 to 9 play area
    /// and still have positions.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(10, 3)]
    public void Cells_sit_at_their_column_and_packed_row_inside_the_board(int x, int y)
    {
        _b.Layout(BoardFixture.FullLevel(width: 9));
        var local = _b.Cell(x, y).transform.LocalPosition;
        Assert.Equal((x - 5) * BoardFixture.CellWidth, local.X, 4);
        Assert.Equal((BoardFixture.CellHeight - 0.003f) * (y - 5) - 0.005f, local.Y, 4);
        AssertNear(BoardFixture.Pivot + new Vector2(local.X, local.Y), _b.Grid.GetCellPosition(x, y));
    }

    /// <summary>
    /// The same cell is measured under both widths, so the difference is the shift alone: half a
    /// cell in x and nothing in y.
    /// </summary>
    [Fact]
    public void An_even_width_level_is_shifted_half_a_cell_right_and_not_vertically()
    {
        _b.Layout(BoardFixture.FullLevel(width: 9));
        var odd = _b.Grid.GetCellPosition(3, 4);
        _b.Layout(BoardFixture.FullLevel(width: 8));
        var even = _b.Grid.GetCellPosition(3, 4);
        AssertNear(odd + new Vector2(BoardFixture.CellWidth / 2, 0), even);
    }

    [Fact]
    public void Layout_activates_exactly_the_cells_of_the_level()
    {
        // Column 2 is made entirely of ignored cells. They are switched off like the rim column 0,
        // and LastRow reports 0 for that column, against 1 for the usable column 3.
        _b.Layout(BoardFixture.FullLevel(type: (x, y) => x == 2 ? ECellType.Ignore : ECellType.Dynamic));
        Assert.False(_b.Cell(2, 4).gameObject.ActiveSelf);
        Assert.False(_b.Cell(2, 4).IsUseable);
        Assert.True(_b.Cell(3, 4).gameObject.ActiveSelf);
        Assert.False(_b.Cell(0, 4).gameObject.ActiveSelf);
        Assert.Equal(0, _b.Grid.BoardGenerator!.LastRow[2]);
        Assert.Equal(1, _b.Grid.BoardGenerator.LastRow[3]);
    }

    public enum Layers { Nothing, Inside, Fill, Prison, Bubble, PrisonOverInside, BubbleOverInside, FillAndInside }

    /// <summary>
    /// A cell is empty when it has neither an inside nor a fill piece, so a prison or bubble alone
    /// leaves it empty. Lock follows the fill piece, while block follows a fill piece or a prison.
    /// LastItem is the topmost piece with bubbles passed over: a bubble above a bead gives
    /// "inside". Any overlay, prison or bubble, rules out a new bubble, but a fill piece does not.
    /// </summary>
    [Theory]
    //                                         empty  lock   block  last          bubbleOk
    [InlineData(Layers.Nothing, true, false, false, null, true)]
    [InlineData(Layers.Inside, false, false, false, "inside", true)]
    [InlineData(Layers.Fill, false, true, true, "fill", true)]
    [InlineData(Layers.Prison, true, false, true, "prison", false)]
    [InlineData(Layers.Bubble, true, false, false, null, false)]
    [InlineData(Layers.PrisonOverInside, false, false, true, "prison", false)]
    [InlineData(Layers.BubbleOverInside, false, false, false, "inside", false)]
    [InlineData(Layers.FillAndInside, false, true, true, "fill", true)]
    public void Derived_tests_follow_the_layers(Layers layers, bool empty, bool locked, bool block, string? last, bool canPutBubble)
    {
        _b.Layout();
        var cell = _b.Cell(4, 4);
        if (layers is Layers.Inside or Layers.PrisonOverInside or Layers.BubbleOverInside or Layers.FillAndInside)
            _b.Bead(4, 4, EColor.Red, "inside");
        if (layers is Layers.Fill or Layers.FillAndInside)
            _b.Blocker(4, 4, label: "fill");
        if (layers is Layers.Prison or Layers.PrisonOverInside)
            _b.Prison(4, 4, "prison");
        if (layers is Layers.Bubble or Layers.BubbleOverInside)
            cell.AttachTransparentItem(_b.Make<TestBubble>("bubble"));

        Assert.Equal(empty, cell.IsEmpty);
        Assert.Equal(locked, cell.IsLock);
        Assert.Equal(block, cell.IsBlock);
        // A null LastItem gives a null label, which is what the rows without a counted piece
        // expect.
        Assert.Equal(last, (cell.LastItem as ITestPiece)?.Label);
        Assert.Equal(canPutBubble, cell.CanPutBubble);
    }

    /// <summary>
    /// The cell is not told about the destruction. After one host step it must treat the destroyed
    /// object as absent, although nothing cleared its layer.
    /// </summary>
    [Fact]
    public void A_piece_whose_object_was_destroyed_no_longer_counts()
    {
        _b.Layout();
        var bead = _b.Bead(4, 4, EColor.Red);
        GameObject.Destroy(bead.gameObject);
        _b.Host.Step();
        Assert.True(_b.Cell(4, 4).IsEmpty);
        Assert.Null(_b.Cell(4, 4).LastItem);
        Assert.Null(_b.Cell(4, 4).BeadInside);
    }

    /// <summary>
    /// The three layers call the same hooks in different orders, and the log fixes each order.
    /// Passing false to AttachInsideItem leaves out the Position call, so a gliding piece is not
    /// snapped to the cell. The sort layer passed is the cell's row, 6, which ends as sorting order
    /// 60 on the inside sprite.
    /// </summary>
    [Fact]
    public void Attaching_runs_the_piece_hooks_in_each_layers_order()
    {
        _b.Layout();
        var cell = _b.Cell(3, 6);
        cell.AttachInsideItem(_b.Make<TestBead>("in"), true);
        cell.AttachInsideItem(_b.Make<TestBead>("glide"), false);
        cell.AttachFillItem(_b.Make<TestBlocker>("fill"));
        cell.AttachTransparentItem(_b.Make<TestBlocker>("over"));
        Assert.Equal(new[]
        {
            "in.SetSortLayer(6)", "in.OnActive", "in.Position",
            "glide.SetSortLayer(6)", "glide.OnActive",
            "fill.OnActive", "fill.Position", "fill.SetSortLayer(6)",
            "over.OnActive", "over.SetSortLayer(6)", "over.Position",
        }, _b.Log.Calls);
        Assert.Same(cell, cell.FillItem!.ParentCell);
        Assert.Equal(60, cell.InsideItem!.SpriteView!.SortingOrder);
    }

    [Fact]
    public void ClearItem_forgets_only_a_piece_the_cell_holds_and_never_the_overlay()
    {
        _b.Layout();
        var cell = _b.Cell(4, 4);
        var bead = _b.Bead(4, 4, EColor.Red);
        var prison = _b.Prison(4, 4);
        // Neither call may change anything: the first piece is not held by this cell, and the
        // second is the overlay, which ClearItem leaves alone.
        cell.ClearItem(_b.Make<TestBead>());
        cell.ClearItem(prison);
        Assert.Same(bead, cell.InsideItem);
        Assert.Same(prison, cell.TransparentItem);
        cell.ClearItem(bead);
        Assert.Null(cell.InsideItem);
        // Clearing drops the cell's reference without deactivating the piece; DisableAllItem does
        // both.
        Assert.True(bead.gameObject.ActiveSelf);
    }

    [Fact]
    public void DisableAllItem_deactivates_every_layer()
    {
        _b.Layout();
        var cell = _b.Cell(4, 4);
        var pieces = new Item[] { _b.Bead(4, 4, EColor.Red), _b.Blocker(4, 4), _b.Prison(4, 4) };
        cell.DisableAllItem();
        Assert.All(pieces, p => Assert.False(p.gameObject.ActiveSelf));
        Assert.Null(cell.InsideItem);
        Assert.Null(cell.FillItem);
        Assert.Null(cell.TransparentItem);
    }

    /// <summary>
    /// One hit takes one layer. The first hit removes the prison and returns false although
    /// something was removed, so the result cannot be read as "a layer went away". The second hit
    /// reaches the bead and returns true.
    /// </summary>
    [Fact]
    public void A_direct_hit_on_a_prison_takes_the_prison_and_leaves_the_bead()
    {
        _b.Layout();
        var cell = _b.Cell(4, 4);
        var bead = _b.Bead(4, 4, EColor.Red);
        _b.Prison(4, 4);
        Assert.False(cell.CollectLastItem(true, null));
        Assert.Null(cell.TransparentItem);
        Assert.Same(bead, cell.InsideItem);
        Assert.True(cell.CollectLastItem(true, null));
        Assert.True(cell.IsEmpty);
    }

    /// <summary>
    /// With two lives the first hit is refused: it returns false and does not pass through to the
    /// bead below. The second hit takes the blocker and returns true, and the bead still stays.
    /// </summary>
    [Fact]
    public void A_fill_piece_that_refuses_a_hit_leaves_every_layer_as_it_was()
    {
        _b.Layout();
        var cell = _b.Cell(4, 4);
        var bead = _b.Bead(4, 4, EColor.Red);
        var blocker = _b.Blocker(4, 4, lives: 2);
        Assert.False(cell.CollectLastItem(true, null));
        Assert.Same(blocker, cell.FillItem);
        Assert.Same(bead, cell.InsideItem);
        Assert.True(cell.CollectLastItem(true, null));
        Assert.Null(cell.FillItem);
        Assert.Same(bead, cell.InsideItem);
    }

    /// <summary>
    /// The prison takes the first blast and is removed, and the blocker beneath must not hear of
    /// it. The second blast reaches the blocker with its colour and flag passed on unchanged, and
    /// the blocker stays in place.
    /// </summary>
    [Fact]
    public void A_neighbouring_pop_reaches_only_the_topmost_destroyable_layer()
    {
        _b.Layout();
        var cell = _b.Cell(4, 4);
        var under = _b.Blocker(4, 4, label: "under");
        var prison = _b.Prison(4, 4);
        cell.BlastLastItem(EColor.Blue, true, null);
        Assert.Single(prison.Blasts);
        Assert.Empty(under.Blasts);
        Assert.Null(cell.TransparentItem);
        cell.BlastLastItem(EColor.Blue, false, null);
        Assert.Equal(new[] { (EColor.Blue, false) }, under.Blasts);
        Assert.Same(under, cell.FillItem);
    }

    /// <summary>
    /// The same call is made before and after the prison is collected, so the prison is the one
    /// thing that changes the answer. A cell without a piece, here (5, 1), returns false.
    /// </summary>
    [Fact]
    public void Bottom_row_collection_takes_an_invulnerable_piece_unless_a_prison_covers_it()
    {
        _b.Layout();
        var cell = _b.Cell(4, 1);
        cell.AttachInsideItem(_b.Make<TestDoll>(), true);
        var prison = _b.Prison(4, 1);
        Assert.False(cell.CollectInvulnerable(true));
        cell.CollectTransparentItem(true, null);
        Assert.True(cell.CollectInvulnerable(true));
        Assert.True(cell.IsEmpty);
        Assert.False(_b.Cell(5, 1).CollectInvulnerable(true));
    }

    public enum TapCase { Bead, LoneBead, FillOverBead, PrisonOverBead, BubbleOverBead, EmptyCell }

    /// <summary>
    /// Running a piece and making a move are separate results. A lone bead executes but has no
    /// matching neighbour, so it is no move; a fill piece executes in place of the bead and is no
    /// move either. A prison swallows the tap, while a bubble lets it through to the bead.
    /// </summary>
    [Theory]
    [InlineData(TapCase.Bead, true, "b.Execute")]
    [InlineData(TapCase.LoneBead, false, "b.Execute")]
    [InlineData(TapCase.FillOverBead, false, "f.Execute")]
    [InlineData(TapCase.PrisonOverBead, false, null)]
    [InlineData(TapCase.BubbleOverBead, true, "b.Execute")]
    [InlineData(TapCase.EmptyCell, false, null)]
    public void A_tap_executes_the_right_layer_and_tells_whether_it_was_a_move(TapCase tap, bool isMove, string? executed)
    {
        _b.Layout();
        var cell = _b.Cell(4, 4);
        if (tap != TapCase.EmptyCell) _b.Bead(4, 4, EColor.Red, "b");
        // The matching neighbour is present in the covered cases too, so the covering piece alone
        // decides their result.
        if (tap != TapCase.LoneBead && tap != TapCase.EmptyCell) _b.Bead(5, 4, EColor.Red, "n");
        if (tap == TapCase.FillOverBead) _b.Blocker(4, 4, label: "f");
        if (tap == TapCase.PrisonOverBead) _b.Prison(4, 4, "p");
        if (tap == TapCase.BubbleOverBead) cell.AttachTransparentItem(_b.Make<TestBubble>());
        _b.Log.Clear();

        Assert.Equal(isMove, cell.ExecuteByInteraction());
        // FirstOrDefault gives null when nothing executed, matching the rows that expect null.
        Assert.Equal(executed, _b.Log.Calls.FirstOrDefault(c => c.EndsWith(".Execute")));
    }

    /// <summary>
    /// The click travels through the host and the input bus, so frames are stepped before and after
    /// it. Comparing the whole list also catches a repeated delivery.
    /// </summary>
    [Fact]
    public void A_click_on_a_cell_reaches_the_input_bus_as_ItemClick_with_that_cell()
    {
        _b.Layout();
        var clicked = new List<Cell>();
        _b.Inputs.ListenToInput<Cell>(EInputEvent.ItemClick, c => clicked.Add(c));
        _b.Host.Step();
        _b.Host.ClickObject(_b.Cell(6, 3).gameObject);
        _b.Host.Step(2);
        Assert.Equal(new[] { _b.Cell(6, 3) }, clicked);
    }

    [Fact]
    public void ChangeLayer_moves_pieces_except_those_asking_for_a_mask()
    {
        _b.Layout();
        // The names get indices in the order given, so layer 1 used below is "Highlight" and 0 is
        // "Default".
        SortingLayers.Define("Default", "Highlight");
        var cell = _b.Cell(4, 4);
        var bead = _b.Bead(4, 4, EColor.Red);
        var fill = _b.Blocker(4, 4);
        fill.PutsMask = true;
        // The call returns true even though the masked fill piece stayed on layer 0.
        Assert.True(cell.ChangeLayer(1));
        Assert.Equal(1, bead.SpriteView!.SortingLayer);
        Assert.Equal(0, fill.SpriteView!.SortingLayer);
    }

    [Fact]
    public void GridIndex_clamps_in_place_and_prints_both_parts()
    {
        var index = new GridIndex(-3, 12);
        // Clamp changes the variable itself: x goes from -3 up to 1 and y from 12 down to 9.
        index.Clamp(1, 9, 1, 9);
        Assert.Equal(new GridIndex(1, 9), index);
        Assert.Equal("X:1 , Y:9", index.ToString());
        // The distance is squared: 3 columns and 4 rows give 9 + 16 = 25, not 5. Thresholds
        // compared with it must be squared as well.
        Assert.Equal(25f, Cell.Distance(_b.Cell(1, 1), _b.Cell(4, 5)));
    }
}
