using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class RectMathTests
{
    // Parent 200 x 100 centred on its pivot.
    private static readonly Rect Parent = new(-100, -50, 200, 100);

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // Fixed size anchored at the centre, pivot centre, offset by (10, 5).
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 5), new(40, 20), new(0.5f, 0.5f), new(10, 5), new(-20, -10, 40, 20) },
        // Stretched to the parent with 10 units of margin on every side.
        { new(0, 0), new(1, 1), Vector2.Zero, new(-20, -20), new(0.5f, 0.5f), new(0, 0), new(-90, -40, 180, 80) },
        // Top-right corner, pivot top-right: sits inside the corner.
        { new(1, 1), new(1, 1), Vector2.Zero, new(30, 10), new(1, 1), new(100, 50), new(-30, -10, 30, 10) },
        // Stretched horizontally along the bottom, 20 high, pivot bottom-left.
        { new(0, 0), new(1, 0), new(0, 4), new(0, 20), new(0, 0), new(-100, -46), new(0, 0, 200, 20) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Solves_pivot_position_and_local_rect(Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 sizeDelta, Vector2 pivot, Vector2 expectedPivot, Rect expectedRect)
    {
        var s = RectMath.Solve(Parent, aMin, aMax, pos, sizeDelta, pivot);
        Assert.Equal(expectedPivot, s.PivotPosition);
        Assert.Equal(expectedRect, s.LocalRect);
    }

    [Fact]
    public void Offsets_round_trip_to_position_and_size()
    {
        var pivot = new Vector2(0.25f, 0.75f);
        var (min, max) = RectMath.Offsets(new Vector2(3, -7), new Vector2(40, 12), pivot);
        Assert.Equal(new Vector2(-7, -16), min);
        Assert.Equal(new Vector2(33, -4), max);
        var (pos, size) = RectMath.FromOffsets(min, max, pivot);
        Assert.Equal(new Vector2(3, -7), pos);
        Assert.Equal(new Vector2(40, 12), size);
    }

    [Theory]
    [InlineData(150, 200, 0, 1, -50)]   // stretched: 150 tall needs 50 less than the parent
    [InlineData(150, 200, 0.5, 0.5, 150)] // point anchors: the size itself
    public void Size_with_current_anchors(float size, float parent, float aMin, float aMax, float expected) =>
        Assert.Equal(expected, RectMath.SizeDeltaFor(size, parent, aMin, aMax));

    [Theory]
    [InlineData(1080, 1920, 1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 1080, 1920, 0f, 0.5f)]
    [InlineData(1080, 1080, 1080, 1920, 0f, 1f)]      // match width
    [InlineData(1080, 1080, 1080, 1920, 1f, 0.5625f)] // match height
    [InlineData(2160, 1920, 1080, 1920, 0.5f, 1.41421356f)] // log-space blend of 2 and 1
    public void Canvas_scale_factor(float sw, float sh, float rw, float rh, float match, float expected) =>
        Assert.Equal(expected, CanvasScalerMath.ScaleFactor(sw, sh, new Vector2(rw, rh), match), 4);
}
