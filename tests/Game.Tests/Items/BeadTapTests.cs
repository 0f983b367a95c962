/*
 * Checks what tapping or hitting a bead does, by the size of its colour group: a lone bead is
 * refused, two to four beads pop, and five or more merge into a booster. The constructor lays out
 * the board and hooks the execute, collect and score callbacks, which append to one shared list,
 * so tests can compare order as well as content. Tests place beads, call Tap, and then read that
 * list, the collected pieces and the input lock count. Merges take time, so tests that need the
 * finished booster step the host until it appears.
 */
using System.Numerics;
using Engine;
using Game.Tests.Board;
using Game.Framework;
using Game.Items;
using Game.Board;

namespace Game.Tests.Items;

public sealed class BeadTapTests : IDisposable
{
    private readonly PieceFixture _f = new();
    private readonly List<string> _events = new();

    public BeadTapTests()
    {
        _f.Board.Layout();
        _f.Board.Events.ListenToEvent<int>(ETypeEvent.OnExecuteItem, n => _events.Add("OnExecuteItem(" + n + ")"));
        _f.Board.Events.ListenToEvent(ETypeEvent.StartCollectItems, () => _events.Add("StartCollectItems"));
        // The number of pieces collected so far is written into the entry, so a plain string
        // comparison proves that scoring came before the first bead was collected.
        _f.Board.Score.OnScore = (n, _, color) => _events.Add($"AddScore({n},{color}) after {_f.Collected.Count} collected");
    }

    public void Dispose() => _f.Dispose();

    // What the level controller does around a tap: one lock, given back when the tap was no move.
    private EExcuteResult Tap(int x, int y)
    {
        // Runs the top item's Execute directly. Any result other than Invalid leaves the lock
        // held, so a count of 0 after a valid tap means the game code released it. The cell must
        // hold an item.
        var cell = _f.Cell(x, y);
        _f.Board.Hud.SetLockInput();
        var result = cell.LastItem!.Execute(cell);
        if (result == EExcuteResult.Invalid) _f.Board.Hud.SetUnlockInput();
        return result;
    }

    /// <summary>
    /// Lays count beads side by side to the right of fromX: Row(2, 1, 3, Green) fills cells (1,2),
    /// (2,2) and (3,2).
    /// </summary>
    private void Row(int y, int fromX, int count, EColor color)
    {
        for (int x = fromX; x < fromX + count; x++) _f.Bead(x, y, color);
    }

    /// <summary>
    /// Relies on FillWithBeads giving (4,4) no neighbour of its own colour. The refused tap still
    /// raises the execute event, with 0 as its group size.
    /// </summary>
    [Fact]
    public void A_lone_bead_shakes_scores_nothing_and_is_no_move()
    {
        _f.FillWithBeads();
        var bead = (Bead)_f.Cell(4, 4).InsideItem!;
        Assert.Equal(EExcuteResult.Invalid, Tap(4, 4));
        Assert.Equal(new[] { "OnExecuteItem(0)" }, _events);
        Assert.True(bead.Animation!.IsPlayingClip(Item.INVALID_ANIMATION_NAME));
        Assert.Same(bead, _f.Cell(4, 4).InsideItem);
        Assert.Equal(0, _f.Board.Hud.LockCount);
    }

    /// <summary>
    /// With 20 or 2 moves left the lock is back as soon as Tap returns, while with 1 left it stays
    /// held. No frame is stepped, so all of this happens inside the tap.
    /// </summary>
    [Theory]
    [InlineData(2, 20, 0)]
    [InlineData(4, 2, 0)]
    [InlineData(3, 1, 1)]
    public void A_small_group_scores_first_then_pops_and_hands_the_lock_back_while_two_moves_are_left(int size, int movesLeft, int locksHeld)
    {
        _f.Board.Level.RemainMove = movesLeft;
        Row(2, 1, size, EColor.Green);
        Assert.Equal(EExcuteResult.Match, Tap(1, 2));
        Assert.Equal(new[] { $"OnExecuteItem({size})", "StartCollectItems", $"AddScore({size},Green) after 0 collected" }, _events);
        Assert.Equal(size, _f.Collected.Count);
        // Beads that pop on their own must not report an X of -20000, the value that merged beads
        // report in the large-group test.
        Assert.All(_f.Collected, c => Assert.NotEqual(-20000f, c.Position.X));
        Assert.Equal(locksHeld, _f.Board.Hud.LockCount);
        for (int x = 1; x <= size; x++) Assert.Null(_f.Cell(x, 2).InsideItem);
        Assert.Equal(size, _f.Pool.ActiveCount(Bead.PARTICLE_OBJECT_POOLNAME));
    }

