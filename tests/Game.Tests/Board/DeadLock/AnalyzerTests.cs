/*
 * Tests the analyser's two jobs on a 9 by 9 board: deciding whether a move is left, and shuffling
 * when none is. DeadLockTests calls IsDeadLock, which also sets bead pictures, boost highlights
 * and the hint series, and checks those results. ShuffleTests calls DoShuffle directly or through
 * the grid's settle step, and watches the bead positions, ShuffleCount and the broadcasts sent on
 * a loss. Most boards are made by placing a few pieces and then filling the rest without matching
 * neighbours.
 */
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.DeadLock;

public class DeadLockTests : IDisposable
{
    private readonly AnalyzerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_board_without_touching_colours_or_boosts_is_dead_locked_and_every_bead_plain()
    {
        _f.FillNoMoves();
        Assert.True(_f.Analyzer.IsDeadLock());
        Assert.Equal(0, _f.Analyzer.HintSeriesLength);
        Assert.Equal(EStateBead.Normal, _f.BeadAt(5, 5).State);
    }

    [Fact]
    public void One_touching_pair_is_a_move()
    {
        _f.Bead(3, 3, EColor.Red);
        _f.Bead(3, 4, EColor.Red);
        _f.FillNoMoves();
        Assert.False(_f.Analyzer.IsDeadLock());
    }

    [Fact]
    public void Two_touching_boosts_are_a_move_and_both_are_lit()
    {
        var a = _f.Rocket(4, 4);
        var b = _f.Rocket(5, 4);
        _f.FillNoMoves();
        Assert.False(_f.Analyzer.IsDeadLock());
        Assert.True(a.Lit);
        Assert.True(b.Lit);
    }

    [Fact]
    public void A_lone_boost_is_a_move_but_its_highlight_goes_off()
    {
        var rocket = _f.Rocket(4, 4);
        // Set to true by hand, so the final false proves the analysis switched the highlight off
        // rather than leaving it alone.
        rocket.Lit = true;
        _f.FillNoMoves();
        Assert.False(_f.Analyzer.IsDeadLock());
        Assert.False(rocket.Lit);
    }

    // Cells in the order a snake from (1,1) along row 1 then back along row 2 visits them.
    private static (int X, int Y) Snake(int i) => i < 9 ? (1 + i, 1) : (9 - (i - 9), 2);

    /// <summary>
    /// The cases sit on both sides of each threshold: up to 4 beads stay plain, 5 and 6 show a
    /// rocket, 7 and 8 a bomb, and 9 or more a cube.
    /// </summary>
    [Theory]
    [InlineData(1, EStateBead.Normal)]
    [InlineData(2, EStateBead.Normal)]
    [InlineData(4, EStateBead.Normal)]
    [InlineData(5, EStateBead.Rocket)]
    [InlineData(6, EStateBead.Rocket)]
    [InlineData(7, EStateBead.Bomb)]
    [InlineData(8, EStateBead.Bomb)]
    [InlineData(9, EStateBead.Cube)]
    [InlineData(12, EStateBead.Cube)]
    public void Every_bead_of_a_group_shows_what_the_group_would_make(int size, EStateBead expected)
    {
        var group = new List<PictureBead>();
        // The snake keeps consecutive beads touching, so the group stays in one piece: bead 8 is
        // at (9, 1) and bead 9 at (9, 2), directly above it.
        for (int i = 0; i < size; i++)
        {
            var (x, y) = Snake(i);
            group.Add(_f.Bead(x, y, EColor.Purple));
        }
        _f.FillNoMoves();
        // Called for its side effect of setting the pictures; the answer varies with the group
        // size and is not checked here.
        _f.Analyzer.IsDeadLock();
        Assert.All(group, b => Assert.Equal(expected, b.State));
        var (lx, ly) = Snake(0);
        Assert.Equal(expected, _f.Analyzer.StateSpriteAt(lx, ly));
    }

    /// <summary>
    /// Each red pair has one covered bead, so neither counts as a group and the board is
    /// dead-locked. The covered cells still hold beads, so the filler leaves them alone.
    /// </summary>
    [Fact]
    public void A_bead_under_a_fill_piece_or_a_blastable_overlay_takes_no_part_in_groups()
    {
        _f.Bead(2, 2, EColor.Red);
        _f.Bead(2, 3, EColor.Red);
        _f.Board.Blocker(2, 3);
        _f.Bead(6, 6, EColor.Red);
        _f.Bead(6, 7, EColor.Red);
        _f.Board.Prison(6, 7);
        _f.FillNoMoves();
        Assert.True(_f.Analyzer.IsDeadLock());
    }

