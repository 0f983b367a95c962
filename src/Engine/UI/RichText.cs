using System.Globalization;

namespace Engine;

/// <summary>One character to draw with the style its rich-text tags gave it.</summary>
public struct StyledChar
{
    public int Codepoint;
    public Color Color;
    /// <summary>False: the label's own colour (which may change without a new layout).</summary>
    public bool HasColor;
    public bool Bold;
    /// <summary>Font size in canvas units, or a factor of the label's size when <see cref="SizeIsFactor"/>.</summary>
    public float Size;
    public bool SizeIsFactor;
    /// <summary>Index of the character's first UTF-16 unit in the source text.</summary>
    public int SourceIndex;

    public readonly float ResolveSize(float baseSize) => SizeIsFactor ? baseSize * Size : Size;
}

/// <summary>
/// Parses the rich-text tags labels understand: <c>&lt;color=#rrggbb&gt;</c> (also names and
/// #rrggbbaa), <c>&lt;#rrggbb&gt;</c>, <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;/b&gt;</c>,
/// <c>&lt;size=NN%&gt;</c>, <c>&lt;size=N&gt;</c> and <c>&lt;/size&gt;</c>. Anything else, including a
/// malformed tag, is text. Characters stay in the order received.
/// </summary>
public static class RichText
{
    [ThreadStatic] private static List<Color>? _colors;
    [ThreadStatic] private static List<(float Size, bool Factor)>? _sizes;

    public static void Parse(ReadOnlySpan<char> text, Color baseColor, bool richText, List<StyledChar> into)
    {
        into.Clear();
        var colors = _colors ??= new List<Color>(4);
        var sizes = _sizes ??= new List<(float, bool)>(4);
        colors.Clear();
        sizes.Clear();
        int bold = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                int close = text[i..].IndexOf('>');
                if (close > 0 && TryTag(text.Slice(i + 1, close - 1), colors, sizes, ref bold))
                {
                    i += close + 1;
                    continue;
                }
            }
            int cp;
            int units = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                units = 2;
            }
            else cp = text[i];
            var (size, factor) = sizes.Count > 0 ? sizes[^1] : (1f, true);
            into.Add(new StyledChar
            {
                Codepoint = cp,
                Color = colors.Count > 0 ? colors[^1] : baseColor,
                HasColor = colors.Count > 0,
                Bold = bold > 0,
                Size = size,
                SizeIsFactor = factor,
                SourceIndex = i,
            });
            i += units;
        }
    }

    /// <summary>The text without the tags that <see cref="Parse"/> would take out.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>(text.Length);
        Parse(text, Color.White, true, chars);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, List<Color> colors, List<(float, bool)> sizes, ref int bold)
    {
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (tag.SequenceEqual("/color")) { if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); return true; }
        if (tag.Length > 1 && tag[0] == '#')
        {
            if (!TryColor(tag, out var c)) return false;
            colors.Add(c);
            return true;
        }
        if (tag.StartsWith("color="))
        {
            if (!TryColor(Unquote(tag[6..]), out var c)) return false;
            colors.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = Unquote(tag[5..]);
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n < 0) return false;
            sizes.Add(percent ? (n / 100f, true) : (n, false));
            return true;
        }
        return false;
    }

    // Hex colours parse without allocating; names go through the colour table.
    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            if (value.Length == 7) v = (v << 8) | 0xFF;
            color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        return Color.TryParseHtml(value.ToString(), out color);
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
