
/*
 * Checks the arithmetic of animation curves and clip time, with no scene involved. Curves are
 * evaluated directly at chosen times, and clips map a running time into their own length according
 * to their wrap mode.
 */
namespace Engine.Tests.Animation;

public class ClipCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 7.5f)]
    [InlineData(9f, 5f)]
    public void Linear_keys(float t, float expected)
    {
        // Times outside the keys hold the end values, 0 and 5. At 1.5 the value is halfway from 10
        // down to 5, so 7.5.
        var c = ClipCurve.Linear("", ClipProperty.LocalPositionX, (0, 0), (1, 10), (2, 5));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Flat_tangents_ease_and_step_keys_hold()
    {
        var smooth = new ClipCurve("", ClipProperty.LocalScaleX, new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 4);
        // With flat tangents the value is 3t² - 2t³: 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 4); // smoothstep
        var step = new ClipCurve("", ClipProperty.Alpha, Keyframe.Step(0, 1), Keyframe.Step(1, 0));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(0f, step.Evaluate(1f));
        // Active needs no step keys: it holds 0 until the next key, although a blended curve would
        // be near 1 at 0.49.
        var active = new ClipCurve("", ClipProperty.Active, new Keyframe(0, 0), new Keyframe(0.5f, 1));
        Assert.Equal(0f, active.Evaluate(0.49f));
    }

    [Theory]
    [InlineData(ClipWrap.Once, 2.5f, 2f)]
    [InlineData(ClipWrap.Loop, 2.5f, 0.5f)]
    [InlineData(ClipWrap.PingPong, 2.5f, 1.5f)]
    [InlineData(ClipWrap.PingPong, 4.5f, 0.5f)]
    [InlineData(ClipWrap.ClampForever, 9f, 2f)]
    public void Wrap_modes(ClipWrap wrap, float time, float expected)
    {
        var clip = new AnimationClip("c") { Wrap = wrap };
        clip.Add(ClipCurve.Linear("", ClipProperty.LocalPositionX, (0, 0), (2, 1)));
        // The length comes from the last key. Ping-pong repeats every 4 seconds: 2.5 runs back to
        // 1.5, and 4.5 is 0.5 into the next round.
        Assert.Equal(2f, clip.Length);
        Assert.Equal(expected, clip.WrapTime(time), 4);
    }
}
