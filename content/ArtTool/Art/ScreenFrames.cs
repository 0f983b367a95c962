/*
 * Defines named pictures as a size plus a drawing callback, and lists them through All. Factories
 * such as Panel, Inset, Ribbon and Pill take colours, so one drawing serves several variants; the
 * others draw one fixed picture or, for the extra-moves offer, one per step. Callbacks paint back
 * to front in pixel coordinates of their own picture, using the Paint helpers, Palette colours and
 * Shapes paths. RoundFace and CrossMark are shared parts, so changing them alters several pictures
 * at once. Most coordinates are literal numbers that depend on the picture's size and on each
 * other, so move related ones together.
 */
using SkiaSharp;
using static ArtTool.Art.Paint;

namespace ArtTool.Art;

/// <summary>
/// Frames of the screens around a level and of the HUD: panels, ribbons, buttons and the pictures those
/// screens show, each in a normal and a league look where the screen has both.
/// Panels and insets are drawn to be sliced: their corners stay, their middles stretch, so the gloss
/// sits only in the top band and every fill is flat or vertical along the stretched parts.
/// </summary>
public static class ScreenFrames
{
    /// <summary>
    /// The borders leave a middle of 300 - 2 * 120 = 60 pixels to stretch. Rounded corners must end
    /// inside the border: the frame's end at 10 + 66 = 76 and the paper's at 34 + 44 = 78, both
    /// well under 120.
    /// </summary>
    public const int PanelSize = 300, PanelBorder = 120;
    /// <summary>
    /// Here the middle is 200 - 2 * 64 = 72 pixels, and the corners end at 6 + 40 = 46, inside the
    /// border of 64.
    /// </summary>
    public const int InsetSize = 200, InsetBorder = 64;

    public static readonly SKColor Paper = new(0xFF, 0xF6, 0xE2);
    public static readonly SKColor LeaguePaper = new(0xEE, 0xE2, 0xFF);
    /// <summary>
    /// Used for both the league panel's frame and the league close button's face, which keeps the
    /// two matching.
    /// </summary>
    public static readonly SKColor LeagueFrame = new(0x5A, 0x2E, 0xA8);

    static SpriteDef S(string name, int w, int h, Action<SKCanvas> draw) => new(name, w, h, draw);

