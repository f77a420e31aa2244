/*
 * Scans the font's table directory for the first cmap record, then passes each Unicode subtable to
 * ReadSubtable, which adds its characters to one shared set. The result is the union of those
 * subtables. Where data is cut short, the loops stop or skip ahead and keep what was gathered, so
 * the set may be partial or empty.
 */
using System.Buffers.Binary;

namespace Orv.Platform.Render;

/// <summary>Reads which characters a TrueType/OpenType font maps to glyphs, from its "cmap" table.</summary>
internal static class CharacterMap
{
    public static HashSet<int> Read(byte[] font)
    {
        var set = new HashSet<int>();
        var d = font.AsSpan();
        if (d.Length < 12) return set;
        int tables = U16(d, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > d.Length) break;
            if (U32(d, rec) != 0x636D6170) continue; // "cmap"
            int cmap = (int)U32(d, rec + 8);
            if (cmap < 0 || cmap + 4 > d.Length) return set;
            int subtables = U16(d, cmap + 2);
            for (int k = 0; k < subtables; k++)
            {
                int e = cmap + 4 + 8 * k;
                if (e + 8 > d.Length) break;
                int platform = U16(d, e), encoding = U16(d, e + 2);
                // Platform 0 is Unicode, and Windows encodings 1 and 10 are its basic and full
                // ranges. Other subtables use other character codes, which would put wrong numbers
                // in the set.
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                // Offsets count from the start of cmap; the sum is a long so a huge offset fails
                // the bounds check instead of wrapping.
                long at = cmap + U32(d, e + 4);
                if (!unicode || at + 4 > d.Length) continue;
                ReadSubtable(d, (int)at, set);
            }
            return set;
        }
        return set;
    }

    static void ReadSubtable(ReadOnlySpan<byte> d, int at, HashSet<int> set)
    {
        int format = U16(d, at);
        if (format == 4 && at + 14 <= d.Length)
        {
            int segs = U16(d, at + 6) / 2;
            // Parallel arrays, with 2 reserved bytes after the end codes: at 100 with 3 segments
            // gives 114, 122, 128 and 134.
            int ends = at + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            if (offsets + 2 * segs > d.Length) return;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
                int delta = (short)U16(d, deltas + 2 * s), rangeOffset = U16(d, offsets + 2 * s);
                // 0xFFFF closes the segment list and is not a character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts bytes from its own slot in the array, hence the
                        // 2 * s.
                        int g = offsets + 2 * s + rangeOffset + 2 * (c - start);
                        if (g + 2 > d.Length) break;
                        glyph = U16(d, g);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        else if (format == 12 && at + 16 <= d.Length)
        {
            long groups = U32(d, at + 12);
            for (long g = 0; g < groups; g++)
            {
                long p = at + 16 + 12 * g;
                if (p + 12 > d.Length) break;
                long start = U32(d, (int)p), end = U32(d, (int)p + 4), glyph = U32(d, (int)p + 8);
                if (end - start > 0x110000) break;
                // Glyphs run in step with characters, so a group starting at glyph 0 loses only
                // its first character.
                for (long c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) set.Add((int)c);
            }
        }
    }

    static int U16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;
    static uint U32(ReadOnlySpan<byte> d, int at) => at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : 0;
}
