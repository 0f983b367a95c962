/*
 * Exercises the board's cell queries on a laid-out fixture whose playable cells run from 1 to 9 on
 * both axes. The first class covers line, cross, neighbourhood, colour and kind searches, which
 * fill a buffer, stack or heap owned by the caller. The second covers tapping: collecting a colour
 * group, which also hits the pieces around it, and collecting connected boosts. Layout places no
 * pieces, so each test sets up just the ones it needs. Stacks enumerate from the top, so expected
 * arrays read in pop order.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board;

public class BoardQueryTests : IDisposable
{
    private readonly BoardFixture _b = new();

    public BoardQueryTests() => _b.Layout();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// The buffers are larger than the result, so only the first count entries may be read; the
    /// rest can lack a target cell.
    /// </summary>
    private static (int X, int Y, int Id)[] Entries(RemoveableGroup[] list, int count) =>
        list.Take(count).Select(e => (e.TargetCell!.Index.x, e.TargetCell.Index.y, e.Id)).ToArray();

    [Fact]
    public void A_vertical_rocket_on_the_bottom_row_lists_the_non_empty_cells_above_by_distance_and_reserves_them()
    {
        _b.FillWithBeads();
        // Emptying one cell in the rocket's path shows that it is left out of the list and is not
        // reserved.
        _b.Cell(4, 5).ClearInsideItem(false, false);
        var list = new RemoveableGroup[10];
        int count = _b.Grid.GetCellInVerticalDirection(_b.Cell(4, 1), list);

        // The origin has id -1 and other cells their distance minus one. Skipping the empty row 5
        // leaves a gap rather than renumbering: row 4 has id 2 and row 6 has id 4.
        var expected = new List<(int, int, int)> { (4, 1, -1) };
        for (int row = 2; row <= 9; row++)
            if (row != 5) expected.Add((4, row, row - 2));
        Assert.Equal(expected, Entries(list, count));
        Assert.All(list.Take(count), e => Assert.True(e.TargetCell!.IsReserve));
        Assert.False(_b.Cell(4, 5).IsReserve);
    }

    [Fact]
    public void A_horizontal_rocket_lists_left_before_right_at_each_distance()
    {
        _b.FillWithBeads();
        var list = new RemoveableGroup[10];
        int count = _b.Grid.GetCellInHorizontalDirection(_b.Cell(3, 6), list);
        // From column 3 the left side ends at column 1 with id 1, so from id 2 on just the right
        // side adds entries.
        Assert.Equal(new[] { (3, 6, -1), (2, 6, 0), (4, 6, 0), (1, 6, 1), (5, 6, 1), (6, 6, 2), (7, 6, 3), (8, 6, 4), (9, 6, 5) },
            Entries(list, count));
    }

    [Theory]
    [InlineData(5, 5, 4)]
    [InlineData(1, 1, 8)]
    public void The_cross_lists_sixteen_cells_wave_by_wave_in_left_right_below_above_order(int x, int y, int waves)
    {
        // No beads are placed, so the cross lists empty cells too. The origin is left out: 8 cells
        // from its row plus 8 from its column make 16. From the centre they form 4 waves of 4,
        // from a corner 8 waves of 2.
        var list = new RemoveableGroup[18];
        int count = _b.Grid.GetCellInTwoDirectionSorted(_b.Cell(x, y), list);
        Assert.Equal(16, count);
        var entries = Entries(list, count);
        // Distinct keeps the order of first appearance, so this also checks that the waves begin
        // in rising order.
        Assert.Equal(Enumerable.Range(0, waves).ToArray(), entries.Select(e => e.Id).Distinct().ToArray());
        Assert.Equal(16 / waves, entries.Count(e => e.Id == 0));
        // Unlike the vertical rocket query, the cross leaves its cells unreserved.
        Assert.All(list.Take(count), e => Assert.False(e.TargetCell!.IsReserve));
        if (x == 5)
            Assert.Equal(new[] { (4, 5, 0), (6, 5, 0), (5, 4, 0), (5, 6, 0) }, entries.Take(4));
        else
            Assert.Equal(new[] { (2, 1, 0), (1, 2, 0) }, entries.Take(2));
    }

    [Fact]
    public void The_thick_cross_in_a_corner_uses_two_wide_bands_and_lists_the_crossing_twice()
    {
        var list = new RemoveableGroup[60];
        // At (9, 9) the bands cannot reach past row or column 9, so each is two wide: 2 * 9 cells
        // for the rows and 2 * 9 for the columns give 36 entries. The four cells where the bands
        // cross appear once in each band.
        int count = _b.Grid.GetThickCellLineInTwoDirectionSorted(_b.Cell(9, 9), list);
        var entries = Entries(list, count);
        // Within the row band the id depends on the column: -1 for column 9, 0 for column 8, 1 for
        // column 7, with the lower cell first in each pair.
        Assert.Equal(new[] { (9, 8, -1), (9, 9, -1), (8, 8, 0), (8, 9, 0), (7, 8, 1) }, entries.Take(5));
        // Nine columns of the two-row band, then nine rows of the two-column band.
        Assert.All(entries.Take(18), e => Assert.InRange(e.Y, 8, 9));
        Assert.All(entries.Take(18), e => Assert.True(e.Id < 100));
        var rows = entries.Skip(18).ToArray();
        // The column band again starts at -1, but its further rows count from 100, which keeps
        // their ids apart from those of the row band.
        Assert.Equal(new[] { (8, 9, -1), (9, 9, -1), (8, 8, 100), (9, 8, 100), (8, 7, 101) }, rows.Take(5));
        Assert.All(rows, e => Assert.InRange(e.X, 8, 9));
        Assert.Equal(36, count);
        Assert.Equal(2, entries.Count(e => e.X == 9 && e.Y == 9));
    }

    [Fact]
    public void A_cleared_entry_frees_its_cell_and_forgets_it()
    {
        _b.FillWithBeads();
        var list = new RemoveableGroup[10];
        _b.Grid.GetCellInVerticalDirection(_b.Cell(4, 1), list);
        var cell = list[1].TargetCell!;
        // Clear must release the reservation before the entry loses its cell, since nothing else
        // in the entry leads back to that cell. Id -1000 marks a cleared entry.
        list[1].Clear();
        Assert.False(cell.IsReserve);
        Assert.Null(list[1].TargetCell);
        Assert.Equal(-1000, list[1].Id);
        // An entry without a cell can be cleared as well; it has no reservation to release and
        // just takes the cleared id.
        var empty = new RemoveableGroup(null, 3);
        empty.Clear();
        Assert.Equal(-1000, empty.Id);
    }

    [Theory]
    [InlineData(ETypeRoket.Vertical, "4,9 4,8 4,7")]
    [InlineData(ETypeRoket.Horizontal, "1,6 2,6 3,6")]
    [InlineData(ETypeRoket.Plus, "4,1 4,2 4,3")]
    public void Line_collections_pop_in_the_order_the_power_ups_clear_them(ETypeRoket type, string firstThree)
    {
        var stack = new Stack<Cell>();
        // This leftover must be gone afterwards: the expected 9 or 18 leaves no room for it, so
        // the query empties the stack first.
        stack.Push(_b.Cell(1, 1));
        _b.Grid.GetCellInLine(_b.Cell(4, 6), type, stack, 0);
        // Plus yields a full row and a full column, 9 + 9, so the crossing cell is counted in
        // both.
        Assert.Equal(type == ETypeRoket.Plus ? 18 : 9, stack.Count);
        Assert.Equal(firstThree, string.Join(" ", stack.Take(3).Select(c => $"{c.Index.x},{c.Index.y}")));
    }

    [Fact]
    public void GetCellsAround_clamps_to_the_play_area_and_skips_cells_outside_the_level()
    {
        _b.Layout(BoardFixture.FullLevel(type: (x, y) => x == 2 && y == 2 ? ECellType.Ignore : ECellType.Dynamic));
        var around = new Cell[81];
        int count = _b.Grid.GetCellsAround(_b.Cell(1, 1), around, 1);
        // Radius 1 around the corner is cut to columns and rows 1 to 2. Of those four cells (2, 2)
        // lies outside the level, which leaves three, the centre included, listed column by
        // column.
        Assert.Equal(new[] { "1,1", "1,2", "2,1" }, around.Take(count).Select(c => $"{c.Index.x},{c.Index.y}"));
        // Radius 9 covers the whole play area, so the result is 81 cells less the ignored one.
        Assert.Equal(80, _b.Grid.GetCellsAround(_b.Cell(7, 3), around, 9));
    }

    [Fact]
    public void GetAllCellsAround_pops_every_play_cell_nearest_first()
    {
        var heap = new MinHeap<Cell>(81);
        // With priority -1 this cell would pop before the centre, so the test fails if the heap is
        // not emptied first.
        heap.Push(_b.Cell(0, 0), -1);
        _b.Grid.GetAllCellsAround(_b.Cell(3, 3), heap);
        Assert.Equal(81, heap.Count);
        Assert.Same(_b.Cell(3, 3), heap.Pop());
        float last = 0;
        var seen = new HashSet<Cell>();
        while (heap.Count > 0)
        {
            var cell = heap.Pop(out float d);
            // Distances may repeat but must not fall, as several cells lie equally far from the
            // centre. The set below catches a cell that was pushed twice.
            Assert.True(d >= last);
            Assert.Equal(Cell.Distance(_b.Cell(3, 3), cell), d);
            Assert.True(seen.Add(cell));
            last = d;
        }
    }

    [Fact]
    public void Colour_search_finds_beads_movement_bombs_and_colour_changers_of_one_colour_with_the_centre_on_top()
    {
        _b.Bead(2, 2, EColor.Red);
        _b.Bead(3, 3, EColor.Blue);
        var bomb = _b.Make<ScriptedKindBead>();
        // The bead reports another kind but is red, so the colour search must accept it although
        // it asks for a plain bead.
        bomb.Kind = EItemType.BombBead;
        bomb.ItemColor = EColor.Red;
        _b.Cell(5, 5).AttachInsideItem(bomb, true);
        // This red bead lies under a prison and is therefore missing from the expected result.
        _b.Bead(6, 6, EColor.Red);
        _b.Prison(6, 6);
        var stack = new Stack<Cell>();
        // The centre ends on top although it holds no bead. For beads the colour is passed as the
        // sub type.
        _b.Grid.SearchForItem(stack, _b.Cell(9, 9), new ItemData(EItemType.Bead, (uint)EColor.Red, 0));
        Assert.Equal(new[] { _b.Cell(9, 9), _b.Cell(5, 5), _b.Cell(2, 2) }, stack);
    }

    [Fact]
    public void Kind_search_prefers_the_overlay_and_takes_sub_type_zero_as_any()
    {
        _b.Bead(2, 2, EColor.Red);
        _b.Bead(3, 3, EColor.Blue);
        _b.Bead(4, 4, EColor.Blue);
        _b.Prison(4, 4);
        var stack = new Stack<Cell>();
        // This overload keeps what the stack already holds, so the cell pushed here stays at the
        // bottom.
        stack.Push(_b.Cell(9, 9));
        _b.Grid.SearchForItem(stack, new ItemData(EItemType.Bead, 0, 0));
        // Sub type 0 accepts both colours, but the bead at (4, 4) is hidden because its prison is
        // what counts as the cell's kind.
        Assert.Equal(new[] { _b.Cell(3, 3), _b.Cell(2, 2), _b.Cell(9, 9) }, stack);
        stack.Clear();
        _b.Grid.SearchForItem(stack, new ItemData(EItemType.Prison, 0, 0));
        Assert.Equal(new[] { _b.Cell(4, 4) }, stack);
    }

    [Fact]
    public void Connected_pieces_of_a_kind_for_the_tutorial()
    {
        _b.Bead(2, 2, EColor.Red);
        _b.Bead(3, 2, EColor.Red);
        _b.Bead(3, 3, EColor.Red);
        // Same colour but not touching the others, so the search from (2, 2) must not reach it.
        _b.Bead(5, 5, EColor.Red);
        var stack = new Stack<Cell>();
        _b.Grid.GetCellSameItem(stack, new GridIndex(2, 2), new ItemData(EItemType.Bead, (uint)EColor.Red, 0));
        Assert.Equal(new[] { _b.Cell(2, 2), _b.Cell(3, 3), _b.Cell(3, 2) }, stack);
        _b.Grid.GetCellSameItem(stack, new GridIndex(5, 5), new ItemData(EItemType.Bead, 0, 0));
        // The stack is not emptied between calls: three connected cells from the first search plus
        // the lone bead at (5, 5) make four.
        Assert.Equal(4, stack.Count);
    }
}

public class TapGroupTests : IDisposable
{
    private readonly BoardFixture _b = new();

    public TapGroupTests() => _b.Layout();

    public void Dispose() => _b.Dispose();

    [Fact]
    public void Two_beads_form_a_group_and_each_bordering_piece_gets_one_first_time_hit()
    {
        _b.Bead(4, 4, EColor.Red);
        _b.Bead(5, 4, EColor.Red);
        // These are the six cells that share an edge with the pair, so each blocker touches
        // exactly one group cell.
        var border = new[] { _b.Blocker(3, 4), _b.Blocker(4, 5), _b.Blocker(4, 3), _b.Blocker(6, 4), _b.Blocker(5, 5), _b.Blocker(5, 3) };
        // Asking for the group also deals the hits to its neighbours, so a call has side effects.
        // The tapped cell comes last in the result.
        var group = _b.Grid.GetSameBeadCell(_b.Cell(4, 4));
        Assert.Equal(new[] { _b.Cell(5, 4), _b.Cell(4, 4) }, group);
        Assert.All(border, b => Assert.Equal(new[] { (EColor.Red, true) }, b.Blasts));
    }

    [Fact]
    public void A_piece_touching_two_group_cells_gets_one_first_time_hit_and_one_more()
    {
        // An L of three beads with a blocker in its inner corner.
        _b.Bead(4, 4, EColor.Red);
        _b.Bead(5, 4, EColor.Red);
        _b.Bead(4, 5, EColor.Red);
        var corner = _b.Blocker(5, 5, lives: 5);
        _b.Grid.GetSameBeadCell(_b.Cell(4, 4));
        // The corner touches both (5, 4) and (4, 5), so it is hit twice, but just the first hit is
        // flagged as first time. Only that one costs a life: 5 becomes 4.
        Assert.Equal(new[] { (EColor.Red, true), (EColor.Red, false) }, corner.Blasts);
        Assert.Equal(4, corner.Lives);
    }

    [Fact]
    public void A_lone_bead_is_no_group_and_deals_no_hits()
    {
        _b.Bead(4, 4, EColor.Red);
        _b.Bead(5, 4, EColor.Blue);
        var blocker = _b.Blocker(3, 4);
        Assert.Empty(_b.Grid.GetSameBeadCell(_b.Cell(4, 4)));
        Assert.Empty(blocker.Blasts);
    }

    [Fact]
    public void A_same_colour_bead_under_a_prison_does_not_join_and_takes_no_hit()
    {
        _b.Bead(4, 4, EColor.Red);
        _b.Bead(5, 4, EColor.Red);
        var prison = _b.Prison(5, 4);
        // The covered bead does not join, so the tapped bead stands alone. Without a group nothing
        // is hit, and the prison beside it stays intact.
        Assert.Empty(_b.Grid.GetSameBeadCell(_b.Cell(4, 4)));
        Assert.Empty(prison.Blasts);
        Assert.Same(prison, _b.Cell(5, 4).TransparentItem);
    }

    [Fact]
    public void A_group_collects_its_own_bubbles_and_hits_a_prison_beside_it()
    {
        _b.Bead(4, 4, EColor.Red);
        _b.Bead(4, 5, EColor.Red);
        _b.Cell(4, 5).AttachTransparentItem(_b.Make<TestBubble>());
        _b.Bead(5, 4, EColor.Red);
        var prison = _b.Prison(5, 4);
        // A bubble does not keep its bead out of the group and is removed with it. A prison does
        // keep its bead out, takes one hit as a neighbour and disappears, leaving the bead in
        // place.
        var group = _b.Grid.GetSameBeadCell(_b.Cell(4, 4));
        Assert.Equal(2, group.Count);
        Assert.Null(_b.Cell(4, 5).TransparentItem);
        Assert.Equal(new[] { (EColor.Red, true) }, prison.Blasts);
        Assert.Null(_b.Cell(5, 4).TransparentItem);
        Assert.NotNull(_b.Cell(5, 4).InsideItem);
    }

    [Fact]
    public void The_fill_stops_at_cells_outside_the_level_and_leaves_no_marks_behind()
    {
        _b.Layout(BoardFixture.FullLevel(type: (x, y) => x == 6 ? ECellType.Ignore : ECellType.Dynamic));
        // Column 6 lies outside the level and splits the row into runs of five and three. The
        // repeated query must give five again, which it would not if visited marks were left over.
        for (int x = 1; x <= 9; x++) _b.Bead(x, 4, EColor.Green);
        var first = _b.Grid.GetSameBeadCell(_b.Cell(3, 4)).Count;
        Assert.Equal(5, first);
        Assert.Equal(5, _b.Grid.GetSameBeadCell(_b.Cell(3, 4)).Count);
        Assert.Equal(3, _b.Grid.GetSameBeadCell(_b.Cell(8, 4)).Count);
    }

    [Fact]
    public void A_whole_board_of_one_colour_is_one_group_in_reach_order()
    {
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                _b.Bead(x, y, EColor.Yellow);
        var group = _b.Grid.GetSameBeadCell(_b.Cell(5, 5)).ToArray();
        Assert.Equal(81, group.Length);
        // Counted from the end, the order is the tapped cell, then its right neighbour, then its
        // left one.
        Assert.Same(_b.Cell(5, 5), group[^1]);
        Assert.Same(_b.Cell(6, 5), group[^2]);
        Assert.Same(_b.Cell(4, 5), group[^3]);
    }

    [Fact]
    public void Neighbour_boosts_lead_with_the_strongest_and_pop_the_tapped_cell_first()
    {
        var rocket = _b.Make<TestRocket>();
        _b.Cell(4, 4).AttachInsideItem(rocket, true);
        var bomb = _b.Make<TestBomb>();
        _b.Cell(5, 4).AttachInsideItem(bomb, true);
        var cube = _b.Make<TestCube>();
        // The cube touches the bomb but not the tapped rocket, so the search has to spread from
        // boost to boost.
        _b.Cell(5, 5).AttachInsideItem(cube, true);
        _b.Bead(3, 4, EColor.Red);

        var stack = _b.Grid.SearchForNeighbourBoosts(_b.Cell(4, 4), out var first, out var second);
        // The strongest pair is returned, cube and bomb, even though the rocket was tapped. The
        // stack still pops the tapped cell first, and the neighbouring bead is not in it.
        Assert.Same(cube, first);
        Assert.Same(bomb, second);
        Assert.Equal(new[] { _b.Cell(4, 4), _b.Cell(5, 5), _b.Cell(5, 4) }, stack);
    }

    [Fact]
    public void Between_two_rockets_the_tapped_one_stays_first()
    {
        var tapped = _b.Make<TestRocket>();
        _b.Cell(4, 4).AttachInsideItem(tapped, true);
        var other = _b.Make<TestRocket>();
        _b.Cell(4, 5).AttachInsideItem(other, true);
        _b.Grid.SearchForNeighbourBoosts(_b.Cell(4, 4), out var first, out var second);
        Assert.Same(tapped, first);
        Assert.Same(other, second);

        // Capturing starts here so that the single error can come only from the search on a cell
        // without a boost.
        using var cap = Log.Capture();
        _b.Grid.SearchForNeighbourBoosts(_b.Cell(7, 7), out first, out second);
        Assert.Null(first);
        Assert.Single(cap.Errors);
    }
}

// A bead that reports another bead kind, as the movement bomb and the colour-changing bead do.
public class ScriptedKindBead : TestBead
{
    public EItemType Kind { get; set; } = EItemType.Bead;
    public override EItemType Type => Kind;
}
