/*
 * Tests the two countdowns of the hearts manager: the 1800-second period that gives back a heart,
 * and the timed stretch of unlimited hearts. Hearts and saved stamps are set before Start, because
 * start-up catches up from them. Play then moves the clock and the frames together, while Away
 * moves only the clock, as in a pause. Take returns the events heard so far and empties the list,
 * so a bare call discards earlier noise before the part under test.
 */
using Game.Framework;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class HeartManagerTests : IDisposable
{
    private readonly HeartFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// In the first row 4000 s hold two whole periods and 400 s, so 2 hearts become 4, and the
    /// check at 401 s leaves 1399 s, or 23:19. The second row announces all four periods although
    /// only two hearts fit. In the last, the check at 1800 s still shows 0:00 and the one at 1801 s
    /// gives the heart.
    /// </summary>
    public static TheoryData<int, int, int, int, string> StartUps => new()
    {
        // hearts, stamp age (-1: never stamped), one-second checks, hearts after, what was heard
        { 2, 4000, 1, 4, "Currency(Life,2,Time,Timer) Count(4) Count(4) Timer(23,19)" },
        { 3, 7200, 2, 5, "Currency(Life,4,Time,Timer) Count(5) Count(5)" },
        { 5, 100, 2, 5, "Count(5) Count(5)" },
        { 5, -1, 2, 5, "Count(5) Count(5)" },
        { 4, 1799, 2, 5, "Count(4) Count(4) Timer(0,0) Currency(Life,1,Time,Timer) Count(5)" },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void Start_up_catches_up_and_the_checks_count_against_the_stamp(int hearts, int age, int checks, int after, string heard)
    {
        _fx.Profile.Hearts = hearts;
        if (age >= 0) _fx.Stamp(HeartManager.TIME_OBJECT_KEY, age);
        _fx.Start();
        _fx.Play(checks);
        Assert.Equal(heard, string.Join(' ', _fx.Take()));
        Assert.Equal(after, _fx.Profile.Hearts);
        _fx.Play(3);
        if (after == 5) Assert.Empty(_fx.Take()); // no task left counting
    }

    [Fact]
    public void A_start_up_two_periods_late_restarts_the_period_with_the_rest_passed()
    {
        _fx.Profile.Hearts = 2;
        _fx.Stamp(HeartManager.TIME_OBJECT_KEY, 4000);
        // The method returns the seconds already passed in the current period, not those left:
        // 4000 - 2 × 1800 = 400.
        Assert.Equal(400, _fx.Start().GetRemainHeartTime());
    }

    [Fact]
    public void A_long_pause_counts_every_whole_period_at_the_next_check()
    {
        _fx.Profile.Hearts = 1;
        _fx.Stamp(HeartManager.TIME_OBJECT_KEY, 0);
        var manager = _fx.Start();
        _fx.Take();
        // With the second played below this makes 6000 s: three periods, raising 1 heart to 4, and
        // 600 s over. One more second leaves 1199 s, or 19:59.
        _fx.Away(100 * 60 - 1);
        _fx.Play(1);
        Assert.Equal(new[] { "Currency(Life,3,Time,Timer)", "Count(4)" }, _fx.Take());
        Assert.Equal(4, _fx.Profile.Hearts);
        Assert.Equal(600, manager.GetRemainHeartTime());
        _fx.Play(1);
        Assert.Equal(new[] { "Timer(19,59)" }, _fx.Take()); // still one task counting
    }

    [Fact]
    public void A_pause_that_refills_every_heart_ends_the_task_at_its_next_check()
    {
        _fx.Profile.Hearts = 0;
        _fx.Stamp(HeartManager.TIME_OBJECT_KEY, 0);
        _fx.Start();
        _fx.Take();
        _fx.Away(20_000);
        _fx.Play(1);
        // Eleven whole periods have passed, yet only the five hearts that fit are announced.
        Assert.Equal(new[] { "Currency(Life,5,Time,Timer)", "Count(5)" }, _fx.Take());
        _fx.Play(1);
        // Hearts lost behind the manager's back show whether a task still counts.
        _fx.Profile.Hearts = 2;
        // More than two periods, so a task still running would give hearts and be heard.
        _fx.Away(4000);
        _fx.Play(3);
        Assert.Empty(_fx.Take());
    }

    [Fact]
    public void Taking_a_heart_from_a_full_count_starts_the_period_and_a_second_does_not_restart_it()
    {
        var manager = _fx.Start();
        // With full hearts no period runs, which is reported as the largest integer.
        Assert.Equal(int.MaxValue, manager.GetRemainHeartTime());
        _fx.Profile.RemoveHeart(1);
        // The profile's RemoveHeart notifies the manager, which starts the period at zero seconds
        // passed.
        Assert.Equal(0, manager.GetRemainHeartTime());
        _fx.Play(100);
        _fx.Profile.RemoveHeart(1);
        Assert.Equal(100, manager.GetRemainHeartTime());
        _fx.Take();
        _fx.Play(1);
        // 101 s have passed since the first heart was taken; a restart at the second would have
        // shown 29:59.
        Assert.Equal(new[] { "Timer(28,19)" }, _fx.Take());
    }

    [Fact]
    public void A_progress_refresh_after_a_flush_starts_the_counting_again()
    {
        _fx.Profile.Hearts = 3;
        _fx.Stamp(HeartManager.TIME_OBJECT_KEY, 0);
        _fx.Start();
        _fx.Tasks.FlushAllTasks();
        _fx.Take();
        _fx.Play(5);
        Assert.Empty(_fx.Take());
        _fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        _fx.Play(1);
        // The five seconds without a task still count, because time is measured from the stamp:
        // 1800 - 6 = 1794 s, or 29:54.
        Assert.Equal(new[] { "Count(3)", "Count(3)", "Timer(29,54)" }, _fx.Take());
        // A refresh without a flush leaves one task counting, not two.
        _fx.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        _fx.Play(1);
        Assert.Equal(new[] { "Count(3)", "Count(3)", "Timer(29,53)" }, _fx.Take());
    }

    [Fact]
    public void Timer_events_stay_off_during_a_level_until_it_is_left_or_a_screen_asks()
    {
        _fx.Profile.Hearts = 3;
        _fx.Stamp(HeartManager.TIME_OBJECT_KEY, 0);
        _fx.Start();
        _fx.Events.BroadcastEvent(ETypeEvent.OnStartLoadingGamePlay);
        _fx.Take();
        _fx.Play(3);
        Assert.Empty(_fx.Take());
        _fx.Away(1800);
        _fx.Play(1);
        Assert.Equal(new[] { "Currency(Life,1,Time,Timer)", "Count(4)" }, _fx.Take()); // hearts still come back
        _fx.Events.BroadcastEvent(ETypeEvent.StartTimerInGame);
        _fx.Play(1);
        Assert.Equal(new[] { "Timer(29,55)" }, _fx.Take()); // the new period began with the late check's 4 s passed
        _fx.Events.BroadcastEvent(ETypeEvent.StopTimerInGame);
        _fx.Play(1);
        Assert.Empty(_fx.Take());
        _fx.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        _fx.Play(1);
        // Silent seconds count too: 7 s of the new period have passed, leaving 1793 s.
        Assert.Equal(new[] { "Timer(29,53)" }, _fx.Take());
    }

    [Fact]
    public void An_unlimited_period_starts_counts_down_and_ends()
    {
        var manager = _fx.Start();
        _fx.Profile.Hearts = 3;
        _fx.Take();
        manager.StartUnlimitedHeart(24, 0);
        // 24 hours are 86400 s, and starting the period also fills the hearts.
        Assert.Equal((5, 86400), (_fx.Profile.Hearts, _fx.Profile.Unlimited));
        _fx.Play(1);
        Assert.Equal(new[] { "Unlimited(23,59,59)" }, _fx.Take());

        // Ends the long period first; otherwise the minute would be added to what is left of it.
        manager.StopUnlimitedHeart();
        manager.StartUnlimitedHeart(0, 1);
        _fx.Take();
        _fx.Profile.Writes.Clear();
        _fx.Play(59);
        Assert.Equal("Unlimited(0,0,1)", _fx.Take()[^1]);
        _fx.Play(1);
        Assert.Equal(new[] { "Unlimited(0,0,0)" }, _fx.Take());
        Assert.Equal(new[] { "Inside(0)" }, _fx.Profile.Writes);
        _fx.Play(3);
        Assert.Empty(_fx.Take());
    }

    [Fact]
    public void Extending_a_running_period_adds_to_what_is_left()
    {
        var manager = _fx.Start();
        manager.StartUnlimitedHeart(2, 0);
        _fx.Play(1);
        _fx.Take();
        manager.StartUnlimitedHeart(1, 30);
        // One second of the 7200 is gone, so 7199 + 5400 = 12599 is written as the new length.
        Assert.Equal(new[] { "Inside(7200)", "Inside(12599)" }, _fx.Profile.Writes);
        _fx.Play(1);
        Assert.Equal(new[] { "Unlimited(3,29,58)" }, _fx.Take()); // one task, counting the new length
    }

    [Fact]
    public void Stopping_ends_the_period_at_once_and_the_task_at_its_next_check()
    {
        var manager = _fx.Start();
        manager.StopUnlimitedHeart();
        // Stopping when nothing runs writes nothing.
        Assert.Empty(_fx.Profile.Writes);
        _fx.Take();
        manager.StartUnlimitedHeart(6, 0);
        manager.StopUnlimitedHeart();
        Assert.Equal(new[] { "Unlimited(0,0,0)" }, _fx.Take());
        _fx.Play(1);
        // The task is still scheduled after the stop, so its next check reports zero and writes a
        // second Inside(0) before it ends.
        Assert.Equal(new[] { "Unlimited(0,0,0)" }, _fx.Take());
        Assert.Equal(new[] { "Inside(21600)", "Inside(0)", "Inside(0)" }, _fx.Profile.Writes);
        _fx.Play(2);
        Assert.Empty(_fx.Take());
    }

    [Fact]
    public void A_period_saved_by_an_earlier_run_goes_on_counting_at_start_up()
    {
        _fx.Profile.Unlimited = 3600;
        // The unlimited period has its own stamp key. After the played second 101 of 3600 s are
        // gone, leaving 3499 s, or 58:19.
        _fx.Stamp(HeartManager.HEART_LIMIT_KEY, 100);
        _fx.Start();
        _fx.Take();
        _fx.Play(1);
        Assert.Equal(new[] { "Unlimited(0,58,19)" }, _fx.Take());
    }
}