    [Fact]
    public void The_hint_series_lists_each_group_in_fill_order_then_its_start_then_a_separator()
    {
        // Visits run from column 9 down, each column from row 9 down; the fill goes right, up, left, down.
        _f.Bead(3, 5, EColor.Purple);
        _f.Bead(2, 5, EColor.Purple);
        _f.Bead(2, 6, EColor.Purple);
        _f.Bead(8, 1, EColor.Purple);
        _f.Bead(8, 2, EColor.Purple);
        _f.FillNoMoves();
        Assert.False(_f.Analyzer.IsDeadLock());

        // A separator is a null entry, printed here as a bar.
        string Entry(int i) => _f.Analyzer.HintSeriesAt(i) is { } c ? $"{c.Index.x}{c.Index.y}" : "|";
        var series = string.Join(" ", Enumerable.Range(0, _f.Analyzer.HintSeriesLength).Select(Entry));
        // Column 8 is visited first, from the top, so its group starts at 82; the fill then goes
        // down to 81, which is listed before the start. The second group starts at 35, goes left
        // to 25 and up to 26, and again puts its start last.
        Assert.Equal("81 82 | 25 26 35 |", series);
    }

    [Fact]
    public void A_full_board_of_forty_groups_fits_the_hint_series()
    {
        // Vertical pairs on rows 1..8, then three pairs and a triple on row 9: 81 beads in 40 groups.
        for (int x = 1; x <= 9; x++)
            for (int p = 0; p < 4; p++)
            {
                // Neighbouring columns differ by 1 and stacked pairs by 2, both nonzero modulo 4,
                // so pairs never merge. Column 1 gets colours 2, 4, 2, 4 going up.
                var colour = (EColor)(1 + (x + 2 * p) % 4);
                _f.Bead(x, 1 + 2 * p, colour);
                _f.Bead(x, 2 + 2 * p, colour);
            }
        for (int x = 1; x <= 9; x++) _f.Bead(x, 9, x <= 6 ? (EColor)(5 + (x - 1) / 2 % 2) : EColor.Purple);

        Assert.False(_f.Analyzer.IsDeadLock());
        // 81 beads plus one separator for each of the 40 groups make 121 entries, so the last
        // separator is at index 120.
        Assert.Equal(121, _f.Analyzer.HintSeriesLength);
        Assert.Null(_f.Analyzer.HintSeriesAt(120));
    }
}

public class ShuffleTests : IDisposable
{
    private readonly AnalyzerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The expected loss, in this order: the retire input, the lost level with the profile's level
    /// 12, and one life taken.
    /// </summary>
    private static readonly string[] Loss =
        ["RetireGamePlayClick", "OnLoseGamePlay(12,False)", "OnCurrencyChange(Life,-1,GamePlay,DeadLock)"];

    /// <summary>
    /// The beads must be the same 81 objects, each in one cell. The order is random, so the test
    /// asks that more than 40 have moved rather than expecting a fixed layout.
    /// </summary>
    [Fact]
    public void A_shuffle_permutes_the_beads_over_the_same_cells()
    {
        _f.FillNoMoves();
        var before = new Dictionary<Item, Cell>();
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
                before[_f.Board.Cell(x, y).InsideItem!] = _f.Board.Cell(x, y);

        _f.Analyzer.DoShuffle();

        var seen = new HashSet<Item>();
        int moved = 0;
        for (int x = 1; x <= 9; x++)
            for (int y = 1; y <= 9; y++)
            {
                var bead = (PictureBead)_f.Board.Cell(x, y).InsideItem!;
                Assert.True(seen.Add(bead));
                // A bead that was given a flight must be heading for the cell that now holds it;
                // one without a flight must still be in its old cell.
                Assert.Same(_f.Board.Cell(x, y), bead.ShuffleTarget ?? before[bead]);
                if (!ReferenceEquals(before[bead], _f.Board.Cell(x, y))) moved++;
            }
        Assert.Equal(81, seen.Count);
        Assert.True(moved > 40);
        Assert.Equal(1, _f.Analyzer.ShuffleCount);
        Assert.Empty(_f.Broadcasts);
    }

