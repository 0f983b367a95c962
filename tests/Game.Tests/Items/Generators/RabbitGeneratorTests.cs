/*
 * Checks the RabbitGenerator, which throws eggs that turn beads into rabbits, and the
 * ChocolateRabbit, which needs two hits to be collected. Three charges take a lock, Settle shares
 * out the target cells, the eggs start about half a second later, and the lock returns after they
 * land. Tests must therefore run frames past that wait before they count rabbits. EggsInFlight,
 * MayCharge and IsEndGame are static and shared by the generators; IsEndGame stops charging until
 * KeepPlay is called.
 */
using Game.Board;
using Game.Framework;
using Game.Items;

namespace Game.Tests.Items.Generators;

public sealed class RabbitGeneratorTests
{
    /// <summary>
    /// Hits the piece directly without a tap, so no tap lock is mixed into b.Locks.
    /// </summary>
    private static void Hit(Item piece, int hits = 1)
    {
        for (int i = 0; i < hits; i++) piece.OnCollectItem(piece.ParentCell!, true, null);
    }

    [Fact]
    public void A_rabbit_is_unwrapped_by_the_first_pop_or_hit_and_collected_by_the_second()
    {
        using var b = new GeneratorBoard();
        var popped = b.Put<ChocolateRabbit>(EItemType.ChocolateRabbit, 3, 3);
        var hit = b.Put<ChocolateRabbit>(EItemType.ChocolateRabbit, 7, 7);
        Assert.Equal(ChocolateRabbit.ERabbitState.Pack, popped.State);

        Assert.False(popped.IsBlastItem(popped.ParentCell!, EColor.Red, true));
        Assert.Equal(ChocolateRabbit.ERabbitState.UnPack, popped.State);
        Assert.Equal(1, b.F.Pool.ActiveCount(ChocolateRabbit.GOLDEN_RABBIT_PARTICLE));
        // A repeated delivery of the same pop carries no first-time flag and must not count as the
        // second one, or a single pop could unwrap and collect the rabbit at once.
        Assert.False(popped.IsBlastItem(popped.ParentCell!, EColor.Red, false));
        Assert.True(popped.IsBlastItem(popped.ParentCell!, EColor.Red, true));

        Assert.False(hit.OnCollectItem(hit.ParentCell!, true, null));
        Assert.True(hit.gameObject.ActiveSelf);
        Assert.True(hit.OnCollectItem(hit.ParentCell!, true, null));
        Assert.False(hit.gameObject.ActiveSelf);
        Assert.Equal(1, b.F.Pool.ActiveCount(ChocolateRabbit.CHOCOLATE_RABBIT_PARTICLE));
        // After being collected the rabbit is back in its wrapped state.
        Assert.Equal(ChocolateRabbit.ERabbitState.Pack, hit.State);
        // The popped rabbit has only answered that it may go; nothing has collected it here, so
        // the hit one is the single entry.
        var (item, at) = Assert.Single(b.F.Collected);
        Assert.Same(hit, item);
        Assert.True(at.X > -100f);
        Assert.False(b.Tap(3, 3));
    }

