/*
 * Covers the way from a marked-up string to placed glyphs. RichText.Parse turns tags into styled
 * characters, TextGeometry wraps, sizes and aligns these into quads, and RtlText breaks
 * right-to-left text in logical order before each line is shaped. A fixed-width measurer makes a
 * character half the font size wide, so expected numbers can be worked out by hand. RtlText.Shaper
 * and WordShaper are static, so a test that sets one puts the old value back in a finally block.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class RichTextTests
{
    private static List<StyledChar> Parse(string s, bool rich = true)
    {
        var list = new List<StyledChar>();
        RichText.Parse(s, Color.White, rich, list);
        return list;
    }

    /// <summary>
    /// ConvertFromUtf32 turns a code point above 0xFFFF back into its surrogate pair, which a cast
    /// to char would cut short.
    /// </summary>
    private static string Text(List<StyledChar> l) => string.Concat(l.Select(c => char.ConvertFromUtf32(c.Codepoint)));

    [Theory]
    [InlineData("a<b>b</b>c", "abc")]
    [InlineData("<color=#ff0000>x</color>y", "xy")]
    [InlineData("<#00ff00>x</color>", "x")]
    [InlineData("<size=50%>s</size><size=20>t</size>", "st")]
    [InlineData("<i>x</i>", "<i>x</i>")]              // unknown tags are text
    [InlineData("<color=nope>x", "<color=nope>x")]   // a bad colour is text
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<size=>x", "<size=>x")]
    public void Tags_are_taken_out_and_others_stay(string input, string visible) =>
        Assert.Equal(visible, Text(Parse(input)));

    [Fact]
    public void Styles_nest_and_close()
    {
        // The visible characters are r b r w B B B n h z, at indexes 0 to 9. A closing tag returns
        // to the enclosing style, not to the default: l[2] is red again and l[6] is still bold.
        var l = Parse("<color=#ff0000>r<#0000ff>b</color>r</color>w<b>B<b>B</b>B</b>n<size=50%>h</size><size=12>z</size>");
        Assert.Equal(new Color(1, 0, 0, 1), l[0].Color);
        Assert.Equal(new Color(0, 0, 1, 1), l[1].Color);
        Assert.Equal(new Color(1, 0, 0, 1), l[2].Color);
        Assert.Equal(Color.White, l[3].Color);
        Assert.True(l[4].Bold && l[5].Bold && l[6].Bold);
        Assert.False(l[7].Bold);
        // A percentage follows the base size, 50% of 40 being 20; a plain number is absolute;
        // without a tag the base size comes back.
        Assert.Equal(20f, l[8].ResolveSize(40f));
        Assert.Equal(12f, l[9].ResolveSize(40f));
        Assert.Equal(40f, l[7].ResolveSize(40f));
    }

    [Fact]
    public void Plain_mode_shows_tags()
    {
        Assert.Equal("<b>x</b>", Text(Parse("<b>x</b>", rich: false)));
    }

    [Fact]
    public void Persian_letters_and_surrogates_pass_through_in_order()
    {
        var l = Parse("سلام <b>😀</b>");
        Assert.Equal("سلام 😀", Text(l));
        // Four letters and a space take indexes 0 to 4. The emoji is two chars in the string but
        // one StyledChar, at index 5.
        Assert.Equal(0x1F600, l[5].Codepoint);
    }
}

public class TextGeometryTests
{
    // Each character 10 wide, lines 24 apart at size 20.
    private static readonly ITextMeasurer M = new FixedWidthMeasurer(0.5f, 1.2f);

    private static List<StyledChar> Chars(string s)
    {
        var l = new List<StyledChar>();
        RichText.Parse(s, Color.White, true, l);
        return l;
    }

    /// <summary>
    /// MinSize and MaxSize are the range for the best-fit test, which turns BestFit on itself.
    /// </summary>
    private static TextSettings Settings(TextAnchor a = TextAnchor.UpperLeft, bool wrap = true) =>
        new() { FontSize = 20, Alignment = a, Wrap = wrap, LineSpacing = 1f, MinSize = 8, MaxSize = 20 };

    [Theory]
    [InlineData("aaa bbb ccc", 75, 2)]   // "aaa bbb" fits 70, "ccc" wraps
    [InlineData("aaa bbb ccc", 200, 1)]
    [InlineData("aaaaaaaaaa", 35, 4)]    // a long word breaks inside: 3 + 3 + 3 + 1
    [InlineData("a\nb\n\nc", 200, 4)]
    public void Wraps_words_at_the_width(string text, float width, int lines)
    {
        var g = new TextGeometry();
        g.Build(Chars(text), M, new Rect(0, 0, width, 500), Settings());
        // The blank line between the two breaks of "a\nb\n\nc" counts as a line.
        Assert.Equal(lines, g.LineCount);
        Assert.True(g.Width <= width);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 62f)]
    [InlineData(TextAnchor.LowerRight, 70f, 24f)]
    public void Aligns_inside_the_rect(TextAnchor anchor, float firstX, float firstTop)
    {
        var g = new TextGeometry();
        g.Build(Chars("abc"), M, new Rect(0, 0, 100, 100), Settings(anchor));
        Assert.Equal(3, g.Quads.Count);
        // "abc" is 30 wide and one line is 24 high, with y pointing up. Centred: x = (100 - 30) /
        // 2 = 35, top = 50 + 12 = 62. Lower right: x = 100 - 30 = 70, top = 24.
        Assert.Equal(firstX, g.Quads[0].TopLeft.X, 3);
        Assert.Equal(firstTop, g.Quads[0].TopLeft.Y, 3);
        Assert.Equal(firstX + 10, g.Quads[0].TopRight.X, 3);
    }

    [Fact]
    public void Spaces_take_room_but_give_no_quad()
    {
        var g = new TextGeometry();
        g.Build(Chars("a b"), M, new Rect(0, 0, 100, 100), Settings());
        Assert.Equal(2, g.Quads.Count);
        // The space fills 10 to 20, so "b" starts at 20. CharIndex counts the characters passed
        // in, the space included, and so differs from the quad's own index of 1.
        Assert.Equal(20f, g.Quads[1].BottomLeft.X, 3);
        Assert.Equal(2, g.Quads[1].CharIndex);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        var g = new TextGeometry();
        var s = Settings(wrap: false);
        s.BestFit = true;
        g.Build(Chars("abcdefghij"), M, new Rect(0, 0, 60, 100), s);
        // Ten characters are 5 x size wide, so a width of 60 allows at most size 12.
        Assert.True(g.UsedSize <= 12f && g.UsedSize >= 8f, $"size {g.UsedSize}");
        Assert.True(g.Width <= 60.01f);
        // Built again on the same object: the earlier shrink must not linger, as two characters
        // are only 20 wide at the full size.
        g.Build(Chars("ab"), M, new Rect(0, 0, 60, 100), s);
        Assert.Equal(20f, g.UsedSize);
    }

    [Fact]
    public void Measure_gives_preferred_size()
    {
        var g = new TextGeometry();
        // The widest line, "abcde", is 50, and two lines of 24 make 48. Below, "abc abc" would be
        // 70 wide and wraps at 40; the space at the break adds nothing, so the width is 30.
        Assert.Equal(new Vector2(50, 48), g.Measure(Chars("abcde\nab"), M, 20, 1f));
        Assert.Equal(new Vector2(30, 48), g.Measure(Chars("abc abc"), M, 20, 1f, wrapWidth: 40));
    }
}

public class RtlTextTests
{
    private static readonly ITextMeasurer M = new FixedWidthMeasurer(0.5f, 1.2f);

    [Fact]
    public void Breaks_in_logical_order_and_shapes_each_line()
    {
        var lines = new List<string>();
        // 10 units a character: "abc de" is 60 wide.
        RtlText.BreakLines("abc de fgh\nij", M, 20, 60, lines);
        Assert.Equal(new[] { "abc de", "fgh", "ij" }, lines);

        var seen = new List<string>();
        var before = RtlText.Shaper;
        try
        {
            // This shaper reverses its input and records it. Shaping must come after breaking:
            // reversing the whole text first would bring its last words to the first line.
            RtlText.Shaper = s => { seen.Add(s); return new string(s.Reverse().ToArray()); };
            Assert.Equal("ed cba\nhgf\nji", RtlText.Layout("abc de fgh\nij", M, 20, 60));
            Assert.Equal(new[] { "abc de", "fgh", "ij" }, seen);
        }
        finally { RtlText.Shaper = before; }
    }

    [Fact]
    public void Persian_text_breaks_between_words()
    {
        var lines = new List<string>();
        RtlText.BreakLines("سلام دنیا خوب", M, 20, 95, lines);
        // The first two words with their space are 9 characters, 90 wide; the third would make it
        // 130.
        Assert.Equal(new[] { "سلام دنیا", "خوب" }, lines);
    }

    [Fact]
    public void Words_are_measured_in_their_shaped_form_when_the_app_gives_one()
    {
        var before = RtlText.WordShaper;
        try
        {
            // joined letters: every word draws at half its logical width
            RtlText.WordShaper = w => w[..((w.Length + 1) / 2)];
            var lines = new List<string>();
            // "abcd efgh" shapes to 2 + 1 + 2 characters, exactly 50, while "ijkl" would take it
            // to 80. The lines returned still hold the unshaped text.
            RtlText.BreakLines("abcd efgh ijkl\nmn", M, 20, 50, lines);
            Assert.Equal(new[] { "abcd efgh", "ijkl", "mn" }, lines);
            // a word too wide even shaped still breaks inside itself
            lines.Clear();
            // Thirteen letters shape to 7, or 70 wide, which is over 50. The pieces are cut by
            // unshaped width: five letters of 10 each.
            RtlText.BreakLines("abcdefghijklm", M, 20, 50, lines);
            Assert.Equal(new[] { "abcde", "fghij", "klm" }, lines);
        }
        finally { RtlText.WordShaper = before; }
    }
}
