using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Game.Framework;

/// <summary>
/// Turns logical-order Persian text into what the left-to-right renderer must draw: contextual
/// letter forms, right-to-left visual order, with runs of other characters kept in their own order.
/// Digits are converted only by the digit operations, after shaping.
/// </summary>
public static partial class CPersianConverter
{
    public static readonly char[] eng = ['0', '1', '2', '3', '4', '5', '6', '7', '8', '9'];
    // Persian digits (U+06F0..U+06F9): the Arabic-Indic set U+0660..U+0669 draws 4, 5 and 6 in
    // shapes a Persian reader does not use; it is still read back.
    public static readonly char[] fa = ['\u06F0', '\u06F1', '\u06F2', '\u06F3', '\u06F4', '\u06F5', '\u06F6', '\u06F7', '\u06F8', '\u06F9'];

    // Dense tables over the two code-point blocks that hold every key: base letters and presentation
    // forms. A slot holds the letter's row + 1 (0 = not a letter), so one array read answers a look-up.
    private const int BaseStart = 0x0600, BaseEnd = 0x06FF;
    private const int FormsStart = 0xFB50, FormsEnd = 0xFEFF;

    private static readonly byte[] baseSlots = new byte[BaseEnd - BaseStart + 1];
    private static readonly byte[] formSlots = new byte[FormsEnd - FormsStart + 1];

    // charStorage: per row the four forms (isolated, final, initial, medial); rows come in pairs,
    // the base-letter key then the isolated-presentation-form key.
    private static readonly char[] charStorage;

    // boolStorage: per row [joins the following letter, joins the preceding letter].
    private static readonly bool[] boolStorage;

    // Per code point under TableEnd what the tight loop asks of it, each answer one bit: joins the
    // letter after it, is a letter to join, is right-to-left (laid by the form table on its own),
    // is a space (laid so before a right-to-left character), belongs to a run that the colour
    // detection shapes, is a digit, is a separator that may join two digits. IsSpace sits one bit above IsRtl, so that the next character's IsRtl
    // shifted meets it.
    private const uint JoinsNext = 1, IsLetter = 2, IsRtl = 4, IsSpace = 8, InLetterRun = 16, IsDigit = 32, IsSeparator = 64;
    private static readonly byte[] letterFlags;

    // Per code point under TableEnd its four forms in the order of charStorage's rows; a character
    // that is no letter has itself in all four, so a space or a mark is laid by the same look-up.
    private static readonly char[] shapeTable;

    private static readonly StringBuilder _detectNumber = new(256);