    /// <summary>A dialog board: a glossy frame round a paper inset.</summary>
    public static SpriteDef Panel(string name, SKColor frame, SKColor paper, SKColor trim) => S(name, PanelSize, PanelSize, c =>
    {
        // The bottom margin is larger than the top one to make room for the shadow, which is
        // dropped by 8 and so ends at 294 of 300 before its blur.
        var outer = new SKRect(10, 6, PanelSize - 10, PanelSize - 14);
        using (var sh = Fill(new SKColor(0, 0, 0, 90)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            c.DrawRoundRect(new SKRect(outer.Left, outer.Top + 8, outer.Right, outer.Bottom + 8), 66, 66, sh);
        }
        using (var body = Linear(new SKPoint(0, outer.Top), new SKPoint(0, outer.Bottom), Lighten(frame, 0.3f), frame, Darken(frame, 0.25f)))
            c.DrawRoundRect(outer, 66, 66, body);
        using (var rim = Stroke(Darken(frame, 0.5f), 4)) c.DrawRoundRect(outer, 66, 66, rim);
        // the gloss: a light line along the top band only, so slicing never stretches it
        using (var hl = Stroke(Alpha(SKColors.White, 0.55f), 5))
        {
            c.Save();
            // The highlight is a whole rounded outline, cut off at y = 70. Its upper corners end
            // at 13 + 58 = 71, so practically none of its straight sides remain.
            c.ClipRect(new SKRect(0, 0, PanelSize, 70));
            c.DrawRoundRect(new SKRect(outer.Left + 7, outer.Top + 7, outer.Right - 7, outer.Bottom - 7), 58, 58, hl);
            c.Restore();
        }
        var inner = new SKRect(34, 32, PanelSize - 34, PanelSize - 40);
        // The trim's centre line runs 5 outside the paper and is 5 wide, so it covers 2.5 to 7.5
        // and leaves a thin line of frame colour between trim and paper.
        using (var tr = Stroke(trim, 5)) c.DrawRoundRect(new SKRect(inner.Left - 5, inner.Top - 5, inner.Right + 5, inner.Bottom + 5), 48, 48, tr);
        using (var p = Fill(paper)) c.DrawRoundRect(inner, 44, 44, p);
        // a soft shade under the inset's top edge makes the paper sit inside the frame
        c.Save();
        using (var clip = Shapes.RoundRect(inner, 44)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        // The fade reaches zero alpha at 26, the same height as the rectangle below, so the shade
        // ends without a visible line. Change both numbers together.
        using (var shade = Linear(new SKPoint(0, inner.Top), new SKPoint(0, inner.Top + 26), Alpha(Darken(paper, 0.4f), 0.45f), Alpha(paper, 0f)))
            c.DrawRect(inner.Left, inner.Top, inner.Width, 26, shade);
        c.Restore();
    });

    /// <summary>A recessed area on a panel, for goals and messages.</summary>
    public static SpriteDef Inset(string name, SKColor tone, float alpha = 1f) => S(name, InsetSize, InsetSize, c =>
    {
        var r = new SKRect(6, 6, InsetSize - 6, InsetSize - 6);
        using (var p = Fill(Alpha(tone, alpha))) c.DrawRoundRect(r, 40, 40, p);
        c.Save();
        using (var clip = Shapes.RoundRect(r, 40)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var shade = Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Top + 24), Alpha(SKColors.Black, 0.22f * alpha), Alpha(SKColors.Black, 0f)))
            c.DrawRect(r.Left, r.Top, r.Width, 24, shade);
        // The clip ends here because the lip and rim are centred on or near the edge and would
        // lose their outer parts.
        c.Restore();
        // The lip is offset by 2 at the top and 1 at the bottom, then partly covered by the rim.
        // What stays visible is a thin light line inside the top edge and another below the bottom
        // edge.
        using (var lip = Stroke(Alpha(SKColors.White, 0.6f * alpha), 3)) c.DrawRoundRect(new SKRect(r.Left, r.Top + 2, r.Right, r.Bottom + 1), 40, 40, lip);
        using (var rim = Stroke(Alpha(Darken(tone, 0.35f), alpha), 3)) c.DrawRoundRect(r, 40, 40, rim);
    });

