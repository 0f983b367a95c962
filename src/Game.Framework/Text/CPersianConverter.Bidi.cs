using System.Globalization;

namespace Game.Framework;

// Direction resolution of one line for ToPersian. The line is always a right-to-left paragraph;
// the classes and rules are the bidirectional algorithm's, reduced to what a game label holds.
public static partial class CPersianConverter
{
    private const byte L = 0, R = 1, AL = 2, EN = 3, AN = 4, ES = 5, ET = 6, CS = 7, NSM = 8, WS = 9, ON = 10;

    // Brackets in a line beyond this depth are left to the neutral rules alone.
    private const int MaxBracketDepth = 63;

    // Entries of the character table: the bidi class in the low bits, marks that let the common
    // path test a character with one look-up, and the letter byte in the high byte.
    private const int TypeMask = 0x0F, Mirrored = 0x10, OpensBlock = 0x20, Paired = 0x40;

    // Everything up to the end of the Arabic block, where nearly every character of a label lies;
    // made by the static constructor once the letter rows are known.
    private const int TableEnd = 0x0700;
    private static readonly ushort[] lowInfo;

    private static ushort[] BuildLowInfo()
    {
        var t = new ushort[TableEnd];
        for (var c = 0; c < TableEnd; c++) t[c] = (ushort)SlowEntry((char)c);
        return t;
    }

    // The general punctuation block (the zero-width joiners and marks among it) and the
    // presentation forms, the other characters a shaped label meets, get tables of their own.
    private const int PunctuationStart = 0x2000, PunctuationEnd = 0x206F;
    private static readonly ushort[] punctuationInfo;
    private static readonly ushort[] formInfo;

    private static ushort[] BuildInfo(int from, int to)
    {
        var t = new ushort[to - from + 1];
        for (var c = from; c <= to; c++) t[c - from] = (ushort)SlowEntry((char)c);
        return t;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Entry(char c) => c < TableEnd ? lowInfo[c] : HighEntry(c);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int HighEntry(char c)
    {
        if ((uint)(c - PunctuationStart) <= PunctuationEnd - PunctuationStart) return punctuationInfo[c - PunctuationStart];
        if ((uint)(c - FormsStart) <= FormsEnd - FormsStart) return formInfo[c - FormsStart];
        return SlowEntry(c);
    }

    private static int SlowEntry(char c)
    {
        int entry = SlowTypeOf(c);
        if (c is '{' or '<') entry |= OpensBlock;
        if (c is '(' or ')' or '[' or ']') entry |= Paired;
        if (Mirror(c) != c) entry |= Mirrored;
        return entry | LetterByte(c) << 8;
    }

    // A letter's row + 1, with the top bit set when it joins the letter after it; 0 for no letter.
    private static byte LetterByte(char c)
    {
        if (c < TableEnd && lowInfo != null) return (byte)(lowInfo[c] >> 8);
        var row = RowOf(c);
        return row < 0 ? (byte)0 : (byte)((row + 1) | (boolStorage[row * 2] ? 0x80 : 0));
    }

    private static byte TypeOf(char c) => (byte)(Entry(c) & TypeMask);

    private static byte SlowTypeOf(char c)
    {
        if (c < 128)
        {
            return c switch
            {
                >= 'a' and <= 'z' or >= 'A' and <= 'Z' => L,
                >= '0' and <= '9' => EN,
                '+' or '-' => ES,
                '#' or '$' or '%' => ET,
                ',' or '.' or '/' or ':' => CS,
                ' ' or '\t' => WS,
                _ => ON,
            };
        }
        switch (c)
        {
            // Digits of the Arabic script are numbers, not letters: Persian digits are European
            // numbers to the algorithm, the Arabic-Indic set and its separators Arabic numbers;
            // either way a number keeps its order inside right-to-left text.
            case >= '\u06F0' and <= '\u06F9': return EN;
            case >= '\u0660' and <= '\u0669': case '\u066B': case '\u066C': return AN;
            case '\u066A': return ET; // Arabic percent sign
            case '\u060C': return CS; // Arabic comma
            case '\u00A0': case '\u202F': return CS;
            case '\u00B2': case '\u00B3': case '\u00B9': return EN;
            case '\u00A2': case '\u00A3': case '\u00A4': case '\u00A5': case '\u00B0': case '\u00B1': return ET;
            case '\u2212': return ES;
            case '\u200E': return L;
            case '\u200F': return R;
        }
        if (IsRtlUnit(c)) return AL;
        if (c is >= '\u2030' and <= '\u2034' or >= '\u20A0' and <= '\u20CF') return ET;
        if (c is >= '\u2000' and <= '\u200A' or '\u3000') return WS;
        var cat = char.GetUnicodeCategory(c);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return NSM;
        if (char.IsLetterOrDigit(c)) return L;
        return ON;
    }

    private static bool IsLtr(byte type) => type is L or EN or AN;

    private static bool IsNeutral(byte type) => type is WS or ON;

    private static bool IsOpenBracket(char c) => c is '(' or '[';

    private static char OpeningOf(char close) => close == ')' ? '(' : close == ']' ? '[' : '\0';

    /// <summary>The mirrored glyph a right-to-left mark is drawn with.</summary>
    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB',
        '\u2039' => '\u203A', '\u203A' => '\u2039',
        _ => c,
    };

