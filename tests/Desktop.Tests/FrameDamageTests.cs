/*
 * Checks how FrameDamage turns the difference between two frames of draws into rectangles to
 * redraw. Each test primes an instance through After, which takes the full-screen first frame,
 * then sends further frames through Begin, one Add per draw and End. The instance remembers the
 * last frame, so the order of calls decides what is compared. Where the split into rectangles is
 * left open, Covers checks the result pixel by pixel.
 */
using System.Numerics;
using Engine;
using Engine.RaylibHost;

namespace Desktop.Tests;

public class FrameDamageTests
{
    private static readonly PixelRect Screen = new(0, 0, 540, 960);

    public readonly record struct Draw(string Name, int X, int Y, int Size = 40, bool Masked = false, float Alpha = 1f);

    /// <summary>
    /// Position, size, tint, name and masking all enter the signature, so altering any of them in a
    /// Draw makes it differ from the frame before.
    /// </summary>
    private static DrawSignature Signature(Draw d) => new(new DrawCommand
    {
        Kind = DrawKind.Sprite,
        LocalRect = new Rect(0, 0, d.Size, d.Size),
        World = Matrix3x2.CreateTranslation(d.X, d.Y),
        Color = new Color(1, 1, 1, d.Alpha),
        Text = d.Name, // stands for the picture
        MaskInteraction = d.Masked ? SpriteMaskInteraction.VisibleInsideMask : SpriteMaskInteraction.None,
    }, Matrix3x2.CreateTranslation(d.X, d.Y), default);

    private static PixelRect Box(Draw d) => new(d.X, d.Y, d.Size, d.Size);

    private static PixelRect[] Frame(FrameDamage damage, bool masksChanged, params Draw[] draws)
    {
        damage.Begin(Screen);
        foreach (var d in draws) damage.Add(Signature(d), Box(d), d.Masked);
        return damage.End(masksChanged).ToArray();
    }

    /// <summary>
    /// Returns an instance whose remembered frame is these draws, ready for the next one to be
    /// compared with it.
    /// </summary>
    private static FrameDamage After(params Draw[] draws)
    {
        var damage = new FrameDamage();
        Assert.Equal([Screen], Frame(damage, false, draws)); // the first frame draws everything
        return damage;
    }

    /// <summary>
    /// Several rectangles may cover a box between them. Right and bottom edges are exclusive, so a
    /// 40-wide box at 10 spans 10 to 49.
    /// </summary>
    private static bool Covers(PixelRect[] rects, PixelRect box) =>
        Enumerable.Range(box.X, box.Width).All(x => Enumerable.Range(box.Y, box.Height).All(y =>
            rects.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height)));

    /// <summary>
    /// A spans 10 to 49 and B 30 to 69 on both axes, so they share the 20 by 20 square at (30, 30).
    /// C lies far from both.
    /// </summary>
    private static readonly Draw A = new("a", 10, 10), B = new("b", 30, 30), C = new("c", 300, 500);

    [Fact]
    public void A_frame_like_the_one_before_draws_nothing()
    {
        var damage = After(A, B, C);

        Assert.Empty(Frame(damage, false, A, B, C));
    }

    public static TheoryData<string, Draw[], PixelRect[]> Changes => new()
    {
        // What changed, the next frame's draws after (A, B, C), the boxes that must be drawn again.
        { "a draw moved", [A, B, C with { X = 320 }], [Box(C), Box(C with { X = 320 })] },
        { "a draw was added", [A, B, new Draw("d", 100, 700), C], [new PixelRect(100, 700, 40, 40)] },
        { "a draw went", [A, C], [Box(B)] },
        { "a draw's tint changed", [A, B with { Alpha = 0.5f }, C], [Box(B)] },
        { "two overlapping draws swapped", [B, A, C], [new PixelRect(30, 30, 20, 20)] }, // where one lies over the other
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_changed_is_damaged_and_nothing_far_from_it(string what, Draw[] next, PixelRect[] mustDraw)
    {
        var damage = After(A, B, C);

        var rects = Frame(damage, false, next);

        foreach (var box in mustDraw) Assert.True(Covers(rects, box), $"{what}: {box} is not drawn again");
        // The limit is 540 * 960 / 10 = 51,840 pixels, while a moved draw needs only two boxes of
        // 1,600 each.
        Assert.True(rects.Sum(r => (long)r.Width * r.Height) < Screen.Width * Screen.Height / 10, $"{what}: most of the screen was drawn again");
        // C must stay untouched even when an added or removed draw shifts its place in the list.
        // The move case is exempt because C itself moves there.
        if (what != "a draw moved") Assert.DoesNotContain(rects, r => FrameDamage.Intersect(r, Box(C)).Width > 0 && FrameDamage.Intersect(r, Box(C)).Height > 0);
    }

    [Fact]
    public void Changed_masks_damage_the_masked_draws_only()
    {
        var masked = new Draw("m", 200, 200, Masked: true);
        var damage = After(A, masked, C);

        var rects = Frame(damage, masksChanged: true, A, masked, C);

        // The draws are identical in both frames, so the masksChanged flag alone causes this
        // damage.
        Assert.Equal([Box(masked)], rects);
    }

    [Fact]
    public void Many_scattered_changes_come_as_few_disjoint_rectangles_that_hold_them_all()
    {
        // The multipliers scatter 30 small boxes over the screen. Moving each down by 3 changes
        // all of them, far apart, which forces merging to stay within MaxRects.
        var before = Enumerable.Range(0, 30).Select(i => new Draw($"p{i}", (i * 97) % 500, (i * 211) % 920, 20)).ToArray();
        var damage = After(before);
        var after = before.Select(d => d with { Y = d.Y + 3 }).ToArray();

        var rects = Frame(damage, false, after);

        Assert.InRange(rects.Length, 1, FrameDamage.MaxRects);
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.True(FrameDamage.Intersect(rects[i], rects[j]).Width == 0 || FrameDamage.Intersect(rects[i], rects[j]).Height == 0, $"{rects[i]} overlaps {rects[j]}");
        // Old and new places both need redrawing: the old to uncover what lay beneath, the new to
        // show the draw.
        foreach (var d in before.Concat(after)) Assert.True(Covers(rects, FrameDamage.Intersect(Box(d), Screen)), $"{d} is not drawn again");
    }

    [Fact]
    public void A_lost_picture_or_a_new_screen_draws_everything()
    {
        var damage = After(A, B);
        damage.Invalidate();
        Assert.Equal([Screen], Frame(damage, false, A, B));

        // Same size as Screen but shifted 120 to the right, so a new origin alone must cause a
        // full redraw.
        var wide = new PixelRect(120, 0, 540, 960);
        damage.Begin(wide);
        damage.Add(Signature(A), Box(A), false);
        Assert.Equal([wide], damage.End(false).ToArray());
    }

    [Fact]
    public void Comparing_a_frame_allocates_nothing()
    {
        var draws = Enumerable.Range(0, 400).Select(i => new Draw($"p{i}", i % 500, i * 2 % 900)).ToArray();
        var damage = After(draws);
        // The first frame is drawn in full; this one runs the comparison once before measuring, so
        // first-use allocations are not counted.
        Frame(damage, false, draws);
        // Built ahead so that making the signatures stays outside the measured span.
        var signatures = draws.Select(Signature).ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        damage.Begin(Screen);
        for (int i = 0; i < draws.Length; i++) damage.Add(signatures[i], Box(draws[i]), false);
        // Only the length is read, and the asserts wait until after the measurement, because
        // copying the result or asserting could allocate.
        int count = damage.End(false).Length;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, count);
        Assert.Equal(0, allocated);
    }
}
