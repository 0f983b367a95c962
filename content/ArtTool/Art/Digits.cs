/*
 * Draws short texts by stroking polylines from a glyph table. Build() fills the table once, when
 * the class is initialised, and uses Arc() for the curved parts. Draw() looks up each character,
 * scales its points from the unit box to pixels, gathers them in one path and strokes that path
 * twice. Draw() doesn't convert figures itself, so callers who want Persian ones pass the text
 * through ToPersian() first.
 */
using SkiaSharp;

namespace ArtTool.Art;

/// <summary>Numbers drawn as strokes, Latin and Persian, so pictures with figures need no font file.</summary>
public static class Digits
{
    // each glyph: polylines on a 0..1 box (y down); curves are approximated by many points
    static readonly Dictionary<char, float[][]> Glyphs = Build();

    /// <summary>
    /// Returns n + 1 points as a flat x, y list, so n = 24 gives 50 floats. Angles are in degrees
    /// from the right-hand side and, as y points down, grow clockwise on screen. They may pass 360:
    /// the 2 runs from 200 to 380, over the top from left to right.
    /// </summary>
    static float[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, int n = 14)
    {
        var pts = new float[(n + 1) * 2];
        for (int i = 0; i <= n; i++)
        {
            double a = (a0 + (a1 - a0) * i / n) * Math.PI / 180;
            pts[i * 2] = cx + (float)Math.Cos(a) * rx;
            pts[i * 2 + 1] = cy + (float)Math.Sin(a) * ry;
        }
        return pts;
    }

    /// <summary>
    /// Each inner array is one unbroken stroke, and a new array lifts the pen. Concat therefore
    /// joins an arc to the points after it with a straight line, as in the slanted stroke of the 2.
    /// </summary>
    static Dictionary<char, float[][]> Build() => new()
    {
        ['0'] = new[] { Arc(0.5f, 0.5f, 0.32f, 0.45f, 0, 360, 24) },
        ['1'] = new[] { new[] { 0.3f, 0.22f, 0.55f, 0.05f, 0.55f, 0.95f } },
        ['2'] = new[] { Arc(0.5f, 0.3f, 0.3f, 0.25f, 200, 380).Concat(new[] { 0.2f, 0.95f, 0.82f, 0.95f }).ToArray() },
        ['3'] = new[] { Arc(0.48f, 0.28f, 0.28f, 0.23f, 210, 450), Arc(0.48f, 0.72f, 0.32f, 0.23f, 270, 500) },
        ['4'] = new[] { new[] { 0.65f, 0.95f, 0.65f, 0.05f, 0.15f, 0.68f, 0.85f, 0.68f } },
        ['5'] = new[] { new[] { 0.78f, 0.05f, 0.28f, 0.05f, 0.24f, 0.45f }.Concat(Arc(0.48f, 0.66f, 0.32f, 0.29f, 225, 500)).ToArray() },
        ['6'] = new[] { new[] { 0.7f, 0.08f, 0.3f, 0.5f }, Arc(0.5f, 0.68f, 0.3f, 0.27f, 0, 360, 20) },
        ['7'] = new[] { new[] { 0.18f, 0.05f, 0.82f, 0.05f, 0.4f, 0.95f } },
        ['8'] = new[] { Arc(0.5f, 0.28f, 0.25f, 0.23f, 0, 360, 18), Arc(0.5f, 0.72f, 0.3f, 0.23f, 0, 360, 18) },
        ['9'] = new[] { Arc(0.5f, 0.32f, 0.3f, 0.27f, 0, 360, 20), new[] { 0.8f, 0.35f, 0.45f, 0.95f } },
        ['+'] = new[] { new[] { 0.5f, 0.2f, 0.5f, 0.8f }, new[] { 0.2f, 0.5f, 0.8f, 0.5f } },
        ['x'] = new[] { new[] { 0.25f, 0.35f, 0.75f, 0.85f }, new[] { 0.75f, 0.35f, 0.25f, 0.85f } },
        // Persian digits
        ['۰'] = new[] { Arc(0.5f, 0.55f, 0.1f, 0.12f, 0, 360, 10) },
        ['۱'] = new[] { new[] { 0.4f, 0.08f, 0.55f, 0.95f } },
        ['۲'] = new[] { new[] { 0.22f, 0.08f, 0.35f, 0.32f, 0.68f, 0.24f, 0.8f, 0.05f }, new[] { 0.35f, 0.32f, 0.5f, 0.95f } },
        ['۳'] = new[] { new[] { 0.15f, 0.1f, 0.25f, 0.3f, 0.4f, 0.15f, 0.48f, 0.3f, 0.62f, 0.15f, 0.72f, 0.3f, 0.85f, 0.05f }, new[] { 0.25f, 0.3f, 0.45f, 0.95f } },
        ['۴'] = new[] { new[] { 0.72f, 0.08f, 0.35f, 0.25f, 0.6f, 0.45f, 0.3f, 0.55f, 0.75f, 0.95f } },
        ['۵'] = new[] { new[] { 0.5f, 0.15f, 0.22f, 0.6f, 0.3f, 0.88f, 0.5f, 0.92f, 0.7f, 0.88f, 0.78f, 0.6f, 0.5f, 0.15f } },
        ['۶'] = new[] { new[] { 0.3f, 0.1f, 0.5f, 0.3f, 0.72f, 0.08f }, new[] { 0.5f, 0.3f, 0.55f, 0.95f } },
        ['۷'] = new[] { new[] { 0.18f, 0.08f, 0.5f, 0.95f, 0.82f, 0.08f } },
        ['۸'] = new[] { new[] { 0.18f, 0.95f, 0.5f, 0.08f, 0.82f, 0.95f } },
        ['۹'] = new[] { Arc(0.45f, 0.3f, 0.2f, 0.18f, 0, 360, 14), new[] { 0.65f, 0.3f, 0.6f, 0.95f } },
    };

