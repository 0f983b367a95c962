/*
 * Drives cake pockets and cakes on a live test board and follows a catch from start to end: the
 * fill event moves the cake into the pocket, the pocket cages it once the board settles, then
 * flies to its goal slot and is put away. Tests lay pieces through FlyingBoard, raise the fill
 * event by hand and step the host until a state is reached, so the order of laying, filling and
 * stepping matters. xUnit builds a new instance for every test case, which gives each its own
 * board. The last class checks that a booster made in an occupied cell puts the old piece away.
 */
using Engine;
using Game.Board;
using Game.Framework;
using Game.Items;

namespace Game.Tests.Items.Flying;

public sealed class CakePocketTests : IDisposable
{
    private readonly FlyingBoard _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Compared with a count taken at the start of a test, not with zero, so locks held before the
    /// test's own move do not matter.
    /// </summary>
    private int Locks => _b.F.Board.Hud.LockCount;

    /// <summary>
    /// Read from the clip itself, so the waiting times below follow the animation when it is
    /// retimed.
    /// </summary>
    private float ClipLength(CakePocket pocket) =>
        pocket.EffectTransform!.GetComponent<Engine.ClipPlayer>()!.GetLength(CakePocket.PACKING_ANIMATION_NAME);

    [Fact]
    public void A_cake_on_a_pocket_is_taken_at_the_next_fill_counted_at_once_caged_on_settling_and_flown_to_its_goal()
    {
        _b.Goals((EItemType.CakePocket, 0, 1));
        var pocket = _b.Pocket(5, 1);
        var cake = _b.Cake(5, 2);
        _b.FillRest();
        Assert.False(pocket.HoldsCake);

        // Taken before the move's lock, so a return to this number means that lock and those of
        // the packing are all released.
        int before = Locks;
        // The move's own lock, which the board gives back when it settles.
        _b.F.Board.Hud.SetLockInput();
        _b.StartFill();
        // No frame has run since the fill event: the cake is already in the pocket, its cell is
        // empty, the goal has gone from 1 to 0 and the slot is handed out, while the cake stays
        // visible.
        Assert.Same(cake, pocket.HeldCake);
        Assert.Null(_b.Cell(5, 2).InsideItem);
        Assert.Equal([pocket], _b.F.Collected.Select(c => c.Item));
        Assert.Equal(0, _b.Objectives.GetObjectiveState(EItemType.CakePocket, 0)!.RemainCount);
        Assert.Equal([("CakePocket", 0)], _b.Flights);
        Assert.True(cake.gameObject.ActiveSelf);

        // Taking the cake does not start the cage. The packing waits until the board has settled,
        // which takes some frames.
        Assert.False(pocket.IsPacking);
        Assert.True(_b.F.Host.StepUntil(() => pocket.IsPacking, 300));
        Assert.Equal(before + 2, Locks);
        Assert.Equal(1010, pocket.SpriteView!.SortingOrder);
        // The cake sorts one above the pocket's own sprite while it is being packed.
        Assert.Equal(1011, cake.SpriteView!.SortingOrder);
        float clip = ClipLength(pocket);
        Assert.True(clip > 0f);
        // The condition is never true, so this steps the full number of frames: 80% of the clip at
        // 0.01 seconds a frame, about 80 frames for a clip of one second. The pocket must still
        // hold its cell and the locks at that point.
        _b.F.Host.StepUntil(() => false, (int)(clip * 0.8f / 0.01f));
        Assert.Equal(before + 2, Locks);
        Assert.Same(pocket, _b.Cell(5, 1).InsideItem);

        // The locks fall back when the cage is done, not when the flight lands: the pocket has
        // left its cell and stopped listening, but is still in the air and has not reported to its
        // goal slot.
        Assert.True(_b.F.Host.StepUntil(() => Locks == before, 100));
        Assert.NotSame(pocket, _b.Cell(5, 1).InsideItem);
        Assert.False(pocket.IsListening);
        Assert.True(pocket.gameObject.ActiveInHierarchy);
        Assert.Empty(_b.F.ObjectiveUpdates);

        Assert.True(_b.F.Host.StepUntil(() => !pocket.gameObject.ActiveSelf, 600));
        // Slot 0 is lowered by one on landing, although the objective's own count had already
        // dropped at the fill.
        Assert.Equal([(0, -1)], _b.F.ObjectiveUpdates);
        Assert.False(cake.gameObject.ActiveSelf);
        Assert.Null(pocket.transform.Parent);
        Assert.False(pocket.HoldsCake);
    }