    // Static initialisation runs once under the runtime's type-initialiser lock, so two threads
    // reaching the class together see one complete table.
    static CPersianConverter()
    {
        // Base letter, isolated, final, initial, medial, dual-joining, in the main Persian set.
        (char Letter, char Iso, char Fin, char Ini, char Med, bool Dual, bool Main)[] letters =
        [
            ('\u0627', '\uFE8D', '\uFE8E', '\uFE8D', '\uFE8E', false, true),  // alef
            ('\u0622', '\uFE81', '\uFE82', '\uFE81', '\uFE82', false, true),  // alef with madda
            ('\u0623', '\uFE83', '\uFE84', '\uFE83', '\uFE84', false, false), // alef with hamza above
            ('\u0625', '\uFE87', '\uFE88', '\uFE87', '\uFE88', false, false), // alef with hamza below
            ('\u062F', '\uFEA9', '\uFEAA', '\uFEA9', '\uFEAA', false, true),  // dal
            ('\u0630', '\uFEAB', '\uFEAC', '\uFEAB', '\uFEAC', false, true),  // thal
            ('\u0631', '\uFEAD', '\uFEAE', '\uFEAD', '\uFEAE', false, true),  // reh
            ('\u0632', '\uFEAF', '\uFEB0', '\uFEAF', '\uFEB0', false, true),  // zain
            ('\u0698', '\uFB8A', '\uFB8B', '\uFB8A', '\uFB8B', false, true),  // jeh
            ('\u0648', '\uFEED', '\uFEEE', '\uFEED', '\uFEEE', false, true),  // waw
            ('\u0624', '\uFE85', '\uFE86', '\uFE85', '\uFE86', false, false), // waw with hamza
            ('\u0629', '\uFE93', '\uFE94', '\uFE93', '\uFE94', false, false), // teh marbuta
            ('\u0649', '\uFEEF', '\uFEF0', '\uFEEF', '\uFEF0', false, false), // alef maksura
            ('\u0628', '\uFE8F', '\uFE90', '\uFE91', '\uFE92', true, true),   // beh
            ('\u067E', '\uFB56', '\uFB57', '\uFB58', '\uFB59', true, true),   // peh
            ('\u062A', '\uFE95', '\uFE96', '\uFE97', '\uFE98', true, true),   // teh
            ('\u062B', '\uFE99', '\uFE9A', '\uFE9B', '\uFE9C', true, true),   // theh
            ('\u062C', '\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0', true, true),   // jeem
            ('\u0686', '\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D', true, true),   // tcheh
            ('\u062D', '\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4', true, true),   // hah
            ('\u062E', '\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8', true, true),   // khah
            ('\u0633', '\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4', true, true),   // seen
            ('\u0634', '\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8', true, true),   // sheen
            ('\u0635', '\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC', true, true),   // sad
            ('\u0636', '\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0', true, true),   // dad
            ('\u0637', '\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4', true, true),   // tah
            ('\u0638', '\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8', true, true),   // zah
            ('\u0639', '\uFEC9', '\uFECA', '\uFECB', '\uFECC', true, true),   // ain
            ('\u063A', '\uFECD', '\uFECE', '\uFECF', '\uFED0', true, true),   // ghain
            ('\u0641', '\uFED1', '\uFED2', '\uFED3', '\uFED4', true, true),   // feh
            ('\u0642', '\uFED5', '\uFED6', '\uFED7', '\uFED8', true, true),   // qaf
            ('\u06A9', '\uFB8E', '\uFB8F', '\uFB90', '\uFB91', true, true),   // keheh
            ('\u06AF', '\uFB92', '\uFB93', '\uFB94', '\uFB95', true, true),   // gaf
            ('\u0644', '\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0', true, true),   // lam
            ('\u0645', '\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4', true, true),   // meem
            ('\u0646', '\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8', true, true),   // noon
            ('\u0647', '\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC', true, true),   // heh
            ('\u06CC', '\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF', true, true),   // Farsi yeh
            ('\u064A', '\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4', true, false),  // yeh
            ('\u0643', '\uFED9', '\uFEDA', '\uFEDB', '\uFEDC', true, false),  // kaf
            ('\u0626', '\uFE89', '\uFE8A', '\uFE8B', '\uFE8C', true, false),  // yeh with hamza
        ];

        charStorage = new char[letters.Length * 2 * 4];
        boolStorage = new bool[letters.Length * 2 * 2];
        for (var i = 0; i < letters.Length; i++)
        {
            var l = letters[i];
            var baseRow = i * 2;
            var formRow = baseRow + 1;
            SetRow(baseRow, l.Main ? l.Letter : l.Iso, l.Fin, l.Ini, l.Med, l.Dual);
            SetRow(formRow, l.Iso, l.Fin, l.Ini, l.Med, l.Dual);
            baseSlots[l.Letter - BaseStart] = (byte)(baseRow + 1);
            formSlots[l.Iso - FormsStart] = (byte)(formRow + 1);
        }
        lowInfo = BuildLowInfo();
        shapeTable = BuildShapeTable();
        letterFlags = BuildLetterFlags();
        punctuationInfo = BuildInfo(PunctuationStart, PunctuationEnd);
        formInfo = BuildInfo(FormsStart, FormsEnd);
    }

    private static byte[] BuildLetterFlags()
    {
        var t = new byte[TableEnd];
        for (var c = 0; c < TableEnd; c++)
        {
            var e = lowInfo[c];
            var type = e & TypeMask;
            var f = 0u;
            if ((e & 0x8000) != 0) f |= JoinsNext;
            if ((e >> 8) != 0) f |= IsLetter;
            if (type == AL) f |= IsRtl;
            if (type == WS) f |= IsSpace;
            if (type is EN or AN) f |= IsDigit;
            if (type == CS) f |= IsSeparator;
            if (isFarsi((char)c) && (uint)(c - '\u0660') > 9 && (uint)(c - '\u06F0') > 9) f |= InLetterRun;
            t[c] = (byte)f;
        }
        return t;
    }

