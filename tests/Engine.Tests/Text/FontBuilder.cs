/*
 * Builds the bytes of a small TrueType-style font in memory. A test adds glyphs with Glyph,
 * adjusts the public fields, then calls Build, which makes the five tables and joins them behind a
 * directory of offsets. Cmap can hold the same character map in format 4, format 12 or both, so
 * that either reader path can be tested alone. All numbers are big-endian, as the font format
 * demands, and go through Be16, Be32 or BinaryPrimitives.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Text;

/// <summary>
/// Writes a minimal font (head, hhea, maxp, hmtx, cmap) so the reader and the layout can be
/// checked against values chosen here rather than read back from a real font.
/// </summary>
internal sealed class FontBuilder
{
    public int UnitsPerEm = 1000;
    public short Ascender = 800, Descender = -200, LineGap = 100;
    public readonly List<ushort> Advances = [500]; // glyph 0, the missing glyph
    public int MetricCount = -1; // fewer metrics than glyphs: the rest share the last advance
    /// <summary>
    /// Sorted by codepoint, because Runs and CmapFormat12 compare each key only with the one before
    /// it.
    /// </summary>
    public readonly SortedDictionary<int, int> Map = new();
    public bool Format12 = true;
    public bool Format4 = true;
    // Format 4 segments that go through the glyph-id array instead of a delta.
    public readonly HashSet<int> ArraySegmentStarts = [];

    /// <summary>
    /// The new glyph's id is its index in Advances, so the first call returns 1. Mapping a
    /// codepoint again points it at a new glyph and leaves the old advance in place, so ids already
    /// handed out stay valid.
    /// </summary>
    public int Glyph(int codepoint, ushort advance)
    {
        Advances.Add(advance);
        int glyph = Advances.Count - 1;
        Map[codepoint] = glyph;
        return glyph;
    }

    public byte[] Build()
    {
        int glyphs = Advances.Count;
        int metrics = MetricCount < 0 ? Advances.Count : MetricCount;
        // Ordinal order gives the ascending tags the directory needs: cmap, head, hhea, hmtx,
        // maxp.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(metrics),
            ["maxp"] = Maxp(glyphs),
            ["hmtx"] = Hmtx(metrics),
            ["cmap"] = Cmap(),
        };
        var file = new List<byte>();
        file.AddRange(Be32(0x00010000));
        file.AddRange(Be16(tables.Count));
        // The three binary-search hints of the header, left at zero.
        file.AddRange(new byte[6]);
        // Tables start after the 12-byte header and one 16-byte record each: 12 + 16 * 5 = 92.
        int offset = 12 + 16 * tables.Count;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            file.AddRange(tag.Select(c => (byte)c));
            // The checksum field, left at zero.
            file.AddRange(Be32(0));
            // Counted from the start of the file. 92 is a multiple of 4 and the body is padded
            // after each table, so each offset is too; the length written next leaves the padding
            // out.
            file.AddRange(Be32(offset + body.Count));
            file.AddRange(Be32(data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(body);
        return file.ToArray();
    }

    private byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), (ushort)UnitsPerEm);
        return b;
    }

    private byte[] Hhea(int metrics)
    {
        // Ascender, descender and line gap stand at bytes 4, 6 and 8. The count at byte 34 tells
        // the reader how many full records hmtx holds, so both must get the same number.
        var b = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), Ascender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), Descender);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(8), LineGap);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)metrics);
        return b;
    }

    private static byte[] Maxp(int glyphs)
    {
        var b = new byte[6];
        // Version 0.5 of maxp, the short form that carries only the glyph count.
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)glyphs);
        return b;
    }

    private byte[] Hmtx(int metrics)
    {
        var b = new List<byte>();
        // Full records take 4 bytes, an advance and a zero bearing. With 5 glyphs and 3 metrics
        // the table is 3 * 4 + 2 * 2 = 16 bytes. The count must not exceed the number of advances,
        // or the index runs out of range.
        for (int g = 0; g < metrics; g++) { b.AddRange(Be16(Advances[g])); b.AddRange(Be16(0)); }
        for (int g = metrics; g < Advances.Count; g++) b.AddRange(Be16(0)); // left side bearings only
        return b.ToArray();
    }

    private byte[] Cmap()
    {
        var subtables = new List<(int Platform, int Encoding, byte[] Data)>();
        // Platform 3 with encoding 1 covers the 16-bit codepoints; encoding 10, added next, covers
        // the full range. Records must stand in ascending order.
        if (Format4) subtables.Add((3, 1, CmapFormat4()));
        if (Format12) subtables.Add((3, 10, CmapFormat12()));
        var b = new List<byte>();
        b.AddRange(Be16(0));
        b.AddRange(Be16(subtables.Count));
        // Offsets count from the start of cmap: with both subtables the first lies at 4 + 8 * 2 =
        // 20, the second right after it.
        int offset = 4 + 8 * subtables.Count;
        foreach (var (p, e, data) in subtables)
        {
            b.AddRange(Be16(p)); b.AddRange(Be16(e)); b.AddRange(Be32(offset));
            offset += data.Length;
        }
        foreach (var s in subtables) b.AddRange(s.Data);
        return b.ToArray();
    }

    /// <summary>
    /// Joins neighbouring codepoints without looking at their glyphs: 65, 66 and 68 give (65, 66)
    /// and (68, 68).
    /// </summary>
    private List<(int Start, int End)> Runs(Func<int, bool> include)
    {
        var runs = new List<(int, int)>();
        foreach (var cp in Map.Keys.Where(include))
        {
            if (runs.Count > 0 && runs[^1].Item2 == cp - 1) runs[^1] = (runs[^1].Item1, cp);
            else runs.Add((cp, cp));
        }
        return runs;
    }

    private byte[] CmapFormat4()
    {
        // Format 4 has 16-bit codepoints, so higher ones are left out, as is 0xFFFF, which the
        // closing segment added next takes up.
        var runs = Runs(cp => cp < 0xFFFF);
        runs.Add((0xFFFF, 0xFFFF));
        int seg = runs.Count;
        var ends = new List<byte>(); var starts = new List<byte>(); var deltas = new List<byte>(); var offsets = new List<byte>();
        var glyphArray = new List<ushort>();
        for (int i = 0; i < seg; i++)
        {
            var (start, end) = runs[i];
            ends.AddRange(Be16(end)); starts.AddRange(Be16(start));
            // The closing segment's delta of 1 turns 0xFFFF into 0 modulo 65536, the missing
            // glyph.
            if (start == 0xFFFF) { deltas.AddRange(Be16(1)); offsets.AddRange(Be16(0)); continue; }
            // Only the first codepoint of a run has an effect here; one from the middle matches no
            // segment.
            if (ArraySegmentStarts.Contains(start))
            {
                deltas.AddRange(Be16(0));
                // from this segment's idRangeOffset word to its first entry in the glyph array
                int distance = 2 * (seg - i) + 2 * glyphArray.Count;
                // For the first of 3 segments and an empty array this is 2 * 3 = 6 bytes: its own
                // offset word and the two after it.
                offsets.AddRange(Be16(distance));
                for (int cp = start; cp <= end; cp++) glyphArray.Add((ushort)Map[cp]);
            }
            else
            {
                // One delta serves the whole run, so glyph ids must rise in step with the
                // codepoints; a run where they don't belongs in ArraySegmentStarts. For 65 mapped
                // to glyph 1 the delta is -64, stored as 65472, and 65 + 65472 wraps round to 1.
                deltas.AddRange(Be16((ushort)(Map[start] - start)));
                offsets.AddRange(Be16(0));
            }
        }
        var b = new List<byte>();
        b.AddRange(Be16(4));
        // 16 bytes of fixed fields, 8 per segment over the four parallel arrays, and 2 per glyph
        // array entry.
        int length = 16 + 8 * seg + 2 * glyphArray.Count;
        b.AddRange(Be16(length)); b.AddRange(Be16(0));
        b.AddRange(Be16(seg * 2)); b.AddRange(Be16(0)); b.AddRange(Be16(0)); b.AddRange(Be16(0));
        // The offsets must come last, directly before the glyph array, because the distances above
        // are measured across that border.
        b.AddRange(ends); b.AddRange(Be16(0)); b.AddRange(starts); b.AddRange(deltas); b.AddRange(offsets);
        foreach (var g in glyphArray) b.AddRange(Be16(g));
        return b.ToArray();
    }

    private byte[] CmapFormat12()
    {
        var groups = new List<(int Start, int End, int Glyph)>();
        foreach (var (cp, glyph) in Map)
        {
            // A group grows only while codepoint and glyph both rise by one: 65 to 1 and 66 to 2
            // share a group, but 67 to 5 opens a new one.
            if (groups.Count > 0 && groups[^1].End == cp - 1 && groups[^1].Glyph + (cp - groups[^1].Start) == glyph)
                groups[^1] = (groups[^1].Start, cp, groups[^1].Glyph);
            else groups.Add((cp, cp, glyph));
        }
        var b = new List<byte>();
        b.AddRange(Be16(12)); b.AddRange(Be16(0));
        // The length covers the 16-byte header and 12 bytes per group.
        b.AddRange(Be32(16 + 12 * groups.Count)); b.AddRange(Be32(0)); b.AddRange(Be32(groups.Count));
        foreach (var (s, e, g) in groups) { b.AddRange(Be32(s)); b.AddRange(Be32(e)); b.AddRange(Be32(g)); }
        return b.ToArray();
    }

    /// <summary>
    /// The cast keeps the low 16 bits, so a larger value wraps instead of throwing.
    /// </summary>
    private static byte[] Be16(int v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v); return b; }
    private static byte[] Be32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, v); return b; }
}
