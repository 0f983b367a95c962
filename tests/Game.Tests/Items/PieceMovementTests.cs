/*
 * Drives falls, portal jumps and shuffle flights frame by frame and checks the shared count of
 * moving pieces, Orders.MoverOrder. A movement adds one to that count when it starts and must give
 * it back once, whether the piece lands, is retargeted, changes to another kind of movement or is
 * taken away. The tests start a movement, step the fixture's host until a callback or flag reports
 * the end, then compare the count, the position, the clip and the board's call log.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Items;

public sealed class PieceMovementTests : IDisposable
{
    private readonly PieceFixture _f = new();

    public PieceMovementTests() => _f.Board.Layout();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A landing plays one of several clips picked at random, so a match on any of them counts as
    /// the bounce.
    /// </summary>
    private static bool ElasticPlaying(Item item) =>
        Item.ELASTIC_ANIMATION_NAMES.Any(n => item.Animation!.IsPlayingClip(n));

    [Fact]
    public void A_fall_counts_once_retargets_without_a_second_count_and_settles_the_board_on_arrival()
    {
        var bead = _f.Bead(3, 9, EColor.Red);
        var landed = new List<Item>();
        bead.StartMoveing(_f.Cell(3, 5), landed.Add);
        // Called while the piece still falls: the target moves from row 5 to row 2, and the count
        // must stay at 1 because the same movement goes on.
        bead.StartMoveing(_f.Cell(3, 2), landed.Add);
        Assert.Equal(1, _f.Orders.MoverOrder);

        Assert.True(_f.Host.StepUntil(() => landed.Count > 0, 400));
        Assert.Equal(new Item[] { bead }, landed);
        // Exact equality holds because the piece ends on the cell's own position, not merely near
        // it.
        Assert.Equal(_f.Cell(3, 2).Position, bead.Position);
        Assert.True(ElasticPlaying(bead));
        Assert.Equal(0, _f.Orders.MoverOrder);
        Assert.False(bead.IsMoving);
        Assert.Contains("IsLevelEnd", _f.Board.Log.Calls);
    }

    [Fact]
    public void A_fall_moves_nine_units_a_second_from_the_given_start()
    {
        var bead = _f.Bead(5, 1, EColor.Blue);
        var target = _f.Cell(5, 1);
        // Starting 9 units up, half a second at 9 units a second leaves 4.5 to go. The 0.1 either
        // way allows for whole frames.
        var start = new Vector2(target.Position.X, target.Position.Y + 9f);
        bead.StartMoveing(target, start, null);
        _f.Host.RunFor(0.5f);
        Assert.InRange(bead.Position.Y - target.Position.Y, 4.4f, 4.6f);
    }

    [Fact]
    public void A_piece_already_on_its_target_lands_in_the_first_frame()
    {
        var bead = _f.Bead(4, 4, EColor.Green);
        int landed = 0;
        bead.StartMoveing(_f.Cell(4, 4), _ => landed++);
        // The second step also shows that the landing callback is not repeated.
        _f.Host.Step(2);
        Assert.Equal(1, landed);
        Assert.True(ElasticPlaying(bead));
        Assert.Equal(0, _f.Orders.MoverOrder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_taken_away_while_falling_is_uncounted_exactly_once(bool throughDeactivate)
    {
        var bead = _f.Bead(6, 9, EColor.Red);
        bead.StartMoveing(_f.Cell(6, 1), null);
        _f.Host.Step(3);
        using var cap = Log.Capture();
        // Two ways to lose the piece: Deactivate ends the movement itself, while switching the
        // object off leaves the running step to discover it.
        if (throughDeactivate) bead.Deactivate();
        else bead.gameObject.SetActive(false);
        _f.Host.Step(5);
        Assert.Equal(0, _f.Orders.MoverOrder);
        // Only a step that finds its piece gone complains; a deactivation ends the task first.
        Assert.Equal(throughDeactivate ? 0 : 1, cap.Lines.Count(l => l.Text.Contains("lost its task")));
    }

    [Fact]
    public void A_portal_jump_cancels_a_fall_without_settling_and_the_next_landing_skips_its_bounce()
    {
        var bead = _f.Bead(2, 9, EColor.Yellow);
        bead.StartMoveing(_f.Cell(2, 3), null);
        _f.Host.Step(2);
        var exit = _f.Cell(7, 8);
        int jumped = 0;
        // The jump takes over from the fall, so one piece still counts once. The board must not be
        // asked about the level's end, since nothing has landed.
        bead.StartJumpToPortal(exit, new Vector2(exit.Position.X, exit.Position.Y + 1f), _ => jumped++);
        Assert.Equal(1, _f.Orders.MoverOrder);
        Assert.DoesNotContain("IsLevelEnd", _f.Board.Log.Calls);

        Assert.True(_f.Host.StepUntil(() => jumped > 0, 200));
        Assert.True(bead.Animation!.IsPlayingClip(Item.PORTAL_OUT_ANIMATION));
        Assert.Equal(0, _f.Orders.MoverOrder);
        Assert.DoesNotContain("IsLevelEnd", _f.Board.Log.Calls);
        Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, bead.SpriteView!.MaskInteraction);

        // Ends the portal clip, so the checks below see only what the following landings play.
        bead.Animation.Stop();
        int fell = 0;
        bead.StartMoveing(_f.Cell(7, 7), _ => fell++);
        Assert.True(_f.Host.StepUntil(() => fell > 0, 200));
        Assert.False(ElasticPlaying(bead));
        // Only the first landing after the portal goes without its bounce; this second one must
        // have it again.
        bead.StartMoveing(_f.Cell(7, 6), _ => fell++);
        Assert.True(_f.Host.StepUntil(() => fell > 1, 200));
        Assert.True(ElasticPlaying(bead));

        // The mask setting outlives the jump and both falls, and is back to None by the end of
        // this run.
        _f.Host.RunFor(5.1f);
        Assert.Equal(SpriteMaskInteraction.None, bead.SpriteView.MaskInteraction);
    }

    [Fact]
    public void Shuffle_flights_of_any_length_take_the_same_time_and_count_once_each()
    {
        var near = _f.Bead(1, 1, EColor.Red);
        var far = _f.Bead(9, 9, EColor.Blue);
        near.StartShuffelMove(_f.Cell(2, 1));
        far.StartShuffelMove(_f.Cell(1, 1));
        // A repeated call for a piece already in flight adds nothing: two pieces, two counts.
        near.StartShuffelMove(_f.Cell(2, 1));
        Assert.Equal(2, _f.Orders.MoverOrder);
        int frames = 0;
        bool nearDone = false;
        int nearFrames = 0, farFrames = 0;
        while ((near.IsMoving || far.IsMoving) && frames < 500)
        {
            _f.Host.Step();
            frames++;
            // Each piece keeps the first frame in which it was seen at rest. One flight spans a
            // single cell, the other eight columns and eight rows, yet they may differ by two
            // frames at most.
            if (!near.IsMoving && !nearDone) { nearDone = true; nearFrames = frames; }
            if (!far.IsMoving) farFrames = farFrames == 0 ? frames : farFrames;
        }
        Assert.Equal(0, _f.Orders.MoverOrder);
        Assert.InRange(Math.Abs(nearFrames - farFrames), 0, 2);
        Assert.Equal(_f.Cell(1, 1).Position, far.Position);
    }

    [Fact]
    public void A_movement_id_kept_across_a_progress_refresh_never_removes_the_new_task_holding_that_id()
    {
        var bead = _f.Bead(3, 9, EColor.Red);
        bead.StartMoveing(_f.Cell(3, 1), null);
        uint oldId = bead.MovementTaskId;
        Assert.NotEqual(0u, oldId);

        // What a progress refresh does: the scheduler is cleared, then the event goes out.
        _f.Board.Tasks.FlushAllTasks();
        _f.Board.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        // From a count reset to zero, the late Deactivate below must leave it at zero.
        _f.Orders.ResetOrders();
        int ran = 0;
        // Starts short tasks until the cleared scheduler hands out the bead's old id again. Ids
        // that did not start over would go past it and fail the check after the loop.
        uint unrelated = 0;
        while (unrelated < oldId) unrelated = _f.Board.Tasks.StartDelayTask(() => ran++, 0.05);
        Assert.True(oldId == unrelated, $"old {oldId} new {unrelated}");

        // The bead dropped its id on the event. Had it kept it, Deactivate would remove the
        // unrelated task that now owns that number.
        Assert.Equal(0u, bead.MovementTaskId);
        bead.Deactivate();
        _f.Host.RunFor(0.2f);
        Assert.True(ran > 0);
        Assert.Equal(0, _f.Orders.MoverOrder);
    }
}
