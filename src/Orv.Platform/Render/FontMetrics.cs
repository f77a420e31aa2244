using System.Buffers.Binary;

namespace Orv.Platform.Render;

/// <summary>Vertical metrics of a font face from its "head" and "hhea" tables.</summary>
internal static class FontMetrics
{
    /// <summary>(ascender − descender) ÷ units per em; 1 when the tables are missing or odd.</summary>
    public static float LineHeightPerEm(byte[] font)
    {
        var d = font.AsSpan();
        int head = Table(d, 0x68656164), hhea = Table(d, 0x68686561); // "head", "hhea"
        if (head < 0 || hhea < 0 || head + 20 > d.Length || hhea + 10 > d.Length) return 1f;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
        if (unitsPerEm < 16 || ascender - descender <= 0) return 1f;
        return Math.Clamp((ascender - descender) / (float)unitsPerEm, 0.5f, 3f);
    }

    static int Table(ReadOnlySpan<byte> d, uint tag)
    {
        if (d.Length < 12) return -1;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > d.Length) return -1;
            if (BinaryPrimitives.ReadUInt32BigEndian(d[rec..]) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
        }
        return -1;
    }
}
