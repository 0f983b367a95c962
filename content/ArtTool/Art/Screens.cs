/*
 * Builds the game's screen-level pictures with SkiaSharp as SpriteDef objects, which pair a name
 * and canvas size with a draw callback. Scene paints the landscape shared by Background,
 * LoadingArt and Splash, while the iterators Ui, Tutorial, Particles and Animations yield the
 * smaller sprites one at a time. The private path builders return a new SKPath that the calling
 * callback shades and then disposes. Creating a definition draws nothing; the work happens when
 * its callback gets a canvas, and later calls paint over earlier ones. No state is kept between
 * calls, and random placement comes from fixed seeds, so a picture can be repeated.
 */
using SkiaSharp;
using static ArtTool.Art.Paint;

namespace ArtTool.Art;

/// <summary>Screen art: backgrounds, loading artworks, splash, buttons, panels and menu icons.</summary>
public static class Screens
{
    /// <summary>
    /// Drawing units for Background and Splash. Scene takes its own width and height, so LoadingArt
    /// can reuse it on a 512 square.
    /// </summary>
    public const int ScreenW = 1080, ScreenH = 1920;

    // sky top, sky bottom, hill colour, decoration colour per episode (1..10), then the champion episode
    static readonly (SKColor Top, SKColor Bottom, SKColor Hill, SKColor Deco)[] Themes =
    {
        (new(0x4F, 0xB8, 0xFF), new(0xB8, 0xF0, 0xFF), new(0x5C, 0xC8, 0x5A), SKColors.White),
        (new(0xFF, 0x8A, 0xB8), new(0xFF, 0xE0, 0xC0), new(0xF0, 0x70, 0x98), new(0xFF, 0xF0, 0x80)),
        (new(0x6A, 0x4A, 0xD8), new(0xE0, 0xA8, 0xFF), new(0x8A, 0x5A, 0xE0), new(0xFF, 0xE0, 0x60)),
        (new(0x2A, 0x9A, 0x8A), new(0xA0, 0xF0, 0xC8), new(0x2E, 0x8A, 0x58), new(0xFF, 0xA0, 0x50)),
        (new(0xFF, 0x9A, 0x40), new(0xFF, 0xE8, 0x90), new(0xE0, 0x70, 0x30), SKColors.White),
        (new(0x1E, 0x2A, 0x6A), new(0x6A, 0x5A, 0xC8), new(0x30, 0x3A, 0x8A), new(0xFF, 0xF0, 0xA0)),
        (new(0x9A, 0xDC, 0xFF), new(0xF0, 0xFA, 0xFF), new(0xE0, 0xF0, 0xFF), new(0x8A, 0xC8, 0xFF)),
        (new(0xE0, 0x40, 0x60), new(0xFF, 0xB0, 0x80), new(0xB8, 0x30, 0x50), new(0xFF, 0xE0, 0x60)),
        (new(0x30, 0x8A, 0x40), new(0xC8, 0xF0, 0x80), new(0x2A, 0x70, 0x30), new(0xFF, 0x80, 0xA0)),
        (new(0x8A, 0x30, 0xB0), new(0xFF, 0x90, 0xC8), new(0x6A, 0x20, 0x90), new(0x80, 0xF0, 0xFF)),
        (new(0x3A, 0x1A, 0x5A), new(0xC8, 0x8A, 0x20), new(0x5A, 0x2A, 0x7A), Palette.Gold),
    };

    /// <summary>
    /// Paints back to front: sky, sun and rays, decorations, clouds, then hills. One Random feeds
    /// all these steps in sequence, so adding, removing or reordering a draw from it changes the
    /// placement of everything painted afterwards. With forGame the scene is darker and fainter,
    /// which leaves more contrast for what is shown on top.
    /// </summary>
    public static void Scene(SKCanvas c, float w, float h, int theme, bool forGame, int seed)
    {
        // The table is zero-based, so theme 0 is the first row and 11 wraps round to it. The
        // remainder of a negative number is negative in C# and would fail as an index, so theme
        // must be 0 or more.
        var t = Themes[theme % Themes.Length];
        var top = forGame ? Darken(t.Top, 0.35f) : t.Top;
        var bottom = forGame ? Darken(t.Bottom, 0.45f) : t.Bottom;
        using (var sky = Linear(new SKPoint(0, 0), new SKPoint(0, h), top, bottom)) c.DrawRect(0, 0, w, h, sky);
        var rnd = new Random(seed);
        // sun glow and soft rays
        float sx = w * (0.2f + (float)rnd.NextDouble() * 0.6f), sy = h * 0.18f;
        // The sun lies between 20% and 80% of the width, at 18% of the height. Its position is
        // also the pivot of the rays below.
        Glow(c, sx, sy, w * 0.5f, Alpha(SKColors.White, forGame ? 0.15f : 0.5f), 1f);
        // Twelve rays 30 degrees apart make a full fan, and adding the seed turns the whole fan so
        // that scenes differ. Save and Restore keep the rotations from adding up from one ray to
        // the next.
        for (int i = 0; i < 12; i++)
        {
            c.Save(); c.RotateDegrees(i * 30 + seed, sx, sy);
            // The triangle runs from the sun up to -h, a length of 1.18 * h. That is enough to
            // reach the far bottom corner once rotated: at 1080 x 1920 the ray is about 2266 long
            // and the corner is at most about 1796 away.
            using var ray = Shapes.Polygon(new SKPoint(sx, sy), new SKPoint(sx - w * 0.08f, -h), new SKPoint(sx + w * 0.08f, -h));
            using var rp = Fill(Alpha(SKColors.White, forGame ? 0.025f : 0.06f));
            c.DrawPath(ray, rp);
            c.Restore();
        }
        // floating decorations: beads, stars and bubbles far away
        int decos = forGame ? 14 : 26;
        // The game variant has 14 decorations instead of 26. As each takes three random numbers,
        // the clouds and hills after them also differ between the two variants, even with an equal
        // seed.
        for (int i = 0; i < decos; i++)
        {
            // Positions stay in the upper 70% and sizes run from 10 to 36 units. The hills are
            // painted later, so they hide decorations that fall behind them.
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h * 0.7f, r = 10 + (float)rnd.NextDouble() * 26;
            float a = forGame ? 0.18f : 0.45f;
            // The index, not the random source, picks the kind, which gives an even mix of stars,
            // rings and discs: 26 decorations make 9, 9 and 8.
            switch (i % 3)
            {
                case 0: using (var s = Shapes.SoftStar(x, y, r, r * 0.5f)) using (var p = Fill(Alpha(t.Deco, a))) c.DrawPath(s, p); break;
                case 1: using (var p = Stroke(Alpha(SKColors.White, a), 4)) c.DrawCircle(x, y, r, p); break;
                // Only i = 2, 5, 8 and so on get here, so i % 6 + 1 alternates between colours 3
                // and 6.
                default: using (var p = Fill(Alpha(Palette.Of(i % 6 + 1), a))) c.DrawCircle(x, y, r * 0.8f, p); break;
            }
        }
        // clouds
        for (int i = 0; i < 4; i++)
        {
            // The four clouds sit at 10%, 22%, 34% and 46% of the height; only the horizontal
            // position is random, so they don't bunch up in one band.
            float cx = (float)rnd.NextDouble() * w, cy = h * (0.1f + 0.12f * i);
            using var cl = Fill(Alpha(SKColors.White, forGame ? 0.1f : 0.6f));
            // Four overlapping puffs at offsets -75, -25, 25 and 75 with radii 50, 68, 50, 68.
            // These are fixed units, not fractions of w, so a cloud takes up relatively more of a
            // 512 picture than of a full screen. The paint is translucent, so overlaps come out
            // denser.
            for (int k = 0; k < 4; k++) c.DrawCircle(cx + k * 50 - 75, cy + (k % 2) * 10, 50 + (k % 2) * 18, cl);
        }
        // rolling hills, nearer ones darker
        for (int layer = 0; layer < 3; layer++)
        {
            // Base lines at 62%, 72% and 82% of the height. The far layer is painted first so that
            // the nearer ones cover its lower part.
            float baseY = h * (0.62f + layer * 0.1f);
            // The layers darken by 0, 0.15 and 0.3, and the game variant adds 0.35, so the
            // strongest value passed is 0.65.
            var col = Darken(t.Hill, layer * 0.15f + (forGame ? 0.35f : 0f));
            using var hill = new SKPath();
            // The outline starts in the bottom-left corner and finishes in the bottom-right one,
            // so the area under the ridge is filled down to the canvas edge.
            hill.MoveTo(0, h);
            hill.LineTo(0, baseY);
            // Layers have 3, 4 and 5 bumps. Each bump takes two random numbers, one for its height
            // and one for where it ends.
            int bumps = 3 + layer;
            for (int b = 0; b < bumps; b++)
            {
                float x0 = w * b / bumps, x1 = w * (b + 1) / bumps;
                float peak = baseY - h * (0.05f + (float)rnd.NextDouble() * 0.06f);
                // A quadratic curve rises only about half way to its control point. The control
                // lies 9% to 15% of h above the base line, so a bump stands roughly 4.5% to 7.5%
                // high. The end point varies by up to 1.5% of h either way and becomes the start
                // of the next bump, which keeps the ridge unbroken.
                hill.QuadTo((x0 + x1) / 2, peak - h * 0.04f, x1, baseY + (float)(rnd.NextDouble() - 0.5) * h * 0.03f);
            }
            hill.LineTo(w, h);
            hill.Close();
            using var hp = Linear(new SKPoint(0, baseY - h * 0.1f), new SKPoint(0, h), Lighten(col, 0.15f), Darken(col, 0.2f));
            c.DrawPath(hill, hp);
        }
    }

