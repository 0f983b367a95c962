/*
 * Draws beads, timed beads, rockets, bombs and cubes as vector art on a square cell. The Draw
 * methods paint straight onto a canvas, and the SpriteDef factories wrap them with a name and the
 * cell size, so one drawing serves both as a sprite and as a part of another, such as a hint
 * badge. Colours are palette indices; 0 selects a special look in the cube and the colour-changing
 * bead. Later shapes cover earlier ones, so the order of the calls is part of each picture.
 */
using SkiaSharp;
using static ArtTool.Art.Paint;

namespace ArtTool.Art;

/// <summary>Beads and the boosters made from them.</summary>
public static class Beads
{
    /// <summary>
    /// Side of the square cell in drawing units. Many coordinates below are fixed numbers chosen
    /// for 112, so changing it alone would shift parts against each other.
    /// </summary>
    public const int Cell = 112;
    const float C = Cell / 2f;

    /// <summary>
    /// The default radius of 47 around the centre at 56 leaves a margin of 9 on each side.
    /// </summary>
    public static void DrawBead(SKCanvas c, int color, float cx = C, float cy = C, float r = 47f)
    {
        var col = Palette.Of(color);
        Ball(c, cx, cy, r, col);
        using var mark = Palette.Mark(color, cx, cy + r * 0.04f, r * 1.0f);
        Emboss(c, mark, r * 2f);
    }

    public static SpriteDef Bead(int color) => new($"Bead{Palette.ColorNames[color]}", Cell, Cell, c => DrawBead(c, color));

    /// <summary>A bead whose group would make a booster: the bead plus a badge of that booster.</summary>
    public static SpriteDef BeadWithHint(int color, string kind) => new($"Bead{Palette.ColorNames[color]}{kind}", Cell, Cell, c =>
    {
        DrawBead(c, color);
        float bx = 84, by = 84, br = 21;
        using (var ring = Fill(Alpha(SKColors.White, 0.95f))) c.DrawCircle(bx, by, br, ring);
        using (var rr = Stroke(Darken(Palette.Of(color), 0.4f), 2.5f)) c.DrawCircle(bx, by, br, rr);
        c.Save();
        // Moves the origin to (64, 64) and shrinks the 112 cell to 40, so the booster's centre at
        // 56 lands on 64 + 20 = 84, the middle of the badge.
        c.Translate(bx - 20, by - 20);
        c.Scale(40f / Cell);
        switch (kind)
        {
            // Any kind other than Rocket or Bomb gets the rainbow cube, while the sprite's name
            // carries the kind as given.
            case "Rocket": DrawRocketPair(c, vertical: false); break;
            case "Bomb": DrawBomb(c); break;
            default: DrawCube(c, 0); break;
        }
        c.Restore();
    });

    /// <summary>Changes colour every move: a rainbow ring around the bead.</summary>
    public static SpriteDef ColorChangeable(int color) => new($"ChangeBead{Palette.ColorNames[color]}", Cell, Cell, c =>
    {
        // The stroke covers radii 49 to 55, just inside the cell's half width of 56. The bead is
        // drawn at 44 instead of 47 to leave a gap.
        RainbowRing(c, C, C, 52, 6);
        if (color == 0)
        {
            Ball(c, C, C, 44, Palette.Of(0));
            using var q = Shapes.SoftStar(C, C, 22, 10, 6);
            Emboss(c, q, 88);
        }
        else DrawBead(c, color, C, C, 44);
    });

