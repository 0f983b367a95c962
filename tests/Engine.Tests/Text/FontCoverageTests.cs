
/*
 * Checks the font that GameFont finds on the running machine against the character set in
 * TextCoverage, so results depend on what is installed there. The range test names the block that
 * has gaps, the second test checks the required set in one go, and the last checks the list of
 * characters destined for the atlas. All three go through GameFont.Layout.Font.
 */
namespace Engine.Tests.Text;

/// <summary>
/// The installed game font must draw every character the Persian converter can produce;
/// a gap shows up as '?' in the middle of a word.
/// </summary>
public class FontCoverageTests
{
    public static TheoryData<string, int, int> Ranges() => new()
    {
        { "ASCII", 0x20, 0x7E },
        { "question mark", '?', '?' },
        { "Persian digits", 0x06F0, 0x06F9 },
        { "Arabic-Indic digits", 0x0660, 0x0669 },
        { "Forms-B letters", 0xFE80, 0xFEFC },
        { "peh forms", 0xFB56, 0xFB59 },
        { "tcheh forms", 0xFB7A, 0xFB7D },
        { "jeh forms", 0xFB8A, 0xFB8B },
        { "keheh forms", 0xFB8E, 0xFB91 },
        { "gaf forms", 0xFB92, 0xFB95 },
        { "farsi yeh forms", 0xFBFC, 0xFBFF },
        { "base letters", 0x0621, 0x063A },
        { "base letters after tatweel", 0x0640, 0x064A },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_game_font_maps_every_character_of(string what, int first, int last)
    {
        var font = GameFont.Layout.Font;
        // Both ends of a range are inclusive while Range takes a count, hence the + 1: 0x06F0 to
        // 0x06F9 gives ten digits, and the '?' row gives one character.
        var missing = font.Missing(Enumerable.Range(first, last - first + 1));
        Assert.True(missing.Count == 0,
            $"{GameFont.File.Path} lacks {what}: {string.Join(' ', missing.Select(c => $"U+{c:X4}"))}");
    }

    [Fact]
    public void The_required_set_is_covered_as_a_whole()
    {
        Assert.Empty(GameFont.Layout.Font.Missing(TextCoverage.Required));
    }

    [Fact]
    public void The_atlas_starts_with_the_fallback_and_holds_only_mapped_characters()
    {
        var font = GameFont.Layout.Font;
        var atlas = TextCoverage.AtlasCodepoints(font);
        Assert.Equal('?', atlas[0]);
        Assert.All(atlas, cp => Assert.True(font.HasGlyph(cp)));
        // The first argument is the expected subset, so this demands that the atlas contains the
        // required set; it may hold more.
        Assert.Superset(TextCoverage.Required.ToHashSet(), atlas.ToHashSet());
    }
}
