/*
 * Pins down what the board does once its pieces have stopped: collect a piece at the bottom, fire
 * a boost, end the level, shuffle, or hand the input back. The three classes share one method:
 * BoardFixture writes calls to a log in order, and the tests compare that log with the expected
 * sequence. SettleTests mostly calls the grid's settle directly, CascadeCounterTests reaches it
 * through the counts of pending blasts and moving pieces, and PortalSettleTests repeats the key
 * cases on a board with a portal, where refill and boost firing follow other rules. Effects that
 * take time need the host to be stepped.
 */
using Engine;
using Game.Framework;
using Game.Board;

namespace Game.Tests.Board;

public class SettleTests : IDisposable
{
    private readonly BoardFixture _b = new();

    public SettleTests()
    {
        // The board must be laid out before it can be filled. Counts and log are cleared last, so
        // that nothing left from the setup can hold back a settle or appear among the calls a test
        // compares.
        _b.Layout();
        _b.FillWithBeads();
        _b.Orders.ResetOrders();
        _b.Log.Clear();
    }

    public void Dispose() => _b.Dispose();

    private string[] Calls => _b.Log.Calls.ToArray();

    public enum Outcome { HandBack, LevelEnd, DeadLock }

    /// <summary>
    /// The level end is asked about first, and a yes skips the dead-lock check. A dead lock leads
    /// only to the shuffle: neither the unlock nor OnFinishAllMoveItems follows. Joining the calls
    /// into one string makes a wrong order or an extra call fail as well.
    /// </summary>
    [Theory]
    [InlineData(Outcome.HandBack, "IsLevelEnd IsDeadLock SetUnlockInput OnFinishAllMoveItems")]
    [InlineData(Outcome.LevelEnd, "IsLevelEnd StopHint SetLockInput OnFinishAllMoveItems")]
    [InlineData(Outcome.DeadLock, "IsLevelEnd IsDeadLock DoShuffle")]
    public void A_settle_ends_the_level_shuffles_or_hands_the_board_back(Outcome outcome, string calls)
    {
        _b.Level.LevelEndAnswer = outcome == Outcome.LevelEnd;
        _b.Analyzer.DeadLock = outcome == Outcome.DeadLock;
        _b.Grid.OnVisaulShiftDone();
        Assert.Equal(calls, string.Join(" ", Calls));
    }

    [Fact]
    public void A_piece_at_the_bottom_row_is_collected_first_and_the_board_refills_before_anything_else()
    {
        // Row 1 is the bottom row. The bead has to leave the cell before the doll is put in. The
        // settle then stops after collecting: it raises the refresh flag and does not even ask
        // whether the level has ended.
        _b.Cell(3, 1).ClearInsideItem(false, false);
        _b.Cell(3, 1).AttachInsideItem(_b.Make<TestDoll>("doll"), true);
        _b.Grid.OnVisaulShiftDone();
        Assert.Equal(new[] { "doll.ForceCollect", "AddInvulnerableScore" }, Calls);
        Assert.True(_b.Grid.RefreshFlag);

        // The next late frame refills; once the fallen pieces have landed the board settles normally.
        _b.Log.Clear();
        _b.Grid.LateTick();
        Assert.True(_b.Host.StepUntil(() => Calls.Contains("OnFinishAllMoveItems"), 120));
        // Pieces log their hooks as label.Hook, so dropping entries with a dot leaves just the
        // calls made by the settle itself.
        Assert.Equal(new[] { "IsLevelEnd", "IsDeadLock", "SetUnlockInput", "OnFinishAllMoveItems" }, Calls.Where(c => !c.Contains('.')));
    }

    [Fact]
    public void While_boosts_are_collected_on_a_board_without_portals_the_settle_leaves_the_repetition_to_fire_them()
    {
        // With collection switched on the settle returns early, so even the wanted win animation
        // stays pending and BeHappy keeps its value.
        _b.Grid.CheckForBoost = true;
        _b.Grid.BeHappy = true;
        _b.Grid.OnVisaulShiftDone();
        Assert.Empty(Calls);
        Assert.True(_b.Grid.BeHappy);
    }

    [Fact]
    public void Once_play_has_ended_a_settle_only_starts_the_wanted_win_animation()
    {
        _b.Level.IsGameplayEnd = true;
        _b.Grid.BeHappy = true;
        _b.Grid.OnVisaulShiftDone();
        Assert.Equal(new[] { "ShowWinAnimation" }, Calls);
        Assert.False(_b.Grid.BeHappy);
        // BeHappy was used up by the first settle, so the second adds nothing and the log still
        // holds one call.
        _b.Grid.OnVisaulShiftDone();
        Assert.Single(Calls);
    }