    /// <summary>
    /// The continue input starts the packing without waiting for the board to settle. The settle
    /// event that follows finds the pocket already packing, and the single goal update at the end
    /// shows that it was packed once.
    /// </summary>
    [Fact]
    public void Going_on_with_extra_moves_packs_a_held_cake_too_and_a_second_settle_does_not_pack_it_again()
    {
        _b.Goals((EItemType.CakePocket, 0, 1));
        var pocket = _b.Pocket(5, 1);
        _b.Cake(5, 2);
        _b.FillRest();
        int before = Locks;
        _b.F.Board.Hud.SetLockInput();
        _b.StartFill();
        _b.F.Board.Inputs.BroadcastInput(EInputEvent.ContinuGamePlay, 0);
        Assert.True(pocket.IsPacking);
        _b.F.Board.Events.BroadcastEvent(ETypeEvent.OnFinishAllMoveItems);
        // One more than in the test above, where the board had already given the move's own lock
        // back by the time packing was seen.
        Assert.Equal(before + 3, Locks);
        Assert.True(_b.F.Host.StepUntil(() => Locks == before, 300));
        Assert.True(_b.F.Host.StepUntil(() => !pocket.gameObject.ActiveSelf, 600));
        Assert.Single(_b.F.ObjectiveUpdates);
    }

    [Theory]
    [InlineData("pocket", "hit")]
    [InlineData("pocket", "tap")]
    [InlineData("cake", "hit")]
    [InlineData("cake", "tap")]
    [InlineData("cake", "pop beside")]
    public void Hits_and_taps_on_pockets_and_cakes_change_nothing_and_cost_no_move(string kind, string action)
    {
        Item piece = kind == "pocket" ? _b.Pocket(5, 5) : _b.Cake(5, 5);
        if (action == "pop beside")
        {
            // Two touching red beads make the tap on (4,5) a real pop right beside the cake at
            // (5,5).
            _b.F.Bead(4, 5, EColor.Red);
            _b.F.Bead(4, 6, EColor.Red);
        }
        _b.FillRest();
        switch (action)
        {
            case "hit": Assert.False(_b.Cell(5, 5).CollectLastItem(true, null)); break;
            case "tap": Assert.False(_b.Tap(5, 5)); break;
            case "pop beside": Assert.True(_b.Tap(4, 5)); break;
        }
        Assert.Same(piece, _b.Cell(5, 5).InsideItem);
        Assert.True(piece.gameObject.ActiveSelf);
        Assert.DoesNotContain(_b.F.Collected, c => c.Item is CakePocket or Cake);
        // The pop beside is a valid move and may sound, so silence is asked only of the hit and
        // the tap.
        if (action != "pop beside") Assert.Empty(_b.Audio.Clips);
    }

    [Theory]
    [InlineData("goal met")]
    [InlineData("no goal")]
    public void A_pocket_given_no_goal_slot_is_put_away_after_its_cage_without_lowering_another_goal(string level)
    {
        // The bead goal comes first and takes slot 0, which leaves slot 1 to the pocket. A pocket
        // that wrongly lowered slot 0 would therefore show up in the last check.
        if (level == "goal met") _b.Goals((EItemType.Bead, (uint)EColor.Red, 5), (EItemType.CakePocket, 0, 1));
        var first = level == "goal met" ? _b.Pocket(2, 1) : null;
        if (first != null)
        {
            _b.Cake(2, 2);
            _b.StartFill();
            // The settle's check marks the pocket goal met; the red beads' goal stays open.
            Assert.False(_b.Objectives.CheckForObjectiveAchivment());
            Assert.True(_b.Objectives.GetObjectiveState(EItemType.CakePocket, 0)!.IsAchive);
        }
        var pocket = _b.Pocket(5, 1);
        var cake = _b.Cake(5, 2);
        _b.FillRest();
        // Drops the first pocket's flight, so the empty list below speaks for the second pocket
        // alone.
        _b.Flights.Clear();
        _b.StartFill();
        Assert.True(pocket.HoldsCake);
        Assert.Empty(_b.Flights);
        Assert.True(_b.F.Host.StepUntil(() => !pocket.gameObject.ActiveSelf, 600));
        Assert.False(cake.gameObject.ActiveSelf);
        Assert.NotSame(pocket, _b.Cell(5, 1).InsideItem);
        _b.Step(200);
        // Only the first pocket, which had its slot, lowers a goal; slot 0 (the red beads) is never touched.
        Assert.DoesNotContain((0, -1), _b.F.ObjectiveUpdates);
    }

