/*
 * Drives the particle service on a simulated clock and checks what it shows, hides and calls back.
 * Tests that need the services build their own EffectsFixture, call the service, step the headless
 * host with RunFor and read pool counts, object flags or callback counters. Delays are checked
 * from both sides, once shortly before and once shortly after the expected moment, so each test
 * bounds a delay and does not depend on an exact frame.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Tests.Effects;

public sealed class ParticleManagementTests
{
    /// <summary>
    /// Taken from the service's own constant, so a renamed pool cannot make the checks for zero
    /// active lines pass by counting under a stale name.
    /// </summary>
    private const string Line = ParticleManagement.THUNDERBOLT_LINE_PARTICLE_NAME;

    [Fact]
    public void FixedEffectsAreInstantiatedHiddenExceptTheIceCreator()
    {
        using var fx = new EffectsFixture();
        var p = fx.Particles;
        // The fixture has already waited for both load steps, so nothing may still be pending when
        // the effect objects are read below.
        Assert.Equal(0, p.PendingLoads);
        Assert.False(p.FireWork!.ActiveSelf);
        Assert.Equal(-6.5f, p.FireWork.transform.Position.Y);
        Assert.False(p.BombBomb!.ActiveSelf);
        Assert.False(p.StarTorurnamentHint!.ActiveSelf);
    }

    [Fact]
    public void FirstLineStartsAfterItsShortDelayAndAZeroLengthLineCallsBackOnce()
    {
        using var fx = new EffectsFixture();
        int calls = 0;
        // The points lie only 0.05 apart, so the line arrives almost as soon as it starts: nothing
        // at 0.07 seconds, shown and called back by 0.13.
        fx.Particles.SetThunderboltLine(new Vector3(1f, 1f, 0f), new Vector3(1f, 1.05f, 0f), () => calls++);
        fx.Host.RunFor(0.07f);
        Assert.Equal(0, fx.Pool.ActiveCount(Line));
        Assert.Equal(0, calls);
        fx.Host.RunFor(0.06f);
        Assert.Equal(1, fx.Pool.ActiveCount(Line));
        Assert.Equal(1, calls);
        // A further second of frames would expose a callback that repeats while the arrived line
        // stays on screen.
        fx.Host.RunFor(1f);
        Assert.Equal(1, calls);
        // Arrived lines stay shown until the clear.
        Assert.Equal(1, fx.Pool.ActiveCount(Line));
        fx.Particles.DestroyThunderboltLine();
        Assert.Equal(0, fx.Pool.ActiveCount(Line));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LaterLinesWaitBetweenTheirDelayBoundsEachFromItsOwnCall()
    {
        using var fx = new EffectsFixture();
        var start = new Vector3(0f, 0f, 0f);
        // The lines are 40 units long so that none arrives before the count. None shows at 0.08
        // seconds, and all twelve fly by 0.91. If each wait began only when the previous line
        // started, twelve waits of 0.08 or more would need at least 0.96 seconds and the count
        // would fall short.
        for (int i = 0; i < 12; i++) fx.Particles.SetThunderboltLine(start, new Vector3(40f, 0f, 0f), () => { });
        fx.Host.RunFor(0.08f);
        Assert.Equal(0, fx.Pool.ActiveCount(Line));
        fx.Host.RunFor(0.83f);
        Assert.Equal(12, fx.Particles.FlyingLineCount);
    }

    [Fact]
    public void ClearingEarlyEndsEveryLineOnceAndAWaitingLineIsNeverShown()
    {
        using var fx = new EffectsFixture();
        var calls = new int[3];
        // The first line is 0.02 long and arrives within the 0.12 seconds. The second is 50 long
        // and cannot, so the clear has to end it.
        fx.Particles.SetThunderboltLine(Vector3.Zero, new Vector3(0f, 0.02f, 0f), () => calls[0]++);
        fx.Particles.SetThunderboltLine(Vector3.Zero, new Vector3(50f, 0f, 0f), () => calls[1]++);
        fx.Host.RunFor(0.12f);
        Assert.Equal(1, calls[0]);
        // Called now, this one is still waiting for its start delay when the clear comes.
        fx.Particles.SetThunderboltLine(Vector3.Zero, new Vector3(5f, 0f, 0f), () => calls[2]++);
        // Taken before the clear and compared two seconds later: a higher count would mean that
        // the waiting line had still been given an instance after it was cancelled.
        int shownBefore = fx.Pool.Instances(Line).Count;
        fx.Particles.DestroyThunderboltLine();
        Assert.Equal(new[] { 1, 1, 1 }, calls);
        Assert.Equal(0, fx.Particles.ThunderboltCount);
        Assert.Equal(0, fx.Pool.ActiveCount(Line));
        fx.Host.RunFor(2f);
        Assert.Equal(new[] { 1, 1, 1 }, calls);
        Assert.Equal(shownBefore, fx.Pool.Instances(Line).Count);
    }

    [Fact]
    public void ProgressRefreshDropsTheLinesWithoutTheirCallbacks()
    {
        using var fx = new EffectsFixture();
        int calls = 0;
        fx.Particles.SetThunderboltLine(Vector3.Zero, new Vector3(50f, 0f, 0f), () => calls++);
        fx.Host.RunFor(0.2f);
        // Unlike DestroyThunderboltLine, a refresh forgets the lines without ending them. The
        // destroy call that follows therefore finds nothing to call back, and the counter stays at
        // zero.
        fx.RefreshProgress();
        Assert.Equal(0, fx.Particles.ThunderboltCount);
        Assert.Equal(0, fx.Pool.ActiveCount(Line));
        fx.Particles.DestroyThunderboltLine();
        fx.Host.RunFor(1f);
        Assert.Equal(0, calls);
        // The per-frame hook is back after the refresh.
        fx.Particles.SetThunderboltLine(Vector3.Zero, Vector3.Zero, () => calls++);
        fx.Host.RunFor(0.2f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The expected particles are the count times the directions: 3 x 2 = 6 for a horizontal
    /// rocket, 3 x 4 = 12 for a plus, and none for BombRocket. The radius follows the count, 0.666
    /// for three and 0 for one, whatever the type.
    /// </summary>
    [Theory]
    [InlineData(ETypeRoket.Horizontal, 3, 6, 0.666f)]
    [InlineData(ETypeRoket.Vertical, 1, 2, 0f)]
    [InlineData(ETypeRoket.Plus, 3, 12, 0.666f)]
    [InlineData(ETypeRoket.Plus, 1, 4, 0f)]
    [InlineData(ETypeRoket.BombRocket, 3, 0, 0.666f)]
    public void RocketBurstsEmitPerDirection(ETypeRoket type, int count, int particles, float radius)
    {
        using var fx = new EffectsFixture();
        fx.Particles.CreateRocketEffect(type, new Vector3(1f, 2f, 0f), count);
        var system = fx.Particles.RocketParticle!;
        Assert.Equal(particles, system.ParticleCount);
        Assert.Equal(radius, system.Simulation.ShapeRadius);
        Assert.Equal(new Vector3(1f, 2f, 0f), system.transform.Position);
    }

    /// <summary>
    /// The last two rows pin directions outside 0 to 3: 5 turns like 3, and -1 turns like 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 180f)]
    [InlineData(2, 90f)]
    [InlineData(3, -90f)]
    [InlineData(5, -90f)]
    [InlineData(-1, 180f)]
    public void SnowBreathTurnsTowardsItsDirection(int direction, float degrees) =>
        Assert.Equal(degrees, IceCreatorManager.SnowRotation(direction));

    [Fact]
    public void IceSpreadDrawsInItsRowsOrdersAndHidesTheCopyAfterHalfASecond()
    {
        using var fx = new EffectsFixture();
        // The first argument picks the slot, so index 1 is read below. With 3 as the third
        // argument the copy sorts at 32, the ice at 34 and its particles at 35, which keeps the
        // ice above the copy and the particles above both.
        fx.Particles.SetIceEffect(1, new Vector2(0.5f, 0.5f), 3, null);
        var copy = fx.Pool.Instances(ParticleManagement.OBJECTIVE_COPY_POOL_NAME).Single().GetComponent<SpriteRenderer>()!;
        Assert.Equal(32, copy.SortingOrder);
        var ice = GameObject.FindObjectOfType<IceCreatorManager>()!;
        Assert.Equal(34, ice._iceRenderers[1]!.SortingOrder);
        Assert.Equal(35, ice._particleRenderers[1]!.SortingOrder);
        Assert.True(ice._iceCreator[1]!.ActiveSelf);
        fx.Host.RunFor(0.45f);
        Assert.True(copy.gameObject.ActiveSelf);
        fx.Host.RunFor(0.1f);
        Assert.False(copy.gameObject.ActiveSelf);
        // Once hidden, the pooled copy no longer carries the effect's order of 32, which its next
        // user would otherwise inherit.
        Assert.Equal(3005, copy.SortingOrder);
    }

    [Fact]
    public void CelebrationShowsFireworksAndStartsTheEndLevelAnimationAfterTwoSeconds()
    {
        using var fx = new EffectsFixture();
        int ends = 0;
        // Listens before the celebration starts, so an event raised too early would be counted and
        // fail the check at 1.95 seconds.
        fx.Events.ListenToEvent(ETypeEvent.AnimationRunsDuringFireWork, () => ends++);
        fx.Particles.OnHappy(3);
        Assert.True(fx.Particles.FireWork!.ActiveSelf);
        Assert.True(fx.Animations.BlackBackground!.ActiveSelf);
        fx.Host.RunFor(1.95f);
        Assert.Equal(0, ends);
        fx.Host.RunFor(0.1f);
        Assert.Equal(1, ends);
        Assert.True(fx.Animations.EndLevel!.ActiveSelf);
    }

    [Fact]
    public void DoubleBombBlastHidesAfterThreeSeconds()
    {
        using var fx = new EffectsFixture();
        fx.Particles.SetBombBombParticle(new Vector2(1f, -1f));
        Assert.True(fx.Particles.BombBomb!.ActiveSelf);
        Assert.Equal(1f, fx.Particles.BombBomb.transform.Position.X);
        // Still shown at 2.95 seconds and hidden by 3.05, which brackets the three-second life.
        fx.Host.RunFor(2.95f);
        Assert.True(fx.Particles.BombBomb.ActiveSelf);
        fx.Host.RunFor(0.1f);
        Assert.False(fx.Particles.BombBomb.ActiveSelf);
    }
}
