/*
 * Draws icons on a square canvas of Size pixels and wraps them as sprite definitions. The methods
 * that take an SKCanvas do the painting and can be combined: RewardFace() reuses the power-up
 * drawings, the coin pile and the bead drawings, and AmountPicture() puts a number under a pile or
 * a heart. The methods returning SpriteDef only store a drawing delegate, so whatever a delegate
 * captures must still hold its value when it runs. Several lists are matched to a type or badge
 * number by position, so their order matters.
 */
using SkiaSharp;
using static ArtTool.Art.Paint;

namespace ArtTool.Art;

/// <summary>Power-ups, rewards, currencies, medals and badges.</summary>
public static class Icons
{
    public const int Size = 128;
    /// <summary>
    /// Centre of the canvas on both axes, 64. Most shapes are placed relative to it, while numbers
    /// written out in full assume a Size of 128.
    /// </summary>
    const float C = Size / 2f;

    static SpriteDef S(string name, Action<SKCanvas> draw, int size = Size) => new(name, size, size, draw);

    // ---- power-ups, in their type order: hammer, pizza cutter, oven, mixer, sauce ----

    public static void Hammer(SKCanvas c)
    {
        // The hammer is laid out upright and the canvas is turned 35 degrees anticlockwise about
        // its centre. Restore at the end keeps the tilt from reaching whatever the caller draws
        // next.
        c.Save(); c.RotateDegrees(-35, C, C);
        RoundRect(c, new SKRect(C - 7, C - 20, C + 7, C + 56), 6, Palette.Wood, 2.5f);
        // The head goes on after the handle and overlaps its top 8 pixels, which hides the joint.
        RoundRect(c, new SKRect(C - 40, C - 44, C + 40, C - 12), 8, Palette.Steel, 3);
        RoundRect(c, new SKRect(C - 46, C - 48, C - 34, C - 8), 4, Darken(Palette.Steel, 0.15f), 2.5f, false, false);
        RoundRect(c, new SKRect(C + 34, C - 48, C + 46, C - 8), 4, Darken(Palette.Steel, 0.15f), 2.5f, false, false);
        c.Restore();
    }

    public static void PizzaCutter(SKCanvas c)
    {
        // Only the handle is turned, which swings its lower end to the left. The blade is drawn
        // after Restore and covers the handle's upper end.
        c.Save(); c.RotateDegrees(30, C, C);
        RoundRect(c, new SKRect(C - 8, C + 10, C + 8, C + 60), 7, Palette.Of(4), 2.5f);
        c.Restore();
        using (var blade = Shapes.Circle(C - 8, C - 12, 38)) GlossyPath(c, blade, new SKColor(0xDD, 0xE4, 0xEE), 3);
        using (var edge = Stroke(Alpha(SKColors.White, 0.9f), 3)) c.DrawCircle(C - 8, C - 12, 33, edge);
        Ball(c, C - 8, C - 12, 9, Palette.Of(4), false);
        Paint.Sparkle(c, C - 34, C - 38, 10);
    }

    public static void Oven(SKCanvas c)
    {
        RoundRect(c, new SKRect(12, 22, Size - 12, Size - 10), 14, Palette.Of(4), 3);
        RoundRect(c, new SKRect(24, 44, Size - 24, Size - 22), 8, new SKColor(0x3A, 0x22, 0x2A), 2, false, false);
        // Painted after the dark window so that the light lies on top of it.
        Glow(c, C, 80, 30, Palette.Of(5), 0.9f);
        // The knobs stand at x = 36, 64 and 92, with the middle one on the centre line.
        using (var knob = Fill(Palette.Gold)) for (int i = 0; i < 3; i++) c.DrawCircle(36 + i * 28, 32, 5, knob);
        RoundRect(c, new SKRect(40, Size - 14, Size - 40, Size - 6), 3, Palette.Steel, 1.5f, false, false);
    }