    [Flags]
    private enum Found : byte
    {
        None = 0,
        Rtl = 1,        // a right-to-left letter outside placeholder and tag blocks
        Latin = 2,      // a left-to-right letter, a placeholder or a tag
        Separator = 4,  // a mark that may join or end a number
        Bracket = 8,
        Number = 16,    // a European number, which Latin text around it takes in
    }

    // What each class tells about the line, by class.
    private static readonly Found[] foundOf = BuildFoundOf();

    private static Found[] BuildFoundOf()
    {
        var f = new Found[16];
        f[AL] = Found.Rtl;
        f[L] = Found.Latin;
        f[ES] = f[ET] = f[CS] = Found.Separator;
        f[EN] = Found.Number;
        return f;
    }

    // One forward pass gives every character its class with the weak rules applied: a mark takes
    // the class of what it sits on, a number after an Arabic-script letter is an Arabic number,
    // one separator between two numbers of a kind joins them ("3/5", "12:30"), terminators beside
    // a European number belong to it ("50%", "$5"), other separators and terminators are neutral,
    // a European number inside Latin text is part of it ("ABC123"), and the letters are R.
    // A placeholder "{...}" or a rich-text tag counts as one Latin word. Returns what the line holds.
    // A run that follows an Arabic-script letter starts with that letter as its context (before).
    private static Found Classify(ReadOnlySpan<char> line, Span<byte> types, Span<byte> letters, byte before = R)
    {
        var found = Found.None;
        var strong = before;
        var prevRaw = before;
        // Weak classes (before Latin text takes numbers in) of the two characters before this one,
        // and where a run of terminators that a number may still claim began.
        byte w1 = before == AL ? AL : ON, w2 = w1;
        var pendingTerminators = -1;
        var table = lowInfo;
        var n = Math.Min(line.Length, Math.Min(types.Length, letters.Length));
        for (var i = 0; i < n;)
        {
            var c = line[i];
            int entry = c < TableEnd ? table[c] : HighEntry(c);
            letters[i] = (byte)(entry >> 8);
            // Most of a Persian line: a letter, or a space between letters.
            if ((entry & 0xFF) == AL)
            {
                types[i++] = R;
                strong = prevRaw = AL;
                w2 = w1;
                w1 = AL;
                pendingTerminators = -1;
                found |= Found.Rtl;
                continue;
            }
            if ((entry & (OpensBlock | Paired)) != 0)
            {
                if ((entry & OpensBlock) != 0)
                {
                    var block = c == '{' ? PlaceholderEnd(line, i) : TagEnd(line, i);
                    if (block > i)
                    {
                        for (; i < block; i++)
                        {
                            types[i] = L;
                            letters[i] = LetterByte(line[i]);
                        }
                        strong = prevRaw = L;
                        w1 = w2 = L;
                        pendingTerminators = -1;
                        found |= Found.Latin;
                        continue;
                    }
                }
                else found |= Found.Bracket;
            }
            var raw = (byte)(entry & TypeMask);
            if (raw == NSM) raw = prevRaw;
            prevRaw = raw;
            found |= foundOf[raw];
            byte weak, type;
            switch (raw)
            {
                case L or R or AL:
                    strong = raw;
                    weak = raw;
                    type = raw == L ? L : R;
                    pendingTerminators = -1;
                    break;
                case EN or AN:
                    weak = raw == EN && strong == AL ? AN : raw;
                    type = weak == EN && strong == L ? L : weak;
                    if (w2 == weak && (w1 == CS || (w1 == ES && weak == EN))) types[i - 1] = type;
                    if (weak == EN && pendingTerminators >= 0) types[pendingTerminators..i].Fill(type);
                    pendingTerminators = -1;
                    break;
                case ET:
                    if (w1 == EN)
                    {
                        weak = EN;
                        type = strong == L ? L : EN;
                    }
                    else
                    {
                        weak = ET;
                        type = ON;
                        if (pendingTerminators < 0) pendingTerminators = i;
                    }
                    break;
                case ES or CS:
                    weak = raw;
                    type = ON;
                    pendingTerminators = -1;
                    break;
                default:
                    weak = raw;
                    type = raw;
                    pendingTerminators = -1;
                    break;
            }
            types[i++] = type;
            w2 = w1;
            w1 = weak;
        }
        return found;
    }

