namespace Engine;

/// <summary>
/// The characters the game's text can contain once the Persian converter has shaped it: ASCII,
/// the Arabic-Indic and Persian digits, the base letters (isolated letters of the main Persian
/// set stay base letters) and their contextual presentation forms.
/// </summary>
public static class TextCoverage
{
    private static readonly (int First, int Last)[] RequiredRanges =
    [
        (0x20, 0x7E),
        (0x0660, 0x0669), // Arabic-Indic digits the converter writes
        (0x06F0, 0x06F9), // extended (Persian) digits
        (0xFB56, 0xFB59), // peh
        (0xFB7A, 0xFB7D), // tcheh
        (0xFB8A, 0xFB8B), // jeh
        (0xFB8E, 0xFB91), // keheh
        (0xFB92, 0xFB95), // gaf
        (0xFBFC, 0xFBFF), // farsi yeh
        (0xFE80, 0xFEFC), // Forms-B letters, hamza to the lam-alef ligatures
    ];

    // Base letters the converter passes through or that the term table holds unshaped.
    private static readonly int[] RequiredSingles =
    [
        0x060C, 0x061B, 0x061F, // Arabic comma, semicolon, question mark
        0x0621, 0x0622, 0x0623, 0x0624, 0x0625, 0x0626, 0x0627, 0x0628, 0x0629, 0x062A, 0x062B,
        0x062C, 0x062D, 0x062E, 0x062F, 0x0630, 0x0631, 0x0632, 0x0633, 0x0634, 0x0635, 0x0636,
        0x0637, 0x0638, 0x0639, 0x063A, 0x0640, 0x0641, 0x0642, 0x0643, 0x0644, 0x0645, 0x0646,
        0x0647, 0x0648, 0x0649, 0x064A, 0x067E, 0x0686, 0x0698, 0x06A9, 0x06AF, 0x06CC,
        0x200C, // zero-width non-joiner: the half-space inside Persian words, which breaks the join
    ];

    /// <summary>Every code point a font must map for the game's text to show without gaps.</summary>
    public static IReadOnlyList<int> Required { get; } = BuildRequired();

    /// <summary>
    /// Ranges a glyph atlas should be built from: the required set plus the neighbouring blocks
    /// (Latin-1, all of Arabic, both presentation-form blocks) so that player names and
    /// server texts outside the shaped set still show where the font has them.
    /// </summary>
    public static IReadOnlyList<(int First, int Last)> AtlasRanges { get; } =
    [
        (0x20, 0x7E), (0xA0, 0xFF), (0x0600, 0x06FF), (0x200C, 0x200F), (0x2026, 0x2026),
        (0xFB50, 0xFDFF), (0xFE70, 0xFEFF),
    ];

    /// <summary>Atlas code points that <paramref name="font"/> actually maps, with '?' always first.</summary>
    public static int[] AtlasCodepoints(TrueTypeFont font)
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in AtlasRanges)
            for (int cp = first; cp <= last; cp++)
                if (font.HasGlyph(cp)) set.Add(cp);
        set.Remove('?');
        var result = new int[set.Count + 1];
        result[0] = '?';
        set.CopyTo(result, 1);
        return result;
    }

    private static int[] BuildRequired()
    {
        var list = new List<int>();
        foreach (var (first, last) in RequiredRanges)
            for (int cp = first; cp <= last; cp++) list.Add(cp);
        list.AddRange(RequiredSingles);
        return list.ToArray();
    }
}