    /// <summary>
    /// Works by offset because the Persian digits are ten consecutive characters: '5' is 5 past '0'
    /// and becomes '۵'. Other characters pass through unchanged.
    /// </summary>
    public static string ToPersian(string latin) => new(latin.Select(ch => ch is >= '0' and <= '9' ? (char)('۰' + (ch - '0')) : ch).ToArray());

    /// <summary>Draws text centred on (cx, cy) with glyph height h, as a light fill over a dark outline.</summary>
    public static void Draw(SKCanvas c, string text, float cx, float cy, float h, SKColor fill, SKColor outline)
    {
        float w = h * 0.62f, gap = h * 0.08f;
        // There is one gap fewer than there are characters. With h = 34, "50" takes 2 × 21.08 +
        // 2.72 = 44.88 pixels.
        float total = text.Length * w + (text.Length - 1) * gap;
        // numbers run left to right in Persian too
        var order = text.ToArray();
        using var path = new SKPath();
        for (int i = 0; i < order.Length; i++)
        {
            // A character without a glyph is skipped but keeps its slot, so a space leaves a blank
            // of normal width.
            if (!Glyphs.TryGetValue(order[i], out var strokes)) continue;
            float x0 = cx - total / 2 + i * (w + gap), y0 = cy - h / 2;
            foreach (var s in strokes)
            {
                path.MoveTo(x0 + s[0] * w, y0 + s[1] * h);
                for (int k = 2; k < s.Length; k += 2) path.LineTo(x0 + s[k] * w, y0 + s[k + 1] * h);
            }
        }
        // The wide stroke must come first: the second, half as wide, covers its middle and leaves
        // a rim of 0.075 h on either side. As the path holds the whole text, no glyph's outline
        // can cover its neighbour's fill.
        using var o = Paint.Stroke(outline, h * 0.3f);
        c.DrawPath(path, o);
        using var f = Paint.Stroke(fill, h * 0.15f);
        c.DrawPath(path, f);
    }
}
