/*
 * Checks how a saucer is lit by a first hit, collected by a second, put out by a move without a
 * hit, and flown to its goal. Tests lay saucers and bead pairs on a FlyingBoard, then either tap
 * and settle like a player or call the cells and raise events directly to separate single steps.
 * The saucer list and its listeners are static, so several tests check that they are emptied on
 * quitting, on landing and on a new level. The last class runs without the flight configuration.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.Items.Flying;

public sealed class UfoTests : IDisposable
{
    private readonly FlyingBoard _b = new();

    public void Dispose() => _b.Dispose();

    private void Pair(int x1, int y1, int x2, int y2, EColor color)
    {
        _b.F.Bead(x1, y1, color);
        _b.F.Bead(x2, y2, color);
    }

    // The saucer at (5,5) with a red pair on its left, a blue pair on its right and a green pair far away.
    private UFO Lay()
    {
        // The pieces that matter are laid first, because FillRest then fills the cells left over.
        var ufo = _b.Ufo(5, 5);
        Pair(4, 5, 3, 5, EColor.Red);
        Pair(6, 5, 7, 5, EColor.Blue);
        Pair(1, 9, 2, 9, EColor.Green);
        _b.FillRest();
        return ufo;
    }

    /// <summary>
    /// The red pop brings the count to 1. A pop elsewhere is a move without a hit and resets it to
    /// 0, so the blue pop only lights the saucer again. A lone bead's tap is refused and is no
    /// move, so the count stays and the blue pop makes it 2.
    /// </summary>
    [Theory]
    [InlineData("nothing", "collected")]
    [InlineData("a pop elsewhere", "lit")]
    [InlineData("a lone bead's tap", "collected")]
    public void Two_pops_in_following_moves_collect_it_and_a_move_without_a_hit_puts_it_out(string between, string expected)
    {
        _b.Goals((EItemType.UFO, 0, 1));
        var ufo = Lay();
        Assert.True(_b.Tap(4, 5));
        _b.Settle();
        Assert.Equal((1, true), (ufo.HitCount, ufo.IsLit));
        if (between == "a pop elsewhere")
        {
            Assert.True(_b.Tap(1, 9));
            _b.Settle();
            Assert.Equal((0, false), (ufo.HitCount, ufo.IsLit));
        }
        else if (between == "a lone bead's tap")
        {
            Assert.False(_b.Tap(9, 1));
            _b.Settle();
        }
        Assert.True(_b.Tap(6, 5));
        // The slot is handed out at the moment of collecting, so there is no need to wait for the
        // landing.
        bool collected = _b.Flights.Count == 1;
        Assert.Equal(expected, collected ? "collected" : ufo.IsLit ? "lit" : "dark");
    }

    [Fact]
    public void A_pop_and_a_booster_in_one_move_collect_it_and_a_pop_counts_once_however_many_cells_touch_it()
    {
        _b.Goals((EItemType.UFO, 0, 2));
        var first = _b.Ufo(5, 5);
        var second = _b.Ufo(5, 2);
        // An L of three red beads borders the first saucer on two sides.
        _b.F.Bead(4, 5, EColor.Red);
        _b.F.Bead(4, 6, EColor.Red);
        _b.F.Bead(5, 6, EColor.Red);
        _b.FillRest();
        // The beads at (4,5) and (5,6) both border the saucer and the one at (4,6) touches it only
        // by a corner, yet the pop counts as one hit.
        Assert.True(_b.Tap(4, 6));
        Assert.Equal(1, first.HitCount);
        Assert.Empty(_b.Flights);

        // First the effect of a pop beside the cell, then a direct hit. No fill runs between them,
        // so the first hit still counts when the second arrives.
        _b.Cell(5, 2).BlastLastItem(EColor.Blue, true, null);
        Assert.True(_b.Cell(5, 2).CollectLastItem(true, null));
        Assert.Single(_b.Flights);
        Assert.Null(_b.Cell(5, 2).InsideItem);
        Assert.Equal(1, _b.F.Collected.Count(c => ReferenceEquals(c.Item, second)));
    }

    /// <summary>
    /// The saucer lights up in both cases, but the hit is held against the next check only when a
    /// tap came first. Without that tap the following fill finds no marked hit and sets the count
    /// back to 0; with it the count stays 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_power_up_hit_marks_the_saucer_only_when_a_tap_came_since_the_last_check(bool tapBefore, int countAfterFill)
    {
        var ufo = Lay();
        // A tap-move's check clears the switch.
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnExecuteItem, 2);
        _b.StartFill();
        if (tapBefore) _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnExecuteItem, 2);
        Assert.False(_b.Cell(5, 5).CollectLastItem(true, null));
        Assert.True(ufo.IsLit);
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnExecuteItem, 3);
        _b.StartFill();
        Assert.Equal(countAfterFill, ufo.HitCount);
    }

    /// <summary>
    /// The refused tap plays the invalid-move sound and leaves the hit count alone, so it cannot be
    /// used to light the saucer.
    /// </summary>
    [Fact]
    public void A_tap_on_it_is_no_move_and_only_shakes()
    {
        var ufo = Lay();
        Assert.False(_b.Tap(5, 5));
        Assert.Equal(0, ufo.HitCount);
        Assert.Equal([EClipName.InvalidMove], _b.Audio.Clips);
    }

    [Fact]
    public void It_rises_two_units_flies_through_its_control_point_and_lowers_its_goal_only_on_arrival()
    {
        _b.Goals((EItemType.UFO, 0, 1));
        var ufo = Lay();
        // Kept because the saucer's position changes from here on, and the later checks measure
        // from the place it left.
        var start = ufo.Position;
        _b.Cell(5, 5).CollectLastItem(true, null);
        Assert.True(_b.Cell(5, 5).CollectLastItem(true, null));
        Assert.Equal([("UFO", 0)], _b.Flights);
        var goal = FlyingBoard.GoalPosition(0);

        Assert.True(_b.F.Host.StepUntil(() => ufo.IsFlying, 30));
        Assert.Contains(EClipName.UFOOn, _b.Audio.Clips);
        Assert.True(_b.F.Host.StepUntil(() => ufo.IsOnSecondLeg, 300));
        // The flat curves move it 1 per second; one frame's step past the top of the rise.
        Assert.Equal(start.X, ufo.Position.X, 3);
        // The leg changes on the first frame that reaches the top, so the height may fall up to
        // 0.05 short of 2 but may not pass it.
        Assert.InRange(ufo.Position.Y - start.Y, 2f - 0.05f, 2f + 0.001f);
        var mid = ufo.MiddlePoint;
        Assert.Equal(start.Y - 1f, mid.Y, 3);
        // The control point leans towards the goal by at most 0.7, with a play of 0.3 either way.
        // A goal 1.5 to the left clamps to -0.7, which allows offsets from -1.0 to -0.4.
        Assert.InRange(mid.X - start.X, Math.Clamp(goal.X - start.X, -0.7f, 0.7f) - 0.3f, Math.Clamp(goal.X - start.X, -0.7f, 0.7f) + 0.3f);

        Assert.True(_b.F.Host.StepUntil(() => ufo.LegProgress >= 0.5f, 300));
        float t = ufo.LegProgress, u = 1f - t;
        var top = new Vector2(start.X, start.Y + 2f);
        // A quadratic Bezier curve from the top of the rise through the control point to the goal.
        // At t = 0.5 the three points weigh 0.25, 0.5 and 0.25.
        var expected = u * u * top + 2f * t * u * mid + t * t * goal;
        Assert.Equal(expected.X, ufo.Position.X, 3);
        Assert.Equal(expected.Y, ufo.Position.Y, 3);
        Assert.Empty(_b.F.ObjectiveUpdates);

        Assert.True(_b.F.Host.StepUntil(() => !ufo.gameObject.ActiveSelf, 300));
        Assert.Equal([(0, -1)], _b.F.ObjectiveUpdates);
        Assert.Equal(EClipName.UFOBlast, _b.Audio.Clips[^1]);
        Assert.DoesNotContain(ufo, UFO.UfoList);
    }

    /// <summary>
    /// A collected saucer that is handed no slot has no landing to wait for, so it must play its
    /// blast, leave the list and go inactive within the collecting call.
    /// </summary>
    [Theory]
    [InlineData("goal met")]
    [InlineData("no goal")]
    public void A_saucer_collected_without_a_goal_to_fly_to_leaves_at_once(string level)
    {
        if (level == "goal met") _b.Goals((EItemType.UFO, 0, 1));
        var first = Lay();
        var second = _b.Ufo(8, 8);
        if (level == "goal met")
        {
            _b.Cell(8, 8).CollectLastItem(true, null);
            _b.Cell(8, 8).CollectLastItem(true, null);
            // The second saucer has used up the single goal. This check marks it met, so the first
            // saucer gets no slot.
            Assert.True(_b.Objectives.CheckForObjectiveAchivment());
            _b.Flights.Clear();
        }
        _b.Cell(5, 5).CollectLastItem(true, null);
        Assert.True(_b.Cell(5, 5).CollectLastItem(true, null));
        Assert.Empty(_b.Flights);
        Assert.False(first.gameObject.ActiveSelf);
        Assert.Equal(EClipName.UFOBlast, _b.Audio.Clips[^1]);
        Assert.DoesNotContain(first, UFO.UfoList);
        // With no goal in the level the second saucer was never hit, so the condition lets that
        // case pass at once.
        Assert.True(_b.F.Host.StepUntil(() => !second.gameObject.ActiveSelf || level == "no goal", 600));
        _b.Step(50);
        // Only the saucer that had a goal to fly to lowered it.
        Assert.Equal(level == "goal met" ? 1 : 0, _b.F.ObjectiveUpdates.Count);
        Assert.False(first.gameObject.ActiveSelf);
        // Taken from its pool again, it is dark and at rest.
        var again = _b.Ufo(5, 5);
        Assert.Equal((0, false, false), (again.HitCount, again.IsLit, again.IsFlying));
        Assert.Contains(again, UFO.UfoList);
    }

    [Fact]
    public void Quitting_or_retiring_plays_one_off_sound_for_every_listed_saucer_and_leaves_them_at_zero()
    {
        var lit = Lay();
        var dark = _b.Ufo(8, 8);
        _b.Cell(5, 5).CollectLastItem(true, null);
        Assert.True(lit.IsLit);
        // Drops the sound of the lighting hit, so that just the off sounds remain to be counted.
        _b.Audio.Clips.Clear();
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        Assert.Equal([EClipName.UFOOff, EClipName.UFOOff], _b.Audio.Clips);
        Assert.Equal((0, false, 0), (lit.HitCount, lit.IsLit, dark.HitCount));
        Assert.Empty(UFO.UfoList);
        Assert.False(UFO.IsListening);
        // The quit has already removed the listeners, so the retire input adds no sound and the
        // count stays at 2.
        _b.F.Board.Inputs.BroadcastInput(EInputEvent.RetireGamePlayClick);
        Assert.Equal(2, _b.Audio.Clips.Count);
    }

    [Fact]
    public void A_new_level_drops_the_last_levels_saucers_and_listeners_quietly()
    {
        var old = Lay();
        _b.Cell(5, 5).CollectLastItem(true, null);
        _b.Audio.Clips.Clear();
        UFO.ResetForLevel();
        Assert.Empty(UFO.UfoList);
        Assert.False(UFO.IsListening);
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        Assert.Empty(_b.Audio.Clips);
        // The reset drops the list and the listeners but does not touch the saucers themselves, so
        // the old hit count is still there.
        Assert.Equal(1, old.HitCount);
    }
}

public sealed class UfoConfigurationTests
{
    [Fact]
    public void Without_its_configuration_one_error_is_logged_and_the_saucer_still_lands_and_counts()
    {
        using var board = new FlyingBoard(withUfoConfig: false);
        // The missing configuration is logged once and then remembered in static state. Without
        // this reset an earlier test could have used up the message.
        UFO.ResetMissingConfigLogForTests();
        using var log = Log.Capture();
        board.Goals((EItemType.UFO, 0, 2));
        var a = board.Ufo(3, 3);
        board.Ufo(6, 6);
        // Two saucers have been set up by now, but the error must not repeat for the second.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        board.FillRest();
        board.Cell(3, 3).CollectLastItem(true, null);
        board.Cell(3, 3).CollectLastItem(true, null);
        // The saucer still flies without its configured curves, and landing is what lowers the
        // goal.
        Assert.True(board.F.Host.StepUntil(() => !a.gameObject.ActiveSelf, 600));
        Assert.Equal([(0, -1)], board.F.ObjectiveUpdates);
    }
}
