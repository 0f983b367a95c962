/*
 * Builds colours and antialiased paints, then layers them on a canvas the caller supplies. The
 * colour helpers feed the paint factories, and the drawing methods combine both, painting from
 * back to front: shadow, body, highlights, rim. RoundRect only builds a path and hands it to
 * GlossyPath, so a change there shows in both. The class keeps no state of its own; a method that
 * moves or clips the canvas restores it before returning. Paints returned by the factories belong
 * to the caller, who must dispose them.
 */
using SkiaSharp;

namespace ArtTool.Art;

/// <summary>Shared drawing helpers that give every picture the same glossy look.</summary>
public static class Paint
{
    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black, t);
    /// <summary>
    /// Replaces the colour's own alpha rather than scaling it. The clamp comes before the cast, so
    /// 1.2 gives 255 instead of wrapping; the cast truncates, so 0.5 gives 127.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Bytes widen to int in the subtraction, so a falling channel works: 200 towards 100 at
        // 0.25 gives 175. Alpha is mixed the same way, so lightening a translucent colour also
        // makes it more opaque.
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// With null positions the colours are spaced evenly, so of three the second lies halfway.
    /// Clamp carries the end colours on beyond a and b.
    /// </summary>
    public static SKPaint Linear(SKPoint a, SKPoint b, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float r, SKColor[] colors, float[]? pos = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, r, colors, pos, SKShaderTileMode.Clamp),
    };

    /// <summary>Fills a path with a top-to-bottom gradient of one hue, a dark rim and a soft gloss.</summary>
    public static void GlossyPath(SKCanvas c, SKPath path, SKColor baseColor, float rim = 3f, bool gloss = true, bool shadow = true)
    {
        var b = path.Bounds;
        if (shadow)
        {
            using var sh = Fill(new SKColor(0, 0, 0, 70));
            // The blur grows with the shape but keeps a floor: a width of 300 gives 9, a width of
            // 40 would give 1.2 and gets 1.5.
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1.5f, b.Width * 0.03f));
            c.Save();
            c.Translate(0, b.Height * 0.04f);
            c.DrawPath(path, sh);
            c.Restore();
        }
        using (var p = Linear(new SKPoint(b.Left, b.Top), new SKPoint(b.Left, b.Bottom),
                   Lighten(baseColor, 0.35f), baseColor, Darken(baseColor, 0.3f)))
            c.DrawPath(path, p);
        if (gloss)
        {
            c.Save();
            // The oval can reach past a curved or pointed outline, so it is clipped to the path.
            // The clip must be gone before the rim is stroked, or the rim's outer half would be
            // cut off.
            c.ClipPath(path, SKClipOperation.Intersect, true);
            var g = new SKRect(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.04f, b.Right - b.Width * 0.12f, b.Top + b.Height * 0.5f);
            using var gp = Linear(new SKPoint(0, g.Top), new SKPoint(0, g.Bottom), Alpha(SKColors.White, 0.6f), Alpha(SKColors.White, 0.05f));
            c.DrawOval(g, gp);
            c.Restore();
        }
        // The stroke is centred on the outline, so half of rim lies outside the path. Zero has to
        // skip the step, because Skia draws a zero-width stroke as a hairline.
        if (rim > 0)
        {
            using var s = Stroke(Darken(baseColor, 0.45f), rim);
            c.DrawPath(path, s);
        }
    }

    /// <summary>A glossy sphere: the look of every bead.</summary>
    public static void Ball(SKCanvas c, float cx, float cy, float r, SKColor baseColor, bool shadow = true)
    {
        if (shadow)
        {
            using var sh = Fill(new SKColor(0, 0, 0, 80));
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.08f);
            c.DrawOval(new SKRect(cx - r * 0.9f, cy + r * 0.55f, cx + r * 0.9f, cy + r * 1.02f), sh);
        }
        // The gradient's centre sits up and left of the ball's, which puts the light there. The
        // far edge is about 1.46 r from it, so the darkest tone is reached just at the lower
        // right.
        using (var body = Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.45f,
                   new[] { Lighten(baseColor, 0.45f), baseColor, Darken(baseColor, 0.45f) }, new[] { 0f, 0.5f, 1f }))
            c.DrawCircle(cx, cy, r, body);
        // The radius is pulled in by half the stroke width, so the rim ends exactly at r. Below r
        // = 30 the 1.5 minimum takes over and the rim pokes out slightly.
        using (var rimP = Stroke(Darken(baseColor, 0.5f), Math.Max(1.5f, r * 0.05f)))
            c.DrawCircle(cx, cy, r - r * 0.025f, rimP);
        // bounce light at the bottom edge
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, r * 0.95f);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            // The glow is centred below the ball; the clip leaves only its upper part, from 0.35 r
            // to 0.95 r under the centre.
            using var bl = Radial(new SKPoint(cx, cy + r * 1.05f), r * 0.7f, new[] { Alpha(Lighten(baseColor, 0.5f), 0.55f), Alpha(baseColor, 0f) });
            c.DrawCircle(cx, cy + r * 1.05f, r * 0.7f, bl);
        }
        c.Restore();
        using (var hl = Linear(new SKPoint(cx, cy - r * 0.92f), new SKPoint(cx, cy - r * 0.1f), Alpha(SKColors.White, 0.85f), Alpha(SKColors.White, 0f)))
            c.DrawOval(new SKRect(cx - r * 0.62f, cy - r * 0.9f, cx + r * 0.52f, cy - r * 0.12f), hl);
        using (var dot = Fill(Alpha(SKColors.White, 0.9f)))
            c.DrawCircle(cx - r * 0.42f, cy - r * 0.42f, r * 0.09f, dot);
    }

    /// <summary>Draws a white mark with a soft dark drop so it reads on every colour.</summary>
    public static void Emboss(SKCanvas c, SKPath mark, float size, SKColor? tint = null)
    {
        using (var sh = Fill(new SKColor(0, 0, 0, 90)))
        {
            // size scales only the blur and the drop, not the mark, which must arrive already
            // placed and scaled. A size of 60 gives a blur of 1.8 and a drop of 2.4.
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.03f);
            c.Save();
            c.Translate(0, size * 0.04f);
            c.DrawPath(mark, sh);
            c.Restore();
        }
        var b = mark.Bounds;
        var t = tint ?? SKColors.White;
        using (var p = Linear(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), t, Mix(t, new SKColor(200, 210, 230), 0.6f)))
            c.DrawPath(mark, p);
    }

    public static void RoundRect(SKCanvas c, SKRect r, float radius, SKColor color, float rim = 3f, bool gloss = true, bool shadow = true)
    {
        using var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        GlossyPath(c, path, color, rim, gloss, shadow);
    }

    public static void Glow(SKCanvas c, float cx, float cy, float r, SKColor color, float strength = 0.8f)
    {
        // The last stop is fully transparent at r, so the circle shows no edge. A strength of 0.8
        // falls to 0.28 at 45 percent of the radius.
        using var p = Radial(new SKPoint(cx, cy), r, new[] { Alpha(color, strength), Alpha(color, strength * 0.35f), Alpha(color, 0f) }, new[] { 0f, 0.45f, 1f });
        c.DrawCircle(cx, cy, r, p);
    }

    public static void Sparkle(SKCanvas c, float cx, float cy, float r, SKColor? color = null)
    {
        using var p = Fill(color ?? SKColors.White);
        using var path = Shapes.Star(cx, cy, r, r * 0.18f, 4);
        c.DrawPath(path, p);
    }
}
