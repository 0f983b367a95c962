/*
 * Checks the scaled, unscaled, fixed-step and manual clocks against exact frame counts. The host
 * adds 0.01 s per frame unless a test changes FrameDelta, so expected values follow from simple
 * multiplication and do not depend on real time.
 */
using Engine;

namespace Engine.Tests.Core;

public class TimeTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.01f);

    public void Dispose() => _host.Dispose();

    private sealed class FixedCounter : Component
    {
        public int Fixed;
        public float FixedDelta;
        /// <summary>
        /// Reads DeltaTime inside the fixed step, where it is expected to equal the fixed interval
        /// and not the frame's delta.
        /// </summary>
        public override void FixedUpdate() { Fixed++; FixedDelta = Time.DeltaTime; }
    }

    [Theory]
    [InlineData(1f, 10, 5)]
    [InlineData(0.5f, 10, 2)]
    [InlineData(0f, 10, 0)]
    public void FixedStepsFollowTheScaledAccumulator(float scale, int frames, int expected)
    {
        Time.FixedDeltaTime = 0.02f;
        Time.TimeScale = scale;
        var c = new GameObject("f").AddComponent<FixedCounter>();
        // Ten frames give 0.1 s at scale 1, enough for five steps of 0.02 s. At scale 0.5 they
        // give 0.05 s, so two steps run and 0.01 s is left over.
        _host.Step(frames);
        Assert.Equal(expected, c.Fixed);
        if (expected > 0) Assert.Equal(0.02f, c.FixedDelta);
    }

    [Fact]
    public void ScaledAndUnscaledClocksAdvanceSeparately()
    {
        _host.Step(10);
        Time.TimeScale = 0;
        _host.Step(10);
        // Only the first ten frames count for the scaled clock, while all twenty count for the
        // unscaled one.
        Assert.Equal(0.1f, Time.TimeSinceStart, 4);
        Assert.Equal(0.2f, Time.UnscaledTime, 4);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.01f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(20, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void ALongStallIsClampedForTheScaledClockAndTheFixedSteps()
    {
        Time.FixedDeltaTime = 0.02f;
        var c = new GameObject("f").AddComponent<FixedCounter>();
        _host.FrameDelta = 5f;
        _host.Step();
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime);
        // Eight steps cover 0.16 s; without the clamp, 5 s would demand 250 steps in a single
        // frame.
        Assert.Equal(8, c.Fixed);
    }

    [Fact]
    public void TheManualClockMovesWithFrames()
    {
        var start = Clock.UtcNow;
        long ticks = Clock.TickCountMs;
        _host.Step(100);
        Assert.Equal(TimeSpan.FromSeconds(1), Clock.UtcNow - start);
        Assert.Equal(1000, Clock.TickCountMs - ticks);
        _host.ClockSource.UtcOffset = TimeSpan.FromHours(3.5);
        Assert.Equal(Clock.UtcNow.AddHours(3.5).Ticks, Clock.Now.Ticks);
        Assert.Equal(DateTimeKind.Utc, Clock.UtcNow.Kind);
    }
}