    /// <summary>
    /// The seed comes from the theme and the variant, so each background is repeatable and the two
    /// variants of a theme are laid out differently: theme 2 gives 62 for the menu and 69 for the
    /// game.
    /// </summary>
    public static SpriteDef Background(string name, int theme, bool forGame) =>
        new(name, ScreenW, ScreenH, c => Scene(c, ScreenW, ScreenH, theme, forGame, theme * 31 + (forGame ? 7 : 0))) { Resolution = 0.5f };

    /// <summary>A loading-screen artwork: a framed scene with a few of the game's pieces.</summary>
    public static SpriteDef LoadingArt(int index) => new($"Loading{index}", 512, 512, c =>
    {
        // The rounded frame serves twice: first as the clip for all that is inside, then as the
        // line of the white rim.
        using var frame = Shapes.RoundRect(new SKRect(8, 8, 504, 504), 40);
        c.Save(); c.ClipPath(frame, SKClipOperation.Intersect, true);
        // The 11 matches the number of theme rows. The pieces and sparkles below don't share
        // Scene's random numbers, so changes inside Scene leave them in place.
        Scene(c, 512, 512, index % 11, false, index * 17 + 3);
        var rnd = new Random(index);
        // a few pieces in the middle
        int n = 3 + index % 3;
        for (int i = 0; i < n; i++)
        {
            // Subtracting (n - 1) / 2 centres the row on x = 256 whatever n is. Four pieces land
            // at 121, 211, 301 and 391, with the odd ones 30 units lower.
            float x = 256 + (i - (n - 1) / 2f) * 90, y = 300 + (i % 2) * 30;
            // The piece drawers work from a top-left origin, so moving back by 56 puts the point
            // (56, 56) of the piece on (x, y).
            c.Save(); c.Translate(x - 56, y - 56);
            // Neighbours take consecutive cases, so the row is varied: index 1 has four pieces and
            // shows a rocket pair, a bomb, a cube and a bead. Bead colours are kept in 1..6, while
            // the cube is given 0..6.
            switch ((index + i) % 5)
            {
                case 0: Beads.DrawBead(c, (index + i) % 6 + 1); break;
                case 1: Beads.DrawRocketPair(c, i % 2 == 0); break;
                case 2: Beads.DrawBomb(c); break;
                case 3: Beads.DrawCube(c, (index + i) % 7); break;
                default: Beads.DrawBead(c, (index * 3 + i) % 6 + 1); break;
            }
            c.Restore();
        }
        // Sparkles go in the upper part, y 60 to 260, and are drawn while the clip still holds, so
        // those near the sides are cut at the frame.
        for (int i = 0; i < 5; i++) Paint.Sparkle(c, (float)rnd.NextDouble() * 512, 60 + (float)rnd.NextDouble() * 200, 10 + (float)rnd.NextDouble() * 12);
        // The clip must end before the rim is drawn. The 10-wide stroke straddles the frame line,
        // and its outer 5 units would otherwise be cut off.
        c.Restore();
        using var rim = Stroke(SKColors.White, 10);
        c.DrawPath(frame, rim);
    });

    public static SpriteDef Splash() => new("StartupSplash", ScreenW, ScreenH, c =>
    {
        // Uses the third theme row in its bright variant, with a fixed seed, so the splash looks
        // the same each time.
        Scene(c, ScreenW, ScreenH, 2, false, 99);
        Logo(c, ScreenW / 2f, ScreenH * 0.4f, 1.6f);
    }) { Resolution = 0.5f };

    /// <summary>The game's mark: the six beads in a ring around a star.</summary>
    public static void Logo(SKCanvas c, float cx, float cy, float k)
    {
        // The glow comes first so that it lies behind the beads and the star. All distances are
        // multiples of k, so the mark keeps its proportions at any size.
        Glow(c, cx, cy, 260 * k, Alpha(SKColors.White, 0.8f));
        for (int i = 0; i < 6; i++)
        {
            // Starts at -90 degrees, which is straight up as y grows downwards, and goes clockwise
            // in steps of 60 for beads 1 to 6.
            double a = (-90 + i * 60) * Math.PI / 180;
            c.Save();
            // The move is made before Scale, so the 56 that centres the bead must itself be
            // multiplied by k. With k = 1.6 the ring radius is 192 and the centring offset 89.6.
            c.Translate(cx + (float)Math.Cos(a) * 120 * k - 56 * k, cy + (float)Math.Sin(a) * 120 * k - 56 * k);
            c.Scale(k);
            Beads.DrawBead(c, i + 1);
            c.Restore();
        }
        Icons.Star(c, cx, cy, 70 * k);
    }

    // ---- buttons, panels and menu icons ----

    public static SpriteDef Button(string name, SKColor col) => new(name, 360, 128, c =>
    {
        // A darker slab goes under the face. It reaches down to 124 while the face ends at 112,
        // and the 12 units left showing look like the button's thickness.
        RoundRect(c, new SKRect(6, 14, 354, 124), 50, Darken(col, 0.35f), 0, false, true);
        RoundRect(c, new SKRect(6, 6, 354, 112), 50, col, 4);
    });

