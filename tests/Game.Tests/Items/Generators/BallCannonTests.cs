/*
 * Checks how a BallCannon charges, fires its volley and gives its input lock back, on the board
 * that GeneratorBoard builds. A test lays pieces, charges a cannon by a pop or by booster hits
 * through Charge, calls Settle for the firing step and then runs frames until the balls land. The
 * order matters: a charged cannon fires nothing before Settle, and balls in flight are not on the
 * board until frames have run. ReadyCount, BallsInFlight and MayCharge are static and shared
 * between cannons, so GeneratorBoard calls GeneratorKinds.ResetForLevel both when it is built and
 * when it is disposed.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Items;

namespace Game.Tests.Items.Generators;

public sealed class BallCannonTests
{
    /// <summary>
    /// Hits the cannon directly, past the tap path, so no tap lock is taken and b.Locks shows what
    /// the cannon itself holds. The cannon must already lie in a cell, since ParentCell is used
    /// without a check.
    /// </summary>
    private static void Charge(BallCannon cannon, int hits)
    {
        for (int i = 0; i < hits; i++) cannon.OnCollectItem(cannon.ParentCell!, true, null);
    }

    [Fact]
    public void A_pop_charges_once_however_many_cells_touch_and_a_pop_with_a_booster_hit_twice()
    {
        using var b = new GeneratorBoard();
        var cannon = b.Put<BallCannon>(EItemType.BallGenerator, 5, 5);
        // Of these three cells (4,5) and (5,6) share an edge with the cannon at (5,5), and (4,6)
        // joins them into one group. The pop therefore reaches the cannon from two sides and must
        // still count as one charge.
        foreach (var (x, y) in new[] { (4, 5), (4, 6), (5, 6) }) b.F.Bead(x, y, EColor.Red);
        b.FillRest();

        Assert.True(b.Tap(4, 5));
        Assert.Equal(1, cannon.Charge);
        Assert.True(cannon.Wicks[0]!.ActiveSelf);
        // The board's later deliveries to the same cell carry no first-time flag.
        cannon.IsBlastItem(cannon.ParentCell!, EColor.Red, false);
        Assert.Equal(1, cannon.Charge);
        cannon.OnCollectItem(cannon.ParentCell!, true, null);
        Assert.Equal(2, cannon.Charge);
        Assert.True(cannon.Wicks[1]!.ActiveSelf);
        // The wicks take turns: lighting the second puts the first out.
        Assert.False(cannon.Wicks[0]!.ActiveSelf);
    }

    [Fact]
    public void The_third_charge_takes_a_lock_and_the_volley_after_the_settle_replaces_beads_with_balls()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Ball, 0, 10);
        var cannon = b.Put<BallCannon>(EItemType.BallGenerator, 5, 5);
        b.FillRest();
        Charge(cannon, 3);
        // The lock is held from the third charge, before anything is fired, so input stays closed
        // while the board settles.
        Assert.Equal(1, b.Locks);
        Assert.Equal(1, BallCannon.ReadyCount);
        Assert.True(cannon.Wicks[2]!.ActiveSelf);
        Assert.Equal(0, b.Count<Ball>());

        // Read before the settle so that the later assertion can show one dead-lock check for the
        // whole volley, not one for each of its three balls.
        int checks = b.DeadLockChecks;
        b.Settle();
        Assert.Equal(1, b.Locks);
        Assert.Equal(3, BallCannon.BallsInFlight);
        Assert.Equal(3, b.F.Pool.ActiveCount(BallCannon.CUBIC_ITEM_POOL_NAME));
        b.F.Host.RunFor(1.5f);

        Assert.Equal(3, b.Count<Ball>());
        Assert.Equal(0, BallCannon.BallsInFlight);
        Assert.Equal(0, b.Locks);
        Assert.Equal(checks + 1, b.DeadLockChecks);
        Assert.True(BallCannon.MayCharge);
    }

    // Cannons made ready in one move, the bead cells left, the goal and the balls already on the board.
    [Theory]
    [InlineData(2, 4, 10, 0, new[] { 3, 1 })]
    [InlineData(2, 20, 10, 0, new[] { 3, 3 })]
    [InlineData(2, 3, 10, 0, new[] { 3, 0 })]
    [InlineData(1, 20, 2, 1, new[] { 1 })]
    [InlineData(1, 20, 0, 0, new[] { 0 })]
    public void A_volley_fires_at_most_three_per_cannon_and_no_more_than_the_goal_needs(int cannons, int beads, int goal, int onBoard, int[] shots)
    {
        using var b = new GeneratorBoard();
        if (goal > 0) b.Goal(EItemType.Ball, 0, goal);
        var list = new List<BallCannon>();
        // The cannons stand in columns 2 and 6 of row 9, the balls in row 1 and the beads from row
        // 3 up, so no piece overwrites another.
        for (int i = 0; i < cannons; i++) list.Add(b.Put<BallCannon>(EItemType.BallGenerator, 2 + 4 * i, 9));
        for (int i = 0; i < onBoard; i++) b.Put<Ball>(EItemType.Ball, 1 + i, 1);
        for (int i = 0; i < beads; i++) b.F.Bead(1 + i % 9, 3 + i / 9, EColor.Red);
        foreach (var cannon in list) Charge(cannon, 3);

        b.Settle();
        // A cannon left without a shot must not play the fire clip, so the clip state is reduced
        // to fire or idle and compared with whether the expected shot count is above zero.
        for (int i = 0; i < cannons; i++)
            Assert.Equal(shots[i] > 0 ? BallCannon.CANNON_FIRE_ANIMATION : BallCannon.CANNON_IDLE_ANIMATION,
                list[i].Animation!.IsPlayingClip(BallCannon.CANNON_FIRE_ANIMATION) ? BallCannon.CANNON_FIRE_ANIMATION : BallCannon.CANNON_IDLE_ANIMATION);
        b.F.Host.RunFor(1.5f);

        Assert.Equal(onBoard + shots.Sum(), b.Count<Ball>());
        Assert.Equal(0, b.Locks);
        // Covered goal: an uncharged cannon ignores hits from now on, a charged one still fills up.
        Assert.Equal(onBoard + shots.Sum() < goal, BallCannon.MayCharge);
        // The volley has used up the charge, so one more hit reads 1 while the goal is open and 0
        // once it is covered.
        Charge(list[0], 1);
        Assert.Equal(BallCannon.MayCharge ? 1 : 0, list[0].Charge);
    }

    [Fact]
    public void A_tap_on_a_cannon_costs_no_move_and_shakes_it_when_two_wicks_burn()
    {
        using var b = new GeneratorBoard();
        var cannon = b.Put<BallCannon>(EItemType.BallGenerator, 5, 5);
        Assert.False(b.Tap(5, 5));
        Assert.True(cannon.Animation!.IsPlayingClip(Item.INVALID_ANIMATION_NAME));
        // The refused tap plays the invalid clip at any of the charges tried here, but the shake
        // clip is enabled at two charges and not at zero.
        Assert.False(cannon.Animation[BallCannon.CANNON_SHAKE_ANIMATION]!.Enabled);
        Charge(cannon, 2);
        Assert.False(b.Tap(5, 5));
        Assert.True(cannon.Animation[BallCannon.CANNON_SHAKE_ANIMATION]!.Enabled);
        Assert.Equal(0, b.Locks);
    }

    [Fact]
    public void A_ball_goes_with_any_blast_and_counts_without_a_flight()
    {
        using var b = new GeneratorBoard();
        var ball = b.Put<Ball>(EItemType.Ball, 5, 5);
        Assert.True(ball.IsBlastItem(ball.ParentCell!, EColor.Blue, false));
        Assert.True(ball.OnCollectItem(ball.ParentCell!, true, null));
        var (item, at) = Assert.Single(b.F.Collected);
        Assert.Same(ball, item);
        // A ball that counts without a flight reports a position far off the board instead of its
        // own cell.
        Assert.Equal(new Vector2(-20000f, 0f), at);
        Assert.False(ball.gameObject.ActiveSelf);
        Assert.Equal(1, b.F.Pool.ActiveCount(Ball.PARTICLEOBJECSTPOOLNAME));
    }

    [Fact]
    public void Without_a_flier_a_ball_lands_at_once_and_the_volley_still_gives_its_lock_back()
    {
        using var b = new GeneratorBoard();
        using var log = Log.Capture();
        b.Goal(EItemType.Ball, 0, 10);
        // With one flier in the pool, two of the three balls get none. They must still be placed
        // and counted as landed, or the volley would never finish and its lock would stay.
        b.F.Pool.Cap(BallCannon.CUBIC_ITEM_POOL_NAME, 1);
        var cannon = b.Put<BallCannon>(EItemType.BallGenerator, 5, 5);
        b.FillRest();
        Charge(cannon, 3);
        int checks = b.DeadLockChecks;

        b.Settle();
        // One flier for three balls: two land at once, the third on its flight.
        Assert.Equal(2, b.Count<Ball>());
        Assert.Equal(2, log.Lines.Count(l => l.Text == "No flier for a cannon ball; it lands at once."));
        Assert.Equal(1, b.Locks);
        b.F.Host.RunFor(1.5f);
        Assert.Equal(3, b.Count<Ball>());
        Assert.Equal(0, b.Locks);
        Assert.Equal(checks + 1, b.DeadLockChecks);
    }

    [Fact]
    public void A_new_level_drops_the_old_cannons_listeners_and_volley_also_without_a_quit()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Ball, 0, 10);
        var old = b.Put<BallCannon>(EItemType.BallGenerator, 5, 5);
        Charge(old, 3);
        // Clears the lock taken by the old cannon's third charge, so that the single lock at the
        // end can be put down to the new cannon.
        b.F.Board.Hud.ResetInputLock();

        GeneratorKinds.ResetForLevel();
        b.F.Board.Grid.SetEmptyAllCells();
        var fresh = b.Put<BallCannon>(EItemType.BallGenerator, 3, 3);
        b.FillRest();
        Assert.Equal(0, BallCannon.ReadyCount);
        // The goal is still open and beads are there to replace, so a ball here could come only
        // from a listener or volley of the old level.
        b.Settle();
        Assert.Equal(0, b.Count<Ball>());
        // A quit now reaches only the new cannon's listeners; the old one's are gone with its level.
        b.F.Board.Events.BroadcastEvent(ETypeEvent.OnQuitGamePlay);
        // The quit has removed the new cannon's listeners as well: it still charges and takes its
        // lock, but the settle no longer makes it fire.
        Charge(fresh, 3);
        b.Settle();
        Assert.Equal(0, b.Count<Ball>());
        Assert.Equal(1, b.Locks);
    }
}
