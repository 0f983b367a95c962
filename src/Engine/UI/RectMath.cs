using System.Numerics;

namespace Engine;

/// <summary>
/// Anchor solving for UI rectangles as pure maths. A parent's rectangle is given in its own
/// local space (origin at its pivot); the child gets the position of its pivot in that space
/// and its own rectangle in its local space.
/// </summary>
public static class RectMath
{
    /// <summary>Where the pivot sits in the parent's space, and the rectangle in its own space (y up).</summary>
    public readonly record struct Solved(Vector2 PivotPosition, Rect LocalRect);

    public static Solved Solve(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
    {
        var refMin = parent.Position + parent.Size * anchorMin;
        var refMax = parent.Position + parent.Size * anchorMax;
        var size = refMax - refMin + sizeDelta;
        var pivotPos = refMin + (refMax - refMin) * pivot + anchoredPosition;
        return new Solved(pivotPos, new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
    }

    /// <summary>The corner offsets from the anchor corners that the position and size stand for.</summary>
    public static (Vector2 OffsetMin, Vector2 OffsetMax) Offsets(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        (anchoredPosition - sizeDelta * pivot, anchoredPosition + sizeDelta * (Vector2.One - pivot));

    public static (Vector2 AnchoredPosition, Vector2 SizeDelta) FromOffsets(Vector2 offsetMin, Vector2 offsetMax, Vector2 pivot)
    {
        var sizeDelta = offsetMax - offsetMin;
        return (offsetMin + sizeDelta * pivot, sizeDelta);
    }

    /// <summary>The size delta on one axis that gives a rectangle <paramref name="size"/> with the current anchors.</summary>
    public static float SizeDeltaFor(float size, float parentSize, float anchorMin, float anchorMax) =>
        size - parentSize * (anchorMax - anchorMin);
}

/// <summary>Canvas scaler maths: one scale factor from the screen and a reference resolution.</summary>
public static class CanvasScalerMath
{
    /// <summary>
    /// Blends, in log space, between fitting the reference width (match 0) and the reference
    /// height (match 1), so that 0.5 treats a wider and a taller screen alike.
    /// </summary>
    public static float ScaleFactor(float screenWidth, float screenHeight, Vector2 referenceResolution, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
