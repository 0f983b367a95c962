/*
 * Tests single tweens on a private TweenEngine, with a float field as the animated value. Float
 * adds a tween to the engine at once, and the chained calls configure it before the first Update.
 * Run then advances the clock in fixed steps, passing scaled and unscaled time separately.
 * Expected values follow from start, end, ease and elapsed time.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    private readonly TweenEngine _engine = new();
    private float _value;

    /// <summary>
    /// AddFloat tells the tween how to add an amount to its start value, which the relative test
    /// relies on.
    /// </summary>
    private ValueTween<float> Float(float to, float duration) =>
        _engine.Add(new ValueTween<float>(() => _value, v => _value = v, to, duration, TweenLerp.Float, TweenLerp.AddFloat));

    private void Run(float seconds, float step = 0.05f, float unscaledFactor = 1f, float scale = 1f)
    {
        int n = (int)MathF.Round(seconds / step);
        // The first argument is scaled time and the second unscaled, so scale: 0 freezes the one
        // while the other runs on.
        for (int i = 0; i < n; i++) _engine.Update(step * scale, step * unscaledFactor);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.Linear, 1.0f, 10f)]
    [InlineData(Ease.Linear, 3.0f, 10f)]
    public void Value_follows_its_ease(Ease ease, float at, float expected)
    {
        Float(10f, 1f).SetEase(ease);
        Run(at);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void Delay_holds_the_start_value_then_reads_it_late()
    {
        _value = 1f;
        var t = Float(11f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(0.3f);
        Assert.Equal(1f, _value);
        _value = 3f; // changed during the delay: the tween starts from here
        Run(0.7f);    // 0.5 s into the tween
        // 1.0 s in total less the 0.5 s delay is half way from 3 to 11, which is 7. Had the start
        // been read when the tween was added, the result would be 6.
        Assert.Equal(7f, _value, 3);
        Assert.Equal(3f, t.StartValue);
    }

    [Fact]
    public void Completion_fires_once_and_the_tween_leaves_the_engine()
    {
        int completed = 0;
        Float(1f, 0.5f).OnComplete(() => completed++);
        Run(2f);
        Assert.Equal(1, completed);
        Assert.Equal(0, _engine.Count);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 5f)]  // third pass, half way
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]     // second pass runs back
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Yoyo, 4f, 0f)]      // an even number of yoyo passes ends at the start
    [InlineData(LoopType.Restart, 4f, 10f)]
    public void Loops(LoopType type, float at, float expected)
    {
        // Four yoyo passes or three restarts are both over at 4 s, so the last rows check the
        // resting value: the start for yoyo, the end for restart.
        Float(10f, 1f).SetEase(Ease.Linear).SetLoops(type == LoopType.Yoyo ? 4 : 3, type);
        Run(at);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void Kill_with_and_without_completing()
    {
        int completed = 0;
        var a = Float(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Run(0.5f);
        a.Kill();
        // Running on after the kill shows that nothing writes the value any more.
        Run(1f);
        Assert.Equal(5f, _value, 3);
        Assert.Equal(0, completed);

        // Starts from the 5 left by the first tween; the early kill jumps to 20 and raises the
        // count, which the plain kill left at 0.
        var b = Float(20f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Run(0.2f);
        b.Kill(complete: true);
        Assert.Equal(20f, _value, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Kill_by_target_and_dead_targets()
    {
        var owner = new object();
        var dead = new object();
        Float(10f, 1f).SetTarget(owner);
        Float(10f, 1f).SetTarget(dead);
        // No update has run yet, so the value is still 0. The kill removes just the owner's tween
        // and leaves the one aimed at the dead object.
        Assert.Equal(1, _engine.Kill(owner));
        // From here the engine is told that this target no longer exists, so its tween and its
        // delayed call must be dropped on update.
        _engine.IsTargetGone = o => ReferenceEquals(o, dead);
        int completed = 0;
        _engine.Add(new DelayedCall(0.1f, () => completed++).SetTarget(dead));
        Run(1f);
        Assert.Equal(0, completed);
        Assert.Equal(0, _engine.Count);
        // Still 0, so a gone target is checked before a tween writes, not after.
        Assert.Equal(0f, _value);
    }

    [Fact]
    public void Scaled_time_of_zero_pauses_only_scaled_tweens()
    {
        float other = 0;
        Float(10f, 1f).SetEase(Ease.Linear);
        _engine.Add(new ValueTween<float>(() => other, v => other = v, 10f, 1f, TweenLerp.Float).SetEase(Ease.Linear).SetUnscaled());
        Run(0.5f, scale: 0f);
        Assert.Equal(0f, _value);
        Assert.Equal(5f, other, 3);
    }

    [Fact]
    public void Relative_and_from()
    {
        _value = 4f;
        Float(2f, 1f).SetEase(Ease.Linear).SetRelative();
        Run(1f);
        // The amount is added to the start: 4 + 2 = 6, where an absolute tween would end at 2.
        Assert.Equal(6f, _value, 3);
        // From sets the start itself, so the current 6 is ignored: half way from 100 to 0 is 50.
        Float(0f, 1f).SetEase(Ease.Linear).From(100f);
        Run(0.5f);
        Assert.Equal(50f, _value, 3);
    }

    [Fact]
    public void Punch_swings_past_and_back_and_ends_at_the_start()
    {
        var v = new Vector3(1, 1, 1);
        float peak = 0, low = 0;
        _engine.Add(new PunchTween(() => v, x => v = x, new Vector3(0.5f, 0.5f, 0.5f), 1f, 4, 0.5f)).OnUpdate(() =>
        {
            peak = MathF.Max(peak, v.X);
            // Stored as an offset from the resting value 1, so it goes negative only when the
            // swing passes the start.
            low = MathF.Min(low, v.X - 1);
        });
        // The fine step samples the swings closely enough to catch their extremes, and the extra
        // 0.2 s makes sure the one-second punch has ended.
        Run(1.2f, step: 0.01f);
        Assert.Equal(new Vector3(1, 1, 1), v);
        Assert.InRange(peak, 1.4f, 1.5f);
        Assert.InRange(low, -0.2f, -0.05f); // swings past the start, damped by the elasticity
    }

    [Fact]
    public void Adding_a_tween_from_a_callback_runs_it_next_frame()
    {
        int ran = 0;
        // The inner call has no delay at all, so only the rule that additions wait for the next
        // update keeps it from running in the same frame.
        _engine.Add(new DelayedCall(0.1f, () => _engine.Add(new DelayedCall(0f, () => ran++))));
        _engine.Update(0.1f, 0.1f);
        Assert.Equal(0, ran);
        _engine.Update(0.1f, 0.1f);
        Assert.Equal(1, ran);
    }
}
