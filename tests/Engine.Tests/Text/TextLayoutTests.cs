
/*
 * Checks how TextLayout measures and places text, using a six-glyph font with known advances so
 * that expected positions can be worked out by hand. Measure returns the widest line and total
 * height; Layout returns the same pair and also fills the caller's list with placed glyphs.
 */
namespace Engine.Tests.Text;

public class TextLayoutTests
{
    // em 1000 and size 10 make one font unit a hundredth of a pixel
    private const float Size = 10;

    private static TextLayout Sample()
    {
        var b = new FontBuilder();
        b.Glyph(' ', 250);
        b.Glyph('?', 450);
        b.Glyph('a', 500);
        b.Glyph('b', 700);
        b.Glyph(0xFEE3, 600); // meem initial
        b.Glyph(0xFEEA, 400); // heh final
        return new TextLayout(TrueTypeFont.Parse(b.Build()));
    }

    [Theory]
    [InlineData("", 0f, 1)]
    [InlineData("ab", 12f, 1)]
    [InlineData("a b", 14.5f, 1)]
    [InlineData("\uFEEA\uFEE3", 10f, 1)]
    [InlineData("ab\na", 12f, 2)]
    [InlineData("a\n", 5f, 2)]
    [InlineData("zz", 9f, 1)]            // missing letters take the room of '?'
    [InlineData("a\u200Cb", 12f, 1)]     // a missing zero-width non-joiner takes none
    [InlineData("a\r\nb", 7f, 2)]
    [InlineData("a\tb", 22f, 1)]
    public void Measures_width_and_lines(string text, float width, int lines)
    {
        var (w, h) = Sample().Measure(text, Size);
        // A tab adds 10, the width of four 2.5 spaces: 5 + 10 + 7 = 22. A carriage return adds
        // nothing, and with two lines the wider one counts, so "a\r\nb" gives 7.
        Assert.Equal(width, w, 3);
        // One line is 11 high, from (800 + 200 + 100) font units at size 10. Empty text still
        // counts as one line, and a trailing newline opens a second.
        Assert.Equal(lines * 11f, h, 3);
    }

    [Fact]
    public void Places_glyphs_in_the_order_given_without_reordering()
    {
        var glyphs = new List<PlacedGlyph>();
        Sample().Layout("\uFEEA \uFEE3a", Size, TextAlignment.Left, glyphs);
        // The space advances the pen but yields no glyph: 4 + 2.5 puts the second letter at 6.5,
        // and its 6 puts 'a' at 12.5.
        Assert.Equal(
            [new PlacedGlyph(0xFEEA, 0, 0), new PlacedGlyph(0xFEE3, 6.5f, 0), new PlacedGlyph('a', 12.5f, 0)],
            glyphs);
    }

    [Fact]
    public void Draws_a_question_mark_for_a_missing_character()
    {
        var glyphs = new List<PlacedGlyph>();
        Sample().Layout("a\u0628b", Size, TextAlignment.Left, glyphs);
        Assert.Equal([new PlacedGlyph('a', 0, 0), new PlacedGlyph('?', 5, 0), new PlacedGlyph('b', 9.5f, 0)], glyphs);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 6f)]
    [InlineData(TextAlignment.Right, 12f)]
    public void Aligns_each_line_within_the_widest(TextAlignment alignment, float shortLineX)
    {
        var glyphs = new List<PlacedGlyph>();
        // The lines are 5 + 7 + 7 = 19 and 7 wide, leaving 12 spare on the second: none of it goes
        // before 'b' on the left, half when centred, all of it on the right.
        var (w, h) = Sample().Layout("abb\nb", Size, alignment, glyphs);
        Assert.Equal((19f, 22f), (w, h));
        Assert.Equal(0f, glyphs[0].X);
        Assert.Equal(new PlacedGlyph('b', shortLineX, 11f), glyphs[^1]);
    }

    [Fact]
    public void Metrics_scale_with_the_em_size()
    {
        var layout = Sample();
        Assert.Equal(8f, layout.Ascent(Size), 3);
        Assert.Equal(22f, layout.LineHeight(2 * Size), 3);
    }
}
