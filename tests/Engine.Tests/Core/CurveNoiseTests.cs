/*
 * Pins the numeric behaviour of keyframe curves and noise: interpolation, clamping at the ends,
 * tangents, key order, and the range and smoothness of sampled noise. The tests share no state and
 * need no host.
 */
using Engine;

namespace Engine.Tests.Core;

public class CurveNoiseTests
{
    /// <summary>
    /// The curve rises from 0 to 1 over half a unit, so 0.25 is halfway and gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    public void LinearCurveInterpolatesAndClampsAtTheEnds(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 0, 0.5f, 1).Evaluate(t), 4);

    [Fact]
    public void TangentsShapeTheSegment()
    {
        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.True(ease.Evaluate(0.9f) > 0.9f);

        // out tangent 4 makes it overshoot early, like an authored pop
        var pop = new Curve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1));
        // A straight line would give 0.5 here.
        Assert.True(pop.Evaluate(0.5f) > 0.9f);
    }

    [Fact]
    public void KeysAreSortedAndSteppedKeysHold()
    {
        var c = new Curve(new Keyframe(1, 10), Keyframe.Step(0, 5), new Keyframe(2, 20));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.Time));
        // The stepped key holds 5 right up to the next key at time 1.
        Assert.Equal(5f, c.Evaluate(0.99f));
        Assert.Equal(15f, c.Evaluate(1.5f), 3);
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
    }

    [Fact]
    public void NoiseIsSmoothRepeatableAndInRange()
    {
        float prev = Noise.Perlin(0.31f, 7.7f);
        Assert.Equal(prev, Noise.Perlin(0.31f, 7.7f));
        var values = new List<float>();
        for (int i = 1; i < 2000; i++)
        {
            float x = 0.31f + i * 0.01f;
            float v = Noise.Perlin(x, 7.7f);
            Assert.InRange(v, 0f, 1f);
            // Samples lie 0.01 apart, so a larger jump means a seam. The spread check after the
            // loop rules out a nearly constant result.
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"jump at {x}");
            values.Add(v);
            prev = v;
        }
        Assert.True(values.Max() - values.Min() > 0.3f);
        // Signed noise is zero at whole-number coordinates.
        Assert.Equal(0f, Noise.Signed(3, 4, 5));
        Assert.NotEqual(Noise.Perlin(1.5f, 2.5f, 0.5f), Noise.Perlin(1.5f, 2.5f, 3.5f));
    }
}
