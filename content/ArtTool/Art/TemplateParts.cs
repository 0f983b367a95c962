/*
 * Describes the sprites for machine bodies, wheel wedges, lights and overlays. Each factory passes
 * a name, a size and a drawing callback to S, which wraps them in a SpriteDef, and All lists the
 * results for whoever enumerates them. Inside a callback the order of calls is the stacking order,
 * later shapes covering earlier ones. Positions mix fixed numbers with ones relative to Cell, so a
 * change of Cell would move only some of the parts. Paths and paints made in the callbacks are
 * mostly held in using scopes that end after the draw that needs them.
 */
using SkiaSharp;
using static ArtTool.Art.Paint;

namespace ArtTool.Art;

/// <summary>Pictures that only the piece templates use: machine bodies, wheel wedges, lights.</summary>
public static class TemplateParts
{
    const int Cell = Beads.Cell;
    const float C = Cell / 2f;

    /// <summary>
    /// Defaults to a square of one Cell with 0.5 for both px and py; only sprites of another size
    /// or setting pass their own.
    /// </summary>
    static SpriteDef S(string name, Action<SKCanvas> draw, int w = Cell, int h = Cell, float px = 0.5f, float py = 0.5f) => new(name, w, h, draw, px, py);

    public static SpriteDef SpinnerBase() => S("SpinnerBase", c =>
    {
        Ball(c, C, C, 50, new SKColor(0xF4, 0xEE, 0xE0));
        using var hole = Fill(Alpha(Darken(Palette.Wood, 0.3f), 0.35f));
        // This radius of 42 equals the arc radius in SpinnerWedge, so the wedges fill the dark
        // disc exactly. Change both together.
        c.DrawCircle(C, C, 42, hole);
        Ball(c, C, C, 12, Palette.Gold, false);
    });

    /// <summary>One lit slot of a wheel of n, drawn at the top; the template turns it to its place.</summary>
    public static SpriteDef SpinnerWedge(int pieces, int color) => S($"SpinnerWedge{pieces}{Palette.ColorNames[color]}", c =>
    {
        using var seg = new SKPath();
        seg.MoveTo(C, C);
        float sweep = 360f / pieces;
        // Centres the slot on -90 degrees, straight up, and trims 3 degrees from each side,
        // leaving 6 between neighbours. For 4 pieces the sweep is 90, so the arc starts at -132
        // and runs 84 degrees to -48. Passing false joins the arc to the centre point with a line,
        // which forms the wedge's first side.
        seg.ArcTo(new SKRect(C - 42, C - 42, C + 42, C + 42), -90 - sweep / 2 + 3, sweep - 6, false);
        seg.Close();
        GlossyPath(c, seg, Palette.Of(color), 2, true, false);
    });

    public static SpriteDef BallCannon() => S("BallCannon", c =>
    {
        RoundRect(c, new SKRect(14, 70, Cell - 14, Cell - 6), 12, Palette.Wood, 3);
        using (var barrel = new SKPath())
        {
            // Reaches down to 84, past the top of the wooden base at 70, so no gap shows between
            // them.
            barrel.AddRoundRect(new SKRect(C - 22, 14, C + 22, 84), 18, 18);
            GlossyPath(c, barrel, new SKColor(0x4A, 0x52, 0x6A), 3);
        }
        using var mouth = Fill(new SKColor(0x1A, 0x1C, 0x28));
        c.DrawOval(new SKRect(C - 16, 12, C + 16, 24), mouth);
        foreach (var x in new[] { 26f, Cell - 26f }) Ball(c, x, Cell - 14, 10, Darken(Palette.Wood, 0.3f), false);
    });

    public static SpriteDef CannonWick() => S("CannonWick", c =>
    {
        using var w = Stroke(new SKColor(0x7A, 0x55, 0x30), 4);
        c.DrawLine(12, 30, 12, 10, w);
        Glow(c, 12, 8, 8, Palette.Gold);
        // Drawn on a 24 by 40 tile, with the spark centred at y = 8, just above the wick's upper
        // end at 10.
        Paint.Sparkle(c, 12, 8, 6);
    }, 24, 40, 0.5f, 0f);