    public static SpriteDef RoundButton(string name, SKColor col, Action<SKCanvas> glyph) => new(name, 128, 128, c =>
    {
        // The dark disc has the same radius as the face but sits 8 units lower, so a crescent of
        // it shows below. The face is centred on (64, 62), not on the canvas centre, and glyphs
        // must use that point to look centred.
        using (var back = Shapes.Circle(64, 70, 56)) using (var p = Fill(Darken(col, 0.35f))) c.DrawPath(back, p);
        using (var face = Shapes.Circle(64, 62, 56)) GlossyPath(c, face, col, 4);
        glyph(c);
    });

    /// <summary>
    /// Gives the round buttons one common look by passing the same size, 60, for all glyphs. The
    /// path still belongs to the caller, which disposes it.
    /// </summary>
    static void Glyph(SKCanvas c, SKPath path)
    {
        Emboss(c, path, 60);
    }

    /// <summary>
    /// Draws the border first, then a lighter field inset by 30 units at the sides and bottom and
    /// 40 at the top. A 900 x 1000 panel gets an 840 x 930 field, so w must be above 60 and h above
    /// 70 for a field to exist.
    /// </summary>
    public static SpriteDef Panel(string name, int w, int h, SKColor col) => new(name, w, h, c =>
    {
        RoundRect(c, new SKRect(6, 6, w - 6, h - 6), 48, col, 6);
        using var inner = Fill(Alpha(Lighten(col, 0.55f), 0.95f));
        c.DrawRoundRect(new SKRect(30, 40, w - 30, h - 30), 30, 30, inner);
    });

    public static SpriteDef Ribbon() => new("PanelRibbon", 680, 160, c =>
    {
        var col = Palette.Of(4);
        // The tails are drawn before the band so that it hides their inner ends: the left tail
        // reaches x = 110 and the band starts at 70. The fifth point, at half the tail's height,
        // cuts the swallowtail notch.
        using (var l = Shapes.Polygon(new SKPoint(10, 60), new SKPoint(110, 60), new SKPoint(110, 150), new SKPoint(10, 150), new SKPoint(50, 105))) GlossyPath(c, l, Darken(col, 0.2f), 3, false);
        using (var r = Shapes.Polygon(new SKPoint(670, 60), new SKPoint(570, 60), new SKPoint(570, 150), new SKPoint(670, 150), new SKPoint(630, 105))) GlossyPath(c, r, Darken(col, 0.2f), 3, false);
        RoundRect(c, new SKRect(70, 20, 610, 130), 24, col, 4);
    });