    /// <summary>
    /// The goal of 2 leaves room for another count, so a remainder of 1 after two fills shows that
    /// the full pocket did not count again.
    /// </summary>
    [Fact]
    public void A_full_pocket_takes_no_second_cake_and_counts_once()
    {
        _b.Goals((EItemType.CakePocket, 0, 2));
        var pocket = _b.Pocket(5, 1);
        var first = _b.Cake(5, 2);
        _b.StartFill();
        // The first fill emptied (5,2), so another cake can be laid in the same cell.
        var second = _b.Cake(5, 2);
        _b.StartFill();
        Assert.Same(first, pocket.HeldCake);
        Assert.Same(second, _b.Cell(5, 2).InsideItem);
        Assert.Single(_b.F.Collected);
        Assert.Equal(1, _b.Objectives.GetObjectiveState(EItemType.CakePocket, 0)!.RemainCount);
    }

    /// <summary>
    /// Row 1 is the bottom row. The grid's check removes the cake and reports that something left,
    /// yet the cake does not count as collected.
    /// </summary>
    [Fact]
    public void A_cake_that_leaves_through_the_bottom_row_is_put_away()
    {
        var cake = _b.Cake(5, 1);
        _b.FillRest();
        Assert.True(_b.F.Board.Grid.CheckForInvaluableAchivement());
        Assert.Null(_b.Cell(5, 1).InsideItem);
        Assert.False(cake.gameObject.ActiveSelf);
        Assert.Empty(_b.F.Collected);
    }

    /// <summary>
    /// The old pocket still lies in its cell directly below the new cake, so its dropped listener
    /// is what keeps it from taking that cake.
    /// </summary>
    [Fact]
    public void A_new_level_stops_the_last_levels_pockets_from_taking_cakes()
    {
        var old = _b.Pocket(5, 1);
        UFO.ResetForLevel();
        CakePocket.ResetForLevel();
        Assert.False(old.IsListening);
        Assert.Equal(0, CakePocket.ListeningCount);
        var cake = _b.Cake(5, 2);
        _b.StartFill();
        Assert.False(old.HoldsCake);
        Assert.Same(cake, _b.Cell(5, 2).InsideItem);
    }

    /// <summary>
    /// SetData runs twice on a pocket that still holds a cake. The cake must be put away or it
    /// would stay visible without an owner, and a listening count of 1 shows that the second call
    /// did not subscribe again.
    /// </summary>
    [Fact]
    public void A_reused_pocket_drops_the_cake_it_still_held_and_listens_once()
    {
        var pocket = _b.Pocket(5, 1);
        var cake = _b.Cake(5, 2);
        _b.StartFill();
        pocket.SetData();
        pocket.SetData();
        Assert.False(pocket.HoldsCake);
        Assert.False(cake.gameObject.ActiveSelf);
        Assert.Equal(1, CakePocket.ListeningCount);
    }

    /// <summary>
    /// The generator is asked about (5,5), in the same column as the pocket at (5,1). The answer
    /// turns from yes to no once that pocket is filled.
    /// </summary>
    [Fact]
    public void The_board_generates_a_cake_only_above_a_pocket_that_holds_none()
    {
        var pocket = _b.Pocket(5, 1);
        Assert.True(_b.F.Board.Grid.BoardGenerator!.CanGenerateCake(5, 5));
        _b.Cake(5, 2);
        _b.StartFill();
        Assert.True(pocket.HoldsCake);
        Assert.False(_b.F.Board.Grid.BoardGenerator!.CanGenerateCake(5, 5));
    }
}

public sealed class MergeCellTests : IDisposable
{
    private readonly FlyingBoard _b = new();

    public void Dispose() => _b.Dispose();

    [Theory]
    [InlineData("cube")]
    [InlineData("rocket")]
    public void A_piece_that_fell_into_a_merge_cell_is_put_away_when_the_booster_takes_the_cell(string booster)
    {
        // One cell holds a cake and the other a pocket, because the pocket has to stop listening
        // as well as disappear. A hidden pocket that still listened would go on answering fill
        // events.
        var cake = _b.Cake(5, 5);
        var pocket = _b.Pocket(6, 5);
        if (booster == "cube")
        {
            _b.F.Board.Grid.AddCubeInGrid(_b.Cell(5, 5), EColor.Red);
            _b.F.Board.Grid.AddCubeInGrid(_b.Cell(6, 5), EColor.Red);
        }
        else
        {
            _b.F.Board.Grid.AddRocketInGrid(_b.Cell(5, 5), ETypeRoket.Vertical);
            _b.F.Board.Grid.AddRocketInGrid(_b.Cell(6, 5), ETypeRoket.Vertical);
        }
        Assert.IsAssignableFrom<Boost>(_b.Cell(5, 5).InsideItem);
        Assert.False(cake.gameObject.ActiveSelf);
        Assert.False(pocket.gameObject.ActiveSelf);
        Assert.False(pocket.IsListening);
    }
}