    // End (exclusive) of the placeholder that starts at i; an unclosed one takes the rest of the line.
    private static int PlaceholderEnd(ReadOnlySpan<char> line, int i)
    {
        // Placeholders are a few characters long: a plain scan finds the brace before a vector
        // search would have started.
        for (var k = i + 1; k < line.Length; k++)
        {
            if (line[k] == '}') return k + 1;
        }
        return line.Length;
    }

    // End (exclusive) of a rich-text tag "<name...>" or "</name>" that starts at i, or -1.
    private static int TagEnd(ReadOnlySpan<char> line, int i)
    {
        var j = i + 1;
        if (j < line.Length && line[j] == '/') j++;
        if (j >= line.Length || !char.IsAsciiLetter(line[j])) return -1;
        for (; j < line.Length; j++)
        {
            if (line[j] == '>') return j + 1;
            if (line[j] == '<') return -1;
        }
        return -1;
    }

    // Strong direction for the neutral rules: numbers count as right-to-left; neutrals give none.
    private static byte StrongOf(byte x) => x == L ? L : x is R or EN or AN ? R : ON;

    // Paired brackets take one direction together: the line's own when their content holds a
    // right-to-left letter or a number, else the content's when the text before them agrees.
    private static void ResolveBrackets(ReadOnlySpan<char> line, Span<byte> t)
    {
        Span<int> stack = stackalloc int[MaxBracketDepth];
        Span<int> pairs = stackalloc int[MaxBracketDepth * 2];
        var depth = 0;
        var count = 0;
        for (var i = 0; i < line.Length && count < MaxBracketDepth; i++)
        {
            if (t[i] != ON) continue;
            var c = line[i];
            if (IsOpenBracket(c))
            {
                if (depth == MaxBracketDepth) break;
                stack[depth++] = i;
                continue;
            }
            var open = OpeningOf(c);
            if (open == '\0') continue;
            for (var k = depth - 1; k >= 0; k--)
            {
                if (line[stack[k]] != open) continue;
                pairs[count * 2] = stack[k];
                pairs[count * 2 + 1] = i;
                count++;
                depth = k;
                break;
            }
        }

        // Pairs are settled in the order of their opening brackets.
        for (var a = 1; a < count; a++)
        {
            var o = pairs[a * 2];
            var cl = pairs[a * 2 + 1];
            var b = a - 1;
            for (; b >= 0 && pairs[b * 2] > o; b--)
            {
                pairs[(b + 1) * 2] = pairs[b * 2];
                pairs[(b + 1) * 2 + 1] = pairs[b * 2 + 1];
            }
            pairs[(b + 1) * 2] = o;
            pairs[(b + 1) * 2 + 1] = cl;
        }

        for (var p = 0; p < count; p++)
        {
            var o = pairs[p * 2];
            var cl = pairs[p * 2 + 1];
            var inside = ON;
            for (var i = o + 1; i < cl; i++)
            {
                var s = StrongOf(t[i]);
                if (s == R)
                {
                    inside = R;
                    break;
                }
                if (s == L) inside = L;
            }
            if (inside == ON) continue;
            var dir = R;
            if (inside == L)
            {
                var before = R;
                for (var i = o - 1; i >= 0; i--)
                {
                    var s = StrongOf(t[i]);
                    if (s == ON) continue;
                    before = s;
                    break;
                }
                dir = before;
            }
            t[o] = dir;
            t[cl] = dir;
        }
    }
}
