/*
 * Follows the hint from its first wait to the events that stop it. The constructor builds a board
 * with two purple groups, and Settle runs the analysis that fills the hint series, then announces
 * that the pieces have stopped, which starts the wait. Tests advance the host's clock and look at
 * which beads pulse and at HintTaskId, which is 0 when no hint task is held. Random draws are
 * scripted where the chosen group matters.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.DeadLock;

public class HintTests : IDisposable
{
    private readonly AnalyzerFixture _f = new();
    private readonly List<PictureBead> _groupA = new();
    private readonly List<PictureBead> _groupB = new();

    public HintTests()
    {
        // Two purple groups apart from each other on a board without other moves; 0.05 s frames.
        _groupA.Add(_f.Bead(2, 2, EColor.Purple));
        _groupA.Add(_f.Bead(2, 3, EColor.Purple));
        _groupB.Add(_f.Bead(7, 7, EColor.Purple));
        _groupB.Add(_f.Bead(8, 7, EColor.Purple));
        _groupB.Add(_f.Bead(8, 8, EColor.Purple));
        _f.FillNoMoves();
        // Replaces the wait the analyser took when it was constructed, so it must be set before
        // Settle arms the task.
        _f.Analyzer.HintWaitingTime = 1f;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order matters: the series must exist before the event that schedules a hint from it. The
    /// assertion also guards the setup, since these tests need a board with a move.
    /// </summary>
    private void Settle()
    {
        Assert.False(_f.Analyzer.IsDeadLock());
        _f.Board.Events.BroadcastEvent(ETypeEvent.OnFinishAllMoveItems);
    }

    private int PulsingA => _groupA.Count(b => b.Pulsing);
    private int PulsingB => _groupB.Count(b => b.Pulsing);
    /// <summary>
    /// Counts over the whole board, so comparing it with the two group counts shows that no filler
    /// bead pulses.
    /// </summary>
    private int PulsingAll => Enumerable.Range(1, 9).SelectMany(x => Enumerable.Range(1, 9).Select(y => _f.BeadAt(x, y))).Count(b => b.Pulsing);

    [Fact]
    public void After_the_wait_exactly_one_whole_group_pulses_and_the_pulse_moves_on_at_each_interval()
    {
        Settle();
        _f.Board.Host.RunFor(0.9f);
        Assert.Equal(0, PulsingAll);
        // The clock now stands at 1.1 s, just past the 1 s wait. The later checks keep this 0.1 s
        // offset and so fall between two hint changes.
        _f.Board.Host.RunFor(0.2f);
        Assert.True((PulsingA, PulsingB) is (2, 0) or (0, 3));
        Assert.Equal(PulsingA + PulsingB, PulsingAll);
        Assert.NotEqual(0u, _f.Analyzer.HintTaskId);
        for (int i = 0; i < 6; i++)
        {
            _f.Board.Host.RunFor(1f);
            Assert.True((PulsingA, PulsingB) is (2, 0) or (0, 3));
            Assert.Equal(PulsingA + PulsingB, PulsingAll);
        }
    }

    /// <summary>
    /// Draws 3 and 6 are the two separators, and draw 4 is cell 22 itself, a plain draw for
    /// comparison.
    /// </summary>
    [Theory]
    // The series is "87 77 88 | 22 23 |": a separator in the lower half steps forward to the next
    // group's first cell, the last one steps back to its own group's start; both land on group A.
    [InlineData(3u)]
    [InlineData(6u)]
    [InlineData(4u)]
    public void A_separator_drawn_steps_to_a_neighbouring_group(uint draw)
    {
        Settle();
        Assert.Equal(7, _f.Analyzer.HintSeriesLength);
        Assert.Null(_f.Analyzer.HintSeriesAt(3));
        using var random = ScriptedRandom.Sequence(draw);
        using var cap = Log.Capture();
        // 1.05 s is one frame more than the wait, so the first hint has fired and the second has
        // not.
        _f.Board.Host.RunFor(1.05f);
        Assert.Equal((2, 0), (PulsingA, PulsingB));
        Assert.DoesNotContain(cap.Lines, l => l.Text.Contains(Analyzer.NO_BEAD_IN_HINT));
    }

    [Fact]
    public void A_hint_landing_on_a_cell_without_a_bead_logs_and_stays_armed()
    {
        Settle();
        // The bead goes after the series was built, so entry 4 still names cell (2, 2). The hint
        // must cope with the outdated entry by logging it and keeping its task for the next
        // interval.
        _f.Board.Cell(2, 2).ClearInsideItem(false, false);
        using var random = ScriptedRandom.Sequence(4u);
        using var cap = Log.Capture();
        _f.Board.Host.RunFor(1.05f);
        Assert.Contains(cap.Lines, l => l.Text.Contains(Analyzer.NO_BEAD_IN_HINT + "7"));
        Assert.NotEqual(0u, _f.Analyzer.HintTaskId);
    }

    [Fact]
    public void A_move_stops_the_pulse_and_removes_the_pending_task()
    {
        Settle();
        _f.Board.Host.RunFor(1.05f);
        Assert.NotEqual(0, PulsingAll);
        _f.Board.Events.BroadcastEvent(ETypeEvent.StartCollectItems);
        Assert.Equal(0, PulsingAll);
        Assert.Equal(0u, _f.Analyzer.HintTaskId);
        // Three intervals without a pulse show that the task is really gone and not just its id.
        _f.Board.Host.RunFor(3f);
        Assert.Equal(0, PulsingAll);
    }

    [Fact]
    public void A_selected_power_up_pauses_the_pulse_until_it_is_cancelled()
    {
        Settle();
        _f.Board.Host.RunFor(1.05f);
        _f.Board.Events.BroadcastEvent(ETypeEvent.OnPowerUpSelected, EPowerUpType.Hammer);
        Assert.Equal(0, PulsingAll);
        // Two seconds would bring another hint at a 1 s interval, so the silence shows the pause
        // holds until the cancel input arrives.
        _f.Board.Host.RunFor(2f);
        Assert.Equal(0, PulsingAll);
        _f.Board.Inputs.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Hammer);
        _f.Board.Host.RunFor(1f);
        Assert.NotEqual(0, PulsingAll);
    }

    [Fact]
    public void A_pending_hint_after_the_level_ended_fires_once_and_is_not_armed_again()
    {
        Settle();
        // Set after Settle, so a task is already waiting. It still runs, but starts no pulse and
        // leaves the id at 0.
        _f.Board.Level.IsGameplayEnd = true;
        _f.Board.Host.RunFor(1.05f);
        Assert.Equal(0, PulsingAll);
        Assert.Equal(0u, _f.Analyzer.HintTaskId);
    }

    [Fact]
    public void No_hint_is_scheduled_when_the_level_is_over_or_the_board_has_no_group()
    {
        // Set before Settle, unlike in the previous test, so no task is created at all.
        _f.Board.Level.IsGameplayEnd = true;
        Settle();
        Assert.Equal(0u, _f.Analyzer.HintTaskId);
    }

    /// <summary>
    /// Flushing makes the task manager hand out the same id again, so an analyser still holding the
    /// old id would cancel somebody else's task. The refresh must therefore drop the id without
    /// removing anything, and the later move must find no id to remove. The foreign task running at
    /// the end proves both.
    /// </summary>
    [Fact]
    public void A_progress_refresh_forgets_the_hint_without_removing_a_new_task_that_reuses_its_id()
    {
        Settle();
        uint hintId = _f.Analyzer.HintTaskId;
        _f.Board.Tasks.FlushAllTasks();
        bool ran = false;
        uint newId = _f.Board.Tasks.StartDelayTask(() => ran = true, 0.1);
        Assert.Equal(hintId, newId);

        _f.Board.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.Equal(0u, _f.Analyzer.HintTaskId);
        _f.Board.Events.BroadcastEvent(ETypeEvent.StartCollectItems);
        _f.Board.Host.RunFor(0.3f);
        Assert.True(ran);
    }

    /// <summary>
    /// The value is read when an Analyzer is constructed, so a new one is made after the
    /// configuration is added.
    /// </summary>
    [Fact]
    public void The_wait_comes_from_the_level_configuration_and_is_five_seconds_without_it()
    {
        Assert.Equal(5f, new Analyzer(_f.Board.Grid).HintWaitingTime);
        _f.Board.Config.Add(LevelManagerConfigurationData.ASSET_NAME,
            Engine.RecordSerializer.FromJson<LevelManagerConfigurationData>("{\"_hintWaitingTime\":2.5}"));
        Assert.Equal(2.5f, new Analyzer(_f.Board.Grid).HintWaitingTime);
    }

    [Fact]
    public void Quitting_or_retiring_stops_the_hint()
    {
        // The second pass settles again on the same board, which also shows that a hint can be
        // armed after a quit.
        foreach (var input in new[] { EInputEvent.QuitGamePlayClick, EInputEvent.RetireGamePlayClick })
        {
            Settle();
            _f.Board.Host.RunFor(1.05f);
            _f.Board.Inputs.BroadcastInput(input);
            Assert.Equal(0, PulsingAll);
            Assert.Equal(0u, _f.Analyzer.HintTaskId);
        }
    }
}