    [Fact]
    public void The_last_move_of_a_won_level_locks_the_input_and_still_announces_the_end_of_motion()
    {
        _b.Level.LevelEndAnswer = true;
        _b.Grid.BeHappy = true;
        _b.Grid.OnVisaulShiftDone();
        Assert.Equal(new[] { "IsLevelEnd", "StopHint", "SetLockInput", "OnFinishAllMoveItems", "ShowWinAnimation" }, Calls);
        Assert.Equal(1, _b.Hud.LockCount);
    }

    [Fact]
    public void The_refresh_lock_holds_back_refill_and_settle_until_it_is_free()
    {
        // While the lock is held, late frames leave the flag raised instead of using it up, so the
        // refill is postponed and not lost. A direct settle skips the level checks too, yet still
        // starts the win animation.
        _b.Grid.LockRefresh();
        _b.Grid.SetRefreshFlag(true);
        _b.Host.Step(3);
        Assert.True(_b.Grid.RefreshFlag);
        _b.Grid.BeHappy = true;
        _b.Grid.OnVisaulShiftDone();
        Assert.Equal(new[] { "ShowWinAnimation" }, Calls);

        _b.Log.Clear();
        _b.Grid.UnlockRefresh();
        // One frame is enough for both refill and settle, because the board is full and no piece
        // has to fall.
        _b.Host.Step();
        Assert.False(_b.Grid.RefreshFlag);
        Assert.Equal(new[] { "IsLevelEnd", "IsDeadLock", "SetUnlockInput", "OnFinishAllMoveItems" }, Calls);
    }

    [Fact]
    public void An_idle_late_frame_does_nothing()
    {
        _b.Host.Step(5);
        Assert.Empty(Calls);
    }

    [Fact]
    public void After_a_progress_refresh_the_flag_and_lock_are_cleared_and_the_late_hook_runs_again()
    {
        _b.Grid.LockRefresh();
        _b.Grid.LockRefresh();
        _b.Grid.SetRefreshFlag(true);
        // Flushing the tasks also drops the grid's late hook, so the final step can only clear the
        // flag if the progress refresh has started that hook again. Locking twice shows that the
        // count is zeroed and not just lowered by one.
        _b.Tasks.FlushAllTasks();
        _b.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.False(_b.Grid.RefreshFlag);
        Assert.Equal(0, _b.Grid.RefreshLockCount);
        _b.Grid.SetRefreshFlag(true);
        _b.Host.Step();
        Assert.False(_b.Grid.RefreshFlag);
        Assert.Contains("OnFinishAllMoveItems", Calls);
    }

    [Fact]
    public void CollectAllBoost_without_boosts_switches_collection_off_and_settles_in_the_same_call()
    {
        _b.Grid.CheckForBoost = true;
        // True comes back when no boost was fired, false when one was, as the next test shows.
        Assert.True(_b.Grid.CollectAllBoost());
        Assert.False(_b.Grid.IsCollectBoost);
        Assert.Equal(new[] { "IsLevelEnd", "IsDeadLock", "SetUnlockInput", "OnFinishAllMoveItems" }, Calls);
    }

    [Fact]
    public void CollectAllBoost_fires_boosts_column_by_column_from_the_top()
    {
        // The boosts are placed out of firing order on purpose. Columns go from left to right and
        // rows from high to low, so (1, 1) comes first, then (2, 7), then (2, 3). Each call fires
        // one boost.
        foreach (var (x, y, label) in new[] { (2, 3, "low"), (2, 7, "high"), (1, 1, "first") })
        {
            _b.Cell(x, y).ClearInsideItem(false, false);
            _b.Cell(x, y).AttachInsideItem(_b.Make<TestBomb>(label), true);
        }
        _b.Grid.CheckForBoost = true;
        var fired = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Assert.False(_b.Grid.CollectAllBoost());
            fired.Add(_b.Log.Calls.Last(c => c.EndsWith(".Fire")));
        }
        Assert.Equal(new[] { "first.Fire", "high.Fire", "low.Fire" }, fired);
    }

    [Fact]
    public void Marked_boosts_go_off_one_every_065_s_and_the_call_after_the_last_hands_the_board_back()
    {
        var fireFrames = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var bomb = _b.Make<TestBomb>($"b{i}");
            // The third of the four bombs stays unmarked, so this pass has to skip it without
            // spending an interval on it.
            bomb.IsMarkForCollect = i != 2;
            _b.Cell(2 + 2 * i, 5).ClearInsideItem(false, false);
            _b.Cell(2 + 2 * i, 5).AttachInsideItem(bomb, true);
        }
        _b.Grid.CheckForBoost = true;
        _b.Orders.StartCollectingMarkedBoost();
        int start = Time.FrameCount;
        int fired = 0;
        for (int frame = 0; frame < 80; frame++)
        {
            _b.Host.Step();
            int now = _b.Log.Calls.Count(c => c.EndsWith(".Fire"));
            // At most one entry is added per frame, so two bombs going off in the same frame would
            // leave fewer than three entries and fail the count.
            if (now > fired) fireFrames.Add(Time.FrameCount - start);
            fired = now;
        }
        Assert.Equal(3, fireFrames.Count);
        // 0.65 s at 0.05 s a frame is 13 frames; the first call also waits out the calling frame.
        Assert.Equal(13, fireFrames[1] - fireFrames[0]);
        Assert.Equal(13, fireFrames[2] - fireFrames[1]);
        Assert.DoesNotContain("b2.Fire", Calls);
        Assert.False(_b.Grid.IsCollectBoost);
        // Pieces falling into the emptied cells log their own hooks; only the settle calls matter here.
        var afterLast = _b.Log.Calls.SkipWhile(c => c != "b3.Fire").Where(c => !c.Contains('.') || c.EndsWith(".Fire")).ToArray();
        Assert.Equal(new[] { "b3.Fire", "IsLevelEnd", "IsDeadLock", "SetUnlockInput", "OnFinishAllMoveItems" }, afterLast);
    }
}

