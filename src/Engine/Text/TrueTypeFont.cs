/*
 * Turns the bytes of a font file into look-up tables once, so later queries never touch the file.
 * Load and Parse both end in ParseCore, which finds the tables, reads the metrics and has ReadCmap
 * build the character map; the private constructor then copies the part below 0x10000 into a flat
 * array. After that the fields no longer change, and GlyphIndex followed by AdvanceWidth is the
 * path text layout takes. Numbers are big-endian, and metrics stay in font units until the caller
 * scales them by UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads what text layout needs from a TrueType/OpenType file: the character map, horizontal
/// advances and vertical metrics. Both hosts lay text out through this one reader, so a line
/// measures the same headless and in the window.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Holds only code points with a non-zero glyph, because ReadCmap leaves the others out; a
    /// failed look-up therefore means the font lacks the character.
    /// </summary>
    private readonly Dictionary<int, ushort> _cmap;
    /// <summary>
    /// Indexed by glyph number, in font units.
    /// </summary>
    private readonly ushort[] _advances;
    // Most text is ASCII and Arabic; a flat table keeps those look-ups off the dictionary.
    private readonly ushort[] _bmpFast = new ushort[0x10000];

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    /// <summary>Distance between two baselines, in font units.</summary>
    public int LineHeight => Ascender - Descender + LineGap;

    /// <summary>
    /// The mapped code points, in no promised order.
    /// </summary>
    public IReadOnlyCollection<int> Codepoints => _cmap.Keys;

    private TrueTypeFont(string path, int unitsPerEm, int ascender, int descender, int lineGap,
        int glyphCount, Dictionary<int, ushort> cmap, ushort[] advances)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        GlyphCount = glyphCount;
        _cmap = cmap;
        _advances = advances;
        foreach (var (cp, glyph) in cmap)
            if (cp < 0x10000) _bmpFast[cp] = glyph;
    }

    public static TrueTypeFont Load(string path, int faceIndex = 0) =>
        Parse(File.ReadAllBytes(path), path, faceIndex);

    /// <summary>Parses a font held in memory; <paramref name="faceIndex"/> picks a face of a collection.</summary>
    public static TrueTypeFont Parse(byte[] data, string path = "", int faceIndex = 0)
    {
        // A truncated file or a wild offset makes a span slice throw, so the readers need no
        // bounds checks of their own. Those exceptions become InvalidDataException here, while the
        // InvalidDataException thrown by ParseCore passes through unchanged; callers have one type
        // to catch for bad data.
        try
        {
            return ParseCore(data, path, faceIndex);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"'{path}' is not a readable font file: {e.Message}", e);
        }
    }

    /// <summary>
    /// Table offsets count from the start of the data, even for a face inside a collection, so only
    /// the table directory itself is read relative to dir.
    /// </summary>
    private static TrueTypeFont ParseCore(byte[] data, string path, int faceIndex)
    {
        var span = new ReadOnlySpan<byte>(data);
        int dir = 0;
        // A collection starts with a list of directory offsets, one per face. A single font skips
        // this block, and faceIndex is then ignored.
        if (Tag(span, 0) == "ttcf")
        {
            int faces = (int)U32(span, 8);
            if (faceIndex < 0 || faceIndex >= faces)
                throw new InvalidDataException($"'{path}' has {faces} faces, not {faceIndex + 1}.");
            dir = (int)U32(span, 12 + 4 * faceIndex);
        }
        uint version = U32(span, dir);
        if (version != 0x00010000 && Tag(span, dir) != "OTTO" && Tag(span, dir) != "true")
            throw new InvalidDataException($"'{path}' is not a TrueType or OpenType font.");

        int tables = U16(span, dir + 4);
        // -1 marks a table not found yet. An offset too large for an int turns negative in the
        // cast and is reported as missing too.
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + 16 * i;
            int offset = (int)U32(span, rec + 8);
            switch (Tag(span, rec))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            throw new InvalidDataException($"'{path}' lacks one of the head, hhea, hmtx, cmap and maxp tables.");

        int unitsPerEm = U16(span, head + 18);
        // Layout divides by this value, so zero must be refused here.
        if (unitsPerEm == 0)
            throw new InvalidDataException($"'{path}' gives zero units per em.");
        int ascender = S16(span, hhea + 4);
        int descender = S16(span, hhea + 6);
        int lineGap = S16(span, hhea + 8);
        int metricCount = U16(span, hhea + 34);
        int glyphCount = U16(span, maxp + 4);

        // Sized by the larger count, so a file whose two counts disagree still gets a slot for
        // every metric and every glyph.
        var advances = new ushort[Math.Max(glyphCount, metricCount)];
        ushort last = 0;
        for (int g = 0; g < advances.Length; g++)
        {
            // Each full metric takes 4 bytes, of which the first two are the advance. With 3
            // metrics and 5 glyphs, glyphs 3 and 4 repeat the advance of glyph 2.
            if (g < metricCount) last = U16(span, hmtx + 4 * g);
            advances[g] = last; // glyphs past the last metric share its advance
        }

        return new TrueTypeFont(path, unitsPerEm, ascender, descender, lineGap, glyphCount,
            ReadCmap(span, cmap, path), advances);
    }

    /// <summary>
    /// Picks the best subtable by rank, then expands it into one entry per code point. Where ranges
    /// overlap, the later one overwrites the earlier.
    /// </summary>
    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> s, int cmap, string path)
    {
        int count = U16(s, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int sub = cmap + (int)U32(s, rec + 4);
            int format = U16(s, sub);
            // Full Unicode tables first, then the BMP ones.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked subtables, and a rank of 0
            // can never win, so best stays -1 when nothing is usable.
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0)
            throw new InvalidDataException($"'{path}' has no Unicode character map of format 4 or 12.");

        var map = new Dictionary<int, ushort>();
        if (U16(s, best) == 12)
        {
            uint groups = U32(s, best + 12);
            for (int i = 0; i < groups; i++)
            {
                int g = best + 16 + 12 * i;
                uint start = U32(s, g), end = U32(s, g + 4), glyph = U32(s, g + 8);
                // Skips reversed ranges and those beyond the last Unicode code point; the upper
                // bound also limits how long a corrupt group can keep the inner loop running.
                if (end > 0x10FFFF || end < start) continue;
                // Code point and glyph advance together: a group starting at 0x1F600 with glyph
                // 500 gives 0x1F602 glyph 502. Glyph numbers that do not fit a ushort are left
                // out.
                for (uint cp = start; cp <= end; cp++, glyph++)
                    if (glyph != 0 && glyph <= ushort.MaxValue) map[(int)cp] = (ushort)glyph;
            }
        }
        else
        {
            // This field is twice the segment count, which is also the byte length of each of the
            // four parallel arrays. The extra 2 before starts skips a padding field after the end
            // codes.
            int segX2 = U16(s, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int i = 0; i < segX2 / 2; i++)
            {
                int end = U16(s, ends + 2 * i), start = U16(s, starts + 2 * i);
                int delta = S16(s, deltas + 2 * i);
                int rangeAt = ranges + 2 * i, rangeOffset = U16(s, rangeAt);
                // 0xFFFF belongs to the closing segment and is not a character, so it is never
                // mapped.
                for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
                {
                    int glyph;
                    // Without a range offset the glyph is the code point plus delta, modulo 65536:
                    // 61472 + 4100 = 65572, which wraps to glyph 36.
                    if (rangeOffset == 0)
                        glyph = (cp + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts from the position of the range entry itself, not from
                        // the start of the subtable.
                        glyph = U16(s, rangeAt + rangeOffset + 2 * (cp - start));
                        // Zero means no glyph and must stay zero; adding delta would turn it into
                        // a real glyph number.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) map[cp] = (ushort)glyph;
                }
            }
        }
        return map;
    }

    /// <summary>The glyph for a code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        // The unsigned cast sends negative values to the dictionary, which has no such key, so
        // they give 0 instead of an index error.
        if ((uint)codepoint < 0x10000) return _bmpFast[codepoint];
        return _cmap.TryGetValue(codepoint, out var g) ? g : 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph) =>
        (uint)glyph < (uint)_advances.Length ? _advances[glyph] : 0;

    /// <summary>Code points of <paramref name="required"/> that the font cannot draw.</summary>
    public List<int> Missing(IEnumerable<int> required)
    {
        // Keeps the order of the input and any duplicates in it.
        var missing = new List<int>();
        foreach (int cp in required)
            if (!HasGlyph(cp)) missing.Add(cp);
        return missing;
    }

    /// <summary>
    /// Maps each byte to the char of the same value, so tags compare directly with four-letter
    /// literals.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> s, int at) =>
        string.Create(4, s.Slice(at, 4).ToArray(), (dst, b) => { for (int i = 0; i < 4; i++) dst[i] = (char)b[i]; });

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