    /// <summary>The title ribbon across a panel's top, with folded tails; the level's words sit on its face.</summary>
    public static SpriteDef Ribbon(string name, SKColor col, SKColor trim) => S(name, 1000, 220, c =>
    {
        var tail = Darken(col, 0.25f);
        // The tail reaches x = 150 although the face starts at 100, so the face, drawn later,
        // hides the joint. The notch at y = 133 is halfway between 70 and 196.
        using (var l = Shapes.Polygon(new SKPoint(8, 70), new SKPoint(150, 70), new SKPoint(150, 196), new SKPoint(8, 196), new SKPoint(62, 133))) GlossyPath(c, l, tail, 3, false);
        // Mirrors the left tail about x = 500, each x being 1000 minus its partner. An edit to one
        // tail or fold needs the same edit on the other side.
        using (var r = Shapes.Polygon(new SKPoint(992, 70), new SKPoint(850, 70), new SKPoint(850, 196), new SKPoint(992, 196), new SKPoint(938, 133))) GlossyPath(c, r, tail, 3, false);
        // the folds where the face turns into the tails
        using (var fl = Shapes.Polygon(new SKPoint(100, 160), new SKPoint(150, 196), new SKPoint(150, 160))) using (var fp = Fill(Darken(col, 0.55f))) c.DrawPath(fl, fp);
        using (var fr = Shapes.Polygon(new SKPoint(900, 160), new SKPoint(850, 196), new SKPoint(850, 160))) using (var fp = Fill(Darken(col, 0.55f))) c.DrawPath(fr, fp);
        using (var face = new SKPath())
        {
            face.MoveTo(100, 30);
            // A quadratic curve passes halfway between its ends and its control point, so the top
            // edge peaks at (30 + 4) / 2 = 17. The lower edge bends equally, to 147, which keeps
            // the face 130 tall along its whole length.
            face.QuadTo(500, 4, 900, 30);
            face.LineTo(900, 160);
            face.QuadTo(500, 134, 100, 160);
            face.Close();
            GlossyPath(c, face, col, 4);
            using var stitch = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Alpha(trim, 0.85f), PathEffect = SKPathEffect.CreateDash(new[] { 14f, 9f }, 0) };
            using var top = new SKPath();
            // The stitches use the same 25 to 26 pixel bend as the face's edges, so they stay
            // about 14 pixels inside them from end to end.
            top.MoveTo(118, 44); top.QuadTo(500, 19, 882, 44);
            using var bottom = new SKPath();
            bottom.MoveTo(118, 146); bottom.QuadTo(500, 121, 882, 146);
            c.DrawPath(top, stitch);
            c.DrawPath(bottom, stitch);
        }
    });

    /// <summary>A glossy pill on a darker base, its shadow kept inside the picture so slicing leaves no edge.</summary>
    public static SpriteDef Pill(string name, SKColor col) => S(name, 300, 150, c =>
    {
        using (var sh = Fill(new SKColor(0, 0, 0, 70)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawRoundRect(new SKRect(14, 26, 286, 142), 58, 58, sh);
        }
        // The base has the face's size but sits 12 lower, and that strip shows as the button's
        // thickness.
        using (var b = Fill(Darken(col, 0.4f))) c.DrawRoundRect(new SKRect(12, 20, 288, 138), 58, 58, b);
        using var face = Shapes.RoundRect(new SKRect(12, 8, 288, 126), 58);
        // GlossyPath's own shadow is turned off because its blur would be 276 * 0.03 = 8.3 and run
        // past the picture's edge; the one above uses 3.
        GlossyPath(c, face, col, 4, true, false);
    });

    /// <summary>
    /// The face is centred at (64, 62), 2 above the picture's middle, to leave room for the darker
    /// disc 8 below it. Marks placed on it must be centred on 62, not 64. The ring is skipped when
    /// null.
    /// </summary>
    static void RoundFace(SKCanvas c, SKColor col, SKColor? ring = null)
    {
        using (var back = Shapes.Circle(64, 70, 56)) using (var p = Fill(Darken(col, 0.35f))) c.DrawPath(back, p);
        using (var face = Shapes.Circle(64, 62, 56)) GlossyPath(c, face, col, 4);
        if (ring is { } r) using (var rp = Stroke(r, 5)) c.DrawCircle(64, 62, 53, rp);
    }

    /// <summary>
    /// Turns one bar both ways about the centre and merges the copies into a single outline. For s
    /// = 60 the bar is 60 by 14.4. If the path operation fails and returns null, the result is an
    /// empty path, so the button appears without its cross. The caller disposes the result.
    /// </summary>
    static SKPath CrossMark(float cx, float cy, float s)
    {
        using var a = Shapes.RoundRect(new SKRect(cx - s / 2, cy - s * 0.12f, cx + s / 2, cy + s * 0.12f), s * 0.1f);
        using var b = new SKPath(a);
        b.Transform(SKMatrix.CreateRotationDegrees(45, cx, cy));
        using var b2 = new SKPath(a);
        b2.Transform(SKMatrix.CreateRotationDegrees(-45, cx, cy));
        return b.Op(b2, SKPathOp.Union) ?? new SKPath();
    }

    public static SpriteDef CloseLeague() => S("ButtonCloseLeague", 128, 128, c =>
    {
        RoundFace(c, LeagueFrame, Palette.Gold);
        using var x = CrossMark(64, 62, 60);
        Emboss(c, x, 60, new SKColor(0xFF, 0xF0, 0xC0));
    });

    /// <summary>The option button: three bars on a round face.</summary>
    public static SpriteDef MenuButton() => S("ButtonMenu", 128, 128, c =>
    {
        RoundFace(c, Palette.Of(1));
        using var bars = new SKPath();
        // The bars span 38 to 50, 56 to 68 and 74 to 86, which leaves gaps of 6 and centres the
        // group on the face at y = 62.
        for (int i = -1; i <= 1; i++) bars.AddRoundRect(new SKRect(36, 56 + i * 18, 92, 68 + i * 18), 6, 6);
        Emboss(c, bars, 60);
    });

    /// <summary>Leave the level: a door with an arrow going out.</summary>
    public static SpriteDef ExitButton() => S("ButtonExit", 128, 128, c =>
    {
        RoundFace(c, Palette.Of(4));
        // Even-odd filling turns the inner rectangle into a hole. Both shapes end at y = 92, so
        // the door frame is open at the bottom.
        using var door = new SKPath { FillType = SKPathFillType.EvenOdd };
        door.AddRoundRect(new SKRect(36, 32, 72, 92), 5, 5);
        door.AddRect(new SKRect(44, 40, 64, 92));
        using var arrow = Shapes.Polygon(new SKPoint(98, 62), new SKPoint(80, 46), new SKPoint(80, 55), new SKPoint(58, 55), new SKPoint(58, 69), new SKPoint(80, 69), new SKPoint(80, 78));
        // The arrow crosses the right door post. Added to the even-odd path directly, it would cut
        // a hole where they overlap; the union keeps both solid.
        using var mark = door.Op(arrow, SKPathOp.Union) ?? new SKPath();
        Emboss(c, mark, 60);
    });

    /// <summary>One step of the extra-moves offer: a glowing moves disc, warmer with every offer; the count is text.</summary>
    public static SpriteDef ExtraMovesStep(int step) => S($"ExtraMoves{step}", 300, 260, c =>
    {
        // Steps 1, 2 and 3 are blue, green and orange; any other value falls through to red.
        var col = step switch { 1 => Palette.Of(1), 2 => Palette.Of(2), 3 => Palette.Of(5), _ => Palette.Of(4) };
        Glow(c, 150, 130, 130, Lighten(col, 0.3f), 0.5f + 0.1f * step);
        // The ray count grows with the step, from 8 rays 45 degrees apart at step 1 to 14 at step
        // 4. Each starts at the centre, and the ball of radius 98 drawn afterwards covers all but
        // the outer ends.
        for (int i = 0; i < 6 + step * 2; i++)
        {
            c.Save(); c.RotateDegrees(i * 360f / (6 + step * 2), 150, 130);
            using var ray = Shapes.Polygon(new SKPoint(150, 130), new SKPoint(142, 4), new SKPoint(158, 4));
            using var rp = Fill(Alpha(SKColors.White, 0.25f));
            c.DrawPath(ray, rp);
            c.Restore();
        }
        Ball(c, 150, 130, 98, col);
        using (var inner = Fill(Alpha(Darken(col, 0.45f), 0.5f))) c.DrawCircle(150, 136, 70, inner);
        // One sparkle per step, alternating between y = 40 and y = 220. The fourth sits at x =
        // 240; a fifth would land on the right edge at 300.
        for (int i = 0; i < step; i++) Paint.Sparkle(c, 60 + i * 60, 40 + (i % 2) * 180, 14);
    });

    public static SpriteDef LastChanceBadge() => S("LastChanceBadge", 120, 120, c =>
    {
        Glow(c, 60, 60, 60, Palette.Gold, 0.6f);
        using (var d = Shapes.Circle(60, 58, 42)) GlossyPath(c, d, Palette.Of(4), 4);
        // A bar ending at y = 68 and a dot starting at 74 form an exclamation mark.
        using var mark = new SKPath();
        mark.AddRoundRect(new SKRect(53, 30, 67, 68), 7, 7);
        mark.AddCircle(60, 82, 8);
        Emboss(c, mark, 60);
    });

    /// <summary>Quitting costs the heart: a heart split by a crack.</summary>
    public static SpriteDef BrokenHeart() => S("QuitBrokenHeart", 240, 240, c =>
    {
        using var heart = Shapes.Heart(120, 126, 210);
        using var crack = new SKPath();
        crack.MoveTo(120, 60); crack.LineTo(104, 100); crack.LineTo(132, 130); crack.LineTo(110, 170); crack.LineTo(120, 214);
        using var cp = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeJoin = SKStrokeJoin.Miter };
        using var gap = new SKPath();
        // Path operations work on areas, and an open line has none to subtract. This turns the
        // 12-wide stroke of the zigzag into an outline that can be cut from the heart.
        cp.GetFillPath(crack, gap);
        using var halves = heart.Op(gap, SKPathOp.Difference) ?? new SKPath();
        // The canvas is tilted rather than the path, so the shadow, gradient and gloss lean with
        // the heart.
        c.Save(); c.RotateDegrees(-4, 120, 200);
        GlossyPath(c, halves, Palette.Of(4), 4);
        c.Restore();
        Paint.Sparkle(c, 70, 70, 12);
    });

    /// <summary>Quitting ends the winning streak: the crown with a red cross over it.</summary>
    public static SpriteDef CrownLost() => S("QuitCrownLost", 240, 240, c =>
    {
        Glow(c, 120, 120, 110, Palette.Gold, 0.5f);
        using (var crown = Icons.Crown(120, 124, 190)) GlossyPath(c, crown, Palette.Gold, 4);
        using (var d = Shapes.Circle(180, 180, 40)) GlossyPath(c, d, Palette.Of(4), 4);
        // Centred 2 above the disc's middle; both come after the crown so that they lie on top of
        // it.
        using var x = CrossMark(180, 178, 44);
        Emboss(c, x, 44);
    });

    /// <summary>The HUD's header board: the top edge runs off the screen, the lower corners are round.</summary>
    public static SpriteDef HudHeader() => S("HudHeaderPanel", 1080, 420, c =>
    {
        var col = Palette.Panel;
        using (var sh = Fill(new SKColor(0, 0, 0, 90)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawRoundRect(new SKRect(0, -80, 1080, 414), 70, 70, sh);
        }
        // Starting at -80 with a radius of 70 puts the upper corners' end at -10, outside the
        // picture, so only the lower ones show. The gradient below starts at 0 instead, so its
        // full range falls on the visible part.
        var r = new SKRect(0, -80, 1080, 404);
        using (var p = Linear(new SKPoint(0, 0), new SKPoint(0, 404), Lighten(col, 0.2f), col, Darken(col, 0.3f))) c.DrawRoundRect(r, 70, 70, p);
        using (var rim = Stroke(Darken(col, 0.5f), 5)) c.DrawRoundRect(r, 70, 70, rim);
        using (var hl = Stroke(Alpha(SKColors.White, 0.35f), 4)) c.DrawRoundRect(new SKRect(10, -80, 1070, 392), 62, 62, hl);
        // Runs from 70 to 1010, the straight stretch between the two 70-pixel corners, just above
        // the rim.
        using (var band = Stroke(Alpha(Palette.Gold, 0.8f), 6)) c.DrawLine(70, 398, 1010, 398, band);
    });

    /// <summary>The HUD's footer board, the header's mirror.</summary>
    public static SpriteDef HudFooter() => S("HudFooterPanel", 1080, 230, c =>
    {
        var col = Palette.Panel;
        // The bottom lies at 300, beyond the picture's 230. The lower corners begin at 300 - 70 =
        // 230, so they are cut off entirely and the sides run straight down.
        var r = new SKRect(0, 8, 1080, 300);
        using (var p = Linear(new SKPoint(0, 8), new SKPoint(0, 230), Lighten(col, 0.2f), col, Darken(col, 0.3f))) c.DrawRoundRect(r, 70, 70, p);
        using (var rim = Stroke(Darken(col, 0.5f), 5)) c.DrawRoundRect(r, 70, 70, rim);
        using (var hl = Stroke(Alpha(SKColors.White, 0.35f), 4)) c.DrawRoundRect(new SKRect(10, 18, 1070, 300), 62, 62, hl);
        using (var band = Stroke(Alpha(Palette.Gold, 0.8f), 6)) c.DrawLine(70, 12, 1010, 12, band);
    });

    /// <summary>A goal of beads of any colour: a bead cut into the six colours.</summary>
    public static SpriteDef AnyColourBead() => S("AnyColourBead", 112, 112, c =>
    {
        using (var sh = Fill(new SKColor(0, 0, 0, 80)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawOval(new SKRect(14, 80, 98, 108), sh);
        }
        var r = new SKRect(8, 8, 104, 104);
        for (int i = 0; i < 6; i++)
        {
            using var wedge = new SKPath();
            wedge.MoveTo(56, 56);
            // Zero degrees points right, so -90 starts at the top and the wedges go clockwise. The
            // first, blue, covers -90 to -30. Without a forced move, the arc is joined to the
            // centre by a line, which makes a closed slice.
            wedge.ArcTo(r, -90 + i * 60, 60, false);
            wedge.Close();
            // i + 1 skips the None colour at index 0. The gradient's centre is the same for every
            // wedge, so the six slices are lit as one ball.
            using var p = Radial(new SKPoint(40, 36), 70, new[] { Lighten(Palette.Of(i + 1), 0.35f), Palette.Of(i + 1), Darken(Palette.Of(i + 1), 0.35f) }, new[] { 0f, 0.55f, 1f });
            c.DrawPath(wedge, p);
        }
        using (var rim = Stroke(new SKColor(0x30, 0x20, 0x40, 0xA0), 3)) c.DrawCircle(56, 56, 47, rim);
        using (var hl = Linear(new SKPoint(56, 12), new SKPoint(56, 52), Alpha(SKColors.White, 0.85f), Alpha(SKColors.White, 0f)))
            c.DrawOval(new SKRect(26, 13, 82, 50), hl);
        using (var dot = Fill(Alpha(SKColors.White, 0.9f))) c.DrawCircle(36, 34, 5, dot);
    });

    /// <summary>
    /// An iterator: definitions are created one at a time as the caller enumerates, and again on a
    /// second pass. A new picture must be yielded here to be part of the sequence.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return Panel("ScreenPanel", Palette.Of(1), Paper, Palette.Gold);
        yield return Panel("ScreenPanelLeague", LeagueFrame, LeaguePaper, Palette.Gold);
        yield return Panel("ScreenPanelWarning", Palette.Of(6), new SKColor(0xF6, 0xE6, 0xFF), SKColors.White);
        yield return Inset("ScreenInset", new SKColor(0xF0, 0xDE, 0xBC));
        yield return Inset("ScreenInsetLeague", new SKColor(0xD8, 0xC4, 0xF4));
        yield return Inset("HudInset", Darken(Palette.Panel, 0.45f), 0.75f);
        yield return Ribbon("ScreenRibbon", Palette.Of(4), Palette.Gold);
        yield return Ribbon("ScreenRibbonLeague", Palette.Of(6), Palette.Gold);
        yield return Pill("ScreenButtonGreen", Palette.Of(2));
        yield return Pill("ScreenButtonOrange", Palette.Of(5));
        yield return Pill("ScreenButtonRed", Palette.Of(4));
        yield return Pill("ScreenButtonBlue", Palette.Of(1));
        yield return CloseLeague();
        yield return MenuButton();
        yield return ExitButton();
        for (int step = 1; step <= 4; step++) yield return ExtraMovesStep(step);
        yield return LastChanceBadge();
        yield return BrokenHeart();
        yield return CrownLost();
        yield return HudHeader();
        yield return HudFooter();
        yield return AnyColourBead();
    }
}