    public static SpriteDef RabbitGenerator() => S("RabbitGenerator", c =>
    {
        using (var nest = new SKPath())
        {
            // An arc from 0 sweeping 180 degrees passes through the bottom, so closing it gives a
            // bowl with a flat top.
            nest.AddArc(new SKRect(8, 20, Cell - 8, Cell - 6), 0, 180);
            nest.Close();
            GlossyPath(c, nest, new SKColor(0xC8, 0x9A, 0x50), 3);
        }
        using var straw = Stroke(new SKColor(0xE8, 0xC0, 0x70), 3);
        for (int i = 0; i < 6; i++) c.DrawLine(16 + i * 16, 66, 26 + i * 16, 90, straw);
        // Comes after the straws because the rim, spanning 58 to 70, hides their upper ends at y =
        // 66.
        RoundRect(c, new SKRect(10, 58, Cell - 10, 70), 6, new SKColor(0xD8, 0xAA, 0x5C), 2, false, false);
    });

    public static SpriteDef FoodThrowerPot() => S("FoodThrowerPot", c =>
    {
        RoundRect(c, new SKRect(10, 40, Cell - 10, Cell - 16), 18, Palette.Steel, 3);
        RoundRect(c, new SKRect(4, 34, Cell - 4, 48), 7, Lighten(Palette.Steel, 0.1f), 3);
        // The left edges 2 and Cell - 14 mirror each other, as each handle is 12 wide.
        foreach (var x in new[] { 2f, Cell - 14f }) RoundRect(c, new SKRect(x, 54, x + 12, 66), 4, Darken(Palette.Steel, 0.3f), 2, false, false);
    });

    public static SpriteDef FoodThrowerFire() => S("FoodThrowerFire", c =>
    {
        for (int i = 0; i < 3; i++)
        {
            // The middle flame is 44 high, from 58 to 102, and just fits the 56 to 104 range given
            // to the gradient; the 34 high side flames use only its inner part.
            using var d = Shapes.Drop(30 + i * 26, 80, i == 1 ? 44 : 34);
            using var p = Linear(new SKPoint(0, 56), new SKPoint(0, 104), Palette.Gold, Palette.Of(5), Palette.Of(4));
            c.DrawPath(d, p);
        }
    });

    public static SpriteDef Soap() => S("Soap", c =>
    {
        using (var bar = Shapes.RoundRect(new SKRect(14, 34, Cell - 14, Cell - 22), 22)) GlossyPath(c, bar, Palette.Pink, 3);
        using var sh = Stroke(Alpha(SKColors.White, 0.8f), 4);
        c.DrawRoundRect(new SKRect(26, 46, Cell - 26, Cell - 34), 14, 14, sh);
        Obstacles.DrawBubble(c, Palette.Sky, 30, 26, 12);
        Obstacles.DrawBubble(c, Palette.Sky, 84, 22, 9);
    });

    public static SpriteDef PinBoxLight() => S("PinBoxLight", c => { Glow(c, 16, 16, 16, Palette.Gold); Ball(c, 16, 16, 6, Palette.Gold, false); }, 32, 32);

