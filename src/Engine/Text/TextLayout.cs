namespace Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One glyph placed by the layout: the code point to draw and the left end of its baseline
/// (X) and the top of its line (Y), in pixels from the top-left corner of the text block, y down.
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y);

/// <summary>
/// Lays text out exactly as it is given: left to right, one line per '\n', no shaping and no
/// reordering (the app hands over text already shaped and in visual order). Sizes are em sizes
/// in pixels. Code points the font lacks are laid out, and drawn, as '?'.
/// </summary>
public sealed class TextLayout
{
    private const int TabSpaces = 4;

    public TrueTypeFont Font { get; }

    public TextLayout(TrueTypeFont font) => Font = font;

    public float Scale(float size) => size / Font.UnitsPerEm;

    /// <summary>From the top of a line to its baseline.</summary>
    public float Ascent(float size) => Font.Ascender * Scale(size);

    /// <summary>Distance between two baselines.</summary>
    public float LineHeight(float size) => Font.LineHeight * Scale(size);

    /// <summary>Width and height of the text's block.</summary>
    public (float Width, float Height) Measure(ReadOnlySpan<char> text, float size)
    {
        float widest = 0, pen = 0;
        int lines = 1;
        var e = text.EnumerateRunes();
        while (e.MoveNext())
        {
            int cp = e.Current.Value;
            if (cp == '\n') { widest = MathF.Max(widest, pen); pen = 0; lines++; continue; }
            pen += Advance(cp, size, out _);
        }
        return (MathF.Max(widest, pen), lines * LineHeight(size));
    }

    /// <summary>
    /// Appends the drawn glyphs of <paramref name="text"/> to <paramref name="into"/> (spaces and
    /// other blank characters take room but add no glyph) and returns the block's size. Lines are
    /// aligned within the width of the widest line.
    /// </summary>
    public (float Width, float Height) Layout(ReadOnlySpan<char> text, float size, TextAlignment alignment, List<PlacedGlyph> into)
    {
        var (width, height) = Measure(text, size);
        float lineHeight = LineHeight(size);
        int lineStart = 0, line = 0;
        while (true)
        {
            int end = text[lineStart..].IndexOf('\n');
            var lineText = end < 0 ? text[lineStart..] : text.Slice(lineStart, end);
            float pen = alignment switch
            {
                TextAlignment.Center => (width - Measure(lineText, size).Width) * 0.5f,
                TextAlignment.Right => width - Measure(lineText, size).Width,
                _ => 0,
            };
            float top = line * lineHeight;
            var e = lineText.EnumerateRunes();
            while (e.MoveNext())
            {
                float advance = Advance(e.Current.Value, size, out int drawn);
                if (drawn != 0) into.Add(new PlacedGlyph(drawn, pen, top));
                pen += advance;
            }
            if (end < 0) break;
            lineStart += end + 1;
            line++;
        }
        return (width, height);
    }

    /// <summary>
    /// Advance of one code point and what gets drawn for it (0 for nothing). Blank and format
    /// characters the font lacks take no room, so a missing zero-width non-joiner does not
    /// become a '?'.
    /// </summary>
    public float Advance(int codepoint, float size, out int drawn)
    {
        if (codepoint == '\t')
        {
            drawn = 0;
            return TabSpaces * Advance(' ', size, out _);
        }
        if (codepoint == '\r')
        {
            drawn = 0;
            return 0;
        }
        int glyph = Font.GlyphIndex(codepoint);
        if (glyph == 0)
        {
            if (IsBlank(codepoint))
            {
                drawn = 0;
                return 0;
            }
            codepoint = '?';
            glyph = Font.GlyphIndex('?');
        }
        drawn = codepoint == ' ' || IsBlank(codepoint) ? 0 : codepoint;
        return Font.AdvanceWidth(glyph) * Scale(size);
    }

    private static bool IsBlank(int codepoint) =>
        char.IsControl((char)Math.Min(codepoint, 0xFFFF)) || codepoint is >= 0x200B and <= 0x200F || codepoint == 0xFEFF
        || (codepoint < 0x10000 && char.IsWhiteSpace((char)codepoint));
}