public class CascadeCounterTests : IDisposable
{
    private readonly BoardFixture _b = new();

    public CascadeCounterTests()
    {
        _b.Layout();
        _b.FillWithBeads();
        _b.Orders.ResetOrders();
        _b.Log.Clear();
    }

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// OnFinishAllMoveItems closes a settle that hands the board back, so counting it counts
    /// finished settles.
    /// </summary>
    private int Settles => _b.Log.Calls.Count(c => c == "OnFinishAllMoveItems");

    [Fact]
    public void A_move_that_only_blasts_settles_through_the_refill_of_the_next_late_frame()
    {
        _b.Orders.AddToExecutionOrder();
        // The count drops only after the delay: 0.2 s at 0.05 s a frame is four frames, so the
        // blast is still pending after three steps and gone after six.
        _b.Orders.RemoveFromExecutionOrder(0.2f);
        _b.Host.Step(3);
        Assert.Equal(1, _b.Orders.RemainBoostForBlast);
        Assert.Equal(0, Settles);
        _b.Host.Step(3);
        Assert.Equal(0, _b.Orders.RemainBoostForBlast);
        Assert.Equal(1, Settles);
    }

    [Fact]
    public void Arrivals_do_not_settle_while_a_delayed_blast_is_pending()
    {
        var rocket = _b.Make<TestRocket>();
        // The delayed rocket counts as a pending blast from the moment it is listed. The single
        // arrival below brings the moving count back to zero, but a settle needs both counts to be
        // done, so it waits for the rocket.
        _b.Orders.AddBoostToExecutionList(rocket, 0.5f);
        _b.Orders.AddItemMoveOrder();
        _b.Orders.RemoveItemMoveOrderForRefresh();
        Assert.Equal(0, _b.Orders.MoverOrder);
        Assert.Equal(0, Settles);
        Assert.True(rocket.gameObject.ActiveSelf);
        _b.Host.RunFor(1f);
        Assert.False(rocket.gameObject.ActiveSelf);
        Assert.Equal(1, Settles);
    }

    [Fact]
    public void A_portal_jump_never_drives_the_moving_count_below_zero_but_a_double_arrival_does_and_still_settles()
    {
        // The two removals differ at zero: this one stops there and does not settle, while
        // RemoveItemMoveOrderForRefresh goes on to -1 and settles.
        _b.Orders.RemoveItemFromOrder();
        Assert.Equal(0, _b.Orders.MoverOrder);
        Assert.Equal(0, Settles);
        _b.Orders.RemoveItemMoveOrderForRefresh();
        Assert.Equal(-1, _b.Orders.MoverOrder);
        Assert.Equal(1, Settles);
        // From -1 the count goes to 0 and back to -1, and the board settles again. The settle
        // condition must therefore accept counts below zero; a test for exactly zero would leave
        // the board stuck here.
        _b.Orders.AddItemMoveOrder();
        _b.Orders.RemoveItemMoveOrderForRefresh();
        Assert.Equal(2, Settles);
    }

    [Fact]
    public void The_last_arrival_settles_inside_its_own_report()
    {
        _b.Orders.AddItemMoveOrder();
        _b.Orders.AddItemMoveOrder();
        _b.Orders.RemoveItemMoveOrderForRefresh();
        Assert.Equal(0, Settles);
        Assert.False(_b.Orders.IsAllMovementDone());
        _b.Orders.RemoveItemMoveOrderForRefresh();
        Assert.Equal(1, Settles);
        Assert.True(_b.Orders.IsAllMovementDone());
    }