    private static char[] BuildShapeTable()
    {
        var t = new char[TableEnd * 4];
        for (var c = 0; c < TableEnd; c++)
        {
            var letter = lowInfo[c] >> 8;
            for (var k = 0; k < 4; k++) t[c * 4 + k] = letter == 0 ? (char)c : charStorage[((letter & 0x7F) - 1) * 4 + k];
        }
        return t;
    }

    private static void SetRow(int row, char iso, char fin, char ini, char med, bool dual)
    {
        charStorage[row * 4] = iso;
        charStorage[row * 4 + 1] = fin;
        charStorage[row * 4 + 2] = ini;
        charStorage[row * 4 + 3] = med;
        boolStorage[row * 2] = dual;
        boolStorage[row * 2 + 1] = true;
    }

    // Row of a letter in the table, or -1.
    private static int RowOf(char c)
    {
        if (c >= BaseStart && c <= BaseEnd) return baseSlots[c - BaseStart] - 1;
        if (c >= FormsStart && c <= FormsEnd) return formSlots[c - FormsStart] - 1;
        return -1;
    }

    private static bool IsRtlUnit(char c) => (c >= '\u0600' && c <= '\u06FF') || (c >= '\uFE70' && c <= '\uFEFF');

    /// <summary>The contextual form of <paramref name="curr"/> between two neighbours ('\0' for none).</summary>
    public static char convertChar(char prev, char curr, char next)
    {
        var row = RowOf(curr);
        if (row < 0) return curr;
        return Form(row, RowOf(prev), RowOf(next));
    }

    private static char Form(int row, int prevRow, int nextRow)
    {
        var a = prevRow >= 0 && boolStorage[prevRow * 2] ? 1 : 0;
        var b = nextRow >= 0 ? 1 : 0;
        return charStorage[row * 4 + a + 2 * b];
    }

    public static bool isFarsi(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
        {
            if (isFarsiToPersian(c)) return true;
        }
        return false;
    }

    public static bool isFarsiToPersian(char ch) => IsRtlUnit(ch);

    public static bool isFarsi(char ch) => IsRtlUnit(ch) || ch == ' ' || ch == '!' || ch == ',' || ch == '.';

    /// <summary>Shaped, visually ordered text, line by line; line ends become "\n".</summary>
    public static string ToPersian(string? input)
    {
        if (string.IsNullOrEmpty(input)) return string.Empty;
        if (input.AsSpan().IndexOfAny('\n', '\r') < 0)
            return string.Create(input.Length, input, static (dest, src) => faConvertLine(src.AsSpan(), dest));

        // Shaping keeps one character per character, so the result's length is known up front
        // and the text is written in place: the result is the only allocation.
        var length = 0;
        var lines = 0;
        for (var i = 0; i < input.Length;)
        {
            var end = LineEnd(input, i, out var next);
            length += end - i;
            lines++;
            i = next;
        }
        length += lines - 1;

        return string.Create(length, input, static (dest, src) =>
        {
            var written = 0;
            for (var i = 0; i < src.Length;)
            {
                var end = LineEnd(src, i, out var next);
                if (i > 0) dest[written++] = '\n';
                faConvertLine(src.AsSpan(i, end - i), dest.Slice(written, end - i));
                written += end - i;
                i = next;
            }
        });
    }

    /// <summary>The same as <see cref="ToPersian"/>: neither operation converts digits.</summary>
    public static string ToPersianWithoutNumber(string? input) => ToPersian(input);

    private static int LineEnd(string s, int start, out int next)
    {
        var i = s.AsSpan(start).IndexOfAny('\n', '\r');
        if (i < 0)
        {
            next = s.Length;
            return s.Length;
        }
        i += start;
        next = s[i] == '\r' && i + 1 < s.Length && s[i + 1] == '\n' ? i + 2 : i + 1;
        return i;
    }