    /// <summary>
    /// Sixteen points, 22.5 degrees apart, switch between r and 0.78 * r to form eight teeth. The
    /// even-odd fill rule makes the inner circle a hole whichever way its outline runs.
    /// </summary>
    static SKPath Gear(float cx, float cy, float r)
    {
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        for (int i = 0; i < 16; i++)
        {
            double a = i * Math.PI / 8;
            float rr = i % 2 == 0 ? r : r * 0.78f;
            float x = cx + (float)Math.Cos(a) * rr, y = cy + (float)Math.Sin(a) * rr;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        p.AddCircle(cx, cy, r * 0.35f);
        return p;
    }

    /// <summary>
    /// Turns copies of one flat bar by 45 and -45 degrees; the bar is s long and 0.24 * s thick, so
    /// s = 60 gives 60 by 14.4. The two are united into one outline so that shading and edges don't
    /// show where the bars cross. Op returns null when it fails, and the result is then an empty
    /// path that draws nothing.
    /// </summary>
    static SKPath Cross(float cx, float cy, float s)
    {
        using var a = new SKPath();
        a.AddRoundRect(new SKRect(cx - s / 2, cy - s * 0.12f, cx + s / 2, cy + s * 0.12f), s * 0.1f, s * 0.1f);
        var m = SKMatrix.CreateRotationDegrees(45, cx, cy);
        using var b = new SKPath(a);
        b.Transform(m);
        using var b2 = new SKPath(a);
        b2.Transform(SKMatrix.CreateRotationDegrees(-45, cx, cy));
        return b.Op(b2, SKPathOp.Union) ?? new SKPath();
    }

    /// <summary>
    /// Unites a horizontal and a vertical bar, 0.26 * s thick, for the same single outline as in
    /// Cross, with the same empty path on failure.
    /// </summary>
    static SKPath Plus(float cx, float cy, float s)
    {
        using var a = new SKPath();
        a.AddRoundRect(new SKRect(cx - s / 2, cy - s * 0.13f, cx + s / 2, cy + s * 0.13f), s * 0.1f, s * 0.1f);
        using var b = new SKPath();
        b.AddRoundRect(new SKRect(cx - s * 0.13f, cy - s / 2, cx + s * 0.13f, cy + s / 2), s * 0.1f, s * 0.1f);
        return a.Op(b, SKPathOp.Union) ?? new SKPath();
    }

    /// <summary>
    /// The tick is laid out as an open line, but the shading helpers need an area, so GetFillPath
    /// turns the thick stroke into an outline. Half the stroke width, 0.11 * s, is added around the
    /// points: with s = 100 at x = 64 the right edge lies at about 117, inside a 128 icon.
    /// </summary>
    static SKPath Check(float cx, float cy, float s)
    {
        using var line = new SKPath();
        line.MoveTo(cx - s * 0.4f, cy); line.LineTo(cx - s * 0.1f, cy + s * 0.3f); line.LineTo(cx + s * 0.42f, cy - s * 0.32f);
        using var p = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.22f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        var r = new SKPath();
        p.GetFillPath(line, r);
        return r;
    }

    /// <summary>
    /// Multiplying the horizontal offsets by d mirrors the arrow, so both directions share one set
    /// of proportions. The tip lies 0.45 * s from the centre; for the left arrow at 64 with s = 64
    /// that is x = 35.2.
    /// </summary>
    static SKPath Arrow(float cx, float cy, float s, bool left)
    {
        float d = left ? -1 : 1;
        var p = Shapes.Polygon(new SKPoint(cx + d * s * 0.45f, cy), new SKPoint(cx, cy - s * 0.4f), new SKPoint(cx, cy - s * 0.16f), new SKPoint(cx - d * s * 0.42f, cy - s * 0.16f),
            new SKPoint(cx - d * s * 0.42f, cy + s * 0.16f), new SKPoint(cx, cy + s * 0.16f), new SKPoint(cx, cy + s * 0.4f));
        return p;
    }

    /// <summary>
    /// Head, stem and flag overlap and are not merged. All three outlines run clockwise, so the
    /// default winding rule keeps the overlaps filled; a new point order for the flag must keep
    /// that direction.
    /// </summary>
    static SKPath Note(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - s * 0.42f, cy + s * 0.12f, cx - s * 0.06f, cy + s * 0.42f));
        p.AddRect(new SKRect(cx - s * 0.14f, cy - s * 0.4f, cx - s * 0.04f, cy + s * 0.28f));
        p.AddPoly(new[] { new SKPoint(cx - s * 0.14f, cy - s * 0.4f), new SKPoint(cx + s * 0.38f, cy - s * 0.22f), new SKPoint(cx + s * 0.38f, cy - s * 0.06f), new SKPoint(cx - s * 0.04f, cy - s * 0.22f) }, true);
        return p;
    }

    static SKPath Speaker(float cx, float cy, float s)
    {
        var p = Shapes.Polygon(new SKPoint(cx - s * 0.42f, cy - s * 0.14f), new SKPoint(cx - s * 0.2f, cy - s * 0.14f), new SKPoint(cx + s * 0.08f, cy - s * 0.4f),
            new SKPoint(cx + s * 0.08f, cy + s * 0.4f), new SKPoint(cx - s * 0.2f, cy + s * 0.14f), new SKPoint(cx - s * 0.42f, cy + s * 0.14f));
        using var wave = new SKPath();
        // Angles start at the right-hand side and grow clockwise, so -50 with a sweep of 100 gives
        // an arc facing right, level with the cone. It is then stroked into an outline so that it
        // can join the cone in one filled path.
        wave.AddArc(new SKRect(cx - s * 0.1f, cy - s * 0.3f, cx + s * 0.4f, cy + s * 0.3f), -50, 100);
        using var sp = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.09f, StrokeCap = SKStrokeCap.Round };
        using var w = new SKPath();
        sp.GetFillPath(wave, w);
        p.AddPath(w);
        return p;
    }

    /// <summary>
    /// A single outline of roof and walls. The eaves reach 0.48 * s and the walls 0.34 * s, leaving
    /// an overhang of 0.14 * s on both sides.
    /// </summary>
    static SKPath House(float cx, float cy, float s)
    {
        var p = Shapes.Polygon(new SKPoint(cx, cy - s * 0.45f), new SKPoint(cx + s * 0.48f, cy - s * 0.02f), new SKPoint(cx + s * 0.34f, cy - s * 0.02f),
            new SKPoint(cx + s * 0.34f, cy + s * 0.42f), new SKPoint(cx - s * 0.34f, cy + s * 0.42f), new SKPoint(cx - s * 0.34f, cy - s * 0.02f), new SKPoint(cx - s * 0.48f, cy - s * 0.02f));
        return p;
    }

    static SKPath People(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.AddCircle(cx - s * 0.2f, cy - s * 0.2f, s * 0.15f);
        p.AddCircle(cx + s * 0.2f, cy - s * 0.2f, s * 0.15f);
        p.AddRoundRect(new SKRect(cx - s * 0.45f, cy, cx + s * 0.05f, cy + s * 0.4f), s * 0.2f, s * 0.2f);
        p.AddRoundRect(new SKRect(cx - s * 0.05f, cy, cx + s * 0.45f, cy + s * 0.4f), s * 0.2f, s * 0.2f);
        // The two bodies overlap by 0.1 * s in the middle. Simplify merges them into one
        // silhouette; if it returns null, the unmerged path is used instead.
        return p.Simplify() ?? p;
    }

    /// <summary>
    /// Three separate columns standing on one base line, with heights 0.7, 0.45 and 0.32 of s for
    /// the middle, left and right. Gaps of 0.02 * s, about 2 units at s = 108, keep them apart.
    /// </summary>
    static SKPath Podium(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.AddRect(new SKRect(cx - s * 0.15f, cy - s * 0.3f, cx + s * 0.15f, cy + s * 0.4f));
        p.AddRect(new SKRect(cx - s * 0.45f, cy - s * 0.05f, cx - s * 0.17f, cy + s * 0.4f));
        p.AddRect(new SKRect(cx + s * 0.17f, cy + s * 0.08f, cx + s * 0.45f, cy + s * 0.4f));
        return p;
    }

    static SKPath Bag(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(cx - s * 0.4f, cy - s * 0.15f, cx + s * 0.4f, cy + s * 0.45f), s * 0.1f, s * 0.1f);
        using var handle = new SKPath();
        // A sweep of 180 from the left side goes over the top to the right, so only the upper half
        // of the oval becomes the handle. It is stroked into an outline because the icon is shaded
        // as a filled shape.
        handle.AddArc(new SKRect(cx - s * 0.22f, cy - s * 0.45f, cx + s * 0.22f, cy + s * 0.0f), 180, 180);
        using var sp = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.09f };
        using var h = new SKPath();
        sp.GetFillPath(handle, h);
        p.AddPath(h);
        return p;
    }

    static SKPath Lock(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(cx - s * 0.36f, cy - s * 0.05f, cx + s * 0.36f, cy + s * 0.45f), s * 0.1f, s * 0.1f);
        using var sh = new SKPath();
        sh.AddArc(new SKRect(cx - s * 0.24f, cy - s * 0.45f, cx + s * 0.24f, cy + s * 0.1f), 180, 180);
        // The arc ends on the right, so the right leg simply continues it, while the left leg
        // needs a new contour. Both legs stop at cy, 0.05 * s below the top edge of the body.
        sh.LineTo(cx + s * 0.24f, cy);
        sh.MoveTo(cx - s * 0.24f, cy - s * 0.17f); sh.LineTo(cx - s * 0.24f, cy);
        using var sp = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.1f };
        using var h = new SKPath();
        sp.GetFillPath(sh, h);
        p.AddPath(h);
        return p;
    }

    /// <summary>
    /// Draws a chest about (cx, cy), with k scaling positions, sizes and corner radii. The final 3
    /// and 2 passed to RoundRect are not scaled and stay the same at any size.
    /// </summary>
    public static void Chest(SKCanvas c, float cx, float cy, float k, bool open, SKColor trim)
    {
        var wood = Palette.Wood;
        // The open lid stands behind the chest, so it and the glow are drawn before the body. The
        // closed lid overlaps the body's top edge and is drawn after it.
        if (open)
        {
            Glow(c, cx, cy - 30 * k, 70 * k, Palette.Gold, 0.9f);
            RoundRect(c, new SKRect(cx - 52 * k, cy - 70 * k, cx + 52 * k, cy - 30 * k), 12 * k, Darken(wood, 0.1f), 3);
        }
        RoundRect(c, new SKRect(cx - 54 * k, cy - 20 * k, cx + 54 * k, cy + 44 * k), 10 * k, wood, 3);
        if (!open) RoundRect(c, new SKRect(cx - 56 * k, cy - 50 * k, cx + 56 * k, cy - 10 * k), 16 * k, Lighten(wood, 0.08f), 3);
        using var band = Fill(trim);
        c.DrawRect(cx - 54 * k, cy - 2 * k, 108 * k, 10 * k, band);
        // The straps end at the bottom of the body and start at the top of the visible front.
        // Closed, they cover the lid too, from -50 to 44, which is 94 units; open, only the body
        // from -20 to 44, which is 64.
        c.DrawRect(cx - 36 * k, cy - (open ? 20 : 50) * k, 10 * k, (open ? 64 : 94) * k, band);
        c.DrawRect(cx + 26 * k, cy - (open ? 20 : 50) * k, 10 * k, (open ? 64 : 94) * k, band);
        RoundRect(c, new SKRect(cx - 12 * k, cy - 14 * k, cx + 12 * k, cy + 12 * k), 4 * k, Palette.Gold, 2);
    }

    /// <summary>
    /// An iterator: a definition is created only when the caller asks for the next one. The
    /// callbacks create and dispose their own paths and paints, so they hold no native objects
    /// between draws.
    /// </summary>
    public static IEnumerable<SpriteDef> Ui()
    {
        SpriteDef Icon(string name, Action<SKCanvas> draw) => new(name, 128, 128, draw);
        // Together with the names, these calls show the numbering behind Palette.Of: 1 is blue, 2
        // green, 4 red, 5 orange and 6 purple.
        yield return Button("ButtonGreen", Palette.Of(2));
        yield return Button("ButtonBlue", Palette.Of(1));
        yield return Button("ButtonOrange", Palette.Of(5));
        yield return Button("ButtonRed", Palette.Of(4));
        yield return Button("ButtonPurple", Palette.Of(6));
        yield return Button("ButtonGrey", new SKColor(0x9A, 0xA0, 0xB0));
        // Round-button glyphs are centred on y = 62 to match the raised face in RoundButton.
        yield return RoundButton("ButtonClose", Palette.Of(4), c => { using var p = Cross(64, 62, 60); Glyph(c, p); });
        yield return RoundButton("ButtonBack", Palette.Of(1), c => { using var p = Arrow(64, 62, 64, true); Glyph(c, p); });
        yield return RoundButton("ButtonNext", Palette.Of(2), c => { using var p = Arrow(64, 62, 64, false); Glyph(c, p); });
        yield return RoundButton("ButtonSettings", Palette.Of(1), c => { using var p = Gear(64, 62, 34); Glyph(c, p); });
        yield return RoundButton("ButtonPlus", Palette.Of(2), c => { using var p = Plus(64, 62, 56); Glyph(c, p); });
        yield return RoundButton("ButtonMusic", Palette.Of(6), c => { using var p = Note(64, 62, 66); Glyph(c, p); });
        yield return RoundButton("ButtonSound", Palette.Of(6), c => { using var p = Speaker(64, 62, 66); Glyph(c, p); });
        yield return RoundButton("ButtonOff", new SKColor(0x9A, 0xA0, 0xB0), c => { using var p = Cross(64, 62, 50); Glyph(c, p); });
        yield return RoundButton("ButtonCheck", Palette.Of(2), c => { using var p = Check(64, 62, 64); Glyph(c, p); });
        yield return Panel("Panel", 900, 1000, Palette.Panel);
        yield return Panel("PanelSmall", 800, 560, Palette.Panel);
        yield return Ribbon();
        // The alpha of 0xE8 is about 91%, so a little of the screen shows through the toast.
        yield return new("ToastPanel", 800, 140, c => RoundRect(c, new SKRect(6, 6, 794, 134), 60, new SKColor(0x2A, 0x22, 0x48, 0xE8), 0, false));
        // The back and the fill share a canvas size so that they line up when placed on each
        // other. The fill is inset by 8 units and the back by 4, which leaves a 4-unit border; the
        // score bar below follows the same rule.
        yield return new("ProgressBack", 520, 56, c => RoundRect(c, new SKRect(4, 4, 516, 52), 24, new SKColor(0x3A, 0x2A, 0x6A), 3, false));
        yield return new("ProgressFill", 520, 56, c => RoundRect(c, new SKRect(8, 8, 512, 48), 20, Palette.Of(2), 2));
        yield return new("TabBar", 1080, 200, c =>
        {
            using var p = Linear(new SKPoint(0, 0), new SKPoint(0, 200), Lighten(Palette.Panel, 0.2f), Darken(Palette.Panel, 0.25f));
            // The bar runs to 220 on a canvas 200 high, so most of the lower corner rounding is
            // cut off and mainly the upper corners look rounded.
            c.DrawRoundRect(new SKRect(0, 20, 1080, 220), 40, 40, p);
        });
        yield return Icon("IconStar", c => Icons.Star(c, 64, 66, 56));
        yield return Icon("IconStarEmpty", c => Icons.Star(c, 64, 66, 56, false));
        yield return Icon("IconHeart", c => Icons.Heart(c, 64, 66, 112));
        // Uses the same centre and size as IconHeart, so a full heart can be swapped for an empty
        // one without a jump. The flat, partly transparent fill sets it apart from the full one.
        yield return Icon("IconHeartEmpty", c => { using var h = Shapes.Heart(64, 66, 112); using var p = Fill(new SKColor(0x4A, 0x3A, 0x78, 0xC0)); c.DrawPath(h, p); });
        yield return Icon("IconCoin", c => Icons.Coin(c, 64, 60, 50));
        yield return Icon("IconChest", c => Chest(c, 64, 70, 1f, false, Palette.Gold));
        // The raised lid reaches 70 units above cy, against 50 for the closed one, so the open
        // chest is placed 10 units lower than the closed icon to keep its lid on the canvas.
        yield return Icon("IconChestOpen", c => Chest(c, 64, 80, 1f, true, Palette.Gold));
        yield return Icon("IconStarChest", c => { Chest(c, 64, 74, 1f, false, Palette.Of(1)); Icons.Star(c, 64, 60, 20); });
        yield return Icon("IconLevelChest", c => { Chest(c, 64, 74, 1f, false, Palette.Of(4)); });
        yield return Icon("IconLock", c => { using var p = Lock(64, 64, 100); GlossyPath(c, p, Palette.Gold, 3); });
        yield return Icon("IconCheck", c => { using var p = Check(64, 64, 100); GlossyPath(c, p, Palette.Of(2), 3); });
        yield return Icon("IconCross", c => { using var p = Cross(64, 64, 100); GlossyPath(c, p, Palette.Of(4), 3); });
        yield return Icon("IconCrown", c => { using var p = Icons.Crown(64, 68, 110); GlossyPath(c, p, Palette.Gold, 3); });
        yield return Icon("IconTrophy", c =>
        {
            RoundRect(c, new SKRect(40, 100, 88, 120), 5, Palette.Wood, 2);
            using var cup = new SKPath();
            // The cup is symmetrical about x = 64. The last curve returns to the starting point,
            // so the outline is closed without a Close call.
            cup.MoveTo(26, 16); cup.LineTo(102, 16); cup.CubicTo(102, 70, 80, 84, 70, 86); cup.LineTo(70, 100); cup.LineTo(58, 100); cup.LineTo(58, 86); cup.CubicTo(48, 84, 26, 70, 26, 16);
            GlossyPath(c, cup, Palette.Gold, 3);
        });
        // The gift is drawn on a 112-unit tile, so scaling by 128 / 112, about 1.14, fills the
        // icon.
        yield return Icon("IconGift", c => { c.Save(); c.Scale(128f / 112); Obstacles.Gift().Draw(c); c.Restore(); });
        yield return Icon("IconShop", c => { using var p = Bag(64, 64, 104); GlossyPath(c, p, Palette.Of(5), 3); });
        yield return Icon("IconTeam", c => { using var p = People(64, 64, 108); GlossyPath(c, p, Palette.Of(1), 3); });
        yield return Icon("IconLeaderboard", c => { using var p = Podium(64, 64, 108); GlossyPath(c, p, Palette.Of(6), 3); });
        yield return Icon("IconHome", c => { using var p = House(64, 64, 108); GlossyPath(c, p, Palette.Of(2), 3); });
        yield return Icon("IconSettings", c => { using var p = Gear(64, 64, 50); GlossyPath(c, p, Palette.Steel, 3); });
        // The text is a plus sign and the Persian digit five, passed to Digits.Draw as a string.
        yield return Icon("IconMoves", c => { using (var d = Shapes.Circle(64, 64, 52)) GlossyPath(c, d, Palette.Of(1), 3); Digits.Draw(c, "+۵", 64, 66, 46, SKColors.White, Darken(Palette.Of(1), 0.5f)); });
        // Two ovals that touch at x = 64 form an infinity sign across the heart.
        yield return Icon("IconInfiniteHeart", c => { Icons.Heart(c, 64, 66, 112); using var p = Stroke(SKColors.White, 7); c.DrawOval(new SKRect(36, 52, 64, 76), p); c.DrawOval(new SKRect(64, 52, 92, 76), p); });
        yield return Icon("MapNode", c => { using (var d = Shapes.Circle(64, 64, 48)) GlossyPath(c, d, Palette.Of(1), 4); });
        // The glow is painted first, behind the disc. A disc radius of 50 instead of 48 also makes
        // the current node slightly larger than the others.
        yield return Icon("MapNodeCurrent", c => { Glow(c, 64, 64, 64, Palette.Gold); using (var d = Shapes.Circle(64, 64, 50)) GlossyPath(c, d, Palette.Of(5), 4); });
        yield return Icon("MapNodeDone", c => { using (var d = Shapes.Circle(64, 64, 48)) GlossyPath(c, d, Palette.Of(2), 4); });
        yield return Icon("MapNodeLocked", c => { using (var d = Shapes.Circle(64, 64, 48)) GlossyPath(c, d, new SKColor(0x8A, 0x90, 0xA0), 4); using var l = Lock(64, 64, 52); Emboss(c, l, 52); });
        yield return new("MapDot", 32, 32, c => { using var d = Fill(Alpha(SKColors.White, 0.85f)); c.DrawCircle(16, 16, 11, d); });

        // gameplay HUD
        yield return new("HudTopPanel", 1080, 300, c =>
        {
            // Starting at y = -60 with a corner radius of 60 puts the upper rounding above the
            // canvas, so the panel has a straight top edge and rounded lower corners only.
            using (var p = Linear(new SKPoint(0, 0), new SKPoint(0, 300), Lighten(Palette.Panel, 0.15f), Darken(Palette.Panel, 0.2f)))
                c.DrawRoundRect(new SKRect(0, -60, 1080, 290), 60, 60, p);
            using var rim = Stroke(Alpha(SKColors.White, 0.35f), 4);
            // Insetting by 2, half the stroke width, keeps the rim inside the panel: its outer
            // edge falls on 290, where the panel ends.
            c.DrawRoundRect(new SKRect(2, -60, 1078, 288), 58, 58, rim);
        });
        yield return Icon("HudMovesDisc", c =>
        {
            using (var d = Shapes.Circle(64, 64, 58)) GlossyPath(c, d, Palette.Of(1), 4);
            using var inner = Fill(Alpha(Darken(Palette.Of(1), 0.4f), 0.6f));
            c.DrawCircle(64, 66, 44, inner);
        });
        yield return new("GoalSlot", 160, 160, c =>
        {
            using var p = Fill(Alpha(Darken(Palette.Panel, 0.35f), 0.8f));
            c.DrawRoundRect(new SKRect(6, 6, 154, 154), 30, 30, p);
            using var rim = Stroke(Alpha(SKColors.White, 0.3f), 3);
            c.DrawRoundRect(new SKRect(6, 6, 154, 154), 30, 30, rim);
        });
        yield return new("ScoreBarBack", 600, 48, c => RoundRect(c, new SKRect(4, 4, 596, 44), 20, new SKColor(0x2E, 0x20, 0x5A), 3, false));
        yield return new("ScoreBarFill", 600, 48, c => RoundRect(c, new SKRect(8, 8, 592, 40), 16, Palette.Gold, 2));
        yield return new("ScoreStarMark", 64, 64, c => Icons.Star(c, 32, 34, 28));
        yield return new("ScoreStarMarkEmpty", 64, 64, c => Icons.Star(c, 32, 34, 28, false));
        yield return Icon("PowerUpSlot", c =>
        {
            using (var d = Shapes.Circle(64, 64, 58)) GlossyPath(c, d, Lighten(Palette.Panel, 0.25f), 4);
            using var inner = Fill(Alpha(SKColors.White, 0.25f));
            c.DrawCircle(64, 64, 46, inner);
        });
        // white, so that it takes the colour of the popup it points from
        yield return new("PopupPointer", 64, 48, c => { using var p = Shapes.Polygon(new SKPoint(2, 2), new SKPoint(62, 2), new SKPoint(32, 46)); using var f = Fill(SKColors.White); c.DrawPath(p, f); });
        yield return new("CountBadge", 56, 56, c => { using (var d = Shapes.Circle(28, 28, 24)) GlossyPath(c, d, Palette.Of(4), 3); });
        yield return new("CountBadgePlus", 56, 56, c => { using (var d = Shapes.Circle(28, 28, 24)) GlossyPath(c, d, Palette.Of(2), 3); using var p = Plus(28, 28, 28); Emboss(c, p, 28); });
        yield return new("BoosterSlot", 200, 200, c =>
        {
            RoundRect(c, new SKRect(8, 8, 192, 192), 40, Lighten(Palette.Panel, 0.3f), 4);
            using var inner = Fill(Alpha(SKColors.White, 0.3f));
            c.DrawRoundRect(new SKRect(24, 24, 176, 176), 28, 28, inner);
        });
        // The box has the same bounds and corner radius as BoosterSlot, so selecting a slot
        // doesn't shift it. The glow lies behind and shows only in the margin around the box.
        yield return new("BoosterSlotSelected", 200, 200, c =>
        {
            Glow(c, 100, 100, 100, Palette.Gold, 0.6f);
            RoundRect(c, new SKRect(8, 8, 192, 192), 40, Palette.Of(2), 4);
        });
        yield return new("StarBig", 256, 256, c => { Glow(c, 128, 128, 128, Palette.Gold, 0.5f); Icons.Star(c, 128, 134, 100); });
        yield return new("StarBigEmpty", 256, 256, c => Icons.Star(c, 128, 134, 100, false));
        // Scale enlarges the drawing itself, so edges stay sharp. It is not undone, so anything
        // added after it in this callback would be doubled as well.
        yield return new("GlowRays", 256, 256, c => { c.Scale(2); Icons.RewardGlow(c, 0); });
        yield return new("LevelBadge", 240, 120, c => RoundRect(c, new SKRect(6, 6, 234, 114), 50, Palette.Of(5), 4));

        // the home tab's chests at widget and claim-panel size, closed and open, and the reward cards
        yield return new("ChestStarBig", 320, 320, c => { Chest(c, 160, 190, 2.5f, false, Palette.Of(1)); Icons.Star(c, 160, 150, 46); });
        yield return new("ChestStarOpenBig", 320, 320, c => Chest(c, 160, 205, 2.5f, true, Palette.Of(1)));
        yield return new("ChestLevelBig", 320, 320, c => Chest(c, 160, 190, 2.5f, false, Palette.Of(4)));
        yield return new("ChestLevelOpenBig", 320, 320, c => Chest(c, 160, 205, 2.5f, true, Palette.Of(4)));
        // The back and the front share one outer rectangle and corner radius, so one can replace
        // the other during a flip without the edge moving.
        yield return new("CardBack", 240, 300, c =>
        {
            RoundRect(c, new SKRect(8, 8, 232, 292), 30, Palette.Panel, 5);
            using var inner = Stroke(Alpha(SKColors.White, 0.45f), 5);
            c.DrawRoundRect(new SKRect(30, 30, 210, 270), 20, 20, inner);
            Icons.Star(c, 120, 154, 52);
        });
        yield return new("CardFront", 240, 300, c =>
        {
            RoundRect(c, new SKRect(8, 8, 232, 292), 30, Palette.Gold, 5);
            using var inner = Fill(Alpha(SKColors.White, 0.9f));
            c.DrawRoundRect(new SKRect(24, 24, 216, 276), 22, 22, inner);
        });
    }

    public static IEnumerable<SpriteDef> Tutorial()
    {
        // The closing 0.4 and 0.97 match the fingertip: 0.4 * 160 is 64 across, and 0.97 * 200 is
        // 194 up from the bottom, where the finger ends. Check them again if the finger's
        // rectangle moves.
        yield return new("TutorialHand", 160, 200, c =>
        {
            var skin = new SKColor(0xFF, 0xD8, 0xB8);
            // Order builds the hand: the palm covers the root of the finger, three folded fingers
            // go over the palm, and the cuff comes last to hide the wrist.
            using (var finger = new SKPath()) { finger.AddRoundRect(new SKRect(50, 6, 82, 110), 16, 16); GlossyPath(c, finger, skin, 3); }
            using (var palm = new SKPath()) { palm.AddRoundRect(new SKRect(30, 80, 140, 180), 40, 40); GlossyPath(c, palm, skin, 3); }
            // Knuckles are 24 wide but only 18 apart, so each covers 6 units of the one before.
            // Their tops step down by 4, from 76 to 84, while all end at 124.
            for (int i = 0; i < 3; i++) { using var k = new SKPath(); k.AddRoundRect(new SKRect(82 + i * 18, 76 + i * 4, 106 + i * 18, 124), 12, 12); GlossyPath(c, k, skin, 2.5f, false, false); }
            RoundRect(c, new SKRect(40, 170, 130, 198), 10, Palette.Of(1), 3);
        }, 0.4f, 0.97f);
        // A flat black at about 69% opacity. With no detail in it, a small tile is enough even
        // when it is stretched over a large area.
        yield return new("TutorialOverlay", 64, 64, c => { using var p = Fill(new SKColor(0, 0, 0, 0xB0)); c.DrawRect(0, 0, 64, 64, p); });
        yield return new("TutorialHighlight", 256, 256, c => Glow(c, 128, 128, 128, SKColors.White, 1f));
        yield return new("TutorialArrow", 120, 160, c =>
        {
            using var a = Shapes.Polygon(new SKPoint(60, 156), new SKPoint(6, 90), new SKPoint(38, 90), new SKPoint(38, 6), new SKPoint(82, 6), new SKPoint(82, 90), new SKPoint(114, 90));
            using var fx = SKPathEffect.CreateCorner(8);
            using var sm = new SKPath();
            // The paint is in its default fill style, so GetFillPath returns the outline with its
            // corners rounded, not a stroke. Baking the effect into a path is needed because
            // GlossyPath is given a path and not this paint.
            using (var pp = new SKPaint { PathEffect = fx }) pp.GetFillPath(a, sm);
            GlossyPath(c, sm, Palette.Gold, 4);
        });
        yield return new("TutorialBubble", 760, 300, c =>
        {
            using var b = new SKPath();
            b.AddRoundRect(new SKRect(6, 6, 754, 250), 40, 40);
            b.AddPoly(new[] { new SKPoint(560, 240), new SKPoint(640, 294), new SKPoint(620, 240) }, true);
            using var s = b.Simplify() ?? b;
            GlossyPath(c, s, SKColors.White, 4, false);
        });
        yield return new("TutorialGuide", 300, 300, c =>
        {
            // Enlarges a 112-unit tile drawing to the 300-unit canvas, a factor of about 2.68.
            c.Save(); c.Scale(300f / 112); Obstacles.SwapperPig().Draw(c); c.Restore();
        });
    }

    /// <summary>Textures for particle effects: soft dots, sparks, stars, smoke, shards, confetti.</summary>
    public static IEnumerable<SpriteDef> Particles()
    {
        yield return new("SoftDot", 64, 64, c => Glow(c, 32, 32, 32, SKColors.White, 1f));
        yield return new("Spark", 64, 64, c => { Glow(c, 32, 32, 20, SKColors.White, 0.8f); Paint.Sparkle(c, 32, 32, 30); });
        yield return new("StarParticle", 64, 64, c => Icons.Star(c, 32, 34, 28));
        yield return new("Smoke", 96, 96, c =>
        {
            // The gradient is fixed to the canvas centre and shared by the three circles, so the
            // circles give a lumpy edge while the opacity fades with distance from (48, 48).
            // Overlaps add up and look thicker.
            using var p = Radial(new SKPoint(48, 48), 46, new[] { Alpha(SKColors.White, 0.7f), Alpha(SKColors.White, 0.3f), Alpha(SKColors.White, 0) }, new[] { 0f, 0.6f, 1f });
            c.DrawCircle(40, 50, 30, p); c.DrawCircle(58, 44, 28, p); c.DrawCircle(50, 60, 26, p);
        });
        yield return new("IceShard", 48, 48, c => { using var s = Shapes.Polygon(new SKPoint(24, 2), new SKPoint(40, 30), new SKPoint(20, 46), new SKPoint(8, 20)); GlossyPath(c, s, Palette.Ice, 2, true, false); });
        yield return new("Snowflake", 64, 64, c =>
        {
            using var p = Stroke(SKColors.White, 4);
            // Each line crosses the centre and has barbs at both ends, so three turns of 60
            // degrees give all six arms.
            for (int i = 0; i < 3; i++) { c.Save(); c.RotateDegrees(i * 60, 32, 32); c.DrawLine(32, 4, 32, 60, p); c.DrawLine(32, 14, 24, 8, p); c.DrawLine(32, 14, 40, 8, p); c.DrawLine(32, 50, 24, 56, p); c.DrawLine(32, 50, 40, 56, p); c.Restore(); }
        });
        yield return new("Feather", 48, 64, c => { using var f = new SKPath(); f.AddOval(new SKRect(10, 4, 38, 60)); GlossyPath(c, f, SKColors.White, 1.5f, false, false); using var q = Stroke(new SKColor(0xC8, 0xC8, 0xD8), 2); c.DrawLine(24, 8, 24, 62, q); });
        yield return new("Crumb", 40, 40, c => { using var s = Shapes.Polygon(new SKPoint(20, 4), new SKPoint(36, 16), new SKPoint(30, 36), new SKPoint(8, 32), new SKPoint(4, 14)); GlossyPath(c, s, new SKColor(0x8A, 0x52, 0x2E), 2, false, false); });
        yield return new("Flame", 64, 96, c => { using var d = Shapes.Drop(32, 52, 84); using var p = Linear(new SKPoint(0, 10), new SKPoint(0, 94), Alpha(Palette.Gold, 0.2f), Palette.Of(5), Palette.Of(4)); c.DrawPath(d, p); });
        yield return new("RingWave", 128, 128, c => { using var p = Stroke(Alpha(SKColors.White, 0.9f), 8); c.DrawCircle(64, 64, 56, p); });
        yield return new("Lightning", 64, 256, c =>
        {
            using var b = new SKPath();
            // The bolt starts and ends at x = 32, so both tips lie on the sprite's centre line and
            // the zigzag stays between them.
            b.MoveTo(32, 0); b.LineTo(20, 60); b.LineTo(40, 110); b.LineTo(22, 170); b.LineTo(42, 210); b.LineTo(32, 256);
            // The wide, translucent stroke goes down first as a halo, and the thin white one on
            // top makes the bright core.
            using (var g = Stroke(Alpha(Palette.Sky, 0.6f), 16)) c.DrawPath(b, g);
            using (var l = Stroke(SKColors.White, 5)) c.DrawPath(b, l);
        }, 0.5f, 0f);
        for (int color = 1; color <= 6; color++)
        {
            // The callback may run after the loop has moved on, and a for variable is shared by
            // all its passes. Without this copy a late draw would see color as 7 for all six
            // sprites.
            int k = color;
            yield return new($"Confetti{Palette.ColorNames[k]}", 32, 48, c => RoundRect(c, new SKRect(4, 4, 28, 44), 5, Palette.Of(k), 1.5f, true, false));
        }
        yield return new("BubbleParticle", 64, 64, c => Obstacles.DrawBubble(c, Palette.Sky, 32, 32, 28));
        yield return new("PumpkinShard", 48, 48, c => { using var s = Shapes.Polygon(new SKPoint(6, 10), new SKPoint(40, 4), new SKPoint(30, 42)); GlossyPath(c, s, Palette.Of(5), 2, true, false); });
        yield return new("GoldenEgg", 64, 80, c => { using var e = new SKPath(); e.AddOval(new SKRect(10, 6, 54, 74)); GlossyPath(c, e, Palette.Gold, 2.5f); Paint.Sparkle(c, 46, 16, 8); });
        yield return new("CoinParticle", 64, 64, c => Icons.Coin(c, 32, 30, 24));
        yield return new("HeartParticle", 64, 64, c => Icons.Heart(c, 32, 32, 58));
    }

    /// <summary>Frame sheet for the colour cube's burst: one row per piece colour (row = colour - 1), four frames per row.</summary>
    public static SpriteDef CubeParticleSheet() => new("CubeParticleSheet", 256, 384, c =>
    {
        // The 256 x 384 canvas is a grid of 64-unit cells. Code that cuts out the frames depends
        // on this cell size and on the row order.
        for (int row = 0; row < 6; row++)
            for (int f = 0; f < 4; f++)
            {
                // Cell centres lie at 32 plus multiples of 64. Over the four frames the radius
                // grows through 12, 17, 22 and 27.
                float cx = 32 + f * 64, cy = 32 + row * 64, r = 12 + f * 5;
                var col = Palette.Of(row + 1);
                // The glow weakens from 0.9 to 0.45 while the spark grows and turns by 22 degrees
                // a frame, so the frames played in order look like a burst dying away.
                Glow(c, cx, cy, r + 10, col, 0.9f - f * 0.15f);
                using var st = Shapes.Star(cx, cy, r, r * 0.3f, 4, -90 + f * 22);
                using var p = Fill(Lighten(col, 0.5f));
                c.DrawPath(st, p);
            }
    }, 0.5f, 0.5f);

    /// <summary>Pictures of the large one-off animations: win logo, power-up machines, dark backdrop.</summary>
    public static IEnumerable<SpriteDef> Animations()
    {
        yield return new("WinLogo", 640, 480, c =>
        {
            // A trophy, not a row of stars: the logo shows before the bonus, when the stars are not known yet.
            // No ribbon: the logo carries no words, and an empty ribbon read as a missing caption.
            c.Translate(0, 70);
            // The trophy spans y 40 to 300 around the glow's centre at 170. The shift of 70 above
            // brings that centre to 240, the middle of the canvas.
            Glow(c, 320, 170, 300, Palette.Gold, 0.6f);
            using (var handles = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 20, Color = new SKColor(0xE8, 0xA4, 0x1C) })
            {
                // The handles are full ovals drawn before the bowl, which then covers their inner
                // parts and leaves only the outer loops.
                c.DrawOval(new SKRect(196, 70, 286, 180), handles);
                c.DrawOval(new SKRect(354, 70, 444, 180), handles);
            }
            using (var bowl = new SKPath())
            {
                bowl.MoveTo(226, 40);
                bowl.LineTo(414, 40);
                // The two curves mirror each other about x = 320; for instance the rim points 226
                // and 414 add up to 640. Change both sides together.
                bowl.CubicTo(414, 180, 374, 232, 320, 242);
                bowl.CubicTo(266, 232, 226, 180, 226, 40);
                bowl.Close();
                GlossyPath(c, bowl, Palette.Gold, 5);
            }
            // Parts overlap so that no gap shows: the stem starts at 236, above the bowl's lowest
            // point at 242, and the foot starts at 270, above the stem's end at 276.
            using (var stem = Shapes.RoundRect(new SKRect(300, 236, 340, 276), 8)) GlossyPath(c, stem, Palette.Gold, 4, false, false);
            using (var foot = Shapes.RoundRect(new SKRect(246, 270, 394, 300), 12)) GlossyPath(c, foot, Palette.Of(4), 4, true, false);
            Paint.Sparkle(c, 180, 60, 20);
            Paint.Sparkle(c, 470, 100, 16);
            Paint.Sparkle(c, 270, 110, 12);
        });
        yield return new("CelebrationBurst", 512, 512, c =>
        {
            Icons.RewardGlow(c, 0);
            // The fixed seed gives the same scatter on each draw.
            var rnd = new Random(5);
            for (int i = 0; i < 30; i++)
            {
                // Pieces lie 80 to 240 units from the centre, which keeps the middle free. A
                // piece's corner is under 12 units from its own centre, so at 256 + 240 it still
                // fits inside 512.
                float a = (float)(rnd.NextDouble() * Math.PI * 2), r = 80 + (float)rnd.NextDouble() * 160;
                float x = 256 + MathF.Cos(a) * r, y = 256 + MathF.Sin(a) * r;
                using var p = Fill(Palette.Of(i % 6 + 1));
                c.Save(); c.RotateDegrees((float)rnd.NextDouble() * 180, x, y); c.DrawRoundRect(new SKRect(x - 6, y - 10, x + 6, y + 10), 3, 3, p); c.Restore();
            }
        });
        yield return new("DarkBackdrop", 64, 64, c => { using var p = Fill(new SKColor(0, 0, 0, 0xC8)); c.DrawRect(0, 0, 64, 64, p); });
        // The icon drawings are reused at double size. Like GlowRays, these callbacks leave the
        // scale in place, which works because nothing is drawn after the icon.
        yield return new("HammerBig", 256, 256, c => { c.Scale(2); Icons.Hammer(c); });
        yield return new("PizzaCutterBig", 256, 256, c => { c.Scale(2); Icons.PizzaCutter(c); });
        yield return new("OvenTrain", 256, 256, c => { c.Scale(2); Icons.Oven(c); });
        yield return new("MixerMachine", 256, 256, c => { c.Scale(2); Icons.MixerIcon(c); });
        yield return new("SauceBottle", 256, 256, c => { c.Scale(2); Icons.SauceBottle(c, SKColors.White); });
        yield return new("StarTournamentHint", 200, 200, c => { Glow(c, 100, 100, 100, Palette.Gold, 0.7f); Icons.Star(c, 100, 104, 70); });
    }
}