    [Fact]
    public void A_reset_zeroes_both_counts()
    {
        _b.Orders.AddToExecutionOrder();
        _b.Orders.AddItemMoveOrder();
        _b.Orders.ResetOrders();
        Assert.Equal(0, _b.Orders.RemainBoostForBlast);
        Assert.Equal(0, _b.Orders.MoverOrder);
    }
}

public class PortalSettleTests : IDisposable
{
    private readonly BoardFixture _b = new();
    private int _refills;

    public PortalSettleTests()
    {
        var level = BoardFixture.FullLevel();
        // The portal has to be written into the level before Layout reads it. Pieces enter at the
        // bottom of column 4 and leave at row 9 of column 6, and the two ends count as one portal.
        level.CellArray[LevelData.CellIndex(4, 1)] = new CellData(ECellType.Dynamic, 0, EPortalState.Input, 1);
        level.CellArray[LevelData.CellIndex(6, 9)] = new CellData(ECellType.Dynamic, 0, EPortalState.Output, 1);
        _b.Layout(level);
        _b.FillWithBeads();
        _b.Orders.ResetOrders();
        _b.Events.ListenToEvent(ETypeEvent.EndCollectItems, () => _refills++);
        _b.Log.Clear();
    }

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Keeps the settle's own calls and the boosts' Fire entries; other piece hooks, such as those
    /// of falling beads, are left out.
    /// </summary>
    private string[] SettleCalls => _b.Log.Calls.Where(c => !c.Contains('.') || c.EndsWith(".Fire")).ToArray();

    private TestBomb BombAt(int x, int y, string label, bool marked = false)
    {
        _b.Cell(x, y).ClearInsideItem(false, false);
        var bomb = _b.Make<TestBomb>(label);
        bomb.IsMarkForCollect = marked;
        _b.Cell(x, y).AttachInsideItem(bomb, true);
        return bomb;
    }

    [Fact]
    public void With_a_portal_the_refill_waits_until_the_last_pending_blast_has_finished()
    {
        Assert.Equal(1, _b.Grid.BoardShifter!.PortalCount);
        _b.Orders.AddToExecutionOrder();
        _b.Grid.SetRefreshFlag(true);
        // The late frame uses up the flag without refilling, because a blast is pending. The last
        // blast to finish must raise it again, or the board would never refill.
        _b.Grid.LateTick();
        Assert.False(_b.Grid.RefreshFlag);
        Assert.Equal(0, _refills);

        _b.Orders.RemoveFromExecutionOrder();
        Assert.True(_b.Grid.RefreshFlag);
        _b.Grid.LateTick();
        Assert.Equal(1, _refills);
    }

    [Fact]
    public void With_a_portal_boost_collection_stops_while_a_blast_is_pending()
    {
        BombAt(2, 5, "bomb");
        _b.Orders.AddToExecutionOrder();
        _b.Grid.CheckForBoost = true;
        // True does not mean that collection is over: here it only says that no boost was fired.
        // The collection flag stays on, so the bomb can still go off after the pending blast.
        Assert.True(_b.Grid.CollectAllBoost());
        Assert.Empty(SettleCalls);
        Assert.True(_b.Grid.IsCollectBoost);
    }

    [Fact]
    public void After_the_win_each_settle_fires_the_next_boost_before_anything_else()
    {
        BombAt(2, 5, "left");
        BombAt(7, 5, "right");
        _b.Level.IsGameplayEnd = true;
        _b.Grid.CheckForBoost = true;
        _b.Grid.BeHappy = true;
        _b.Grid.OnVisaulShiftDone();
        // Only the left bomb goes off. The right one has to wait for a later settle, after this
        // blast and its refill.
        Assert.Equal(new[] { "left.Fire" }, SettleCalls);
        // Collection is still on, so the win animation waits.
        Assert.True(_b.Grid.BeHappy);
    }

    [Fact]
    public void During_play_the_settle_fires_marked_boosts_and_goes_on_to_the_level_end_once_none_is_left()
    {
        _b.Grid.CheckForBoost = true;
        // During play a boost needs its mark to be fired. The plain bomb is there to show that an
        // unmarked one neither goes off nor keeps collection running.
        BombAt(3, 6, "marked", marked: true);
        BombAt(8, 6, "plain");
        _b.Grid.OnVisaulShiftDone();
        Assert.Equal(new[] { "marked.Fire" }, SettleCalls);
        Assert.True(_b.Grid.IsCollectBoost);

        // Once that blast is over and the board has refilled, the settle finds nothing marked left:
        // collection ends and the same settle goes on to hand the board back.
        _b.Log.Clear();
        Assert.True(_b.Host.StepUntil(() => !_b.Grid.IsCollectBoost, 120));
        Assert.Equal(new[] { "IsLevelEnd", "IsDeadLock", "SetUnlockInput", "OnFinishAllMoveItems" }, SettleCalls);
        Assert.DoesNotContain("plain.Fire", _b.Log.Calls);
    }
}