    /// <summary>
    /// The cases sit on the borders between boosters: 5 and 6 give a rocket, 7 and 8 a bomb, 9 and
    /// above a cube.
    /// </summary>
    [Theory]
    [InlineData(5, EExcuteResult.HRocket, EItemType.Rocket)]
    [InlineData(6, EExcuteResult.HRocket, EItemType.Rocket)]
    [InlineData(7, EExcuteResult.Bomb, EItemType.Bomb)]
    [InlineData(8, EExcuteResult.Bomb, EItemType.Bomb)]
    [InlineData(9, EExcuteResult.BCube, EItemType.Cube)]
    [InlineData(40, EExcuteResult.BCube, EItemType.Cube)]
    public void A_large_group_merges_into_its_booster_in_the_tapped_cell(int size, EExcuteResult expected, EItemType booster)
    {
        // Fills rows of nine from the bottom index up, so the group stays connected. Size 40 takes
        // four full rows plus (1,5) to (4,5), and even size 5 covers the tapped cell (2,1).
        for (int i = 0; i < size; i++) _f.Bead(1 + i % 9, 1 + i / 9, EColor.Purple);
        var tapped = _f.Cell(2, 1);
        Assert.Equal(expected, Tap(2, 1));
        Assert.Equal($"AddScore({size},Purple) after 0 collected", _events[2]);
        Assert.True(_f.Visuals.IsBoostInMergin);
        // One lock comes from Tap and the second from the merge itself.
        Assert.Equal(2, _f.Board.Hud.LockCount);
        Assert.Null(tapped.InsideItem);
        Assert.All(_f.Collected, c => Assert.Equal(-20000f, c.Position.X));

        Assert.True(_f.Host.StepUntil(() => tapped.InsideItem is Boost, 300));
        var made = tapped.BoostInside!;
        Assert.Equal(booster, made.Type);
        if (made is Cube cube) Assert.Equal(EColor.Purple, cube.ColorType);
        // The merge gives its lock back and the settle the level controller's.
        Assert.True(_f.Host.StepUntil(() => _f.Settled && _f.Board.Hud.LockCount == 0, 600));
        // Skips the log up to the first lock, so unlocks made during setup don't count. Exactly
        // two releases must follow, one for each lock held above.
        Assert.Equal(2, _f.Board.Log.Calls.SkipWhile(c => c != "SetLockInput").Count(c => c == "SetUnlockInput"));
        Assert.Same(made, tapped.InsideItem);
    }

    /// <summary>
    /// The merge leaves two locks. The refused tap adds Tap's lock and one of its own, and Tap
    /// takes one back: 2 + 1 + 1 - 1 = 3. Unlike a lone bead, it raises no execute event.
    /// </summary>
    [Fact]
    public void A_tap_while_a_merge_flies_is_refused_and_keeps_a_lock_of_its_own()
    {
        Row(1, 1, 5, EColor.Red);
        Row(3, 1, 2, EColor.Blue);
        Tap(1, 1);
        _events.Clear();
        Assert.Equal(EExcuteResult.Invalid, Tap(1, 3));
        Assert.Empty(_events);
        Assert.Equal(3, _f.Board.Hud.LockCount);
        Assert.NotNull(_f.Cell(1, 3).InsideItem);
    }

    /// <summary>
    /// The host is never stepped, so all six rockets are made in one frame, alternating between
    /// (3,3) and (3,4). Reseeding GameRandom before each one must not change the direction.
    /// </summary>
    [Fact]
    public void Two_rocket_merges_in_one_frame_point_the_same_way()
    {
        var bead = _f.Bead(1, 1, EColor.Red);
        var types = new HashSet<ETypeRoket>();
        for (int seed = 0; seed < 6; seed++)
        {
            GameRandom.InitState(seed);
            bead.CreateRocket(_f.Cell(3, 3 + seed % 2));
            types.Add(((Rocket)_f.Cell(3, 3 + seed % 2).InsideItem!).RocketType);
        }
        Assert.Single(types);
    }

    [Fact]
    public void A_direct_hit_takes_the_overlay_of_its_cell_and_always_counts()
    {
        var bead = _f.Bead(6, 6, EColor.Yellow);
        var prison = _f.Board.Prison(6, 6);
        Assert.True(bead.OnCollectItem(_f.Cell(6, 6), false, null));
        Assert.Contains("prison66.Collect", _f.Board.Log.Calls);
        Assert.Equal(-20000f, Assert.Single(_f.Collected).Position.X);
        Assert.False(bead.gameObject.ActiveSelf);
    }

    /// <summary>
    /// The scale of 2 set beforehand must be reset to one by SetToy, while the colour, also exposed
    /// as SubType, must outlast Deactivate.
    /// </summary>
    [Fact]
    public void SetToy_shows_the_picture_of_the_group_it_belongs_to_and_the_colour_survives_reuse()
    {
        var bead = _f.Bead(1, 1, EColor.Orange);
        bead.transform.LocalScale = new Vector3(2, 2, 1);
        bead.SetToy(EColor.Orange, EStateBead.Rocket);
        Assert.Equal(Vector3.One, bead.transform.LocalScale);
        bead.Deactivate();
        Assert.Equal(EColor.Orange, bead.ItemColor);
        Assert.Equal((uint)EColor.Orange, bead.SubType);
    }
}