    public static void RainbowRing(SKCanvas c, float cx, float cy, float r, float w)
    {
        // The first colour is repeated at the end so that the sweep closes without a visible seam.
        // Without explicit positions the seven stops are spaced evenly, 60 degrees apart.
        var cols = new[] { Palette.Of(4), Palette.Of(5), Palette.Of(3), Palette.Of(2), Palette.Of(1), Palette.Of(6), Palette.Of(4) };
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), cols, null) };
        c.DrawCircle(cx, cy, r, p);
    }

    /// <summary>Timed bead: a bead-coloured bomb with a plate in the middle for its counter.</summary>
    public static SpriteDef MovementBomb(int color) => new($"TimedBomb{Palette.ColorNames[color]}", Cell, Cell, c =>
    {
        var col = Palette.Of(color);
        // fuse cap
        using (var cap = Linear(new SKPoint(0, 4), new SKPoint(0, 22), Lighten(Palette.Steel, 0.3f), Darken(Palette.Steel, 0.3f)))
            c.DrawRoundRect(new SKRect(C - 12, 6, C + 12, 24), 4, 4, cap);
        using (var fuse = Stroke(new SKColor(0x6A, 0x4A, 0x2A), 4)) c.DrawLine(C + 4, 8, C + 14, -2, fuse);
        Glow(c, C + 15, 3, 9, Palette.Gold);
        // Drawn after the cap, so the ball, whose top is at 18, hides the cap's lower edge at 24.
        Ball(c, C, C + 6, 44, col);
        using (var plate = Fill(Alpha(SKColors.White, 0.92f))) c.DrawCircle(C, C + 8, 25, plate);
        using (var pr = Stroke(Darken(col, 0.35f), 3)) c.DrawCircle(C, C + 8, 25, pr);
        // The colour mark sits at the lower right, because the counter takes the middle where a
        // normal bead has its mark.
        using var mark = Palette.Mark(color, C + 28, C + 32, 20);
        Emboss(c, mark, 20);
    });

    // ---- boosters ----

    public static void DrawRocketHalf(SKCanvas c, float len, SKColor body)
    {
        // drawn pointing up from the origin
        using var hull = new SKPath();
        // All coordinates are fractions of len, with the base on y = 0 and the nose at -len. At
        // len 50 the base is 36 wide.
        hull.MoveTo(0, -len);
        hull.CubicTo(len * 0.46f, -len * 0.78f, len * 0.42f, -len * 0.3f, len * 0.36f, 0);
        hull.LineTo(-len * 0.36f, 0);
        hull.CubicTo(-len * 0.42f, -len * 0.3f, -len * 0.46f, -len * 0.78f, 0, -len);
        hull.Close();
        using var fins = new SKPath();
        fins.MoveTo(len * 0.34f, -len * 0.34f); fins.LineTo(len * 0.62f, -len * 0.02f); fins.LineTo(len * 0.34f, -len * 0.04f); fins.Close();
        fins.MoveTo(-len * 0.34f, -len * 0.34f); fins.LineTo(-len * 0.62f, -len * 0.02f); fins.LineTo(-len * 0.34f, -len * 0.04f); fins.Close();
        // The fins go first, so that the hull covers their inner edges.
        GlossyPath(c, fins, Palette.Of(1), 2f, false, false);
        GlossyPath(c, hull, body, 2.5f, true, false);
        using var tip = new SKPath();
        tip.MoveTo(0, -len);
        tip.CubicTo(len * 0.28f, -len * 0.88f, len * 0.36f, -len * 0.74f, len * 0.39f, -len * 0.64f);
        tip.LineTo(-len * 0.39f, -len * 0.64f);
        tip.CubicTo(-len * 0.36f, -len * 0.74f, -len * 0.28f, -len * 0.88f, 0, -len);
        GlossyPath(c, tip, Palette.Of(4), 2f, false, false);
        using (var win = Fill(Palette.Sky)) c.DrawCircle(0, -len * 0.4f, len * 0.14f, win);
        using (var wr = Stroke(Palette.Steel, 2)) c.DrawCircle(0, -len * 0.4f, len * 0.14f, wr);
    }

    /// <summary>Two rockets back to back: the line a rocket clears is the line they point along.</summary>
    public static void DrawRocketPair(SKCanvas c, bool vertical)
    {
        c.Save();
        c.Translate(C, C);
        if (!vertical) c.RotateDegrees(90);
        Glow(c, 0, 0, 26, Palette.Gold, 0.9f);
        // wider than tall reads better at cell size
        c.Scale(1.2f, 1f);
        DrawRocketHalf(c, 50, new SKColor(0xF4, 0xF4, 0xF8));
        // A half turn about the origin makes the second half point the other way, with the two
        // bases touching. The pair is 100 long in a cell of 112.
        c.RotateDegrees(180);
        DrawRocketHalf(c, 50, new SKColor(0xF4, 0xF4, 0xF8));
        c.Restore();
        using var band = Fill(Palette.Gold);
        // The band is placed again without the 1.2 scale. Its 52 by 8 shape hides the joint, where
        // the scaled bases are about 43 wide.
        c.Save();
        c.Translate(C, C);
        if (!vertical) c.RotateDegrees(90);
        c.DrawRoundRect(new SKRect(-26, -4, 26, 4), 3, 3, band);
        c.Restore();
    }

    public static SpriteDef Rocket(bool vertical) => new(vertical ? "RocketVertical" : "RocketHorizontal", Cell, Cell, c => DrawRocketPair(c, vertical));

    public static void DrawBomb(SKCanvas c)
    {
        using (var fuse = Stroke(new SKColor(0x7A, 0x55, 0x30), 5))
        {
            using var f = new SKPath();
            f.MoveTo(C + 14, 28); f.QuadTo(C + 24, 10, C + 36, 14);
            c.DrawPath(f, fuse);
        }
        using (var cap = Linear(new SKPoint(0, 24), new SKPoint(0, 36), Lighten(Palette.Steel, 0.3f), Darken(Palette.Steel, 0.35f)))
        {
            // Turns the cap about its own centre at (68, 30), so it tilts towards the fuse without
            // moving.
            c.Save(); c.RotateDegrees(35, C + 12, 30);
            c.DrawRoundRect(new SKRect(C + 2, 24, C + 22, 36), 3, 3, cap);
            c.Restore();
        }
        Ball(c, C - 2, C + 8, 40, new SKColor(0x3A, 0x3F, 0x5A));
        // The glow and sparkle come last and sit on the end of the fuse at (92, 14).
        Glow(c, C + 37, 13, 14, Palette.Gold);
        Paint.Sparkle(c, C + 37, 13, 9, new SKColor(0xFF, 0xF6, 0xC0));
    }

    public static SpriteDef Bomb() => new("Bomb", Cell, Cell, DrawBomb);

    /// <summary>Colour cube in a bead colour, or (0) the rainbow cube of the booster icon.</summary>
    public static void DrawCube(SKCanvas c, int color)
    {
        float s = 38;
        // Corners of the three visible faces, which share the centre point. With s at 38 the cube
        // spans 18 to 94 across and about 12 to 100 down.
        var top = new[] { new SKPoint(C, C - s * 1.15f), new SKPoint(C + s, C - s * 0.58f), new SKPoint(C, C), new SKPoint(C - s, C - s * 0.58f) };
        var left = new[] { new SKPoint(C - s, C - s * 0.58f), new SKPoint(C, C), new SKPoint(C, C + s * 1.15f), new SKPoint(C - s, C + s * 0.58f) };
        var right = new[] { new SKPoint(C + s, C - s * 0.58f), new SKPoint(C, C), new SKPoint(C, C + s * 1.15f), new SKPoint(C + s, C + s * 0.58f) };
        SKColor ct, cl, cr;
        // The rainbow cube gets three different hues. A coloured cube uses one hue, lightest on
        // top and darkest on the right, so the faces still read as a solid.
        if (color == 0) { ct = Palette.Of(3); cl = Palette.Of(4); cr = Palette.Of(1); }
        else { var b = Palette.Of(color); ct = Lighten(b, 0.3f); cl = b; cr = Darken(b, 0.25f); }
        // The outline of all three faces as one hexagon, so the blurred shadow is cast once and
        // shows only around the cube's edge.
        using (var all = Shapes.Polygon(top[0], right[0], right[3], right[2], left[3], left[0]))
        using (var sh = Fill(new SKColor(0, 0, 0, 70)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.Save(); c.Translate(0, 4); c.DrawPath(all, sh); c.Restore();
        }
        foreach (var (pts, col) in new[] { (top, ct), (left, cl), (right, cr) })
        {
            using var p = Shapes.Polygon(pts);
            // Fill and edge share this corner rounding, so the outline follows the filled shape.
            using var fx = SKPathEffect.CreateCorner(5);
            using var paint = Linear(pts[0], pts[2], Lighten(col, 0.25f), col);
            paint.PathEffect = fx;
            c.DrawPath(p, paint);
            using var edge = Stroke(Alpha(SKColors.White, 0.7f), 2.5f);
            edge.PathEffect = fx;
            c.DrawPath(p, edge);
        }
        // facets
        using var gem = Fill(Alpha(SKColors.White, 0.75f));
        using (var d1 = Shapes.Diamond(C, C - s * 0.58f, s * 0.5f)) c.DrawPath(d1, gem);
        using (var d2 = Shapes.Diamond(C - s * 0.5f, C + s * 0.3f, s * 0.42f)) c.DrawPath(d2, gem);
        using (var d3 = Shapes.Diamond(C + s * 0.5f, C + s * 0.3f, s * 0.42f)) c.DrawPath(d3, gem);
        Paint.Sparkle(c, C + s * 0.6f, C - s * 0.9f, 9);
    }

    /// <summary>
    /// Colour 0 has its own name, so the palette's name for index 0 is not used here.
    /// </summary>
    public static SpriteDef Cube(int color) => new(color == 0 ? "CubeRainbow" : $"Cube{Palette.ColorNames[color]}", Cell, Cell, c => DrawCube(c, color));
}