    [Fact]
    public void Eggs_fly_half_a_second_after_the_planting_step_and_turn_beads_into_wrapped_rabbits()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.ChocolateRabbit, 0, 10);
        var generator = b.Put<RabbitGenerator>(EItemType.RabitGenerator, 5, 9);
        b.FillRest();
        Hit(generator, 3);
        Assert.Equal(1, b.Locks);
        Assert.True(generator.MiddleEggAnimator!.ActiveSelf);

        b.Settle();
        // Still one lock after the settle: input stays closed through the wait before the eggs
        // fly.
        Assert.Equal(1, b.Locks);
        Assert.Equal(3, generator.Charge);
        // Looks just before and just after the half second: at 0.45 no egg has left the pool, at
        // 0.55 all three have.
        b.F.Host.RunFor(0.45f);
        Assert.Equal(0, b.F.Pool.ActiveCount(Gameplay.QuadraticBezierItem.POOL_NAME));
        b.F.Host.RunFor(0.1f);
        Assert.Equal(3, b.F.Pool.ActiveCount(Gameplay.QuadraticBezierItem.POOL_NAME));
        Assert.Equal(3, RabbitGenerator.EggsInFlight);
        // Read while the eggs are in flight, so the one check counted below belongs to their
        // landing.
        int checks = b.DeadLockChecks;
        b.F.Host.RunFor(2f);

        Assert.Equal(3, b.Count<ChocolateRabbit>());
        Assert.All(Enumerable.Range(1, 9).SelectMany(x => Enumerable.Range(1, 9).Select(y => b.Cell(x, y).InsideItem)).OfType<ChocolateRabbit>(),
            r => Assert.Equal(ChocolateRabbit.ERabbitState.Pack, r.State));
        Assert.Equal(0, b.Locks);
        Assert.Equal(checks + 1, b.DeadLockChecks);
    }

    /// <summary>
    /// The first generator in the list takes up to three cells and the next gets the rest: 4 beads
    /// give 3 and 1, 3 beads give 3 and 0.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 3, 1 })]
    [InlineData(3, new[] { 3, 0 })]
    public void Two_generators_share_the_cells_in_list_order(int beads, int[] eggs)
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.ChocolateRabbit, 0, 10);
        var first = b.Put<RabbitGenerator>(EItemType.RabitGenerator, 2, 9);
        var second = b.Put<RabbitGenerator>(EItemType.RabitGenerator, 8, 9);
        for (int i = 0; i < beads; i++) b.F.Bead(2 + i, 3, EColor.Red);
        Hit(first, 3);
        Hit(second, 3);
        b.Settle();
        // After the planting step Charge holds the number of eggs the generator will throw, not
        // the hits it took, so the second one drops from 3 to its share.
        Assert.Equal(eggs[0], first.Charge);
        Assert.Equal(eggs[1], second.Charge);
        b.F.Host.RunFor(3f);
        Assert.Equal(beads, b.Count<ChocolateRabbit>());
        Assert.Equal(0, b.Locks);
    }

    [Fact]
    public void A_generator_charged_on_the_last_move_still_throws_gives_its_lock_back_and_rests_until_extra_moves()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.ChocolateRabbit, 0, 10);
        var generator = b.Put<RabbitGenerator>(EItemType.RabitGenerator, 5, 9);
        b.FillRest();
        Hit(generator, 3);
        // Makes the level answer that it is over, so the settle below is also the end of the
        // level.
        b.F.Board.Level.LevelEndAnswer = true;
        int checks = b.DeadLockChecks;

        // The board's settle at the level's end: the planting step runs, then the generators rest.
        b.F.Board.Grid.OnVisaulShiftDone();
        Assert.True(RabbitGenerator.IsEndGame);
        b.F.Host.RunFor(3f);
        Assert.Equal(3, b.Count<ChocolateRabbit>());
        // At the level's end the landing asks for no dead-lock check, unlike in normal play.
        Assert.Equal(checks, b.DeadLockChecks);
        // What is left is the level end's own lock.
        Assert.Equal(1, b.Locks);

        // The throw has emptied the generator, and in the end state a hit does not charge it.
        // KeepPlay lifts that state, and the same hit then counts as one.
        Hit(generator);
        Assert.Equal(0, generator.Charge);
        RabbitGenerator.KeepPlay();
        Hit(generator);
        Assert.Equal(1, generator.Charge);
    }

    [Fact]
    public void Without_a_rabbit_goal_nothing_is_thrown_and_uncharged_generators_stop_charging()
    {
        using var b = new GeneratorBoard();
        var generator = b.Put<RabbitGenerator>(EItemType.RabitGenerator, 5, 9);
        var other = b.Put<RabbitGenerator>(EItemType.RabitGenerator, 2, 9);
        b.FillRest();
        Hit(generator, 3);
        b.Settle();
        b.F.Host.RunFor(1f);
        Assert.Equal(0, b.Count<ChocolateRabbit>());
        // Nothing was thrown, so no landing can return the lock of the third charge; it has to
        // come back without one.
        Assert.Equal(0, b.Locks);
        Assert.False(RabbitGenerator.MayCharge);
        Hit(other);
        Assert.Equal(0, other.Charge);
    }

    [Fact]
    public void Without_fliers_the_eggs_land_at_once_and_the_lock_still_comes_back_once()
    {
        using var b = new GeneratorBoard();
        b.Goal(EItemType.ChocolateRabbit, 0, 10);
        // An empty pool means that no egg can fly. The eggs must then land directly, and all 2 x 3
        // = 6 rabbits must still appear.
        b.F.Pool.Cap(Gameplay.QuadraticBezierItem.POOL_NAME, 0);
        var first = b.Put<RabbitGenerator>(EItemType.RabitGenerator, 2, 9);
        var second = b.Put<RabbitGenerator>(EItemType.RabitGenerator, 8, 9);
        b.FillRest();
        Hit(first, 3);
        Hit(second, 3);
        b.Settle();
        // One second is enough here, as there is the wait before the throw but no flight after it.
        b.F.Host.RunFor(1f);
        Assert.Equal(6, b.Count<ChocolateRabbit>());
        Assert.Equal(0, b.Locks);
    }
}
