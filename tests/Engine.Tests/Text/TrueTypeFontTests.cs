
/*
 * Tests TrueTypeFont.Parse and its lookups on font files assembled in memory by FontBuilder. The
 * builder keeps its own character map and advances, which serve as the expected values after
 * parsing. The later tests cover fonts with fewer metrics than glyphs, damaged data and a font
 * with no usable character map, where parsing must fail with InvalidDataException.
 */
namespace Engine.Tests.Text;

public class TrueTypeFontTests
{
    /// <summary>
    /// The flags choose which character map formats are written, so that each can be tested without
    /// the other.
    /// </summary>
    private static (FontBuilder Builder, TrueTypeFont Font) Sample(bool format4 = true, bool format12 = true)
    {
        var b = new FontBuilder { Format4 = format4, Format12 = format12 };
        b.Glyph('A', 600);
        b.Glyph('B', 610);
        b.Glyph('?', 450);
        b.Glyph(0xFE8E, 300); // alef final
        b.Glyph(0xFE8F, 700); // beh isolated, a segment read through the glyph-id array
        b.Glyph(0xFE90, 710);
        // 0xFE8E to 0xFE90 are consecutive and form one run, so the segment is named by its first
        // code, 0xFE8E.
        b.ArraySegmentStarts.Add(0xFE8E);
        b.Glyph(0x1F600, 1000);
        return (b, TrueTypeFont.Parse(b.Build(), "sample"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Maps_code_points_to_glyphs_through_either_table_format(bool format4, bool format12)
    {
        var (b, font) = Sample(format4, format12);
        foreach (var (cp, glyph) in b.Map)
        {
            // Format 4 stores 16-bit codes, so 0x1F600 can be found only when format 12 is
            // present.
            if (cp > 0xFFFF && !format12) continue;
            Assert.Equal(glyph, font.GlyphIndex(cp));
        }
        // Glyph 0 stands for "not mapped"; an unknown character gives that index rather than an
        // exception.
        Assert.Equal(0, font.GlyphIndex('Z'));
        Assert.False(font.HasGlyph(0x10FFFF));
        Assert.Equal(format12, font.HasGlyph(0x1F600));
    }

    [Fact]
    public void Reads_metrics_and_advances()
    {
        var (b, font) = Sample();
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.Equal((800, -200, 100), (font.Ascender, font.Descender, font.LineGap));
        // Line height is ascender minus descender plus gap: 800 + 200 + 100 = 1100. The descender
        // is negative, so it has to be subtracted.
        Assert.Equal(1100, font.LineHeight);
        Assert.Equal(610, font.AdvanceWidth(font.GlyphIndex('B')));
        Assert.Equal(710, font.AdvanceWidth(font.GlyphIndex(0xFE90)));
        Assert.Equal(b.Advances.Count, font.GlyphCount);
    }

    [Fact]
    public void Glyphs_past_the_last_metric_share_its_advance()
    {
        // The two metrics belong to glyph 0 and 'a', so 'a' holds the last advance, 400, and the
        // glyphs after it reuse that.
        var b = new FontBuilder { MetricCount = 2 };
        b.Glyph('a', 400);
        b.Glyph('b', 999); // its own advance is not written: only two metrics
        b.Glyph('c', 999);
        var font = TrueTypeFont.Parse(b.Build());
        Assert.Equal(400, font.AdvanceWidth(font.GlyphIndex('b')));
        Assert.Equal(400, font.AdvanceWidth(font.GlyphIndex('c')));
        // An index beyond the glyph count gives zero instead of reading out of bounds.
        Assert.Equal(0, font.AdvanceWidth(9999));
    }

    [Fact]
    public void Lists_what_a_font_lacks()
    {
        var (_, font) = Sample();
        // The result keeps the order of the input and is not sorted by code.
        Assert.Equal([0x0628, 'C'], font.Missing(['A', 0x0628, 'C', 0xFE8E]));
    }

    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "empty", [] },
        { "not a font", "hello, this is text and not a font"u8.ToArray() },
        { "cut short", new FontBuilder().Build()[..40] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_as_invalid_data(string _, byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Parse(data, "broken.ttf"));
    }

    [Fact]
    public void A_font_without_a_unicode_map_is_refused()
    {
        var b = new FontBuilder { Format4 = false, Format12 = false };
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeFont.Parse(b.Build(), "x.ttf"));
        // The message is checked too, so that a failure for some other reason does not pass as
        // this one.
        Assert.Contains("character map", e.Message);
    }
}