    [Fact]
    public void Five_dead_locks_in_a_row_are_shuffled_and_the_sixth_loses_the_level()
    {
        _f.FillNoMoves();
        for (int i = 0; i < 5; i++) _f.Analyzer.DoShuffle();
        Assert.Equal(5, _f.Analyzer.ShuffleCount);
        Assert.Empty(_f.Broadcasts);
        _f.Analyzer.DoShuffle();
        Assert.Equal(Loss, _f.Broadcasts);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("power-up")]
    [InlineData("refresh")]
    [InlineData("loading")]
    public void A_move_a_power_up_selection_a_refresh_or_a_level_load_starts_the_count_again(string what)
    {
        _f.FillNoMoves();
        // Uses up the five allowed shuffles, so the next one would lose the level unless the event
        // resets the count.
        for (int i = 0; i < 5; i++) _f.Analyzer.DoShuffle();
        switch (what)
        {
            case "move": _f.Board.Events.BroadcastEvent(ETypeEvent.StartCollectItems); break;
            case "power-up": _f.Board.Events.BroadcastEvent(ETypeEvent.OnPowerUpSelected, EPowerUpType.Hammer); break;
            case "refresh": _f.Board.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress); break;
            default: _f.Board.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay); break;
        }
        _f.Analyzer.DoShuffle();
        Assert.Empty(_f.Broadcasts);
        // The count is 1 because the shuffle after the reset is counted itself.
        Assert.Equal(1, _f.Analyzer.ShuffleCount);
    }

    /// <summary>
    /// Six touching beads offer a place for a pair but no two of one colour, and they are fewer
    /// than seven, so a shuffle is refused and the level is lost.
    /// </summary>
    [Fact]
    public void Six_beads_of_six_colours_cannot_be_shuffled_even_when_they_touch()
    {
        for (int i = 0; i < 6; i++) _f.Bead(2 + i, 5, (EColor)(1 + i));
        Assert.True(_f.Analyzer.IsDeadLock());
        _f.Analyzer.DoShuffle();
        Assert.Equal(Loss, _f.Broadcasts);
    }

    [Theory]
    // Two reds touching a covered bead: the covered one makes the pair.
    [InlineData(true, true)]
    // Seven beads, none touching: no pair, refused.
    [InlineData(false, false)]
    public void The_shuffle_test_needs_a_touching_pair_and_seven_beads_or_a_repeated_colour(bool touching, bool passes)
    {
        if (touching)
        {
            _f.Bead(2, 2, EColor.Red);
            _f.Bead(5, 5, EColor.Red);
            _f.Bead(2, 3, EColor.Blue);
            // The covered blue bead is left out of the count, which is 2, but it still gives the
            // red at (2, 2) a touching neighbour. The two reds supply the repeated colour.
            _f.Board.Blocker(2, 3);
        }
        else
        {
            // Beads are two cells apart, at x = 1, 3, 5, 7 in row 1 and 1, 3, 5 in row 3. The
            // seventh repeats colour 1, so the missing contact alone causes the refusal.
            for (int i = 0; i < 7; i++) _f.Bead(1 + (i % 4) * 2, 1 + (i / 4) * 2, (EColor)(1 + i % 6));
        }
        Assert.Equal(passes, _f.Analyzer.IsShufflePossible(out int count));
        Assert.Equal(touching ? 2 : 7, count);
    }

    [Fact]
    public void A_loss_without_a_profile_sends_only_the_retire_input()
    {
        // The class's own fixture has already registered a profile, so this test relies on the new
        // fixture starting without one. A single bead cannot be shuffled, which leads straight to
        // the loss.
        using var f = new AnalyzerFixture(withProfile: false);
        f.Bead(5, 5, EColor.Red);
        f.Analyzer.DoShuffle();
        Assert.Equal(["RetireGamePlayClick"], f.Broadcasts);
    }

    /// <summary>
    /// Goes through the grid instead of calling DoShuffle, showing that settling checks for a dead
    /// lock and shuffles by itself.
    /// </summary>
    [Fact]
    public void The_settle_step_shuffles_a_dead_locked_board()
    {
        _f.FillNoMoves();
        _f.Board.Grid.OnVisaulShiftDone();
        Assert.Equal(1, _f.Analyzer.ShuffleCount);
    }
}
