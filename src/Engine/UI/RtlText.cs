using System.Text;

namespace Engine;

/// <summary>
/// Line breaking for right-to-left text. The engine does no shaping: it breaks the logical
/// text into lines by measured width, in logical order, and hands every line to the shaping
/// function the app registers, which returns it shaped and in display order.
/// </summary>
public static class RtlText
{
    /// <summary>Logical line in, display line out; without one, lines are drawn as they are.</summary>
    public static Func<string, string>? Shaper { get; set; }

    /// <summary>
    /// A word's shaped form, used only to measure it: joined letters are narrower than the
    /// separate ones of the logical text, so lines measured without it break too early. Without
    /// one, the logical characters are measured.
    /// </summary>
    public static Func<string, string>? WordShaper { get; set; }

    /// <summary>
    /// Appends the logical lines of <paramref name="text"/> that fit <paramref name="width"/> at
    /// <paramref name="size"/>: breaks at spaces, inside a word only when the word alone is too
    /// wide, and at every '\n'. Blanks at a break are dropped.
    /// </summary>
    public static void BreakLines(string text, ITextMeasurer m, float size, float width, List<string> into)
    {
        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int nl = text.IndexOf('\n', lineStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            BreakParagraph(text, lineStart, paraEnd, m, size, width, into);
            if (nl < 0) break;
            lineStart = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, ITextMeasurer m, float size, float width, List<string> into)
    {
        if (start >= end) { into.Add(""); return; }
        if (WordShaper is { } shaper && BreakByWords(text, start, end, m, size, width, into, shaper)) return;
        int lineStart = start;
        float pen = 0;
        int lastBlank = -1;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            bool blank = c == ' ' || c == '\t';
            float adv = m.Advance(c, size);
            if (!blank && pen + adv > width && i > lineStart)
            {
                int breakAt = lastBlank >= lineStart ? lastBlank + 1 : i;
                into.Add(text[lineStart..breakAt].TrimEnd(' ', '\t'));
                lineStart = breakAt;
                lastBlank = -1;
                pen = 0;
                for (int j = lineStart; j < i; j++) pen += m.Advance(text[j], size);
            }
            if (blank) lastBlank = i;
            pen += adv;
        }
        into.Add(text[lineStart..end].TrimEnd(' ', '\t'));
    }

    private static float Width(string text, ITextMeasurer m, float size)
    {
        float w = 0;
        foreach (char c in text) w += m.Advance(c, size);
        return w;
    }

    // Breaks between words measured in their shaped form; false (nothing added) when a word alone
    // is too wide, which the character-wise break handles.
    private static bool BreakByWords(string text, int start, int end, ITextMeasurer m, float size, float width, List<string> into, Func<string, string> shaper)
    {
        int added = into.Count;
        int lineStart = start;
        float pen = 0;
        int i = start;
        while (i < end)
        {
            int blanks = i;
            while (i < end && text[i] is ' ' or '\t') i++;
            int wordStart = i;
            while (i < end && text[i] is not (' ' or '\t')) i++;
            if (wordStart == i) break;
            float gap = Width(text[blanks..wordStart], m, size);
            float word = Width(shaper(text[wordStart..i]), m, size);
            if (word > width)
            {
                into.RemoveRange(added, into.Count - added);
                return false;
            }
            if (pen > 0 && pen + gap + word > width)
            {
                into.Add(text[lineStart..blanks]);
                lineStart = wordStart;
                pen = word;
            }
            else pen += gap + word;
        }
        into.Add(text[lineStart..end].TrimEnd(' ', '\t'));
        return true;
    }

    /// <summary>The display text: lines broken in logical order, each shaped, joined by '\n'.</summary>
    public static string Layout(string logical, ITextMeasurer m, float size, float width, List<string>? scratch = null)
    {
        var lines = scratch ?? new List<string>();
        lines.Clear();
        BreakLines(logical, m, size, width, lines);
        var shaper = Shaper;
        var sb = new StringBuilder(logical.Length + lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(shaper is null ? lines[i] : shaper(lines[i]));
        }
        return sb.ToString();
    }
}