    /// <summary>One line in visual order.</summary>
    public static string faConvertLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return string.Create(line.Length, line, static (dest, src) => faConvertLine(src.AsSpan(), dest));
    }

    // A line is resolved the way the bidirectional algorithm resolves a right-to-left paragraph
    // (weak and neutral rules, no explicit embeddings): right-to-left letters and the spaces and
    // punctuation that sit between them or beside a number turn, while numbers and Latin words,
    // with what joins them inside, keep their own order. Placeholder and rich-text tag blocks are
    // carried whole, like a Latin word. A line without right-to-left letters keeps its order.
    private static void faConvertLine(ReadOnlySpan<char> line, Span<char> dest)
    {
        if (line.IsEmpty) return;
        switch (LayByRuns(line, dest))
        {
            case Laid.NoRtl:
                line.CopyTo(dest);
                break;
            case Laid.Whole:
                LayWhole(line, dest);
                break;
        }
    }

    private enum Laid : byte { Done, NoRtl, Whole }

    // One line through the full resolution alone, without the short ways of LayByRuns: what they
    // must come to.
    internal static string ToPersianByFullRules(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return string.Create(line.Length, line, static (dest, src) => LayWhole(src, dest));
    }

    // Brackets may pair across right-to-left letters, so such a line is resolved whole.
    private static void LayWhole(ReadOnlySpan<char> line, Span<char> dest)
    {
        var n = line.Length;
        byte[]? rented = null;
        var scratch = n <= 256 ? stackalloc byte[2 * n] : (rented = ArrayPool<byte>.Shared.Rent(2 * n)).AsSpan(0, 2 * n);
        try
        {
            var types = scratch[..n];
            var letters = scratch[n..];
            var found = Classify(line, types, letters);
            if ((found & Found.Rtl) == 0)
            {
                line.CopyTo(dest);
                return;
            }
            var latin = (found & Found.Latin) != 0;
            if (latin && (found & Found.Bracket) != 0) ResolveBrackets(line, types);
            Lay(line, types, letters, dest, latin);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static readonly SearchValues<char> Brackets = SearchValues.Create("()[]");

    // One pass over the line. A letter of the Arabic block is strong right-to-left on its own: it
    // is shaped and put at its mirrored place at once, and so is a lone space between two letters,
    // the bulk of a label; LayLetters lays those. Any other run between letters is laid by LayOther.
    private static Laid LayByRuns(ReadOnlySpan<char> line, Span<char> dest)
    {
        var n = line.Length;
        dest = dest[..n];
        sbyte brackets = -1;
        var rtl = false;
        var join = 0;
        var i = 0;
        while (true)
        {
            // Whatever it lays sits at or before a right-to-left letter.
            var from = i;
            i = LayLetters(line, dest, i, ref join);
            if (i > from) rtl = true;
            if (i == n) break;
            if (line[i] == ' ' && i > 0)
            {
                var after = LayUnitBetweenSpaces(line, dest, i, ref brackets);
                if (after > i)
                {
                    i = after;
                    join = 0;
                    continue;
                }
            }
            var entry = Entry(line[i]);
            var next = i + 1 < n ? Entry(line[i + 1]) : 0;
            var kind = entry & (TypeMask | OpensBlock);
            if (kind == AL)
            {
                rtl = true;
                var curr = entry >> 8;
                var c = line[i];
                if (curr != 0) c = charStorage[((curr & 0x7F) - 1) * 4 + join + ((next >> 8) != 0 ? 2 : 0)];
                dest[n - 1 - i] = c;
                join = curr >> 7;
            }
            else if (kind == WS && (next & TypeMask) == AL)
            {
                dest[n - 1 - i] = line[i];
                join = 0;
            }
            else
            {
                var laid = LayOther(line, dest, i, entry, ref brackets);
                if (laid < 0) return Laid.Whole;
                i = (int)laid;
                if (i == n) break;
                join = (int)(laid >> 55) & 1;
                rtl |= (laid >> 56) != 0;
                continue;
            }
            if (++i == n) break;
        }
        return rtl ? Laid.Done : Laid.NoRtl;
    }

    // Lays the letters of the Arabic block and the lone spaces between them from i on, while the
    // character after each is in the low table too, and gives where it stopped: at a character
    // it does not lay or past the line's last one. Each takes one look-up in the form table and
    // no branch of its own.
    [MethodImpl(MethodImplOptions.NoInlining)] // inlined, its loop loses its registers
    private static int LayLetters(ReadOnlySpan<char> line, Span<char> dest, int i, ref int join)
    {
        var last = line.Length - 1;
        if (dest.Length <= last || (uint)i > (uint)last || line[i] >= TableEnd) return i;
        // p stays at most at the last character, every code point read is under TableEnd, and
        // the form table has four slots for each: no bounds checks in the loop.
        ref var src = ref MemoryMarshal.GetReference(line);
        ref var p = ref Unsafe.Add(ref src, i);
        ref var stop = ref Unsafe.Add(ref src, last);
        ref var d = ref Unsafe.Add(ref MemoryMarshal.GetReference(dest), last - i);
        ref var flags = ref MemoryMarshal.GetArrayDataReference(letterFlags);
        ref var shapes = ref MemoryMarshal.GetArrayDataReference(shapeTable);
        nuint c = p;
        uint flag = Unsafe.Add(ref flags, c);
        var before = (uint)join;
        while (Unsafe.IsAddressLessThan(ref p, ref stop))
        {
            nuint cn = Unsafe.Add(ref p, 1);
            if (cn >= TableEnd) break;
            uint next = Unsafe.Add(ref flags, cn);
            // A right-to-left character, or a space before one.
            if ((flag & ((next << 1) | IsRtl) & (IsRtl | IsSpace)) == 0) break;
            d = Unsafe.Add(ref shapes, c * 4 + (before & JoinsNext) + (next & IsLetter));
            d = ref Unsafe.Subtract(ref d, 1);
            before = flag;
            c = cn;
            flag = next;
            p = ref Unsafe.Add(ref p, 1);
        }
        i = (int)((nuint)Unsafe.ByteOffset(ref src, ref p) / sizeof(char));
        // The last character, with nothing after it.
        if (i == last && (flag & IsRtl) != 0)
        {
            d = Unsafe.Add(ref shapes, c * 4 + (before & JoinsNext));
            before = flag;
            i++;
        }
        join = (int)(before & JoinsNext);
        return i;
    }

    // The commonest run between letters: a space, one number (its digits joined by single
    // separators) or one placeholder, a space, and a letter of the Arabic block after it. The
    // spaces turn, the unit keeps its order in its mirrored place, as LayOther would lay it. i is
    // at the first space, after a letter; gives where the letter stands, or i for another run.
    private static int LayUnitBetweenSpaces(ReadOnlySpan<char> line, Span<char> dest, int i, ref sbyte brackets)
    {
        var n = line.Length;
        var flags = letterFlags;
        var j = i + 1;
        if (j < n && line[j] == '{')
        {
            j = PlaceholderEnd(line, j);
        }
        else
        {
            while (j < n && line[j] < TableEnd && (flags[line[j]] & IsDigit) != 0)
            {
                j++;
                if (j + 1 < n && line[j] < TableEnd && (flags[line[j]] & IsSeparator) != 0 && line[j + 1] < TableEnd && (flags[line[j + 1]] & IsDigit) != 0) j++;
            }
        }
        if (j == i + 1 || j + 1 >= n || line[j] != ' ' || line[j + 1] >= TableEnd || (flags[line[j + 1]] & IsRtl) == 0) return i;
        if (line[i + 1] == '{' && LatinEnds(line, ref brackets)) return i;
        dest[n - 1 - i] = ' ';
        dest[n - 1 - j] = ' ';
        var unit = line[(i + 1)..j];
        var to = dest.Slice(n - j, unit.Length);
        for (var k = 0; k < unit.Length; k++) to[k] = unit[k];
        return j + 1;
    }

    // Brackets pair only around Latin text, so a line with brackets and no Latin text resolves run
    // by run too: the first Latin letter, placeholder or tag of a line with brackets sends it to
    // the whole line. Whether the line has any is asked only then, once.
    private static bool LatinEnds(ReadOnlySpan<char> line, ref sbyte brackets)
    {
        if (brackets < 0) brackets = line.IndexOfAny(Brackets) >= 0 ? (sbyte)1 : (sbyte)0;
        return brackets != 0;
    }

    // The characters from i up to the next letter (or the line end) are one run with right-to-left
    // on both sides. Spaces and marks turn with the line as they are and are written while the run
    // is scanned; so is a run of them around one number or one placeholder or tag block, which
    // keeps its own order in its mirrored place (what the weak and neutral rules give it there).
    // Any other run is resolved on its own. Gives the run's end, the entry of the letter there,
    // the letter byte of the run's last character and whether the run held a right-to-left
    // letter, packed; -1 when the run holds Latin text and the line brackets.
    [MethodImpl(MethodImplOptions.NoInlining)] // kept out of the tight loop's registers
    private static long LayOther(ReadOnlySpan<char> line, Span<char> dest, int i, int entry, ref sbyte brackets)
    {
        var n = line.Length;
        var j = i;
        // 0: spaces and marks so far; 1: in the number or block; 2: after it; 3: something else.
        var shape = 0;
        int unitStart = 0, unitEnd = 0;
        while (true)
        {
            if ((entry & OpensBlock) != 0)
            {
                var block = line[j] == '{' ? PlaceholderEnd(line, j) : TagEnd(line, j);
                if (block > j)
                {
                    if (LatinEnds(line, ref brackets)) return -1;
                    if (shape == 0)
                    {
                        shape = 2;
                        unitStart = j;
                        unitEnd = block;
                    }
                    else shape = 3;
                    j = block;
                    if (j == n) break;
                    entry = Entry(line[j]);
                    if ((entry & TypeMask) == AL) break;
                    continue;
                }
                shape = 3;
            }
            else
            {
                var type = entry & TypeMask;
                // After a letter every number is an Arabic number: separators and terminators
                // beside it are marks like any other, save one separator between two digits,
                // which joins them ("3/5", "12:30").
                if (type == WS || type == ON || (i > 0 && type is ES or ET or CS))
                {
                    if (shape == 1 && type == CS && j + 1 < n && (Entry(line[j + 1]) & TypeMask) is EN or AN)
                    {
                        // Part of the number.
                    }
                    else
                    {
                        dest[n - 1 - j] = (entry & Mirrored) != 0 ? Mirror(line[j]) : line[j];
                        if (shape == 1)
                        {
                            shape = 2;
                            unitEnd = j;
                        }
                    }
                }
                else if (type is EN or AN && shape <= 1)
                {
                    if (shape == 0) unitStart = j;
                    shape = 1;
                }
                else
                {
                    if (type == L && LatinEnds(line, ref brackets)) return -1;
                    shape = 3;
                }
            }
            if (++j == n) break;
            entry = Entry(line[j]);
            if ((entry & TypeMask) == AL) break;
        }
        if (j == n) entry = 0;
        if (shape == 1) unitEnd = j;
        long prev = 0, rtl = 0;
        if (shape == 3)
        {
            prev = LayRun(line[i..j], dest.Slice(n - j, j - i), i > 0 ? AL : R, out var found);
            rtl = (found & Found.Rtl) != 0 ? 1 : 0;
        }
        else if (unitEnd > unitStart)
        {
            // Mostly a few digits or a short placeholder: too short to pay for a block copy.
            var unit = line[unitStart..unitEnd];
            var to = dest.Slice(n - unitEnd, unit.Length);
            for (var k = 0; k < unit.Length; k++) to[k] = unit[k];
        }
        return (uint)j | (long)entry << 32 | prev << 48 | rtl << 56;
    }

    // Resolves one run between letters into its mirrored place; returns the letter byte of its
    // last character.
    private static int LayRun(ReadOnlySpan<char> run, Span<char> dest, byte before, out Found found)
    {
        var m = run.Length;
        byte[]? rented = null;
        var scratch = m <= 128 ? stackalloc byte[2 * m] : (rented = ArrayPool<byte>.Shared.Rent(2 * m)).AsSpan(0, 2 * m);
        try
        {
            var types = scratch[..m];
            var letters = scratch[m..];
            found = Classify(run, types, letters, before);
            return Lay(run, 0, m, types, letters, dest, m, (found & Found.Latin) != 0);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // Writes the resolved line in visual order: the whole line reversed, each left-to-right run
    // put back in its own order; right-to-left letters are shaped and mirrored marks swapped.
    // Spaces and marks turn with the line unless Latin text stands on both sides of them, where
    // they join it (numbers count as right-to-left here); only a line with Latin text has that.
    private static void Lay(ReadOnlySpan<char> line, ReadOnlySpan<byte> types, ReadOnlySpan<byte> letters, Span<char> dest, bool latin) =>
        Lay(line, 0, line.Length, types, letters, dest, line.Length, latin);

    // Lays the characters from..to of a line of n characters; returns the letter byte of the last.
    private static int Lay(ReadOnlySpan<char> line, int from, int to, ReadOnlySpan<byte> types, ReadOnlySpan<byte> letters, Span<char> dest, int n, bool latin)
    {
        to = Math.Min(to, Math.Min(Math.Min(line.Length, types.Length), Math.Min(letters.Length, dest.Length)));
        var forms = charStorage;
        var prev = 0;
        for (var i = from; i < to;)
        {
            if (IsLtr(types[i]))
            {
                var e = i + 1;
                while (true)
                {
                    while (e < to && IsLtr(types[e])) e++;
                    if (!latin || e == to || types[e - 1] != L || !IsNeutral(types[e])) break;
                    var f = e + 1;
                    while (f < to && IsNeutral(types[f])) f++;
                    if (f == to || types[f] != L) break;
                    e = f + 1;
                }
                line[i..e].CopyTo(dest[(n - e)..]);
                prev = letters[e - 1];
                i = e;
                continue;
            }
            var c = line[i];
            var curr = letters[i];
            if (curr != 0)
            {
                var joinsNext = i + 1 < to && letters[i + 1] != 0 ? 2 : 0;
                c = forms[((curr & 0x7F) - 1) * 4 + (prev >> 7) + joinsNext];
            }
            else if (c < TableEnd ? (lowInfo[c] & Mirrored) != 0 : c is '\u2039' or '\u203A') c = Mirror(c);
            dest[n - 1 - i] = c;
            prev = curr;
            i++;
        }
        return prev;
    }

    /// <summary>
    /// Shapes and reverses only the runs of Persian letters (with spaces and ". , !"), leaving every
    /// other character, rich-text tags included, where it is. Safe on any thread.
    /// </summary>
    public static string ToPersianDetectColor(string? input)
    {
        if (string.IsNullOrEmpty(input)) return string.Empty;
        // Runs keep their length and place, so the text is written straight into the result.
        return string.Create(input.Length, input, static (dest, src) =>
        {
            var line = src.AsSpan();
            var n = line.Length;
            dest = dest[..n];
            for (var i = 0; i < n;)
            {
                var c = line[i];
                if (!InColourRun(c))
                {
                    dest[i++] = c;
                    continue;
                }
                var start = i;
                while (++i < n && InColourRun(line[i])) { }
                ShapeRun(line[start..i], dest[start..i]);
            }
        });
    }

    // Persian letters with spaces and ". , !"; digits of the Arabic script stay in place like any other number.
    private static bool InColourRun(char c) =>
        c < TableEnd ? (letterFlags[c] & InLetterRun) != 0 : (uint)(c - '\uFE70') <= '\uFEFF' - '\uFE70';

    // Every character of the run is a right-to-left unit: letters shaped within the run, the run
    // reversed. Kept out of the scan's registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ShapeRun(ReadOnlySpan<char> run, Span<char> dest)
    {
        var last = run.Length - 1;
        if (last < 0 || dest.Length <= last) return;
        // Each code point is checked against TableEnd before it indexes a table, and k stays
        // below last: no bounds checks in the loop.
        ref var src = ref MemoryMarshal.GetReference(run);
        ref var d = ref Unsafe.Add(ref MemoryMarshal.GetReference(dest), last);
        ref var flags = ref MemoryMarshal.GetArrayDataReference(letterFlags);
        ref var shapes = ref MemoryMarshal.GetArrayDataReference(shapeTable);
        nuint c = src;
        if (c < TableEnd)
        {
            var before = 0u;
            uint flag = Unsafe.Add(ref flags, c);
            var k = 0;
            for (; k < last; k++)
            {
                nuint cn = Unsafe.Add(ref src, k + 1);
                if (cn >= TableEnd) break;
                uint next = Unsafe.Add(ref flags, cn);
                d = Unsafe.Add(ref shapes, c * 4 + (before & JoinsNext) + (next & IsLetter));
                d = ref Unsafe.Subtract(ref d, 1);
                before = flag;
                flag = next;
                c = cn;
            }
            if (k == last)
            {
                d = Unsafe.Add(ref shapes, c * 4 + (before & JoinsNext));
                return;
            }
        }
        // A presentation form among the letters: the run again, letter by letter.
        ShapeRunSlowly(run, dest);
    }

    private static void ShapeRunSlowly(ReadOnlySpan<char> run, Span<char> dest)
    {
        var n = run.Length;
        dest = dest[..n];
        var before = 0u;
        var flag = FlagsOf(run[0]);
        for (var i = 0; i < n; i++)
        {
            var next = i + 1 < n ? FlagsOf(run[i + 1]) : 0;
            var c = run[i];
            var form = (before & JoinsNext) + (next & IsLetter);
            if (c < TableEnd) c = shapeTable[c * 4 + form];
            else if (LetterByte(c) is var letter && letter != 0) c = charStorage[((letter & 0x7F) - 1) * 4 + (int)form];
            dest[n - 1 - i] = c;
            before = flag;
            flag = next;
        }
    }

    private static uint FlagsOf(char c)
    {
        if (c < TableEnd) return letterFlags[c];
        var letter = LetterByte(c);
        return letter == 0 ? 0 : IsLetter | ((letter & 0x80u) != 0 ? JoinsNext : 0);
    }

    /// <summary>A run in which every character is a right-to-left unit, shaped within the run and reversed.</summary>
    public static void faConvertLine(StringBuilder run, StringBuilder output)
    {
        var n = run.Length;
        if (n == 0) return;
        char[]? rented = null;
        var chars = n <= 256 ? stackalloc char[n] : (rented = ArrayPool<char>.Shared.Rent(n)).AsSpan(0, n);
        try
        {
            run.CopyTo(0, chars, n);
            var forms = charStorage;
            int prev = 0, curr = LetterByte(chars[0]);
            for (var i = 0; i < n; i++)
            {
                int next = i + 1 < n ? LetterByte(chars[i + 1]) : 0;
                if (curr != 0) chars[i] = forms[((curr & 0x7F) - 1) * 4 + (prev >> 7) + (next != 0 ? 2 : 0)];
                prev = curr;
                curr = next;
            }
            chars.Reverse();
            output.Append(chars);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>Every ASCII or Arabic-Indic digit written as the Persian digit of the same value.</summary>
    public static string ToPersianNumber(string? input) => MapDigits(input, toPersian: true);

    /// <summary>Every Persian or Arabic-Indic digit written as the ASCII digit of the same value.</summary>
    public static string ToEnglishNumber(string? input) => MapDigits(input, toPersian: false);

    // Value of a digit the converter reads (-1 for none): Persian and Arabic-Indic digits always,
    // ASCII digits when they are to be written as Persian.
    private static int DigitOf(char c, bool ascii)
    {
        if (c <= '9') return ascii && c >= '0' ? c - '0' : -1;
        if (c < '\u0660') return -1;
        if ((uint)(c - '\u06F0') <= 9) return c - '\u06F0';
        if ((uint)(c - '\u0660') <= 9) return c - '\u0660';
        return -1;
    }

    private static string MapDigits(string? input, bool toPersian)
    {
        if (string.IsNullOrEmpty(input)) return string.Empty;
        var to = toPersian ? fa : eng;
        var first = -1;
        for (var i = 0; i < input.Length; i++)
        {
            var d = DigitOf(input[i], toPersian);
            if (d >= 0 && input[i] != to[d])
            {
                first = i;
                break;
            }
        }
        if (first < 0) return input;
        return string.Create(input.Length, (input, toPersian, to, first), static (dest, s) =>
        {
            s.input.AsSpan().CopyTo(dest);
            for (var i = s.first; i < dest.Length; i++)
            {
                var d = DigitOf(dest[i], s.toPersian);
                if (d >= 0) dest[i] = s.to[d];
            }
        });
    }

    public static string GetNumberByLocalize(string? input, bool isRtl) => isRtl ? ToPersianNumber(input) : ToEnglishNumber(input);

    /// <summary>
    /// Like <see cref="GetNumberByLocalize"/>, but in right-to-left mode the insides of rich-text tags
    /// keep their digits. Main thread only: shared buffer.
    /// </summary>
    public static string GetDetectNumberByLocalize(string? input, bool isRtl)
    {
        if (!isRtl) return ToEnglishNumber(input);
        if (string.IsNullOrEmpty(input)) return string.Empty;
        if (!input.Contains('<')) return ToPersianNumber(input);

        _detectNumber.Clear();
        var pieces = input.Split('<');
        _detectNumber.Append(ToPersianNumber(pieces[0]));
        for (var k = 1; k < pieces.Length; k++)
        {
            var piece = pieces[k];
            _detectNumber.Append('<');
            var close = piece.IndexOf('>');
            if (close < 0)
            {
                _detectNumber.Append(piece);
                continue;
            }
            _detectNumber.Append(piece, 0, close).Append('>').Append(ToPersianNumber(piece[(close + 1)..]));
        }
        return _detectNumber.ToString();
    }

    public static void Reverse(StringBuilder text)
    {
        for (int i = 0, j = text.Length - 1; i < j; i++, j--)
        {
            (text[i], text[j]) = (text[j], text[i]);
        }
    }

    public static string Reverse(string text)
    {
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }
}
