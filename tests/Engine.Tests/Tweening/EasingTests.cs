
/*
 * Checks the curves behind Easing.Evaluate, which maps progress from 0 to 1 onto an eased
 * fraction. Known midpoints pin down individual formulas, the end points are tested for each
 * member of the enum, and the overshoot parameter is tested through the peak of out-back.
 */
namespace Engine.Tests.Tweening;

public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    public void Named_eases_at_set_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // No tolerance is given: a tween must start and land exactly. A bare 2^(10(t − 1)) would
        // give about 0.001 at 0, so the exponential eases need exact ends.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reading the enum means a newly added ease is tested without a change here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Fact]
    public void Out_back_overshoots_by_its_parameter()
    {
        // The peak of out-back grows with the overshoot and passes 1.
        float Peak(float s) => Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f, s));
        Assert.True(Peak(1.70158f) > 1.09f && Peak(1.70158f) < 1.11f);
        Assert.True(Peak(4f) > Peak(1.70158f));
        // The samples stop at 0.99, where the curve without overshoot is about 0.999999, hence the
        // tolerance.
        Assert.Equal(1f, Peak(0f), 3); // no overshoot: never past 1
    }
}
