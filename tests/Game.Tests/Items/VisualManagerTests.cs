/*
 * Checks the flights that accompany play: merges of beads and boosters, fliers to the goals, mixer
 * batches, bubble copies and eggs. Each test places pieces on the fixture's board, starts a flight
 * and steps the host until the pooled copies are gone or the callback has run. The recurring
 * question is when a callback comes and that it comes once, even if pieces are missing, the pool
 * runs dry or a refresh cuts a merge short. Pool counts show what is in flight, while the
 * fixture's Collected and ObjectiveUpdates lists show what the board has counted.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.Items;

public sealed class VisualManagerTests : IDisposable
{
    private readonly PieceFixture _f = new();

    public VisualManagerTests() => _f.Board.Layout();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A stack gives the cells back in reverse, so the cell named last is the first one popped.
    /// </summary>
    private Stack<Cell> Group(params (int X, int Y)[] cells)
    {
        var stack = new Stack<Cell>();
        foreach (var (x, y) in cells) stack.Push(_f.Cell(x, y));
        return stack;
    }

    private int VisibleCopies => _f.Pool.ActiveCount(VisualManager.OBJECTIVE_COPY_POOL_NAME);

    [Fact]
    public void A_bead_merge_takes_the_beads_off_at_once_and_lands_every_copy_together()
    {
        for (int x = 1; x <= 5; x++) _f.Bead(x, 2, EColor.Red);
        var merged = new List<Cell>();
        _f.Visuals.MergeBeadTogether(Group((1, 2), (2, 2), (3, 2), (4, 2), (5, 2)), _f.Cell(3, 2), null, merged.Add);

        // Checked before any step: the cells are empty as soon as the call returns, while the
        // copies have yet to fly.
        for (int x = 1; x <= 5; x++) Assert.Null(_f.Cell(x, 2).InsideItem);
        Assert.Equal(5, _f.Collected.Count);
        // Each collected bead is recorded at X = -20000, far off the board, so only its copy can
        // be seen during the merge.
        Assert.All(_f.Collected, c => Assert.Equal(-20000f, c.Position.X));
        Assert.True(_f.Visuals.IsBoostInMergin);
        Assert.Equal(5, VisibleCopies);

        Assert.True(_f.Host.StepUntil(() => merged.Count > 0, 300));
        // One callback for the whole group, with the merge cell as its argument, and not one for
        // each copy.
        Assert.Equal(new[] { _f.Cell(3, 2) }, merged);
        Assert.False(_f.Visuals.IsBoostInMergin);
        Assert.Equal(0, VisibleCopies);
        // The copies are only a show: nothing of it is counted on the board.
        Assert.Equal(0, _f.Orders.MoverOrder);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_merge_of_nothing_or_of_the_merge_cell_alone_calls_back_on_its_first_step(bool withOwnCell)
    {
        if (withOwnCell) _f.Bead(4, 4, EColor.Blue);
        int calls = 0;
        _f.Visuals.MergeBeadTogether(withOwnCell ? Group((4, 4)) : Group(), _f.Cell(4, 4), null, _ => calls++);
        // With no copy that has to travel the callback must still come, or a caller waiting for
        // the merge would hang. Two steps are enough, and the count shows that it came once.
        _f.Host.Step(2);
        Assert.Equal(1, calls);
        Assert.False(_f.Visuals.IsBoostInMergin);
    }

    [Fact]
    public void A_booster_merge_keeps_the_leader_hidden_in_its_cell_and_uses_up_the_rest()
    {
        var leader = _f.Rocket(5, 5, ETypeRoket.Horizontal);
        var other = _f.Rocket(5, 6, ETypeRoket.Vertical);
        int calls = 0;
        _f.Visuals.MergeBoostTogether(Group((5, 6), (5, 5)), _f.Cell(5, 5), leader, null, _ => calls++);

        // The leader still occupies its cell and only its sprite is switched off, whereas the
        // other booster leaves its cell and is deactivated.
        Assert.Same(leader, _f.Cell(5, 5).InsideItem);
        Assert.False(leader.SpriteView!.enabled);
        Assert.Null(_f.Cell(5, 6).InsideItem);
        Assert.False(other.gameObject.ActiveSelf);
        Assert.Contains(_f.Collected, c => c.Item == other);
        Assert.True(_f.Host.StepUntil(() => calls > 0, 300));
    }

    [Fact]
    public void A_progress_refresh_during_a_merge_leaves_no_copy_and_no_callback()
    {
        for (int x = 1; x <= 5; x++) _f.Bead(x, 7, EColor.Green);
        int calls = 0;
        _f.Visuals.MergeBeadTogether(Group((1, 7), (2, 7), (3, 7), (4, 7), (5, 7)), _f.Cell(1, 7), null, _ => calls++);
        _f.Host.Step(2);
        // Flushing the tasks stops the running merge, so its own ending can no longer tidy up; the
        // copies and the merging flag have to be cleared by the refresh event.
        _f.Board.Tasks.FlushAllTasks();
        _f.Board.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        // Steps on well after the refresh, so that a late callback would show.
        _f.Host.Step(100);
        Assert.Equal(0, calls);
        Assert.Equal(0, VisibleCopies);
        Assert.False(_f.Visuals.IsBoostInMergin);
    }

    [Fact]
    public void Goal_fliers_speed_up_within_a_move_and_start_slow_again_on_the_next()
    {
        var bead = _f.Bead(1, 1, EColor.Red);
        var speeds = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _f.Visuals.MoveItemToGoal(new Vector2(0, 0), bead, i, new Vector2(2, 6));
            // Rounded to three places because the speeds are compared for equality below.
            speeds.Add(MathF.Round(_f.Visuals.LastGoalSpeed, 3));
        }
        _f.Board.Events.BroadcastEvent(ETypeEvent.StartCollectItems);
        _f.Visuals.MoveItemToGoal(new Vector2(0, 0), bead, 5, new Vector2(2, 6));
        speeds.Add(MathF.Round(_f.Visuals.LastGoalSpeed, 3));
        // The flights go up by 0.125 from 0.7 to 1.075, and the fifth is at 0.7 again. The sixth,
        // started after StartCollectItems, is at 0.7 too.
        Assert.Equal(new[] { 0.7f, 0.825f, 0.95f, 1.075f, 0.7f, 0.7f }, speeds);

        Assert.True(_f.Host.StepUntil(() => _f.ObjectiveUpdates.Count == 6, 600));
        // Both sides are sorted, since fliers with different speeds need not land in the order
        // they left.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (i, -1)).OrderBy(u => u), _f.ObjectiveUpdates.OrderBy(u => u));
    }

    private int CubicFliersOut => _f.Pool.ActiveCount(VisualManager.CUBIC_ITEM_POOL_NAME);

    [Fact]
    public void A_mixer_batch_reports_once_after_its_last_flight()
    {
        int done = 0;
        _f.Visuals.MoveItemInMixer(_f.Bead(1, 1, EColor.Red), new Vector2(5, 5), () => done++);
        // Gives the first flight a lead of half a second, so that it lands while the other two are
        // still out.
        _f.Host.RunFor(0.5f);
        _f.Visuals.MoveItemInMixer(_f.Bead(2, 1, EColor.Red), new Vector2(5, 5), () => done++);
        _f.Visuals.MoveItemInMixer(_f.Bead(3, 1, EColor.Red), new Vector2(5, 5), () => done++);
        Assert.Equal(3, CubicFliersOut);
        Assert.True(_f.Host.StepUntil(() => CubicFliersOut == 2, 300));
        // One flight has landed but two remain, so the batch must not report yet; flights started
        // at different times count as one batch.
        Assert.Equal(0, done);
        Assert.True(_f.Host.StepUntil(() => CubicFliersOut == 0, 300));
        Assert.Equal(1, done);
        _f.Host.Step(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Flights_without_a_flier_warn_once_each_and_land_at_once()
    {
        // A cap of 0 leaves the pool without any flier of this kind, so each of the four calls
        // below has to do without one.
        _f.Pool.Cap(VisualManager.QUADRATIC_ITEM_POOL_NAME, 0);
        var bead = _f.Bead(1, 1, EColor.Red);
        var landed = new List<string>();
        using var cap = Log.Capture();
        _f.Visuals.MoveItemToGoal(Vector2.Zero, bead, 2, Vector2.One);
        _f.Visuals.MoveObjectToGoal(Vector2.Zero, bead.gameObject, 3, Vector2.One, i => landed.Add("object" + i));
        _f.Visuals.MoveItemCurve(Vector2.Zero, null, 4, new GridIndex(2, 2), i => landed.Add("egg" + i));
        _f.Visuals.ThrowUpItem(Vector2.Zero, Vector2.One, 1.25f, 0.8f, 6.25f, null, i => landed.Add("throw" + i));

        // No step has run, so the goal update and the callbacks came within the calls themselves.
        // A missing flier costs only the picture, not the count.
        Assert.Equal(new[] { (2, -1) }, _f.ObjectiveUpdates);
        // ThrowUpItem is given no index, and its callback receives 0.
        Assert.Equal(new[] { "object3", "egg4", "throw0" }, landed);
        Assert.Equal(4, cap.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("flier")));
    }

    [Fact]
    public void A_mixer_batch_missing_some_fliers_still_reports_exactly_once_after_its_last_real_flight()
    {
        // Only the first of the three flights gets a flier; the other two find the pool exhausted
        // and warn.
        _f.Pool.Cap(VisualManager.CUBIC_ITEM_POOL_NAME, 1);
        int done = 0;
        using var cap = Log.Capture();
        for (int x = 1; x <= 3; x++) _f.Visuals.MoveItemInMixer(_f.Bead(x, 1, EColor.Blue), new Vector2(5, 5), () => done++);
        _f.Host.Step(3);
        // The two flights that could not start must not finish the batch while the real one is
        // still in the air.
        Assert.Equal(0, done);
        Assert.True(_f.Host.StepUntil(() => CubicFliersOut == 0, 300));
        Assert.Equal(1, done);
        _f.Host.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(2, cap.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("flier")));
    }

    [Fact]
    public void A_mixer_batch_none_of_whose_flights_could_start_reports_once()
    {
        _f.Pool.Cap(VisualManager.CUBIC_ITEM_POOL_NAME, 0);
        int done = 0;
        for (int x = 1; x <= 3; x++) _f.Visuals.MoveItemInMixer(_f.Bead(x, 1, EColor.Blue), new Vector2(5, 5), () => done++);
        // Nothing is reported inside the calls. A report from the first one would come before the
        // other two had joined the batch.
        Assert.Equal(0, done);
        _f.Host.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Bubble_copies_take_one_per_cell_keep_the_earlier_callback_and_land_as_they_arrive()
    {
        // The cell (2, 2) is queued twice but gets one copy, so three entries leave two copies
        // pending.
        var queue = new Queue<GridIndex>([new GridIndex(2, 2), new GridIndex(2, 2), new GridIndex(3, 3)]);
        int first = 0;
        _f.Visuals.CreateBubbles(queue, 3, new Vector3(5, 5, 0), () => first++);
        Assert.Empty(queue);
        Assert.Equal(2, _f.Visuals.PendingBubbleCopies);
        _f.Visuals.CreateBubbles(new Queue<GridIndex>([new GridIndex(4, 4)]), 1, new Vector3(5, 5, 0), null);
        Assert.Equal(3, _f.Visuals.PendingBubbleCopies);
        // The second call passes null for its callback, and that must not wipe out the one from
        // the first call.
        Assert.NotNull(_f.Visuals.OnFinishMoveBubble);
    }

    /// <summary>
    /// Fills in the abstract members with the least that works, so the egg test can make a rabbit
    /// without real collecting or blasting. DestroyItem only deactivates the object.
    /// </summary>
    private sealed class StandInRabbit : ChocolateRabbit
    {
        public override bool InstanceCollecting => false;
        public override uint SubType => 0;
        public override EExcuteResult Execute(Cell cell) => EExcuteResult.Invalid;
        public override void DestroyItem(bool isEmit, bool isCountAsObjective) => Deactivate();
        public override bool OnCollectItem(Cell collectorCell, bool isEmit, Item? collectorItem) => false;
        public override bool IsBlastItem(Cell parentCell, EColor blasterColor, bool isFirstTime) => false;
        public override void SetData() { }
    }

    /// <summary>
    /// Adds the renderer and the clip player before the item component, so both are present when
    /// the item is attached.
    /// </summary>
    private static GameObject StandIn<T>(string name) where T : Item, new()
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Engine.ClipPlayer>();
        go.AddComponent<T>();
        return go;
    }

    [Fact]
    public void Bubble_copies_glide_to_their_cells_become_bubbles_there_and_report_once()
    {
        _f.Pool.Use("Bubble", () => StandIn<Game.Testing.TestBubble>("Bubble"));
        _f.Bead(2, 2, EColor.Red);
        _f.Bead(7, 8, EColor.Blue);
        int done = 0;
        _f.Visuals.CreateBubbles(new Queue<GridIndex>([new GridIndex(2, 2), new GridIndex(7, 8)]), 2, new Vector3(0, 6, 0), () => done++);
        // CreateBubbles only prepares the copies; they set off with this call.
        _f.Visuals.StartMoveBubbleItems(0.1f);
        _f.Host.RunFor(0.08f);
        // After 0.08 s, less than the 0.1 passed above, the cell has no bubble yet: it appears on
        // arrival and not at the start.
        Assert.Null(_f.Cell(2, 2).TransparentItem);
        Assert.True(_f.Host.StepUntil(() => done > 0, 1000));
        Assert.Equal(1, done);
        Assert.IsAssignableFrom<Bubble>(_f.Cell(2, 2).TransparentItem);
        Assert.IsAssignableFrom<Bubble>(_f.Cell(7, 8).TransparentItem);
        // The bubble sits exactly on its cell, with no remainder left over from the glide.
        Assert.Equal(_f.Cell(7, 8).Position, _f.Cell(7, 8).TransparentItem!.Position);
        Assert.Equal(0, _f.Visuals.PendingBubbleCopies);
        Assert.Equal(0, VisibleCopies);
        // The callback is released once it has run, so it cannot fire again for a later batch.
        Assert.Null(_f.Visuals.OnFinishMoveBubble);
    }

    [Fact]
    public void An_egg_replaces_the_cells_piece_with_a_rabbit_without_counting_it()
    {
        _f.Pool.Use("ChocolateRabbit", () => StandIn<StandInRabbit>("ChocolateRabbit"));
        var bead = _f.Bead(4, 6, EColor.Green);
        _f.Visuals.CreateEgg(new GridIndex(4, 6));
        Assert.False(bead.gameObject.ActiveSelf);
        // The bead is switched off without being reported as collected, so an egg landing on it
        // does not advance a goal.
        Assert.Empty(_f.Collected);
        var rabbit = Assert.IsAssignableFrom<ChocolateRabbit>(_f.Cell(4, 6).InsideItem);
        Assert.Equal(_f.Cell(4, 6).Position, rabbit.Position);
    }
}