    public static SpriteDef BubbleHalo() => S("BubbleHalo", c =>
    {
        // The sweep starts and ends with the same fully transparent colour, so no seam shows where
        // the circle meets itself. Null positions space the four colours evenly, 120 degrees
        // apart.
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6,
            Shader = SKShader.CreateSweepGradient(new SKPoint(C, C), new[] { Alpha(Palette.Sky, 0), Alpha(Palette.Sky, 0.9f), Alpha(Palette.Pink, 0.9f), Alpha(Palette.Sky, 0) }, null) };
        c.DrawCircle(C, C, 52, p);
    });

    public static SpriteDef CakePocketClosed() => S("CakePocketClosed", c =>
    {
        using (var pocket = Shapes.Polygon(new SKPoint(16, 30), new SKPoint(Cell - 16, 30), new SKPoint(Cell - 26, Cell - 8), new SKPoint(26, Cell - 8)))
            GlossyPath(c, pocket, Palette.Pink, 2.5f);
        using var bow = Stroke(Palette.Gold, 6);
        c.DrawOval(new SKRect(C - 22, 16, C - 2, 34), bow);
        c.DrawOval(new SKRect(C + 2, 16, C + 22, 34), bow);
        Paint.Sparkle(c, 90, 50, 9);
    });

    /// <summary>The cake pocket waiting for its cake: the open paper pocket with a dark mouth.</summary>
    public static SpriteDef CakePocketOpen() => S("CakePocketOpen", c =>
    {
        using (var mouth = new SKPath())
        {
            // The pocket's top edge at 58 cuts this oval, 46 to 70, through its middle, so only
            // the back half stays visible as the opening. It must therefore be drawn before the
            // pocket.
            mouth.AddOval(new SKRect(20, 46, Cell - 20, 70));
            using var shade = Fill(Darken(Palette.Pink, 0.45f));
            c.DrawPath(mouth, shade);
        }
        // The lower corners match those in CakePocketClosed, so the base stays put when one
        // picture replaces the other.
        using (var pocket = Shapes.Polygon(new SKPoint(16, 58), new SKPoint(Cell - 16, 58), new SKPoint(Cell - 26, Cell - 8), new SKPoint(26, Cell - 8)))
            GlossyPath(c, pocket, Palette.Pink, 2.5f);
        using (var pleat = Stroke(Alpha(SKColors.White, 0.55f), 2))
            for (int i = 0; i < 5; i++) { float x = 30 + i * 13; c.DrawLine(x, 62, x + 2, Cell - 12, pleat); }
    });

    /// <summary>The colour-changing bead's flash: a white bead over which the new colour grows.</summary>
    public static SpriteDef ChangeBeadWhite() => S("ChangeBeadWhite", c =>
    {
        Glow(c, C, C, 56, SKColors.White, 0.7f);
        Ball(c, C, C, 46, SKColors.White, false);
    });

    /// <summary>The potion's glass body, where its liquid may show.</summary>
    public static SpriteDef PotionMask() => S("PotionMask", c =>
    {
        using var body = Fill(SKColors.White);
        c.DrawCircle(C, 72, 33, body);
    });

    /// <summary>The pumpkin's lit face for its last hit: glowing eyes and grin over the carved face.</summary>
    public static SpriteDef PumpkinEyes() => S("PumpkinEyes", c =>
    {
        // The glows go down first so that the crisp eye triangles, centred on the same x of 38 and
        // 74, stay bright on top.
        Glow(c, 38, 58, 18, Palette.Gold, 0.9f);
        Glow(c, 74, 58, 18, Palette.Gold, 0.9f);
        Glow(c, C, 84, 26, Palette.Gold, 0.7f);
        using var fp = Fill(Lighten(Palette.Gold, 0.35f));
        using (var e1 = Shapes.Polygon(new SKPoint(32, 61), new SKPoint(44, 61), new SKPoint(38, 52))) c.DrawPath(e1, fp);
        using (var e2 = Shapes.Polygon(new SKPoint(68, 61), new SKPoint(80, 61), new SKPoint(74, 52))) c.DrawPath(e2, fp);
    });

    /// <summary>
    /// Runs as an iterator: each SpriteDef is created when the caller reaches it, and a second
    /// enumeration creates new ones. A new factory is listed only once it gets a yield here.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return SpinnerBase();
        for (int col = 1; col <= 4; col++) yield return SpinnerWedge(4, col);
        // Five-piece wheels use colour 6 in place of 5, so the colours cannot be a plain range as
        // for 4 and 6 pieces.
        foreach (var col in new[] { 1, 2, 3, 4, 6 }) yield return SpinnerWedge(5, col);
        for (int col = 1; col <= 6; col++) yield return SpinnerWedge(6, col);
        yield return BallCannon();
        yield return CannonWick();
        yield return RabbitGenerator();
        yield return FoodThrowerPot();
        yield return FoodThrowerFire();
        yield return Soap();
        yield return PinBoxLight();
        yield return BubbleHalo();
        yield return CakePocketClosed();
        yield return CakePocketOpen();
        yield return ChangeBeadWhite();
        yield return PotionMask();
        yield return PumpkinEyes();
    }
}
