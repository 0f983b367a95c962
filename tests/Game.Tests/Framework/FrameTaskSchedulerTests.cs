/*
 * Drives FrameTaskScheduler by hand, frame by frame, and checks what runs, in which pass and in
 * what order. Frame calls FramePass, which runs the hooks, then due tasks and polls, then the
 * next-frame batch, and after it LatePass for the late actions. Actions write name@pass into _log,
 * so a test compares one list. Two rules explain the pass numbers: a delayed call is due at the
 * clock plus its delay plus one frame time, and it runs once the clock is strictly beyond that.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class FrameTaskSchedulerTests
{
    /// <summary>
    /// A quarter is exact in binary, so the clock can land exactly on a due time and the strict
    /// comparison is really tested. The scheduler reads the field through a lambda, so a test may
    /// change it before running frames.
    /// </summary>
    private float _delta = 0.25f;
    private readonly FrameTaskScheduler _s;
    private readonly List<string> _log = new();
    private int _pass;
    // Real seconds, a quarter of a second per frame.
    private double _now;

    public FrameTaskSchedulerTests()
    {
        _s = new FrameTaskScheduler(() => _delta, () => _now);
        _s.EnableTicks();
    }

    private void Frame()
    {
        // Counting first makes the first frame pass 1 and gives late actions the same number as
        // the rest of their frame.
        _pass++;
        _now += 0.25;
        _s.FramePass();
        _s.LatePass();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// The pass number is read when the action runs, not when Mark is called. Each call returns a
    /// new delegate, so a test that registers the same action twice must keep the result in a
    /// variable.
    /// </summary>
    private Action Mark(string name) => () => _log.Add($"{name}@{_pass}");

    private double Elapsed => _s.Timer - FrameTaskScheduler.TIMERINITIALVALUE;

    [Fact]
    public void Nothing_runs_and_the_clock_stands_still_until_ticks_are_enabled()
    {
        var s = new FrameTaskScheduler(() => 0.25f);
        s.StartDelayTask(Mark("late"), 2);
        s.UpdateRegister(Mark("hook"));
        s.DoNextFrame(Mark("next"));
        for (int i = 0; i < 20; i++) { s.FramePass(); s.LatePass(); }
        Assert.Empty(_log);
        Assert.Equal(FrameTaskScheduler.TIMERINITIALVALUE, s.Timer);

        // The twenty idle passes above do not count towards the delay, which starts to run down
        // only from here.
        s.EnableTicks();
        int passes = 0;
        while (!_log.Any(l => l.StartsWith("late"))) { passes++; s.FramePass(); }
        // due at clock + 2 + 0.25: the tenth quarter-second pass is the first strictly beyond it
        Assert.Equal(10, passes);
    }

    [Fact]
    public void Clock_resolves_steps_of_two_to_the_minus_twelve_near_its_start()
    {
        _delta = 1f / 60f;
        // Keeps the table occupied, because an empty one sets the clock back to its start.
        _s.StartDelayTask(() => { }, 1000);
        _s.StartDelayTask(Mark("a"), 9.96);
        Frames(600);
        // 1 / 60 is 68.27 steps of 1 / 4096 and each addition is rounded to 68 steps, so 600
        // frames give 600 * 68 / 4096 = 9.9609375 and not 10.
        Assert.Equal(9.9609375, Elapsed);
        Assert.Empty(_log);
        Frame();
        Assert.Equal(["a@601"], _log);
    }

    [Fact]
    public void Zero_delay_from_a_task_waits_two_passes_and_from_a_hook_one()
    {
        // In pass 2 the clock is at 0.5, so the inner call is due at 0.75. Pass 3 only equals
        // that, and pass 4 goes beyond it.
        _s.StartDelayTask(() => { _log.Add($"task@{_pass}"); _s.StartDelayTask(Mark("fromTask"), 0); }, 0);
        Frame(); // the first task is not due yet: clock + 0 + delta is not below the advanced clock
        Frame();
        Frames(3);
        Assert.Equal(["task@2", "fromTask@4"], _log);

        _log.Clear();
        bool once = false;
        // Hooks run before the clock advances. From the reset clock the call is due at 0.25; pass
        // 6 equals that and pass 7 is beyond it.
        _s.UpdateRegister(() => { if (!once) { once = true; _log.Add($"hook@{_pass}"); _s.StartDelayTask(Mark("fromHook"), 0); } });
        Frames(3);
        Assert.Equal(["hook@6", "fromHook@7"], _log);
    }

    [Fact]
    public void Ids_count_from_one_and_restart_after_a_flush()
    {
        Assert.Equal(1u, _s.StartDelayTask(() => { }, 1));
        _s.RepeatTask(0.1, 3, () => { });
        // The delayed call took id 1 and the three repeats took 2 to 4, one id for each run.
        Assert.Equal(5u, _s.RepeadTaskUntil(() => false));
        _s.UpdateRegister(Mark("hook"));
        _s.LatedUpdateRegister(Mark("late"));
        _s.DoNextFrame(Mark("next"));

        _s.FlushAllTasks();
        Frame();

        Assert.Empty(_log);
        Assert.Equal(0, _s.TaskCount);
        Assert.Equal(1u, _s.StartDelayTask(Mark("after"), 0));
        Frames(2);
        Assert.Equal(["after@3"], _log); // the passes stay on
    }

    [Fact]
    public void A_stale_id_kept_across_a_flush_names_the_new_task()
    {
        uint kept = _s.StartDelayTask(Mark("old"), 1);
        _s.FlushAllTasks();
        _s.StartDelayTask(Mark("new"), 0);
        // Both tasks got id 1, because the flush restarts the count, so the old id removes the new
        // task. Code that keeps ids has to drop them on a flush.
        _s.RemoveTask(kept);
        Frames(3);
        Assert.Empty(_log);
    }

    [Fact]
    public void Poll_runs_from_the_first_advancing_pass_until_true_or_removed()
    {
        int calls = 0;
        _s.RepeadTaskUntil(() => { calls++; _log.Add($"c@{_pass}"); return calls == 3; });
        Frames(5);
        Assert.Equal(["c@1", "c@2", "c@3"], _log);

        _log.Clear();
        uint id = _s.RepeadTaskUntil(Cond("d"));
        Frames(2);
        _s.RemoveTask(id);
        Frames(2);
        Assert.Equal(["d@6", "d@7"], _log);

        // from a hook it is evaluated in the same pass
        _log.Clear();
        bool once = false;
        _s.UpdateRegister(() => { if (!once) { once = true; _s.RepeadTaskUntil(() => { _log.Add($"h@{_pass}"); return true; }); } });
        Frame();
        Assert.Equal(["h@10"], _log);
    }

    private Func<bool> Cond(string name) => () => { _log.Add($"{name}@{_pass}"); return false; };

    [Fact]
    public void Interval_poll_waits_its_interval_between_evaluations()
    {
        _s.StartDelayTask(() => { }, 100);
        _s.RepeadTaskByIntervalUntil(0.5, Cond("p"));
        // Pass 3 only equals the first due time of 0.75, so pass 4 evaluates at 1.0. The next is
        // due at 1.5, which pass 7 is the first to exceed.
        Frames(8);
        // first due at 0.25 + 0.5, then 0.5 after each evaluating pass's clock
        Assert.Equal(["p@4", "p@7"], _log);
    }

    /// <summary>
    /// With frames of 1/32 the interval is four frames. The first run is due after 4 + 1 = 5 frames
    /// and comes in pass 6, later ones follow every four passes, and the done action shares the
    /// pass of the last. With a done action, a count of 0 or -2 still runs once; without one, 0
    /// runs nothing.
    /// </summary>
    [Theory]
    [InlineData(3, true, new[] { "w@6", "w@10", "w@14", "d@14" })]
    [InlineData(1, true, new[] { "w@6", "d@6" })]
    [InlineData(0, true, new[] { "w@6", "d@6" })]
    [InlineData(-2, true, new[] { "w@6", "d@6" })]
    [InlineData(3, false, new[] { "w@6", "w@10", "w@14" })]
    [InlineData(0, false, new string[0])]
    public void Repeats_are_spaced_by_their_interval(int count, bool withDone, string[] expected)
    {
        _delta = 1f / 32f;
        if (withDone) _s.RepeatTask(0.125, count, Mark("w"), Mark("d"));
        else _s.RepeatTask(0.125, count, Mark("w"));
        Frames(20);
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void Schedules_chain_their_delays()
    {
        // Each delay counts from the due time of the task before it, so -1 moves c back to 0.25 +
        // 0.5 + 0.25 - 1 = 0, ahead of a and b.
        _s.ScheduleTasks([new CTimerTask(Mark("a"), 0.5), new CTimerTask(Mark("b"), 0.25), new CTimerTask(Mark("c"), -1)]);
        _s.ScheduleTasks(Mark("done"), [new CTimerTask(Mark("x"), 0.25), new CTimerTask(Mark("y"), 0.5)]);
        _s.ScheduleTasks(0.5, [Mark("i"), Mark("j")]);
        Frames(8);
        // sums from clock + 0.25: a 0.75, b 1.0, c 0.0; x 0.5, y 1.0; i 0.75, j 1.25
        Assert.Equal(["c@1", "x@3", "a@4", "i@4", "b@5", "y@5", "done@5", "j@6"], _log);
        Assert.Throws<ArgumentException>(() => _s.ScheduleTasks(Mark("z"), []));
    }

    [Fact]
    public void Due_tasks_run_in_table_order_with_the_last_freed_slot_reused_first()
    {
        _s.StartDelayTask(Mark("a"), 0);
        uint b = _s.StartDelayTask(Mark("b"), 0);
        uint c = _s.StartDelayTask(Mark("c"), 0);
        _s.StartDelayTask(Mark("e"), 0);
        // The order of removal matters: b's slot is freed last and so is taken first. Tasks run by
        // slot and not by age, which puts f and g ahead of the older e.
        _s.RemoveTask(c);
        _s.RemoveTask(b);
        _s.StartDelayTask(Mark("f"), 0); // into b's slot
        _s.StartDelayTask(Mark("g"), 0); // into c's slot
        Frames(2);
        Assert.Equal(["a@2", "f@2", "g@2", "e@2"], _log);
    }

    [Fact]
    public void A_task_removed_by_an_earlier_action_in_the_pass_is_passed_over()
    {
        // Declared first because the action reads it when it runs, and by then it holds the second
        // task's id. Both tasks are due in pass 2.
        uint second = 0;
        _s.StartDelayTask(() => { _log.Add("first"); _s.RemoveTask(second); }, 0);
        second = _s.StartDelayTask(Mark("second"), 0);
        Frames(3);
        Assert.Equal(["first"], _log);
    }

    [Fact]
    public void Tasks_that_remove_their_own_id_are_not_run_again()
    {
        uint timed = 0, cond = 0;
        int condCalls = 0;
        timed = _s.StartDelayTask(() => { _log.Add("timed"); _s.RemoveTask(timed); }, 0);
        // The poll returns false, so only its own RemoveTask can end it.
        cond = _s.RepeadTaskUntil(() => { condCalls++; _s.RemoveTask(cond); return false; });
        Frames(4);
        Assert.Equal(["timed"], _log);
        Assert.Equal(1, condCalls);
        Assert.Equal(0, _s.TaskCount);
    }

    // Delayed calls are reused once run or removed: a call started from a running one, a removed one
    // and fresh ones each run once, in their order, and a warm round allocates nothing.
    [Fact]
    public void Delayed_calls_are_reused_without_mixing_them_up()
    {
        uint removed = _s.StartDelayTask(() => _log.Add("removed"), 0.2);
        _s.StartDelayTask(() => { _log.Add("first"); _s.StartDelayTask(() => _log.Add("second"), 0.4); }, 0.2);
        _s.RemoveTask(removed);
        Frames(6);
        Assert.Equal(["first", "second"], _log);
        Assert.Equal(0, _s.TaskCount);

        Action nothing = () => { };
        // Leaves four used calls for the measured round to take up. The delegate is shared, since
        // creating one per call could add to the byte count.
        for (int i = 0; i < 4; i++) _s.StartDelayTask(nothing, 0);
        Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) _s.StartDelayTask(nothing, 0);
        Frames(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An old id removed again must not take a reused call from its new owner.
        _s.StartDelayTask(() => _log.Add("late"), 0.4);
        _s.RemoveTask(removed);
        Frames(4);
        Assert.Equal(["first", "second", "late"], _log);
    }

    // A poll that stops itself and starts the next one from its own step, as a piece does when it
    // lands and falls on: the new poll must run as given, not be mixed up with the finishing one.
    [Fact]
    public void A_poll_started_by_a_finishing_poll_runs_as_its_own_and_reused_polls_allocate_nothing()
    {
        uint first = 0;
        int secondCalls = 0;
        first = _s.RepeadTaskUntil(() =>
        {
            _log.Add($"first@{_pass}");
            _s.RemoveTask(first);
            // The first poll has already removed itself, so the new one may take over its place.
            // The true returned afterwards must finish the old poll and leave the new one running.
            _s.RepeadTaskUntil(() => ++secondCalls == 3);
            return true;
        });
        Frames(5);
        Assert.Equal(["first@1"], _log);
        Assert.Equal(3, secondCalls);
        Assert.Equal(0, _s.TaskCount);

        Func<bool> done = () => true;
        for (int i = 0; i < 4; i++) _s.RepeadTaskUntil(done);
        Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) _s.RepeadTaskUntil(done);
        Frames(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, _s.TaskCount);
    }

    [Fact]
    public void Next_frame_batch_runs_what_this_pass_queued_and_drops_what_it_queues_itself()
    {
        _s.UpdateRegister(() => { if (_pass == 1) _s.DoNextFrame(Mark("fromHook")); });
        _s.StartDelayTask(() => _s.DoNextFrame(Mark("fromTask")), 0);
        _s.DoNextFrame(() => { _log.Add($"outer@{_pass}"); _s.DoNextFrame(Mark("inner")); });
        _s.LatedUpdateRegister(() => { if (_pass == 1) _s.DoNextFrame(Mark("fromLate")); });
        Frames(4);
        // The batch comes after hooks and tasks, so what they queue still runs in the same pass.
        // fromLate was queued at the end of pass 1 and so precedes fromTask from pass 2. inner is
        // missing because the batch is emptied once it has run.
        Assert.Equal(["outer@1", "fromHook@1", "fromLate@2", "fromTask@2"], _log);
    }

    [Fact]
    public void Hooks_register_once_and_late_actions_as_often_as_given()
    {
        var hook = Mark("hook");
        var late = Mark("late");
        _s.UpdateRegister(hook);
        _s.UpdateRegister(hook);
        _s.LatedUpdateRegister(late);
        _s.LatedUpdateRegister(late);
        Frame();
        Assert.Equal(["hook@1", "late@1", "late@1"], _log);
    }

    [Fact]
    public void Hooks_and_late_actions_added_while_running_start_next_frame()
    {
        // h1 adds another h2 in every frame. The one added in pass 1 first runs in pass 2, and the
        // one added in pass 2 would wait for pass 3.
        _s.UpdateRegister(() => { _log.Add($"h1@{_pass}"); _s.UpdateRegister(Mark("h2")); });
        _s.LatedUpdateRegister(() => { if (_pass == 1) _s.LatedUpdateRegister(Mark("l2")); });
        Frames(2);
        Assert.Equal(["h1@1", "h1@2", "h2@2", "l2@2"], _log);
    }

    [Fact]
    public void An_empty_table_at_the_due_search_resets_the_clock()
    {
        uint id = _s.StartDelayTask(() => { }, 100);
        Frames(2);
        Assert.Equal(0.5, Elapsed);
        // the table held a task when this frame began, but not at the due search
        _s.UpdateRegister(() => _s.RemoveTask(id));
        Frame();
        Assert.Equal(FrameTaskScheduler.TIMERINITIALVALUE, _s.Timer);
    }

    [Fact]
    public void A_flush_by_a_running_action_ends_the_pass()
    {
        _s.StartDelayTask(() => _s.DoNextFrame(Mark("next")), 0);
        _s.StartDelayTask(() => { _log.Add($"flusher@{_pass}"); _s.FlushAllTasks(); }, 0);
        _s.StartDelayTask(Mark("later"), 0);
        _s.LatedUpdateRegister(Mark("late"));
        Frames(4);
        // In pass 2 the flusher comes before the later task, the next-frame batch and the late
        // action, so all three are gone when their turn comes.
        Assert.Equal(["late@1", "flusher@2"], _log);
    }

    [Fact]
    public void A_flush_by_a_late_action_lets_the_rest_of_the_late_hook_run()
    {
        _s.LatedUpdateRegister(() => { _log.Add($"flusher@{_pass}"); _s.FlushAllTasks(); });
        _s.LatedUpdateRegister(Mark("second"));
        Frames(2);
        // The late actions of the current pass are run to the end although the flush has cleared
        // them; pass 2 then finds none.
        Assert.Equal(["flusher@1", "second@1"], _log);
    }

    [Fact]
    public void What_a_task_throws_is_logged_the_task_removed_and_the_pass_goes_on()
    {
        using var cap = Log.Capture();
        _s.StartDelayTask(Mark("before"), 0);
        uint bad = _s.StartDelayTask(() => throw new InvalidOperationException("task boom"), 0);
        // Started after the bad task but fails before it: a poll runs from pass 1, a zero delay
        // from pass 2. That is why errors[0] belongs to the poll.
        _s.RepeadTaskUntil(() => throw new InvalidOperationException("poll boom"));
        _s.StartDelayTask(Mark("after"), 0);
        _s.DoNextFrame(Mark("next"));
        Frames(4);

        Assert.Equal(["next@1", "before@2", "after@2"], _log);
        Assert.Equal(0, _s.TaskCount);
        var errors = cap.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains($"Task {bad} failed", errors[1]);
        Assert.Contains("task boom", errors[1]);
        Assert.Contains("poll boom", errors[0]);
    }

    [Fact]
    public void Throwing_hooks_stay_registered_and_the_others_still_run()
    {
        using var cap = Log.Capture();
        _s.UpdateRegister(() => { _log.Add($"bad@{_pass}"); throw new InvalidOperationException("hook boom"); });
        _s.UpdateRegister(Mark("hook"));
        _s.LatedUpdateRegister(() => throw new InvalidOperationException("late boom"));
        _s.LatedUpdateRegister(Mark("late"));
        _s.DoNextFrame(() => throw new InvalidOperationException("next boom"));
        _s.DoNextFrame(Mark("next"));
        Frames(2);

        Assert.Equal(["bad@1", "hook@1", "next@1", "late@1", "bad@2", "hook@2", "late@2"], _log);
        var errors = cap.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // The hooks' second failures, a quarter of a second later, wait for their counted line.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("next boom"));
        Assert.Contains(errors, e => e.Contains("hook boom"));
        Assert.Contains(errors, e => e.Contains("late boom"));
    }

    [Fact]
    public void A_hook_failing_every_frame_writes_its_stack_once_then_a_counted_line_a_second_at_most()
    {
        using var cap = Log.Capture();
        _s.UpdateRegister(() => throw new InvalidOperationException("hook boom"));
        _s.LatedUpdateRegister(() => throw new InvalidOperationException("late boom"));
        Frames(10); // 2.5 s

        foreach (var (what, boom) in new[] { ("Per-frame action", "hook boom"), ("Late-frame action", "late boom") })
        {
            var lines = cap.Errors.Where(e => e.Contains(boom)).ToList();
            // The failure at 0.25 s writes its stack. Those at 0.5, 0.75, 1.0 and 1.25 are written
            // at 1.25 as 4 more, and the next four at 2.25. The one at 2.5 is still waiting when
            // the frames end.
            Assert.Equal(3, lines.Count);
            Assert.Contains(what + " failed: System.InvalidOperationException: hook boom".Replace("hook boom", boom), lines[0]);
            Assert.Contains(" at ", lines[0]); // the stack trace, once
            Assert.Contains(what + " failed 4 more times in 1 s, last with InvalidOperationException: " + boom, lines[1]);
            Assert.Contains(what + " failed 4 more times in 1 s", lines[2]);
            Assert.DoesNotContain(" at ", lines[1]);
        }
    }

    [Fact]
    public void Failure_lines_go_through_the_always_written_error_line()
    {
        using var cap = Log.Capture();
        _s.StartDelayTask(() => throw new InvalidOperationException("task boom"), 0);
        Frames(2);
        var line = Assert.Single(cap.Errors);
        // The category directly follows the red tag. CLog.Exception puts its own word in between,
        // so the prefix also shows which kind of line was written.
        Assert.StartsWith("<b><color=red>" + FrameTaskScheduler.Category + "</color>", line);
    }
}
