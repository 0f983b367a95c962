/*
 * Builds the board's obstacle pictures in code: a factory method returns a SpriteDef holding a
 * name, a size and a callback, and nothing is painted until that callback gets a canvas. Callbacks
 * paint back to front with the helpers of Paint, so the order of calls decides what covers what.
 * Shapes needed in several pictures, such as the bubble, the cookie, the cake, the pin and the
 * bottle, are separate methods taking the canvas and often a position and scale. Colour arguments
 * index Palette, and several pictures treat 0 as a plain, neutral or rainbow version. Code that
 * clips or transforms the canvas restores it before returning, so later drawing is unaffected.
 */
using SkiaSharp;
using static ArtTool.Art.Paint;

namespace ArtTool.Art;

/// <summary>Blockers, overlays, collectables and generators of the board.</summary>
public static class Obstacles
{
    /// <summary>
    /// Taken from Beads so that these pictures and the beads share one cell size. Many coordinates
    /// below are plain numbers symmetrical about 56 (30 and 82, 26 and 86), so they do not follow a
    /// change of this value.
    /// </summary>
    const int Cell = Beads.Cell;
    /// <summary>
    /// The centre of the cell on both axes. Being a constant, it can also serve as a default
    /// argument, as in DrawBubble.
    /// </summary>
    const float C = Cell / 2f;

    /// <summary>
    /// Leaves the pivot at SpriteDef's default centre. Pictures that need another pivot, such as
    /// the rod that stands on its base, call the constructor directly.
    /// </summary>
    static SpriteDef S(string name, Action<SKCanvas> draw, int w = Cell, int h = Cell) => new(name, w, h, draw);

    public static SpriteDef BallItem() => S("Ball", c =>
    {
        Ball(c, C, C, 42, SKColors.White);
        c.Save();
        // The wedges below reach radius 44, beyond the ball's 42. Clipping at 41 trims them to a
        // clean circle and leaves a thin white edge.
        using (var clip = Shapes.Circle(C, C, 41)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        var cols = new[] { Palette.Of(4), Palette.Of(3), Palette.Of(1) };
        for (int i = 0; i < 3; i++)
        {
            using var wedge = new SKPath();
            wedge.MoveTo(C, C);
            // Angles run clockwise from the right, so -90 is the top. The wedges start at -90, 30
            // and 150 and sweep 60 degrees, which leaves white gaps of equal size. Passing false
            // joins the arc to the centre point instead of starting a new contour.
            wedge.ArcTo(new SKRect(C - 44, C - 44, C + 44, C + 44), -90 + i * 120, 60, false);
            wedge.Close();
            using var p = Fill(Alpha(cols[i], 0.9f));
            c.DrawPath(wedge, p);
        }
        c.Restore();
        using (var hl = Linear(new SKPoint(C, C - 40), new SKPoint(C, C), Alpha(SKColors.White, 0.8f), Alpha(SKColors.White, 0f)))
            c.DrawOval(new SKRect(C - 26, C - 38, C + 22, C - 8), hl);
        // Painted last to cover the point where the three wedges meet.
        using (var hub = Fill(SKColors.White)) c.DrawCircle(C, C, 7, hub);
    });

    /// <summary>
    /// Paints a block with studs in the given number of columns and two rows, at 30% and 70% of the
    /// height. Column width comes from the rectangle: 100 wide with 2 studs gives columns of 50,
    /// centres 25 and 75 from the left and a stud radius of 13. The radius follows the width alone,
    /// so a low, wide block can make the rows overlap.
    /// </summary>
    public static void Brick(SKCanvas c, SKRect r, SKColor col, int studs = 2)
    {
        RoundRect(c, r, 12, col, 3);
        float sw = r.Width / studs;
        for (int i = 0; i < studs; i++)
            for (int j = 0; j < 2; j++)
            {
                float sx = r.Left + sw * (i + 0.5f), sy = r.Top + r.Height * (0.3f + j * 0.4f);
                // The shadow sits 3 pixels lower and must come before the stud, which hides all
                // but its lower crescent.
                using (var sh = Fill(Alpha(Darken(col, 0.4f), 0.5f))) c.DrawCircle(sx, sy + 3, sw * 0.26f, sh);
                using (var st = Radial(new SKPoint(sx - 3, sy - 3), sw * 0.3f, new[] { Lighten(col, 0.5f), col }))
                    c.DrawCircle(sx, sy, sw * 0.26f, st);
                using var rim = Stroke(Darken(col, 0.3f), 1.5f);
                c.DrawCircle(sx, sy, sw * 0.26f, rim);
            }
    }

    /// <summary>
    /// Shared by Lego and LegoLayers, so the plain brick and the layered ones start from the same
    /// tone.
    /// </summary>
    static readonly SKColor LegoColor = new(0xF2, 0x9E, 0x3A);

    public static SpriteDef Lego() => S("Lego", c => Brick(c, new SKRect(6, 6, Cell - 6, Cell - 6), LegoColor));

    /// <summary>Stacked brick with n layers left (1..5); each layer darkens the tone a step.</summary>
    public static SpriteDef LegoLayers(int n) => S($"Lego{n}", c =>
    {
        // Fewer layers give a smaller brick: n = 5 leaves a margin of 6, n = 1 a margin of 14.
        float inset = 6 + (5 - n) * 2;
        // The share handed to Mix is 0 for n = 1 and 0.8 for n = 5, so a single layer keeps
        // LegoColor. The divisor must stay a float, or integer division would give 0 for every n
        // up to 5.
        var col = Mix(LegoColor, new SKColor(0xC0, 0x40, 0x30), (n - 1) / 5f);
        Brick(c, new SKRect(inset, inset, Cell - inset, Cell - inset), col);
        // Draws n - 1 seams, so one layer shows none. They climb from the bottom edge in steps of
        // 7: with n = 5 they lie 7, 14, 21 and 28 pixels above it.
        for (int i = 1; i < n; i++)
        {
            using var line = Stroke(Alpha(Darken(col, 0.45f), 0.7f), 2);
            float y = Cell - inset - i * 7;
            c.DrawLine(inset + 8, y, Cell - inset - 8, y, line);
        }
    });

    public static SpriteDef MetalLego() => S("MetalLego", c =>
    {
        var r = new SKRect(6, 6, Cell - 6, Cell - 6);
        using (var path = Shapes.RoundRect(r, 10))
        using (var p = Linear(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom), new SKColor(0xE8, 0xEE, 0xF6), new SKColor(0x8A, 0x96, 0xA8), new SKColor(0xC8, 0xD0, 0xDC)))
        {
            // Fill first, then the rim on the same path; the other way round the fill would cover
            // the inner half of the stroke.
            c.DrawPath(path, p);
            using var rim = Stroke(new SKColor(0x4E, 0x58, 0x6A), 3);
            c.DrawPath(path, rim);
        }
        using (var plate = Stroke(Alpha(SKColors.White, 0.5f), 2)) c.DrawRoundRect(new SKRect(16, 16, Cell - 16, Cell - 16), 6, 6, plate);
        // Four rivets, 18 pixels in from the corners, painted after the plate line at 16 so that
        // they sit on top of its corners.
        foreach (var (x, y) in new[] { (18f, 18f), (Cell - 18f, 18f), (18f, Cell - 18f), (Cell - 18f, Cell - 18f) })
            Ball(c, x, y, 6, Palette.Steel, false);
        using var slash = Stroke(Alpha(SKColors.White, 0.6f), 5);
        c.DrawLine(34, 70, 70, 34, slash);
    });