    public static void MixerIcon(SKCanvas c)
    {
        using (var jar = Shapes.Polygon(new SKPoint(30, 18), new SKPoint(Size - 30, 18), new SKPoint(Size - 40, 84), new SKPoint(40, 84)))
        {
            using var gl = Fill(Alpha(new SKColor(0xDD, 0xF4, 0xFF), 0.55f));
            c.DrawPath(jar, gl);
            // The clip cuts the rainbow ring off at the slanted jar walls. It is lifted before the
            // rim is stroked, because a stroke is centred on its path and would otherwise lose its
            // outer half.
            c.Save(); c.ClipPath(jar, SKClipOperation.Intersect, true);
            Beads.RainbowRing(c, C, 60, 18, 14);
            c.Restore();
            using var rim = Stroke(Alpha(SKColors.White, 0.95f), 3.5f);
            c.DrawPath(jar, rim);
        }
        // The lid and the base are drawn last so that they cover the jar's top edge at y = 18 and
        // its bottom edge at y = 84.
        RoundRect(c, new SKRect(26, 10, Size - 26, 22), 5, Palette.Of(1), 2);
        RoundRect(c, new SKRect(30, 84, Size - 30, Size - 8), 12, Palette.Of(1), 3);
        using var btn = Fill(Palette.Gold);
        c.DrawCircle(C, 104, 7, btn);
    }

    public static void SauceBottle(SKCanvas c, SKColor? tint = null)
    {
        // Without a tint the sauce takes palette colour 4. The drop on the label uses the same
        // colour, so bottle and label agree.
        var col = tint ?? Palette.Of(4);
        using (var body = new SKPath())
        {
            body.AddRoundRect(new SKRect(34, 40, Size - 34, Size - 8), 18, 18);
            body.AddRoundRect(new SKRect(C - 12, 20, C + 12, 48), 6, 6);
            GlossyPath(c, body, col, 3);
        }
        using (var nozzle = Shapes.Polygon(new SKPoint(C - 8, 20), new SKPoint(C + 8, 20), new SKPoint(C + 3, 6), new SKPoint(C - 3, 6))) GlossyPath(c, nozzle, SKColors.White, 2, false, false);
        RoundRect(c, new SKRect(42, 66, Size - 42, 96), 8, SKColors.White, 2, false, false);
        using var drop = Shapes.Drop(C, 81, 20);
        using var dp = Fill(col);
        c.DrawPath(drop, dp);
    }

    /// <summary>
    /// SauceBottle needs a lambda, since a method with an optional second parameter doesn't convert
    /// to Action&lt;SKCanvas&gt;.
    /// </summary>
    public static IEnumerable<SpriteDef> PowerUps() => new[]
    {
        S("PowerUpHammer", Hammer), S("PowerUpPizzaCutter", PizzaCutter), S("PowerUpOven", Oven), S("PowerUpMixer", MixerIcon), S("PowerUpSauce", c => SauceBottle(c)),
    };

