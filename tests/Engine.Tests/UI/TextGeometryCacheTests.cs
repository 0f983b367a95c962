/*
 * Tests the cache that keeps laid-out text between frames. Get returns the entry held for equal
 * arguments or lays the text out anew, Layouts counts the layouts made, Count the entries held,
 * and NextFrame ages them. The tests tell reuse from new work by these counters, by the entry's
 * identity and by its quads.
 */
using Engine;

namespace Engine.Tests.UI;

public class TextGeometryCacheTests
{
    private static readonly ITextMeasurer M = new FixedWidthMeasurer(0.5f, 1.2f);
    private static readonly Rect Box = new(0, 0, 10, 2);

    /// <summary>
    /// Each case changes one argument of the base call Get("&lt;b&gt;ab&lt;/b&gt;", false, 1, Left,
    /// Box, M). The text carries tags so that turning rich text on changes the glyphs as well:
    /// plain mode shows the tags, rich mode only "ab".
    /// </summary>
    public static TheoryData<string, Func<TextGeometryCache, TextGeometryCache.Entry>> Changes => new()
    {
        { "text", c => c.Get("<b>ac</b>", false, 1, TextAlignment.Left, Box, M) },
        { "size", c => c.Get("<b>ab</b>", false, 2, TextAlignment.Left, Box, M) },
        { "alignment", c => c.Get("<b>ab</b>", false, 1, TextAlignment.Right, Box, M) },
        { "box", c => c.Get("<b>ab</b>", false, 1, TextAlignment.Left, new Rect(1, 0, 10, 2), M) },
        { "rich text", c => c.Get("<b>ab</b>", true, 1, TextAlignment.Left, Box, M) },
        { "measurer", c => c.Get("<b>ab</b>", false, 1, TextAlignment.Left, Box, new FixedWidthMeasurer(0.6f, 1.2f)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_anything_the_layout_depends_on_lays_the_text_out_again(string what, Func<TextGeometryCache, TextGeometryCache.Entry> changed)
    {
        var cache = new TextGeometryCache();
        var first = cache.Get("<b>ab</b>", false, 1, TextAlignment.Left, Box, M);
        // Copied, because an entry's buffers can be refilled for another text and the comparison
        // needs the first result as it was.
        var firstQuads = first.Quads.ToArray();

        var again = changed(cache);

        // Two layouts prove that the second call did not hit the first entry; the quads then prove
        // that the changed argument really reached the layout.
        Assert.True(cache.Layouts == 2, $"a changed {what} reused the old layout");
        Assert.False(firstQuads.SequenceEqual(again.Quads), $"the layout after a changed {what} is the old one");
    }

    [Fact]
    public void The_text_colour_is_left_to_the_draw_and_tag_colours_stay_in_the_layout()
    {
        var cache = new TextGeometryCache();
        var entry = cache.Get("<color=#ff0000>a</color>b", true, 1, TextAlignment.Left, Box, M);

        // Get takes no text colour. Only the "a", coloured by its tag, has HasColor set; "b" is
        // left for the draw to colour, so a new text colour needs no new layout.
        Assert.Equal(new[] { true, false }, entry.Quads.Select(q => q.HasColor));
        Assert.Equal(Color.Red, entry.Quads[0].Color);
    }

    [Fact]
    public void The_same_text_again_reuses_its_layout_and_allocates_nothing()
    {
        var cache = new TextGeometryCache();
        string text = string.Concat("sco", "re 12"); // not the literal's instance: equal strings share the layout
        var first = cache.Get(text, false, 1, TextAlignment.Center, Box, M);
        cache.NextFrame();

        // Both the lookup and the ageing by NextFrame lie inside the measured span, so neither may
        // allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = cache.Get("score 12", false, 1, TextAlignment.Center, Box, M);
        cache.NextFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, again);
        Assert.Equal(1, cache.Layouts);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_layout_matches_a_fresh_one_and_its_bounds_hold_every_glyph()
    {
        var cache = new TextGeometryCache();
        var entry = cache.Get("<color=#ff0000>ab</color> c", true, 1, TextAlignment.Right, Box, M);

        var chars = new List<StyledChar>();
        RichText.Parse("<color=#ff0000>ab</color> c", Color.White, true, chars);
        var geometry = new TextGeometry();
        // Builds the expected layout without the cache. The settings spell out what Get has to
        // stand for here: Right becomes UpperRight, with line spacing 1.
        geometry.Build(chars, M, Box, new TextSettings { FontSize = 1, Alignment = TextAnchor.UpperRight, LineSpacing = 1 });
        Assert.Equal(geometry.Quads, entry.Quads);
        Assert.Equal(new Color(1, 0, 0, 1), entry.Quads[0].Color);
        foreach (var q in entry.Quads)
        {
            var b = entry.Bounds;
            Assert.True(q.BottomLeft.X >= b.XMin && q.BottomLeft.Y >= b.YMin && q.TopRight.X <= b.XMax && q.TopRight.Y <= b.YMax, $"glyph {(char)q.Codepoint} lies outside the bounds");
        }
        // No size tag in the text, so the largest glyph size is the one asked for.
        Assert.Equal(1f, entry.MaxSize);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, -1f)]
    [InlineData(TextAlignment.Right, -2f)]
    public void World_text_without_a_box_sits_around_its_origin(TextAlignment alignment, float left)
    {
        // Four characters half an em wide: two units at size 1.
        var entry = new TextGeometryCache().Get("abcd", false, 1, alignment, default, M);

        // With no box the alignment works around x = 0: the two units run from 0 to 2, from -1 to
        // 1, or from -2 to 0. Vertically the text is centred on 0 in each case.
        Assert.Equal(left, entry.Bounds.XMin, 3);
        Assert.Equal(left + 2, entry.Bounds.XMax, 3);
        Assert.Equal(0f, (entry.Bounds.YMin + entry.Bounds.YMax) / 2, 3);
    }

    [Fact]
    public void Texts_unused_for_a_while_are_dropped_and_their_buffers_serve_new_ones()
    {
        var cache = new TextGeometryCache();
        var old = cache.Get("gone soon", false, 1, TextAlignment.Left, Box, M);
        // Asks for "kept" on every pass while "gone soon" goes unused for more than KeepFrames
        // frames, so only the second one ages out.
        for (int i = 0; i <= TextGeometryCache.KeepFrames + 30; i++)
        {
            cache.Get("kept", false, 1, TextAlignment.Left, Box, M);
            cache.NextFrame();
        }

        Assert.Equal(1, cache.Count);
        var next = cache.Get("new", false, 1, TextAlignment.Left, Box, M);
        // The dropped entry is the very object that now serves "new", so an entry must not be held
        // on to after its text falls out of use. Three quads show that the eight old glyphs were
        // cleared.
        Assert.Same(old, next);
        Assert.Equal(3, next.Quads.Count);
    }

    [Fact]
    public void An_empty_text_has_no_glyphs_and_empty_bounds()
    {
        // Spaces alone give no quads, so there is nothing for the bounds to enclose.
        var entry = new TextGeometryCache().Get("   ", false, 1, TextAlignment.Left, Box, M);

        Assert.Empty(entry.Quads);
        Assert.Equal(default, entry.Bounds);
    }
}
