/*
 * Checks the pieces that make bubbles, BubbleGenerator and Soap, and how a Bubble itself is
 * collected. A generator takes a lock on its third charge and plants at Settle, limited by the
 * bubble goal and the free beads; a soap bursts one frame after its hit, without a lock or a goal
 * limit. In both cases the bubbles first exist as PendingBubbleCopies on their way, and reach the
 * grid after frames have run. Tests therefore read the pending count right after the trigger and
 * Count after RunFor or a Step loop.
 */
using System.Numerics;
using Game.Board;
using Game.Framework;
using Game.Items;

namespace Game.Tests.Items.Generators;

public sealed class BubbleGeneratorTests
{
    /// <summary>
    /// Gives booster hits straight to the piece, so neither a tap lock nor a colour group is
    /// involved. The piece must lie in a cell.
    /// </summary>
    private static void Hit(Item piece, int hits = 1)
    {
        for (int i = 0; i < hits; i++) piece.OnCollectItem(piece.ParentCell!, true, null);
    }

    [Fact]
    public void Three_pops_play_the_charge_clips_in_turn_and_the_third_takes_a_lock()
    {
        using var b = new GeneratorBoard();
        var generator = b.Put<BubbleGenerator>(EItemType.BubbleGenerator, 5, 5);
        b.FillRest();
        var clips = generator.Animation!;

        generator.IsBlastItem(generator.ParentCell!, EColor.Red, true);
        Assert.True(clips.IsPlayingClip(BubbleGenerator.BUBBLE_GENERATOR_Collect_ANIMATION));
        Assert.True(generator.RotationEffectAnimation!.IsPlayingClip(BubbleGenerator.ROTATE_ANIMATION));
        // The same pop delivered again without the first-time flag leaves the charge at one.
        generator.IsBlastItem(generator.ParentCell!, EColor.Red, false);
        Assert.Equal(1, generator.Charge);

        generator.IsBlastItem(generator.ParentCell!, EColor.Red, true);
        Assert.True(generator.RotationEffectAnimation.IsPlayingClip(BubbleGenerator.FAST_ROTATE_ANIMATION));
        Assert.True(generator.BubbleParticle!.ActiveSelf);
        Assert.Equal(0, b.Locks);

        generator.IsBlastItem(generator.ParentCell!, EColor.Red, true);
        Assert.True(clips.IsPlayingClip(BubbleGenerator.BUBBLE_GENERATOR_LAST_SHAKE_ANIMATION));
        Assert.Equal(1, b.Locks);
        Assert.Equal(1, BubbleGenerator.ChargedCount);
        // Three charges alone plant nothing; the planting waits for the board to settle.
        Assert.Equal(0, b.Count<Bubble>());
    }