    // ---- currencies and rewards ----

    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        // A darker disc set 0.12 r lower shows under the face as the coin's thickness. The coin
        // therefore reaches 1.12 r below cy, which is 22.4 pixels for r = 20.
        using (var edge = Shapes.Circle(cx, cy + r * 0.12f, r)) GlossyPath(c, edge, Darken(Palette.Gold, 0.25f), r * 0.06f, false, false);
        using (var face = Shapes.Circle(cx, cy, r)) GlossyPath(c, face, Palette.Gold, r * 0.06f, true, false);
        using (var inner = Stroke(Alpha(Lighten(Palette.Gold, 0.5f), 0.9f), r * 0.08f)) c.DrawCircle(cx, cy, r * 0.72f, inner);
        using var star = Shapes.SoftStar(cx, cy, r * 0.42f, r * 0.2f);
        using var sp = Fill(Darken(Palette.Gold, 0.2f));
        c.DrawPath(star, sp);
    }

    public static void Heart(SKCanvas c, float cx, float cy, float s)
    {
        using var h = Shapes.Heart(cx, cy, s);
        GlossyPath(c, h, Palette.Of(4), s * 0.03f);
    }

    public static void Star(SKCanvas c, float cx, float cy, float r, bool filled = true)
    {
        using var st = Shapes.SoftStar(cx, cy, r, r * 0.5f);
        // A filled star gets the glossy gold look; otherwise the same shape is painted flat in
        // translucent violet with a plain outline.
        if (filled) GlossyPath(c, st, Palette.Gold, r * 0.06f);
        else
        {
            using var p = Fill(new SKColor(0x4A, 0x3A, 0x78, 0xC0));
            c.DrawPath(st, p);
            using var o = Stroke(new SKColor(0x8A, 0x7A, 0xC8), r * 0.06f);
            c.DrawPath(st, o);
        }
    }

    public static void CoinPile(SKCanvas c, int coins)
    {
        // Seeding with the coin count makes the jitter repeatable, so the same count gives the
        // same picture on each draw.
        var rnd = new Random(coins);
        int rows = coins >= 9 ? 3 : coins >= 5 ? 2 : 1;
        int placed = 0;
        for (int row = 0; row < rows && placed < coins; row++)
        {
            // Each row holds one coin fewer than the one below, starting from 4. For 6 coins there
            // are two rows: the first takes 4 and the second the remaining 2. With 0 coins the
            // outer loop never starts and nothing is drawn.
            int inRow = Math.Min(coins - placed, 4 - row);
            for (int i = 0; i < inRow; i++, placed++)
            {
                // Centres the row on C with coins 26 pixels apart, plus up to 2 pixels of jitter
                // either way. Four coins get offsets of -39, -13, 13 and 39. Being 40 wide,
                // neighbours overlap, and higher rows are painted over lower ones.
                float x = C + (i - (inRow - 1) / 2f) * 26 + (float)(rnd.NextDouble() * 4 - 2);
                float y = Size - 30 - row * 22;
                Coin(c, x, y, 20);
            }
        }
    }

    /// <summary>Coin rewards by place: the first place gets the biggest pile.</summary>
    public static IEnumerable<SpriteDef> RewardPiles() => new[] { 12, 9, 6, 4, 2 }.Select((n, i) => S($"CoinPile{i + 1}", c => CoinPile(c, n)));

    public static SpriteDef Medal(int place) => S($"Medal{place}", c =>
    {
        // Any place other than 1 or 2 gets the third colour.
        var col = place switch { 1 => Palette.Gold, 2 => new SKColor(0xC8, 0xD0, 0xDC), _ => new SKColor(0xD8, 0x8A, 0x4A) };
        using (var rib = Shapes.Polygon(new SKPoint(C - 28, 6), new SKPoint(C - 6, 6), new SKPoint(C + 4, 50), new SKPoint(C - 14, 56))) GlossyPath(c, rib, Palette.Of(1), 2, false, false);
        using (var rib = Shapes.Polygon(new SKPoint(C + 28, 6), new SKPoint(C + 6, 6), new SKPoint(C - 4, 50), new SKPoint(C + 14, 56))) GlossyPath(c, rib, Palette.Of(4), 2, false, false);
        // The disc starts at y = 40 and is painted over the ribbons, whose lower ends at 50 and 56
        // disappear behind it.
        using (var disc = Shapes.Circle(C, 80, 40)) GlossyPath(c, disc, col, 3);
        using (var inner = Stroke(Alpha(SKColors.White, 0.6f), 3)) c.DrawCircle(C, 80, 31, inner);
        // The figure is Persian for each place, and its outline is a darkened form of the medal's
        // own colour.
        Digits.Draw(c, Digits.ToPersian(place.ToString()), C, 80, 34, SKColors.White, Darken(col, 0.5f));
    });

    // ---- badges: a shield in one of ten colours with one of eight emblems ----

    static readonly SKColor[] BadgeColors =
    {
        Palette.Of(1), Palette.Of(2), Palette.Of(3), Palette.Of(4), Palette.Of(5), Palette.Of(6),
        Palette.Pink, new(0x22, 0xB8, 0xB0), new(0x5A, 0x64, 0x78), new(0x8A, 0x5A, 0x30),
    };

    /// <summary>
    /// Returns a new path that the caller must dispose. The star takes radii, so it gets about half
    /// of s where the other shapes take a full size. Any k outside 0 to 6 gives the diamond, which
    /// is how emblem 7 is reached.
    /// </summary>
    static SKPath Emblem(int k, float cx, float cy, float s) => k switch
    {
        0 => Shapes.SoftStar(cx, cy, s * 0.5f, s * 0.24f),
        1 => Shapes.Heart(cx, cy, s),
        2 => Crown(cx, cy, s),
        3 => Bolt(cx, cy, s),
        4 => Shapes.Leaf(cx, cy, s * 0.9f),
        5 => Shapes.Drop(cx, cy, s),
        6 => Shapes.Moon(cx, cy, s),
        _ => Shapes.Diamond(cx, cy, s),
    };

    public static SKPath Crown(float cx, float cy, float s)
    {
        var p = Shapes.Polygon(
            new SKPoint(cx - s * 0.45f, cy + s * 0.3f), new SKPoint(cx - s * 0.5f, cy - s * 0.25f), new SKPoint(cx - s * 0.22f, cy),
            new SKPoint(cx, cy - s * 0.38f), new SKPoint(cx + s * 0.22f, cy), new SKPoint(cx + s * 0.5f, cy - s * 0.25f), new SKPoint(cx + s * 0.45f, cy + s * 0.3f));
        // The corner effect rounds the points by s × 0.05, 2.7 pixels at s = 54. GetFillPath
        // writes the rounded outline into a new path, so the sharp polygon is disposed here and
        // the caller owns the returned one.
        using var fx = SKPathEffect.CreateCorner(s * 0.05f);
        using var paint = new SKPaint { PathEffect = fx };
        var r = new SKPath();
        paint.GetFillPath(p, r);
        p.Dispose();
        return r;
    }

    /// <summary>
    /// A six-point zigzag that is s tall around (cx, cy). The caller disposes the path.
    /// </summary>
    static SKPath Bolt(float cx, float cy, float s) => Shapes.Polygon(
        new SKPoint(cx + s * 0.1f, cy - s * 0.5f), new SKPoint(cx - s * 0.3f, cy + s * 0.06f), new SKPoint(cx - s * 0.02f, cy + s * 0.06f),
        new SKPoint(cx - s * 0.12f, cy + s * 0.5f), new SKPoint(cx + s * 0.3f, cy - s * 0.08f), new SKPoint(cx + s * 0.02f, cy - s * 0.08f));

    public static SpriteDef Badge(int index) => S($"Badge{index}", c =>
    {
        // The last digit picks the colour and the tens pick the emblem: badge 37 has colour entry
        // 7 and emblem 3, the bolt. Indices 0 to 79 are all different and 80 looks like 0 again.
        // The literal 10 must match the length of BadgeColors.
        var col = BadgeColors[index % 10];
        int emblem = index / 10 % 8;
        using (var sh = Shapes.Shield(C, C + 2, 100, 116)) GlossyPath(c, sh, col, 4);
        using (var inner = Shapes.Shield(C, C + 2, 80, 94))
        using (var p = Stroke(Alpha(SKColors.White, 0.55f), 3)) c.DrawPath(inner, p);
        using var e = Emblem(emblem, C, C, 54);
        Emboss(c, e, 54);
    });

    // ---- daily rewards: faces at the type's index, glows at type + 9 ----

    public static void RewardFace(SKCanvas c, int type)
    {
        // These numbers don't follow the order of PowerUps(): here the oven is 2 and the pizza
        // cutter 3. The names in DailyRewards() and the entries of GlowColors use the same
        // numbering, so change all three together.
        switch (type)
        {
            case 0: CoinPile(c, 6); break;
            case 1: Hammer(c); break;
            case 2: Oven(c); break;
            case 3: PizzaCutter(c); break;
            case 4: MixerIcon(c); break;
            case 5: SauceBottle(c); break;
            // The bead drawings are laid out for a square of Beads.Cell, so the canvas is scaled
            // to fit them to Size. The cast to float prevents an integer division that would drop
            // the fraction.
            case 6: c.Save(); c.Scale(Size / (float)Beads.Cell); Beads.DrawRocketPair(c, false); c.Restore(); break;
            case 7: c.Save(); c.Scale(Size / (float)Beads.Cell); Beads.DrawBomb(c); c.Restore(); break;
            case 8: c.Save(); c.Scale(Size / (float)Beads.Cell); Beads.DrawCube(c, 0); c.Restore(); break;
            default: Heart(c, C, C + 4, 104); break;
        }
    }

    static readonly SKColor[] GlowColors =
    {
        Palette.Gold, Palette.Of(5), Palette.Of(4), Palette.Of(3), Palette.Of(1), Palette.Of(4), Palette.Of(2), Palette.Of(6), Palette.Sky, Palette.Pink,
    };

    public static void RewardGlow(SKCanvas c, int type)
    {
        // GlowColors is indexed by reward type, and the modulo wraps types past its end back to
        // the start.
        var col = GlowColors[type % GlowColors.Length];
        for (int i = 0; i < 12; i++)
        {
            // Twelve turns of 30 degrees make a full circle. Each ray is 18 pixels wide at 64 from
            // the centre, about 16 degrees, which leaves gaps of about 14. The gradient is defined
            // in the turned coordinates, so it fades outwards along its own ray.
            c.Save(); c.RotateDegrees(i * 30, C, C);
            using var ray = Shapes.Polygon(new SKPoint(C, C), new SKPoint(C - 9, 0), new SKPoint(C + 9, 0));
            using var rp = Linear(new SKPoint(C, C), new SKPoint(C, 0), Alpha(col, 0.7f), Alpha(col, 0f));
            c.DrawPath(ray, rp);
            c.Restore();
        }
        // Laid over the rays last, so it softens the point where they meet.
        Glow(c, C, C, C, col, 0.8f);
    }

    public static IEnumerable<SpriteDef> DailyRewards()
    {
        string[] names = { "Coins", "Hammer", "Oven", "PizzaCutter", "Mixer", "Sauce", "Rocket", "Bomb", "Cube", "Life" };
        // The copy k is needed because the lambda runs later and a for loop has a single shared t.
        // Capturing t would leave every sprite with its final value, 9, and RewardFace would draw
        // the heart each time.
        for (int t = 0; t < 9; t++) { int k = t; yield return S($"Daily{names[k]}", c => RewardFace(c, k)); }
        // Starts only after all nine faces, which is what gives the offset of 9: the oven is type
        // 2, its face at index 2 and its glow at 11.
        for (int t = 0; t < 9; t++) { int k = t; yield return S($"Daily{names[k]}Glow", c => RewardGlow(c, k)); }
    }

    /// <summary>Localized reward faces with their amount: "50Coins" and "5Heart", Persian and English figures.</summary>
    public static SpriteDef AmountPicture(string name, bool coins, string amount, bool persian) => new(name, 160, 160, c =>
    {
        // The drawings are centred for a width of 128, so a shift of 16, half the difference to
        // 160, centres them here. They aren't moved down, which leaves room for the number at y =
        // 132. Restore comes before the text, whose x of 80 is already the middle of the wide
        // canvas.
        c.Save(); c.Translate(16, 0);
        if (coins) CoinPile(c, 6); else Heart(c, C, C, 100);
        c.Restore();
        var text = persian ? Digits.ToPersian(amount) : amount;
        Digits.Draw(c, text, 80, 132, 34, SKColors.White, new SKColor(0x4A, 0x24, 0x6E));
    });

    public static IEnumerable<SpriteDef> SauceChoices() => Enumerable.Range(1, 6).Select(color => S($"Sauce{Palette.ColorNames[color]}", c =>
    {
        using (var blob = new SKPath())
        {
            // Step 16 comes back to the angle of step 0, so there are 16 distinct corners. Their
            // radii alternate between 52 and 42, giving a splash with eight bumps.
            for (int i = 0; i <= 16; i++)
            {
                double a = i * Math.PI * 2 / 16;
                float r = 46 + (i % 2 == 0 ? 6 : -4);
                float x = C + (float)Math.Cos(a) * r, y = C + (float)Math.Sin(a) * r;
                if (i == 0) blob.MoveTo(x, y); else blob.LineTo(x, y);
            }
            blob.Close();
            // Rounds the zigzag into soft lobes. The smoothed copy is what gets painted, and the
            // jagged path serves only as its source.
            using var fx = SKPathEffect.CreateCorner(10);
            using var sm = new SKPath();
            using (var pp = new SKPaint { PathEffect = fx }) pp.GetFillPath(blob, sm);
            GlossyPath(c, sm, Palette.Of(color), 3);
        }
        // The colour's mark is embossed on top, so the choices differ by shape as well as by
        // colour.
        using var m = Palette.Mark(color, C, C, 50);
        Emboss(c, m, 50);
    }));
}
