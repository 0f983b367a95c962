/*
 * Builds closed vector outlines that callers fill, stroke or clip with. Every method makes a new
 * SKPath from a centre or bounds plus sizes, keeps no state and hands the path to the caller, who
 * must dispose it. Coordinates follow the canvas, with y growing downwards, so subtracting from cy
 * moves a point up. The shapes that take s scale all their offsets by it, so they keep their
 * proportions at every size.
 */
using SkiaSharp;

namespace ArtTool.Art;

/// <summary>Vector outlines reused across pictures.</summary>
public static class Shapes
{
    /// <summary>
    /// Walks points * 2 corners, switching between the outer and inner radius. At -90 degrees the
    /// first corner, an outer one, points straight up. With points at 0 the loop is skipped and the
    /// path stays empty.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90f)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Five points give steps of 36 degrees: -90 (tip), -54 (notch), -18 (tip) and so on.
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180.0;
            float x = cx + (float)Math.Cos(a) * r, y = cy + (float)Math.Sin(a) * r;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>A star with rounded tips, friendlier than a sharp one.</summary>
    public static SKPath SoftStar(float cx, float cy, float outer, float inner, int points = 5)
    {
        using var sharp = Star(cx, cy, outer, inner, points);
        using var fx = SKPathEffect.CreateCorner(outer * 0.16f);
        using var paint = new SKPaint { PathEffect = fx, Style = SKPaintStyle.Fill };
        var result = new SKPath();
        // Bakes the corner effect into real geometry, so result stays valid after sharp, fx and
        // paint are disposed. An outer radius of 50 rounds with a radius of 8.
        paint.GetFillPath(sharp, result);
        return result;
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Starts at the bottom tip, goes up the left lobe to the notch, then mirrors those offsets
        // down the right. Keep both sides in step when editing.
        p.MoveTo(cx, cy + s * 0.42f);
        p.CubicTo(cx - s * 0.1f, cy + s * 0.3f, cx - s * 0.5f, cy + s * 0.05f, cx - s * 0.5f, cy - s * 0.15f);
        p.CubicTo(cx - s * 0.5f, cy - s * 0.42f, cx - s * 0.14f, cy - s * 0.5f, cx, cy - s * 0.25f);
        p.CubicTo(cx + s * 0.14f, cy - s * 0.5f, cx + s * 0.5f, cy - s * 0.42f, cx + s * 0.5f, cy - s * 0.15f);
        p.CubicTo(cx + s * 0.5f, cy + s * 0.05f, cx + s * 0.1f, cy + s * 0.3f, cx, cy + s * 0.42f);
        p.Close();
        return p;
    }

    public static SKPath Drop(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - s * 0.5f);
        p.CubicTo(cx + s * 0.1f, cy - s * 0.3f, cx + s * 0.36f, cy - s * 0.05f, cx + s * 0.36f, cy + s * 0.16f);
        p.CubicTo(cx + s * 0.36f, cy + s * 0.38f, cx + s * 0.2f, cy + s * 0.5f, cx, cy + s * 0.5f);
        p.CubicTo(cx - s * 0.2f, cy + s * 0.5f, cx - s * 0.36f, cy + s * 0.38f, cx - s * 0.36f, cy + s * 0.16f);
        p.CubicTo(cx - s * 0.36f, cy - s * 0.05f, cx - s * 0.1f, cy - s * 0.3f, cx, cy - s * 0.5f);
        p.Close();
        return p;
    }

    public static SKPath Leaf(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx - s * 0.42f, cy + s * 0.42f);
        p.CubicTo(cx - s * 0.5f, cy - s * 0.2f, cx - s * 0.05f, cy - s * 0.5f, cx + s * 0.45f, cy - s * 0.45f);
        // Both halves run clockwise, like the circle added below, so the overlap at the tip stays
        // filled under the winding rule.
        p.CubicTo(cx + s * 0.5f, cy + s * 0.05f, cx + s * 0.2f, cy + s * 0.5f, cx - s * 0.42f, cy + s * 0.42f);
        p.Close();
        // a short stem so the leaf does not read as a plain lens
        p.AddCircle(cx - s * 0.44f, cy + s * 0.44f, s * 0.07f);
        return p;
    }

    public static SKPath Diamond(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - s * 0.5f);
        p.LineTo(cx + s * 0.38f, cy);
        p.LineTo(cx, cy + s * 0.5f);
        p.LineTo(cx - s * 0.38f, cy);
        p.Close();
        return p;
    }

    public static SKPath Moon(float cx, float cy, float s)
    {
        using var a = new SKPath();
        a.AddCircle(cx, cy, s * 0.45f);
        using var b = new SKPath();
        b.AddCircle(cx + s * 0.22f, cy - s * 0.16f, s * 0.36f);
        // Cutting away the circle shifted up and right leaves a crescent at the lower left. Op
        // returns null when it fails, and an empty path then takes its place.
        return a.Op(b, SKPathOp.Difference) ?? new SKPath();
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Ring(float cx, float cy, float r, float inner)
    {
        // Both circles wind the same way, so only the even-odd rule leaves the inner one as a
        // hole.
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        p.AddCircle(cx, cy, r);
        p.AddCircle(cx, cy, inner);
        return p;
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    public static SKPath Shield(float cx, float cy, float w, float h)
    {
        var p = new SKPath();
        p.MoveTo(cx - w / 2, cy - h / 2 + h * 0.08f);
        // The control point lifts the top edge into a shallow arch: for h = 100 the corners sit 42
        // above cy and the middle 49.
        p.QuadTo(cx, cy - h / 2 - h * 0.06f, cx + w / 2, cy - h / 2 + h * 0.08f);
        p.LineTo(cx + w / 2, cy);
        p.CubicTo(cx + w / 2, cy + h * 0.3f, cx + w * 0.2f, cy + h * 0.42f, cx, cy + h / 2);
        p.CubicTo(cx - w * 0.2f, cy + h * 0.42f, cx - w / 2, cy + h * 0.3f, cx - w / 2, cy);
        p.Close();
        return p;
    }
}