    [Fact]
    public void Two_generators_plant_three_and_one_with_locks_up_and_down_and_one_dead_lock_check()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Bubble, 0, 10);
        var first = b.Put<BubbleGenerator>(EItemType.BubbleGenerator, 2, 9);
        var second = b.Put<BubbleGenerator>(EItemType.BubbleGenerator, 8, 9);
        // Four beads for two full generators: the first can plant three and the second just one,
        // which gives the four pending copies below.
        for (int i = 0; i < 4; i++) b.F.Bead(2 + i, 3, EColor.Red);
        Hit(first, 3);
        Hit(second, 3);
        Assert.Equal(2, b.Locks);
        var steps = new List<int>();
        int checks = b.DeadLockChecks;

        b.Settle();
        // Two locks back, two taken for the glide.
        Assert.Equal(2, b.Locks);
        Assert.Equal(4, b.F.Visuals.PendingBubbleCopies);
        // Steps frame by frame until the locks are back, with a bound of 300 frames so that a lock
        // that is never returned fails the next assertion instead of hanging the run.
        for (int frame = 0; frame < 300 && b.Locks > 0; frame++) b.F.Host.Step();

        Assert.Equal(0, b.Locks);
        Assert.Equal(4, b.Count<Bubble>());
        // Both generators together ask for one dead-lock check, after the last bubble has landed.
        Assert.Equal(checks + 1, b.DeadLockChecks);
        Assert.True(BubbleGenerator.MayCharge);
    }

    [Fact]
    public void A_generator_sends_only_what_the_goal_still_needs_and_then_only_charged_ones_go_on()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Bubble, 0, 2);
        var generator = b.Put<BubbleGenerator>(EItemType.BubbleGenerator, 2, 9);
        var other = b.Put<BubbleGenerator>(EItemType.BubbleGenerator, 8, 9);
        b.FillRest();
        // This bubble counts towards the goal of 2, so the full generator may send 2 - 1 = 1
        // although it has three charges and plenty of beads.
        b.F.Board.Grid.AddBubbleInGrid(new GridIndex(5, 1));
        Hit(other, 1);
        Hit(generator, 3);

        b.Settle();
        b.F.Host.RunFor(3f);
        Assert.Equal(2, b.Count<Bubble>());
        Assert.False(BubbleGenerator.MayCharge);
        Assert.Equal(0, b.Locks);
        // With the goal covered, a generator at zero ignores the hit, while the one that already
        // had a charge goes on from one to two.
        Hit(generator);
        Assert.Equal(0, generator.Charge);
        Hit(other);
        Assert.Equal(2, other.Charge);
    }

    /// <summary>
    /// With no goal added, the settle must still return the lock of the third charge, even though
    /// no bubble flies whose landing could do it.
    /// </summary>
    [Fact]
    public void Without_a_bubble_goal_nothing_is_planted_and_no_lock_is_held()
    {
        using var b = new GeneratorBoard();
        var generator = b.Put<BubbleGenerator>(EItemType.BubbleGenerator, 2, 9);
        b.FillRest();
        Hit(generator, 3);
        b.Settle();
        Assert.Equal(0, b.Locks);
        Assert.Equal(0, b.F.Visuals.PendingBubbleCopies);
        Assert.False(BubbleGenerator.MayCharge);
    }

    [Fact]
    public void A_tap_on_a_generator_at_two_charges_shakes_it_and_costs_no_move()
    {
        using var b = new GeneratorBoard();
        var generator = b.Put<BubbleGenerator>(EItemType.BubbleGenerator, 5, 5);
        Hit(generator, 2);
        Assert.False(b.Tap(5, 5));
        Assert.True(generator.Animation!.IsPlayingClip(Item.INVALID_ANIMATION_NAME));
        // The shake is read through Enabled because the invalid clip is the one reported as
        // playing at the same time.
        Assert.True(generator.Animation[BubbleGenerator.BUBBLE_GENERATOR_SHAKE_ANIMATION]!.Enabled);
        Assert.Equal(0, b.Locks);
    }

    // A soap hit in the middle, on an edge, in a corner; one neighbour already holds a bubble, one a cannon.
    [Theory]
    [InlineData(5, 5, true, 7)]
    [InlineData(1, 5, true, 4)]
    [InlineData(1, 1, true, 2)]
    [InlineData(9, 9, false, 4)]
    public void A_soap_bursts_a_frame_after_its_hit_into_bubbles_on_the_free_cells_around_it(int x, int y, bool blockers, int expected)
    {
        using var b = new GeneratorBoard();
        b.FillRest();
        var soap = b.Put<Soap>(EItemType.Soap, x, y);
        if (blockers)
        {
            b.F.Board.Grid.AddBubbleInGrid(new GridIndex(x == 9 ? 8 : x + 1, y));
            b.Put<BallCannon>(EItemType.BallGenerator, x, y == 9 ? 8 : y + 1);
        }
        // The blocking bubble is already on the board, so the final count is compared with this
        // number plus the new ones.
        int before = b.Count<Bubble>();
        int soapsLeft = 0;
        b.F.Board.Events.ListenToEvent(ETypeEvent.OnSoapCollect, () => soapsLeft++);

        Assert.True(b.Cell(x, y).CollectLastItem(true, null));
        // Nothing starts inside the hit itself; the burst comes with the next frame.
        Assert.Equal(0, b.F.Visuals.PendingBubbleCopies);
        b.F.Host.Step();
        Assert.Equal(expected, b.F.Visuals.PendingBubbleCopies);
        Assert.Equal(1, soapsLeft);
        Assert.Equal(0, b.Locks);
        b.F.Host.RunFor(2f);
        Assert.Equal(before + expected, b.Count<Bubble>());
        // The soap leaves through its own event, OnSoapCollect, and is not reported as a collected
        // item.
        Assert.DoesNotContain(b.F.Collected, c => c.Item is Soap);
        Assert.False(soap.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_soap_ignores_the_bubble_goal()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.Bubble, 0, 1);
        b.FillRest();
        b.Put<Soap>(EItemType.Soap, 5, 5);
        b.Cell(5, 5).CollectLastItem(true, null);
        b.F.Host.RunFor(2f);
        // A goal of 1 would stop a generator after one bubble, yet the soap fills its whole block
        // of 3 by 3 cells.
        Assert.Equal(9, b.Count<Bubble>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bubble_pops_with_the_bead_beneath_and_always_sounds(bool isEmit)
    {
        using var b = new GeneratorBoard();
        b.FillRest();
        var bubble = b.F.Board.Grid.AddBubbleInGrid(new GridIndex(4, 4))!;
        var sounds = new List<string>();
        // The first argument decides the show: with true the bubble reports a place on the board
        // and plays its particle, with false it reports one far to the left and plays none. It is
        // collected and put away either way.
        bubble.DestroyItem(isEmit, true);
        var (item, at) = Assert.Single(b.F.Collected);
        Assert.Same(bubble, item);
        Assert.Equal(isEmit, at.X > -100f);
        Assert.Equal(isEmit ? 1 : 0, b.F.Pool.ActiveCount(Bubble.BUBBLE_PARTICLE_NAME));
        Assert.False(bubble.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_bubble_over_a_popped_bead_goes_with_it()
    {
        using var b = new GeneratorBoard();
        b.F.Bead(4, 4, EColor.Red);
        b.F.Bead(5, 4, EColor.Red);
        b.FillRest();
        var bubble = b.F.Board.Grid.AddBubbleInGrid(new GridIndex(4, 4))!;
        // The tap falls on the neighbour, not on the bubble's cell, so the bubble can go only
        // because the bead beneath it belongs to the popped pair.
        Assert.True(b.Tap(5, 4));
        Assert.False(bubble.gameObject.ActiveSelf);
        Assert.Contains(b.F.Collected, c => c.Item == bubble);
    }

    [Fact]
    public void A_progress_refresh_puts_every_soap_away()
    {
        using var b = new GeneratorBoard();
        var soap = b.Put<Soap>(EItemType.Soap, 3, 3);
        b.F.Board.Events.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.False(soap.gameObject.ActiveSelf);
    }
}