    /// <summary>
    /// Positions and inner sizes are fractions of r, so the same code paints the full-cell bubble
    /// and the small ones of BubbleGenerator. The stroke widths are fixed, which makes the outline
    /// of a small bubble look heavier in proportion.
    /// </summary>
    public static void DrawBubble(SKCanvas c, SKColor tint, float cx = C, float cy = C, float r = 50)
    {
        // Opacity climbs from 0.05 in the middle through 0.18 at three quarters of the radius to
        // 0.55 at the edge, so the content of the bubble stays visible while its outline reads
        // clearly.
        using (var body = Radial(new SKPoint(cx, cy), r, new[] { Alpha(tint, 0.05f), Alpha(tint, 0.18f), Alpha(tint, 0.55f) }, new[] { 0f, 0.75f, 1f }))
            c.DrawCircle(cx, cy, r, body);
        // The sweep begins and ends with the same pink; different end colours would leave a hard
        // seam where the circle closes.
        using (var sheen = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f,
                   Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), new[] { Alpha(Palette.Pink, 0.8f), Alpha(Palette.Sky, 0.8f), Alpha(Palette.Of(3), 0.7f), Alpha(Palette.Pink, 0.8f) }, null) })
            c.DrawCircle(cx, cy, r - 2, sheen);
        using (var hl = Stroke(Alpha(SKColors.White, 0.85f), 5))
        {
            using var arc = new SKPath();
            // Starting at 200 degrees and sweeping 55 clockwise puts the highlight at the upper
            // left; the small dot below goes to the lower right.
            arc.AddArc(new SKRect(cx - r * 0.72f, cy - r * 0.72f, cx + r * 0.72f, cy + r * 0.72f), 200, 55);
            c.DrawPath(arc, hl);
        }
        using (var dot = Fill(Alpha(SKColors.White, 0.9f))) c.DrawCircle(cx + r * 0.45f, cy + r * 0.42f, r * 0.07f, dot);
    }

    /// <summary>
    /// Variant 0 is the sky-coloured bubble, and any other number gives the pink one under the one
    /// name BubblePink.
    /// </summary>
    public static SpriteDef BubbleSprite(int variant) => S(variant == 0 ? "Bubble" : "BubblePink", c => DrawBubble(c, variant == 0 ? Palette.Sky : Palette.Pink));

    /// <summary>
    /// Paints the bars first, then the two rails over their ends, then the padlock over the middle.
    /// </summary>
    public static SpriteDef Prison() => S("Prison", c =>
    {
        var frame = new SKColor(0x6E, 0x78, 0x8C);
        for (int i = 0; i < 4; i++)
        {
            float x = 20 + i * 24;
            // A gradient is fixed in canvas coordinates, so a bar needs its own, spanning its 8
            // pixels of width. The bars stand at x = 20, 44, 68 and 92.
            using var bar = Linear(new SKPoint(x - 4, 0), new SKPoint(x + 4, 0), Lighten(frame, 0.5f), Darken(frame, 0.3f));
            c.DrawRoundRect(new SKRect(x - 4, 8, x + 4, Cell - 8), 3, 3, bar);
        }
        RoundRect(c, new SKRect(4, 4, Cell - 4, 18), 6, frame, 2);
        RoundRect(c, new SKRect(4, Cell - 18, Cell - 4, Cell - 4), 6, frame, 2);
        // padlock
        using (var shackle = Stroke(Darken(Palette.Gold, 0.2f), 5)) c.DrawArc(new SKRect(C - 12, C - 22, C + 12, C + 2), 180, 180, false, shackle);
        RoundRect(c, new SKRect(C - 17, C - 8, C + 17, C + 20), 6, Palette.Gold, 2.5f);
        // The keyhole is a circle with a narrow slot hanging from its centre, both in one dark
        // tone so that they read as one shape.
        using (var hole = Fill(Darken(Palette.Gold, 0.6f))) { c.DrawCircle(C, C + 3, 4, hole); c.DrawRect(C - 1.5f, C + 3, 3, 10, hole); }
    });

    /// <summary>
    /// Paints the biscuit without any layers; both CookieSprite overloads end up here. Colour 0
    /// gives white icing with a rainbow ring, other values take the palette colour and its embossed
    /// mark, so a colour can be told by shape too.
    /// </summary>
    public static void Cookie(SKCanvas c, int color)
    {
        var dough = new SKColor(0xD8, 0x9A, 0x52);
        using (var body = Shapes.Circle(C, C, 48)) GlossyPath(c, body, dough, 3, false);
        using (var icing = new SKPath())
        {
            // Makes a wavy edge by alternating the radius between 41 (even i) and 37 (odd i). The
            // count must be even: point 24 falls on the angle of point 0 and needs the same radius
            // for the outline to close without a notch.
            for (int i = 0; i <= 24; i++)
            {
                double a = i * Math.PI * 2 / 24;
                float r = 38 + (i % 2 == 0 ? 3 : -1);
                float x = C + (float)Math.Cos(a) * r, y = C + (float)Math.Sin(a) * r;
                if (i == 0) icing.MoveTo(x, y); else icing.LineTo(x, y);
            }
            icing.Close();
            using var fx = SKPathEffect.CreateCorner(6);
            using var smooth = new SKPath();
            // A path effect belongs to a paint, not to a path. GetFillPath writes the rounded
            // outline into a new path, which GlossyPath can then fill and outline like any other
            // shape.
            using (var pp = new SKPaint { PathEffect = fx }) pp.GetFillPath(icing, smooth);
            var col = color == 0 ? SKColors.White : Palette.Of(color);
            GlossyPath(c, smooth, col, 2, true, false);
        }
        if (color == 0) Beads.RainbowRing(c, C, C, 22, 8);
        else { using var m = Palette.Mark(color, C, C, 40); Emboss(c, m, 40); }
        // Crumbs lie about 44 to 48 pixels from the centre, beyond the icing's greatest radius of
        // 41, so they fall on bare dough.
        using var dot = Fill(new SKColor(0x7A, 0x4A, 0x22));
        foreach (var (x, y) in new[] { (C - 44f, C), (C + 42f, C + 12), (C - 20, C + 44), (C + 18, C - 45) }) c.DrawCircle(x, y, 2.5f, dot);
    }

    /// <summary>
    /// Colour 0 has a fixed name; other values index Palette.ColorNames and must be valid there.
    /// </summary>
    public static SpriteDef CookieSprite(int color) => S(color == 0 ? "CookieRainbow" : $"Cookie{Palette.ColorNames[color]}", c => Cookie(c, color));

    /// <summary>Most layers a colour block has; a picture exists for each count from none up to this.</summary>
    public const int CookieLayers = 4;

    // A block with layers left stands on that many darker tiers, so the hits it still needs can be counted.
    public static SpriteDef CookieSprite(int color, int layers) => layers <= 0 ? CookieSprite(color) : S($"Cookie{Palette.ColorNames[color]}{layers}", c =>
    {
        const float step = 6f;
        // The biscuit shrinks as the stack grows, so that the whole still fits the cell. Four
        // layers give 1 - 0.18 = 0.82, which turns the radius of 48 into about 39.
        float scale = 1f - 0.045f * layers;
        // Half the stack's height, used to centre it. With 4 layers the lift is 12: the tiers are
        // shifted by 12, 6, 0 and -6 and the biscuit on top by -12.
        float lift = layers * step / 2f;
        var rim = Darken(new SKColor(0xD8, 0x9A, 0x52), 0.25f);
        // Runs from the lowest tier to the highest, because an upper tier must cover the one
        // beneath it and leave only its lower rim visible.
        for (int t = layers; t >= 1; t--)
        {
            // Saved and restored for every tier; without that the shifts and scales would add up
            // from one tier to the next.
            c.Save();
            // The shift comes before the scale, so the tiers stay exactly 6 pixels apart whatever
            // the scale is.
            c.Translate(0, t * step - lift);
            c.Scale(scale, scale, C, C);
            using (var tier = Shapes.Circle(C, C, 48)) GlossyPath(c, tier, t % 2 == 0 ? rim : Darken(rim, 0.15f), 3, false);
            c.Restore();
        }
        c.Save();
        c.Translate(0, -lift);
        c.Scale(scale, scale, C, C);
        Cookie(c, color);
        c.Restore();
        using var pip = Fill(SKColors.White);
        using var edge = Stroke(Darken(rim, 0.3f), 1.5f);
        // Centres a row of pips spaced 14 apart: 4 layers start at C - 21 and give -21, -7, 7 and
        // 21 from the centre, while a single pip sits on C.
        float left = C - (layers - 1) * 7f;
        for (int i = 0; i < layers; i++)
        {
            c.DrawCircle(left + i * 14f, Cell - 10, 4.5f, pip);
            c.DrawCircle(left + i * 14f, Cell - 10, 4.5f, edge);
        }
    });

    /// <summary>A wheel of 5 or 6 coloured slots; goal picture of the spinner.</summary>
    public static SpriteDef Spinner(int pieces) => S($"Spinner{pieces}", c =>
    {
        // The wheel of five leaves out colour 5. Any count other than 5 takes the list of six, so
        // pieces must not exceed 6 or the lookup below runs past its end.
        int[] cols = pieces == 5 ? new[] { 1, 2, 3, 4, 6 } : new[] { 1, 2, 3, 4, 5, 6 };
        Ball(c, C, C, 50, new SKColor(0xF4, 0xEE, 0xE0));
        for (int i = 0; i < pieces; i++)
        {
            // Slots run clockwise from the top. Five pieces give slots of 72 degrees and six give
            // 60. The arc below starts 3 degrees late and is 6 shorter, so 66 or 54 degrees are
            // painted and the pale wheel shows between neighbours.
            float a0 = -90 + i * 360f / pieces;
            using var seg = new SKPath();
            seg.MoveTo(C, C);
            seg.ArcTo(new SKRect(C - 42, C - 42, C + 42, C + 42), a0 + 3, 360f / pieces - 6, false);
            seg.Close();
            GlossyPath(c, seg, Palette.Of(cols[i]), 2, false, false);
        }
        // Covers the centre, where the points of all the slots meet.
        Ball(c, C, C, 12, Palette.Gold, false);
    });

    public static SpriteDef Crate() => S("Crate", c =>
    {
        RoundRect(c, new SKRect(8, 8, Cell - 8, Cell - 8), 8, Palette.Wood, 3);
        using var plank = Stroke(Darken(Palette.Wood, 0.35f), 4);
        c.DrawLine(18, 18, Cell - 18, Cell - 18, plank);
        // DrawRect takes a width and a height, not a right and bottom edge: 18 plus Cell - 36 ends
        // at Cell - 18, the corner where the diagonal ends as well.
        c.DrawRect(18, 18, Cell - 36, Cell - 36, plank);
    });

    public static SpriteDef Gift() => S("Gift", c =>
    {
        RoundRect(c, new SKRect(14, 40, Cell - 14, Cell - 8), 8, Palette.Of(6), 3);
        // The lid follows the box because it overlaps it: the box starts at 40 and the lid runs
        // from 28 to 46.
        RoundRect(c, new SKRect(8, 28, Cell - 8, 46), 6, Lighten(Palette.Of(6), 0.15f), 3);
        using var ribbon = Fill(Palette.Gold);
        // Starts at the lid's top edge, 28, and with a height of Cell - 36 ends at Cell - 8, the
        // bottom of the box.
        c.DrawRect(C - 7, 28, 14, Cell - 36, ribbon);
        using var bow = Stroke(Palette.Gold, 8);
        c.DrawOval(new SKRect(C - 28, 10, C - 2, 28), bow);
        c.DrawOval(new SKRect(C + 2, 10, C + 28, 28), bow);
    });

    /// <summary>
    /// The body's colours have an opacity of 0.8 to 0.92, so whatever lies beneath the ice shimmers
    /// through. Keep them below 1 if the covered piece is to remain recognisable.
    /// </summary>
    public static SpriteDef Ice() => S("Ice", c =>
    {
        var r = new SKRect(4, 4, Cell - 4, Cell - 4);
        using (var path = Shapes.RoundRect(r, 14))
        using (var p = Linear(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom), Alpha(new SKColor(0xE8, 0xF8, 0xFF), 0.92f), Alpha(Palette.Ice, 0.8f), Alpha(new SKColor(0x6C, 0xB8, 0xF0), 0.85f)))
        {
            c.DrawPath(path, p);
            using var rim = Stroke(Alpha(SKColors.White, 0.95f), 3);
            c.DrawPath(path, rim);
        }
        using var crack = Stroke(Alpha(SKColors.White, 0.9f), 2.5f);
        using var cp = new SKPath();
        // The second MoveTo goes back to (44, 46) to begin a branch, giving a forked crack in one
        // path.
        cp.MoveTo(20, 30); cp.LineTo(44, 46); cp.LineTo(40, 70); cp.MoveTo(44, 46); cp.LineTo(70, 40); cp.LineTo(92, 60);
        c.DrawPath(cp, crack);
        using var shine = Fill(Alpha(SKColors.White, 0.65f));
        using (var tri = Shapes.Polygon(new SKPoint(14, 14), new SKPoint(50, 14), new SKPoint(14, 44))) c.DrawPath(tri, shine);
        Paint.Sparkle(c, 86, 24, 10);
    });

    /// <summary>
    /// The wand's rod ends at y = 36, just inside the loop, whose circle of radius 13 around y = 24
    /// reaches down to 37. Moving one of them means moving the other.
    /// </summary>
    public static SpriteDef BubbleGenerator() => S("BubbleGenerator", c =>
    {
        RoundRect(c, new SKRect(14, 52, Cell - 14, Cell - 6), 14, Palette.Of(1), 3);
        RoundRect(c, new SKRect(24, 62, Cell - 24, 80), 6, Lighten(Palette.Of(1), 0.5f), 2, false, false);
        using (var wand = Stroke(Palette.Gold, 6)) c.DrawLine(C, 54, C, 36, wand);
        using (var loop = Stroke(Palette.Gold, 5)) c.DrawCircle(C, 24, 13, loop);
        DrawBubble(c, Palette.Sky, 24, 30, 12);
        DrawBubble(c, Palette.Pink, 92, 24, 10);
        DrawBubble(c, Palette.Sky, 84, 46, 7);
    });

    /// <summary>
    /// Paints a stand with stacked rings; baseY is near the foot of the stand, w the width of the
    /// lowest ring and ringH the height given to one ring. The rod is painted before the rings so
    /// that it shows just at the top, 14 pixels above the last one.
    /// </summary>
    public static void RingTower(SKCanvas c, float cx, float baseY, float w, int rings, float ringH)
    {
        RoundRect(c, new SKRect(cx - w * 0.55f, baseY - 10, cx + w * 0.55f, baseY + 2), 5, Palette.Wood, 2);
        using (var rod = Linear(new SKPoint(cx - 4, 0), new SKPoint(cx + 4, 0), Lighten(Palette.Wood, 0.4f), Darken(Palette.Wood, 0.3f)))
            c.DrawRoundRect(new SKRect(cx - 4, baseY - 10 - rings * ringH - 14, cx + 4, baseY - 8), 4, 4, rod);
        int[] cols = { 4, 5, 3, 2, 1, 6 };
        for (int i = 0; i < rings; i++)
        {
            // Widths shrink by 11% of w per ring, so the fourth keeps 67%. The tenth would keep 1%
            // and an eleventh would turn negative, which limits rings to 10. Colours repeat after
            // six.
            float rw = w * (1f - i * 0.11f) / 2, y = baseY - 10 - (i + 1) * ringH;
            RoundRect(c, new SKRect(cx - rw, y, cx + rw, y + ringH - 1), ringH / 2, Palette.Of(cols[i % 6]), 2, true, false);
        }
    }

    /// <summary>
    /// The pivot lies 5% up from the bottom, 10 of 200 pixels, so the rod is placed by a point
    /// within its base slab, which spans y = 176 to 196.
    /// </summary>
    public static SpriteDef HanoiRod() => new("HanoiRod", 120, 200, c =>
    {
        RoundRect(c, new SKRect(6, 176, 114, 196), 8, Palette.Wood, 2.5f);
        using var rod = Linear(new SKPoint(54, 0), new SKPoint(66, 0), Lighten(Palette.Wood, 0.4f), Darken(Palette.Wood, 0.3f));
        c.DrawRoundRect(new SKRect(54, 6, 66, 182), 6, 6, rod);
    }, 0.5f, 0.05f);

    /// <summary>
    /// Four rings of 19 pixels on a foot at Cell - 8 put the top of the rod at Cell - 108, which
    /// nearly uses up the cell's height.
    /// </summary>
    public static SpriteDef Hanoi() => S("Hanoi", c => RingTower(c, C, Cell - 8, 96, 4, 19));

    /// <summary>Ring of the ring tower by colour: front half and back half are separate pictures.</summary>
    public static SpriteDef HanoiRing(int color, bool front) => new($"Ring{Palette.ColorNames[color]}{(front ? "Front" : "Back")}", 120, 40, c =>
    {
        var col = Palette.Of(color);
        if (front)
        {
            // Front and back stroke the same oval and differ in the clip: the front keeps y = 20
            // to 40, the back 0 to 20. They meet at the oval's middle line, so laid over each
            // other they form a closed ring, and a rod drawn between them seems to pass through
            // it.
            c.Save(); c.ClipRect(new SKRect(0, 20, 120, 40));
            using var band = Stroke(col, 12);
            c.DrawOval(new SKRect(10, 8, 110, 32), band);
            using var hi = Stroke(Alpha(Lighten(col, 0.6f), 0.8f), 3);
            c.DrawOval(new SKRect(10, 6, 110, 28), hi);
            c.Restore();
        }
        else
        {
            c.Save(); c.ClipRect(new SKRect(0, 0, 120, 20));
            // Darker than the front half, so that this part reads as the far, shaded side.
            using var band = Stroke(Darken(col, 0.25f), 12);
            c.DrawOval(new SKRect(10, 8, 110, 32), band);
            c.Restore();
        }
    });

    public static SpriteDef CakePocket() => S("CakePocket", c =>
    {
        // paper pocket
        using (var pocket = Shapes.Polygon(new SKPoint(16, 58), new SKPoint(Cell - 16, 58), new SKPoint(Cell - 26, Cell - 8), new SKPoint(26, Cell - 8)))
            GlossyPath(c, pocket, Palette.Pink, 2.5f);
        using (var pleat = Stroke(Alpha(SKColors.White, 0.55f), 2))
            for (int i = 0; i < 5; i++) { float x = 30 + i * 13; c.DrawLine(x, 62, x + 2, Cell - 12, pleat); }
        // With a scale of 0.8 the cake's flat underside is at 50 + 10 * 0.8 = 58, exactly the
        // upper edge of the pocket. Change the position or scale and the cake floats or sinks.
        Cake(c, C, 50, 0.8f);
    });

    /// <summary>
    /// All offsets are multiplied by k around (cx, cy), so the cake can be reused at any size; the
    /// corner radius of the icing and the outline width stay fixed. Its flat underside lies 10 * k
    /// below cy, not at cy.
    /// </summary>
    public static void Cake(SKCanvas c, float cx, float cy, float k)
    {
        using (var dome = new SKPath())
        {
            dome.AddArc(new SKRect(cx - 40 * k, cy - 34 * k, cx + 40 * k, cy + 26 * k), 180, 180);
            // The arc ends at the right at the oval's middle height, cy - 4 * k. These two lines
            // carry the sides down to the flat underside before closing.
            dome.LineTo(cx + 40 * k, cy + 10 * k);
            dome.LineTo(cx - 40 * k, cy + 10 * k);
            dome.Close();
            GlossyPath(c, dome, new SKColor(0xFF, 0xF2, 0xE0), 2.5f);
        }
        using (var drip = Fill(Palette.Pink))
        {
            c.DrawRoundRect(new SKRect(cx - 40 * k, cy - 6 * k, cx + 40 * k, cy + 2 * k), 4, 4, drip);
            // Five drips at -32, -16, 0, 16 and 32 times k hang from the lower edge of the icing
            // band and give it a wavy border.
            for (int i = 0; i < 5; i++) c.DrawCircle(cx - 32 * k + i * 16 * k, cy + 2 * k, 5 * k, drip);
        }
        Ball(c, cx, cy - 36 * k, 9 * k, Palette.Of(4), false);
    }

    public static SpriteDef CakeSprite() => S("Cake", c => Cake(c, C, C + 10, 1.05f));

    public static SpriteDef PinBoxGoal() => S("PinBox", c =>
    {
        RoundRect(c, new SKRect(10, 50, Cell - 10, Cell - 8), 10, Palette.Of(4), 3);
        // The pins' feet at y = 52 overlap the box, which starts at 50, so they seem to stand on
        // its edge. White makes Pin choose its own stripe colour, which here equals the colour of
        // the box.
        for (int i = 0; i < 3; i++) Pin(c, 30 + i * 26, 52, 0.8f, SKColors.White);
    });

    /// <summary>
    /// The pin is placed by its foot: bottom is the y of the underside and the body rises 80 * k
    /// above it. The outline goes down the right side and back up the left with mirrored offsets,
    /// so a change on one side must be repeated on the other.
    /// </summary>
    public static void Pin(SKCanvas c, float cx, float bottom, float k, SKColor stripe)
    {
        using var body = new SKPath();
        body.MoveTo(cx, bottom - 80 * k);
        body.CubicTo(cx + 10 * k, bottom - 80 * k, cx + 10 * k, bottom - 60 * k, cx + 6 * k, bottom - 50 * k);
        body.CubicTo(cx + 18 * k, bottom - 36 * k, cx + 16 * k, bottom - 8 * k, cx + 9 * k, bottom);
        body.LineTo(cx - 9 * k, bottom);
        body.CubicTo(cx - 16 * k, bottom - 8 * k, cx - 18 * k, bottom - 36 * k, cx - 6 * k, bottom - 50 * k);
        body.CubicTo(cx - 10 * k, bottom - 60 * k, cx - 10 * k, bottom - 80 * k, cx, bottom - 80 * k);
        body.Close();
        GlossyPath(c, body, new SKColor(0xFA, 0xFA, 0xFF), 2, true, false);
        // White stripes would vanish on the nearly white body, so white stands for the default and
        // is replaced by palette colour 4.
        using var st = Fill(stripe == SKColors.White ? Palette.Of(4) : stripe);
        c.DrawRect(cx - 7 * k, bottom - 58 * k, 14 * k, 4 * k, st);
        c.DrawRect(cx - 7.5f * k, bottom - 52 * k, 15 * k, 4 * k, st);
    }

    public static SpriteDef PinBoxPart(int color, int part)
    {
        // Colour 0 is the plain wooden set: it has no mark, and its pin takes the default stripe.
        var col = color == 0 ? Palette.Wood : Palette.Of(color);
        string n = Palette.ColorNames[color];
        // Part 0 is the box, 1 the lid and any other number a pin. The pin's pivot is 5% of 92
        // pixels, about 4.6, above the lower edge, which matches its foot at y = 88.
        return part switch
        {
            0 => new SpriteDef($"PinBoxBody{n}", 224, 150, c =>
            {
                RoundRect(c, new SKRect(6, 6, 218, 144), 16, col, 3);
                RoundRect(c, new SKRect(22, 30, 202, 128), 10, Darken(col, 0.25f), 2, false, false);
                if (color != 0) { using var m = Palette.Mark(color, 112, 80, 50); Emboss(c, m, 50); }
            }),
            1 => new SpriteDef($"PinBoxLid{n}", 224, 60, c =>
            {
                RoundRect(c, new SKRect(4, 8, 220, 52), 14, Lighten(col, 0.15f), 3);
                using var dots = Fill(Alpha(SKColors.White, 0.8f));
                for (int i = 0; i < 6; i++) c.DrawCircle(30 + i * 33, 30, 5, dots);
            }),
            _ => new SpriteDef($"Pin{n}", 44, 92, c => Pin(c, 22, 88, 1.05f, color == 0 ? SKColors.White : col), 0.5f, 0.05f),
        };
    }

    public static SpriteDef Toaster(int variant)
    {
        // 0 plain; 1..6 coloured upper part; 7..12 the coloured lower layer
        int color = variant == 0 ? 0 : (variant - 1) % 6 + 1;
        // Variant 9 gives (9 - 1) % 6 + 1 = 3 with the lower flag set, so it is the lower layer of
        // colour 3. Beyond 12 the colours wrap round, and 13 would repeat the picture and name of
        // 7.
        bool lower = variant >= 7;
        string name = variant == 0 ? "Toaster" : $"Toaster{Palette.ColorNames[color]}{(lower ? "Lower" : "")}";
        return S(name, c =>
        {
            var body = color == 0 ? Palette.Steel : Palette.Of(color);
            if (lower)
            {
                RoundRect(c, new SKRect(8, 60, Cell - 8, Cell - 6), 12, Darken(body, 0.1f), 3);
                // No test for colour 0 is needed, since a lower variant is at least 7 and so has a
                // colour of 1 or more.
                using var m = Palette.Mark(color, C, 84, 26); Emboss(c, m, 26);
                return;
            }
            // The slice goes down to y = 44 and the housing starts at 30, so painting the slice
            // first makes it look stuck inside.
            using (var toast = Shapes.RoundRect(new SKRect(30, 8, 82, 44), 12)) GlossyPath(c, toast, new SKColor(0xE8, 0xB0, 0x62), 2.5f);
            RoundRect(c, new SKRect(8, 30, Cell - 8, Cell - 8), 22, body, 3);
            using (var slot = Fill(Darken(body, 0.5f))) c.DrawRoundRect(new SKRect(26, 36, 86, 42), 3, 3, slot);
            RoundRect(c, new SKRect(Cell - 16, 56, Cell - 4, 66), 4, SKColors.DimGray, 1.5f, false, false);
            using var dial = Fill(Alpha(SKColors.White, 0.85f));
            c.DrawCircle(32, 84, 8, dial);
            if (color != 0) { using var m = Palette.Mark(color, 70, 82, 24); Emboss(c, m, 24); }
        });
    }

    public static SpriteDef Toast() => S("Toast", c =>
    {
        using var t = Shapes.RoundRect(new SKRect(24, 20, 88, 96), 18);
        GlossyPath(c, t, new SKColor(0xE8, 0xB0, 0x62), 3);
        using var crumb = Fill(new SKColor(0xFF, 0xE2, 0xA8));
        c.DrawRoundRect(new SKRect(34, 32, 78, 86), 12, 12, crumb);
    });

    public static SpriteDef Snowman() => S("Snowman", c =>
    {
        // The body comes before the head, and the head, reaching down to 60, overlaps its top at
        // 48. The scarf is painted last, from 56 to 64, to hide the joint.
        Ball(c, C, 78, 30, new SKColor(0xF4, 0xF8, 0xFF));
        Ball(c, C, 38, 22, new SKColor(0xF4, 0xF8, 0xFF));
        using (var hat = Fill(new SKColor(0x34, 0x38, 0x50))) { c.DrawRect(C - 14, 4, 28, 18, hat); c.DrawRoundRect(new SKRect(C - 22, 18, C + 22, 24), 3, 3, hat); }
        using (var eye = Fill(new SKColor(0x22, 0x22, 0x30))) { c.DrawCircle(C - 8, 36, 3, eye); c.DrawCircle(C + 8, 36, 3, eye); }
        using (var nose = Shapes.Polygon(new SKPoint(C, 40), new SKPoint(C + 16, 44), new SKPoint(C, 46)))
        using (var np = Fill(Palette.Of(5))) c.DrawPath(nose, np);
        using var scarf = Fill(Palette.Of(4));
        c.DrawRoundRect(new SKRect(C - 22, 56, C + 22, 64), 4, 4, scarf);
    });

    public static SpriteDef SnowmanHead() => S("SnowmanHead", c =>
    {
        Ball(c, C, C + 6, 30, new SKColor(0xF4, 0xF8, 0xFF));
        using (var eye = Fill(new SKColor(0x22, 0x22, 0x30))) { c.DrawCircle(C - 10, C + 2, 4, eye); c.DrawCircle(C + 10, C + 2, 4, eye); }
        using var np = Fill(Palette.Of(5));
        using var nose = Shapes.Polygon(new SKPoint(C, C + 8), new SKPoint(C + 20, C + 12), new SKPoint(C, C + 15));
        c.DrawPath(nose, np);
    });

    public static SpriteDef Pot(int color) => S(color == 0 ? "Pot" : $"Pot{Palette.ColorNames[color]}", c =>
    {
        var clay = new SKColor(0xD0, 0x6A, 0x3A);
        using (var body = Shapes.Polygon(new SKPoint(18, 40), new SKPoint(Cell - 18, 40), new SKPoint(Cell - 28, Cell - 8), new SKPoint(28, Cell - 8)))
        using (var fx = SKPathEffect.CreateCorner(8))
        using (var sm = new SKPath())
        {
            // Writes the rounded corners into a path of its own, since GlossyPath takes a path and
            // not a paint with an effect.
            using (var pp = new SKPaint { PathEffect = fx }) pp.GetFillPath(body, sm);
            GlossyPath(c, sm, clay, 3);
        }
        // Overlaps the top of the body, which begins at y = 40, and so hides its upper edge.
        RoundRect(c, new SKRect(10, 28, Cell - 10, 46), 8, Lighten(clay, 0.1f), 3);
        var paint = color == 0 ? SKColors.White : Palette.Of(color);
        using (var blob = new SKPath())
        {
            // Reaches from y = 18 to 40 and therefore over the rim, which starts at 28, so the
            // paint looks heaped up and spilling over.
            blob.AddOval(new SKRect(20, 18, Cell - 20, 40));
            GlossyPath(c, blob, paint, 2, true, false);
        }
        if (color == 0) Beads.RainbowRing(c, C, 74, 14, 6);
        else { using var m = Palette.Mark(color, C, 74, 28); Emboss(c, m, 28); }
    });

    public static SpriteDef CandyJar(int color) => S(color == 0 ? "CandyJar" : $"CandyJar{Palette.ColorNames[color]}", c =>
    {
        var glass = new SKRect(16, 26, Cell - 16, Cell - 6);
        using (var g = Shapes.RoundRect(glass, 20))
        {
            // Keeps the sweets inside the rounded glass. The clip has to be gone before the rim is
            // stroked, as it would cut off the outer half of the line.
            c.Save(); c.ClipPath(g, SKClipOperation.Intersect, true);
            for (int i = 0; i < 9; i++)
            {
                // The mixed jar runs through colours 1 to 6 and begins again at 1 with the seventh
                // sweet; a coloured jar uses its one colour in two tones.
                int col = color == 0 ? i % 6 + 1 : color;
                // Three columns and three rows, using integer division for the row: i = 5 gives
                // column 2 and row 1, which is x = 82 and y = 78.
                float x = 30 + i % 3 * 26, y = 60 + i / 3 * 18;
                Ball(c, x, y, 11, i % 2 == 0 ? Palette.Of(col) : Lighten(Palette.Of(col), 0.3f), false);
            }
            c.Restore();
            using var gl = Fill(Alpha(new SKColor(0xDD, 0xF4, 0xFF), 0.3f));
            // The tinted glass goes over the sweets, so that they appear to lie behind it.
            c.DrawPath(g, gl);
            using var rim = Stroke(Alpha(SKColors.White, 0.9f), 3);
            c.DrawPath(g, rim);
            using var sh = Stroke(Alpha(SKColors.White, 0.8f), 4);
            c.DrawLine(26, 40, 26, 70, sh);
        }
        RoundRect(c, new SKRect(24, 12, Cell - 24, 30), 6, color == 0 ? Palette.Pink : Palette.Of(color), 2.5f);
    });

    public static SpriteDef Candy(int color) => S($"Candy{Palette.ColorNames[color]}", c =>
    {
        var col = Palette.Of(color);
        using (var l = Shapes.Polygon(new SKPoint(C - 26, C), new SKPoint(C - 48, C - 18), new SKPoint(C - 48, C + 18))) GlossyPath(c, l, Lighten(col, 0.2f), 2, false, false);
        using (var r = Shapes.Polygon(new SKPoint(C + 26, C), new SKPoint(C + 48, C - 18), new SKPoint(C + 48, C + 18))) GlossyPath(c, r, Lighten(col, 0.2f), 2, false, false);
        // Covers the inner points of both wrapper ends, which lie 26 from the centre, inside the
        // ball's radius of 28.
        Ball(c, C, C, 28, col, false);
        using var swirl = Stroke(Alpha(SKColors.White, 0.7f), 4);
        c.DrawArc(new SKRect(C - 16, C - 16, C + 16, C + 16), 200, 200, false, swirl);
    });

    /// <summary>Lives a chicken shows apart; more show the whole chicken.</summary>
    public const int ChickenPictures = 4;

    // One picture per life left: every lost life ruffles more feathers, the last one wears a plaster.
    public static SpriteDef Chicken(int lives) => S(lives >= ChickenPictures ? "Chicken" : lives == 1 ? "ChickenRuffled" : $"ChickenHurt{lives}", c =>
    {
        var body = SKColors.White;
        using (var tail = Shapes.Polygon(new SKPoint(20, 50), new SKPoint(8, 30), new SKPoint(34, 44))) GlossyPath(c, tail, body, 2.5f, false, false);
        using (var b = new SKPath()) { b.AddOval(new SKRect(18, 38, 96, 104)); GlossyPath(c, b, body, 3); }
        Ball(c, 76, 38, 22, body, false);
        using (var comb = Fill(Palette.Of(4))) { c.DrawCircle(70, 16, 6, comb); c.DrawCircle(80, 14, 6, comb); c.DrawCircle(88, 19, 5, comb); }
        using (var beak = Shapes.Polygon(new SKPoint(94, 36), new SKPoint(108, 42), new SKPoint(94, 48)))
        using (var bp = Fill(Palette.Of(5))) c.DrawPath(beak, bp);
        using (var eye = Fill(new SKColor(0x22, 0x22, 0x30))) c.DrawCircle(82, 34, 3.5f, eye);
        using (var wing = new SKPath()) { wing.AddOval(new SKRect(34, 58, 72, 86)); GlossyPath(c, wing, new SKColor(0xF0, 0xF0, 0xF6), 2, false, false); }
        // The clamp keeps the count of lost lives between 0 and 3: 4 or more lives give 0, and 1
        // gives 3, as would 0 or less.
        int lost = ChickenPictures - Math.Clamp(lives, 1, ChickenPictures);
        using (var f = Stroke(new SKColor(0x9A, 0xA4, 0xB4), 3))
        {
            var tufts = new (float, float, float, float)[] { (30, 30, 24, 18), (54, 34, 56, 20), (44, 98, 40, 110), (66, 100, 72, 112), (22, 70, 10, 66), (96, 70, 106, 62) };
            // Shows two loose feathers per lost life, so 2 lives left means 4 strokes. Three lost
            // lives use up all six entries; the second bound protects the array if ChickenPictures
            // is raised without adding more.
            for (int i = 0; i < lost * 2 && i < tufts.Length; i++) c.DrawLine(tufts[i].Item1, tufts[i].Item2, tufts[i].Item3, tufts[i].Item4, f);
        }
        if (lives == 1)
        {
            using var band = Fill(new SKColor(0xFF, 0xE0, 0xB0));
            c.Save(); c.RotateDegrees(-25, 78, 30); c.DrawRoundRect(new SKRect(62, 24, 94, 32), 3, 3, band); c.Restore();
        }
    });

    static readonly SKColor Choco = new(0x8A, 0x52, 0x2E);

    /// <summary>
    /// The silhouette shared by the wrapped and the chocolate rabbit. Ears and body come before the
    /// head, which covers their ends. The scale k works around the cell's centre and the offset is
    /// not scaled by it; the bow in ChocolateRabbit is placed for the defaults, unscaled and
    /// unshifted.
    /// </summary>
    static void RabbitShape(SKCanvas c, SKColor col, float k = 1f, float ox = 0, float oy = 0)
    {
        c.Save(); c.Translate(ox, oy); c.Scale(k, k, C, C);
        using (var e1 = new SKPath()) { e1.AddOval(new SKRect(36, 6, 50, 44)); GlossyPath(c, e1, col, 2, true, false); }
        using (var e2 = new SKPath()) { e2.AddOval(new SKRect(60, 6, 74, 44)); GlossyPath(c, e2, col, 2, true, false); }
        using (var b = new SKPath()) { b.AddOval(new SKRect(26, 58, 86, 108)); GlossyPath(c, b, col, 2.5f); }
        Ball(c, 55, 50, 22, col, false);
        using var eye = Fill(Lighten(col, 0.6f));
        c.DrawCircle(48, 48, 3, eye); c.DrawCircle(62, 48, 3, eye);
        c.Restore();
    }

    /// <summary>
    /// State 0 is the wrapped rabbit, 1 the bare chocolate, and 2 and 3 the eggs. The two egg
    /// states share their drawing and differ in the name and the glow.
    /// </summary>
    public static SpriteDef ChocolateRabbit(int state) => state switch
    {
        0 => S("RabbitPacked", c =>
        {
            RabbitShape(c, Palette.Gold);
            using var bow = Fill(Palette.Of(4));
            c.DrawRoundRect(new SKRect(30, 70, 82, 78), 3, 3, bow);
            Paint.Sparkle(c, 84, 40, 9);
        }),
        1 => S("RabbitChocolate", c => RabbitShape(c, Choco)),
        _ => S(state == 2 ? "EggsResting" : "EggsReady", c =>
        {
            // Has to come before the eggs, so that the light lies behind them.
            if (state == 3) Glow(c, C, C + 10, 54, Palette.Gold, 0.7f);
            var cols = new[] { Palette.Pink, Palette.Sky, Palette.Of(3) };
            for (int i = 0; i < 3; i++)
            {
                // The middle egg sits 14 pixels higher than its neighbours. The eggs are 32 wide
                // but 26 apart, so a later egg overlaps the one before by 6.
                float x = 30 + i * 26, y = i == 1 ? 56 : 70;
                using var egg = new SKPath();
                egg.AddOval(new SKRect(x - 16, y - 22, x + 16, y + 20));
                GlossyPath(c, egg, cols[i], 2.5f);
                using var band = Stroke(Alpha(SKColors.White, 0.8f), 3);
                c.DrawLine(x - 13, y, x + 13, y, band);
            }
        }),
    };

    public static SpriteDef Egg() => S("Egg", c =>
    {
        using var egg = new SKPath();
        egg.AddOval(new SKRect(30, 18, 82, 100));
        GlossyPath(c, egg, Palette.Gold, 3);
        using var z = Stroke(Alpha(SKColors.White, 0.8f), 4);
        using var zz = new SKPath();
        // Six points 8 apart, from x = 36 to 76, switch between y = 52 and 62, so the zigzag band
        // stays within the egg's width of 30 to 82.
        zz.MoveTo(32, 60); for (int i = 0; i < 6; i++) zz.LineTo(36 + i * 8, i % 2 == 0 ? 52 : 62);
        c.DrawPath(zz, z);
    });

    /// <summary>
    /// The state counts down: 2 is the whole pumpkin, 1 has a carved face and 0 adds the glow and
    /// cracks.
    /// </summary>
    public static SpriteDef Pumpkin(int state) => S(state switch { 2 => "Pumpkin", 1 => "PumpkinCarved", _ => "PumpkinGlowing" }, c =>
    {
        var col = Palette.Of(5);
        for (int i = -1; i <= 1; i++)
        {
            using var lobe = new SKPath();
            float w = i == 0 ? 30 : 26;
            lobe.AddOval(new SKRect(C + i * 24 - w, 28, C + i * 24 + w, Cell - 8));
            // The side lobes are a little narrower and darker than the middle one, which makes the
            // pumpkin look round.
            GlossyPath(c, lobe, i == 0 ? col : Darken(col, 0.1f), 2.5f, true, i == 0);
        }
        using (var stem = Stroke(new SKColor(0x4E, 0x8A, 0x2C), 8)) c.DrawLine(C, 30, C + 6, 12, stem);
        if (state < 2)
        {
            var face = state == 0 ? Palette.Gold : new SKColor(0x5A, 0x2A, 0x10);
            // Painted before the eyes and mouth, so that they stay sharp on top of the light.
            if (state == 0) Glow(c, C, 70, 40, Palette.Gold, 0.6f);
            using var fp = Fill(face);
            using (var e1 = Shapes.Polygon(new SKPoint(30, 62), new SKPoint(46, 62), new SKPoint(38, 50))) c.DrawPath(e1, fp);
            using (var e2 = Shapes.Polygon(new SKPoint(66, 62), new SKPoint(82, 62), new SKPoint(74, 50))) c.DrawPath(e2, fp);
            using var mouth = new SKPath();
            mouth.MoveTo(30, 78); mouth.LineTo(40, 84); mouth.LineTo(48, 78); mouth.LineTo(56, 86); mouth.LineTo(64, 78); mouth.LineTo(72, 84); mouth.LineTo(82, 78);
            // The points before this form the toothed upper lip from left to right; the curve
            // leads back along the bottom to the starting point.
            mouth.QuadTo(C, 104, 30, 78); mouth.Close();
            c.DrawPath(mouth, fp);
            if (state == 0)
            {
                using var crack = Stroke(Darken(col, 0.5f), 2.5f);
                c.DrawLine(20, 50, 30, 40, crack); c.DrawLine(88, 90, 98, 76, crack);
            }
        }
    });

    /// <summary>
    /// The stages build on one another: 0 is unlit, 1 lights the disc and lamps, and 2 adds the
    /// beam.
    /// </summary>
    public static SpriteDef Ufo(int state) => S(state switch { 0 => "UfoBase", 1 => "UfoLit", _ => "Ufo" }, c =>
    {
        bool lit = state >= 1;
        using (var dome = new SKPath())
        {
            // The upper half of the box ends at y = 44. The disc starts at 38 and is painted
            // afterwards, so it hides the flat lower edge of the dome.
            dome.AddArc(new SKRect(30, 18, 82, 70), 180, 180);
            dome.Close();
            using var dp = Linear(new SKPoint(0, 18), new SKPoint(0, 44), Alpha(new SKColor(0xC8, 0xF0, 0xFF), 0.95f), Alpha(Palette.Sky, 0.8f));
            c.DrawPath(dome, dp);
            using var rim = Stroke(Alpha(SKColors.White, 0.9f), 2.5f);
            c.DrawPath(dome, rim);
        }
        using (var disc = new SKPath()) { disc.AddOval(new SKRect(6, 38, Cell - 6, 76)); GlossyPath(c, disc, lit ? Palette.Of(2) : new SKColor(0x7A, 0x84, 0x98), 3); }
        for (int i = 0; i < 5; i++)
        {
            // Five lamps at x = 22, 39, 56, 73 and 90; the glow precedes its lamp so that the lamp
            // stays crisp.
            float x = 22 + i * 17;
            if (lit) Glow(c, x, 60, 10, Palette.Gold, 0.9f);
            Ball(c, x, 60, 5, lit ? Palette.Gold : new SKColor(0x50, 0x58, 0x68), false);
        }
        if (state == 2)
        {
            // The beam fades from half opacity at the disc's lower edge, y = 76, to nothing at the
            // bottom of the cell, so no hard end shows. The polygon widens from 32 to 68 pixels
            // over the same stretch.
            using var beam = Linear(new SKPoint(0, 76), new SKPoint(0, Cell), Alpha(Palette.Gold, 0.5f), Alpha(Palette.Gold, 0f));
            using var bp = Shapes.Polygon(new SKPoint(40, 76), new SKPoint(72, 76), new SKPoint(90, Cell), new SKPoint(22, Cell));
            c.DrawPath(bp, beam);
        }
    });

    public static SpriteDef SwapperPig() => S("SwapperPig", c =>
    {
        var pink = new SKColor(0xFF, 0xA8, 0xC4);
        using (var e1 = Shapes.Polygon(new SKPoint(22, 34), new SKPoint(30, 8), new SKPoint(46, 26))) GlossyPath(c, e1, pink, 2.5f, false, false);
        using (var e2 = Shapes.Polygon(new SKPoint(90, 34), new SKPoint(82, 8), new SKPoint(66, 26))) GlossyPath(c, e2, pink, 2.5f, false, false);
        // The head follows the ears to hide their bases, and precedes the snout and eyes that lie
        // on it.
        Ball(c, C, C + 6, 44, pink);
        using (var snout = new SKPath()) { snout.AddOval(new SKRect(C - 20, C + 4, C + 20, C + 30)); GlossyPath(c, snout, Lighten(pink, 0.2f), 2.5f, false, false); }
        using var dark = Fill(new SKColor(0x8A, 0x3A, 0x58));
        c.DrawOval(new SKRect(C - 10, C + 12, C - 4, C + 22), dark); c.DrawOval(new SKRect(C + 4, C + 12, C + 10, C + 22), dark);
        using var eye = Fill(new SKColor(0x22, 0x22, 0x30));
        c.DrawCircle(C - 17, C - 10, 5, eye); c.DrawCircle(C + 17, C - 10, 5, eye);
        // swap arrows
        using var arr = Stroke(Alpha(SKColors.White, 0.95f), 4);
        // The two arcs start 180 degrees apart on the same circle, at 200 and 20, so they suggest
        // a rotation around the pig.
        c.DrawArc(new SKRect(8, 8, Cell - 8, Cell - 8), 200, 50, false, arr);
        c.DrawArc(new SKRect(8, 8, Cell - 8, Cell - 8), 20, 50, false, arr);
    });

    /// <summary>
    /// Colour 0 still takes its tone from Palette.Of(0) but carries no mark.
    /// </summary>
    public static SpriteDef Balloon(int color) => new(color == 0 ? "Balloon" : $"Balloon{Palette.ColorNames[color]}", Cell, Cell, c =>
    {
        var col = Palette.Of(color);
        using (var str = Stroke(new SKColor(0xE0, 0xE0, 0xE8), 2))
        {
            using var s = new SKPath();
            s.MoveTo(C, 90); s.QuadTo(C - 8, 100, C + 2, 110);
            c.DrawPath(s, str);
        }
        // The knot's tip at y = 84 is under the balloon, which reaches down to 88, so the knot
        // must be painted first.
        using (var knot = Shapes.Polygon(new SKPoint(C - 6, 92), new SKPoint(C + 6, 92), new SKPoint(C, 84))) GlossyPath(c, knot, col, 1.5f, false, false);
        using (var b = new SKPath()) { b.AddOval(new SKRect(C - 38, 4, C + 38, 88)); GlossyPath(c, b, col, 3); }
        using var hl = Fill(Alpha(SKColors.White, 0.7f));
        c.DrawOval(new SKRect(C - 26, 16, C - 12, 40), hl);
        if (color != 0) { using var m = Palette.Mark(color, C, 50, 30); Emboss(c, m, 30); }
    });

    /// <summary>Balloon dog of one colour: the picture after the balloon pops.</summary>
    public static SpriteDef Dog(int color) => S($"Dog{Palette.ColorNames[color]}", c =>
    {
        var col = Palette.Of(color);
        // Makes a capsule from the box around both end points, widened by half of w on every side.
        // Slanted ends make it broader instead of tilting it: (66, 10) to (72, 30) with w = 14
        // gives an upright shape 20 wide and 34 high.
        void Seg(float x0, float y0, float x1, float y1, float w)
        {
            using var p = new SKPath();
            var r = new SKRect(Math.Min(x0, x1) - w / 2, Math.Min(y0, y1) - w / 2, Math.Max(x0, x1) + w / 2, Math.Max(y0, y1) + w / 2);
            p.AddRoundRect(r, w / 2, w / 2);
            GlossyPath(c, p, col, 2, true, false);
        }
        Seg(26, 80, 26, 104, 14); Seg(44, 80, 44, 104, 14); Seg(72, 80, 72, 104, 14); Seg(88, 80, 88, 104, 14);
        // Follows the legs, whose upper ends at y = 73 disappear under the body, which reaches
        // down to 82.
        Seg(24, 70, 92, 70, 24);
        Seg(12, 44, 12, 66, 12);
        Seg(82, 28, 82, 62, 18);
        Seg(82, 28, 108, 28, 18);
        Seg(66, 10, 72, 30, 14); Seg(90, 8, 94, 28, 14);
        // The eye at (90, 24) lies within the second ear's box, so it has to be painted after the
        // ears.
        using var eye = Fill(new SKColor(0x22, 0x22, 0x30));
        c.DrawCircle(90, 24, 3, eye);
        using var m = Palette.Mark(color, 56, 70, 18); Emboss(c, m, 18);
    });

    /// <summary>
    /// Colour 0 returns the bottle with pale liquid, while any other colour returns just the liquid
    /// as its own picture. Both use the centre (C, 72), and the liquid's radius of 30 fits inside
    /// the bottle's 36, so the pictures line up when laid over each other.
    /// </summary>
    public static SpriteDef Potion(int color) => color == 0
        ? S("Potion", c => PotionBottle(c, 0, withLiquid: true))
        : S($"PotionLiquid{Palette.ColorNames[color]}", c =>
        {
            using var liquid = new SKPath();
            liquid.AddCircle(C, 72, 30);
            GlossyPath(c, liquid, Palette.Of(color), 0, true, false);
            using var bub = Fill(Alpha(SKColors.White, 0.6f));
            c.DrawCircle(C - 10, 70, 4, bub); c.DrawCircle(C + 8, 82, 3, bub);
            using var m = Palette.Mark(color, C, 74, 24); Emboss(c, m, 24);
        });

    public static void PotionBottle(SKCanvas c, int color, bool withLiquid)
    {
        using var glass = new SKPath();
        glass.AddCircle(C, 72, 36);
        // Bowl and neck share one path and are filled once. Filled separately, the translucent
        // glass would look denser where they overlap.
        glass.AddRoundRect(new SKRect(C - 13, 14, C + 13, 50), 6, 6);
        using var gl = Fill(Alpha(new SKColor(0xDD, 0xF4, 0xFF), 0.35f));
        c.DrawPath(glass, gl);
        if (withLiquid)
        {
            c.Save();
            using var clip = Shapes.Circle(C, 72, 32);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            using var lq = Fill(Alpha(color == 0 ? new SKColor(0xC8, 0xD8, 0xE8) : Palette.Of(color), 0.85f));
            // The rectangle runs past the bottom of the cell; the clip of radius 32 gives the
            // liquid its round shape, and its top edge at y = 78 becomes the level surface.
            c.DrawRect(0, 78, Cell, Cell, lq);
            c.Restore();
        }
        using var rim = Stroke(Alpha(SKColors.White, 0.9f), 3);
        c.DrawCircle(C, 72, 36, rim);
        c.DrawRoundRect(new SKRect(C - 13, 14, C + 13, 40), 6, 6, rim);
        using var sh = Stroke(Alpha(SKColors.White, 0.8f), 4);
        c.DrawArc(new SKRect(C - 28, 44, C + 28, 100), 200, 50, false, sh);
        RoundRect(c, new SKRect(C - 15, 4, C + 15, 20), 5, Palette.Wood, 2, false, false);
    }

    public static SpriteDef PotionHead(int color) => S($"PotionCap{Palette.ColorNames[color]}", c =>
        RoundRect(c, new SKRect(C - 18, 2, C + 18, 22), 6, Palette.Of(color), 2.5f));

    /// <summary>
    /// Has a smaller canvas of 48 by 48, so the drop is centred on 24 rather than on C.
    /// </summary>
    public static SpriteDef PotionShard(int color) => new($"PotionDrop{Palette.ColorNames[color]}", 48, 48, c =>
    {
        using var d = Shapes.Drop(24, 24, 40);
        GlossyPath(c, d, Palette.Of(color), 2, true, false);
    });

    /// <summary>Nine plush dolls, told apart by animal and colour.</summary>
    public static SpriteDef Doll(int kind) => S($"Doll{kind}", c =>
    {
        var cols = new[] { new SKColor(0xC8, 0x8A, 0x52), new SKColor(0xF0, 0xA0, 0x40), Palette.Pink, new SKColor(0xF4, 0xF4, 0xF8), new SKColor(0x88, 0xCC, 0x66),
            new SKColor(0xFF, 0xD8, 0x40), new SKColor(0x9A, 0x9A, 0xAA), new SKColor(0x8A, 0xB8, 0xFF), new SKColor(0xC0, 0x90, 0xF0) };
        // Kinds count from 1; 0 would give index -1 and fail. Kind 10 would take the colour of
        // kind 1 again.
        var col = cols[(kind - 1) % 9];
        // ears by kind: round, pointy, long, none
        switch ((kind - 1) % 4)
        {
            // Kinds 1, 5 and 9 get round ears, 2 and 6 pointed ones, 3 and 7 long ones. For 4 and
            // 8 the remainder is 3, which matches no case, so they have none.
            case 0: Ball(c, 30, 26, 14, col, false); Ball(c, 82, 26, 14, col, false); break;
            case 1:
                using (var e = Shapes.Polygon(new SKPoint(20, 40), new SKPoint(28, 6), new SKPoint(48, 28))) GlossyPath(c, e, col, 2.5f, false, false);
                using (var e = Shapes.Polygon(new SKPoint(92, 40), new SKPoint(84, 6), new SKPoint(64, 28))) GlossyPath(c, e, col, 2.5f, false, false);
                break;
            case 2:
                using (var e = new SKPath()) { e.AddOval(new SKRect(30, 0, 46, 40)); GlossyPath(c, e, col, 2.5f, false, false); }
                using (var e = new SKPath()) { e.AddOval(new SKRect(66, 0, 82, 40)); GlossyPath(c, e, col, 2.5f, false, false); }
                break;
        }
        using (var body = new SKPath()) { body.AddRoundRect(new SKRect(30, 72, 82, 108), 16, 16); GlossyPath(c, body, Darken(col, 0.08f), 2.5f); }
        // Painted after the ears and the body to cover the places where they join the head.
        Ball(c, C, 50, 32, col);
        using (var muzzle = new SKPath()) { muzzle.AddOval(new SKRect(C - 14, 52, C + 14, 72)); GlossyPath(c, muzzle, Lighten(col, 0.5f), 1.5f, false, false); }
        using var eye = Fill(new SKColor(0x22, 0x22, 0x30));
        c.DrawCircle(C - 12, 44, 4, eye); c.DrawCircle(C + 12, 44, 4, eye);
        c.DrawOval(new SKRect(C - 5, 55, C + 5, 61), eye);
        using var cheek = Fill(Alpha(Palette.Pink, 0.6f));
        c.DrawCircle(C - 22, 58, 5, cheek); c.DrawCircle(C + 22, 58, 5, cheek);
        // a number of buttons on the belly keeps kinds apart at a glance
        using var btn = Fill(Alpha(SKColors.White, 0.9f));
        // Integer division gives one button for kinds 1 to 4, two for 5 to 8 and three for 9. Ear
        // shape and button count together differ for all nine: kind 6 has pointed ears and two
        // buttons, kind 2 pointed ears and one.
        for (int i = 0; i < (kind - 1) / 4 + 1; i++) c.DrawCircle(C, 82 + i * 9, 3, btn);
    });
}
