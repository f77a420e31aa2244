using System.Buffers.Binary;
using System.Text;

namespace Orv.Platform.Content;

/// <summary>One entry of a bundle's asset table.</summary>
public readonly record struct BundleEntry(string name, AssetKind kind, bool lz4, uint offset, uint storedLength, uint rawLength);

/// <summary>
/// The bundle container, little-endian:
/// "ORVB", u16 format version, u16 flags (0), u32 asset count, u32 table length in bytes;
/// the table (per asset: u16 name length, UTF-8 name, u8 kind, u8 flags (bit 0: LZ4 block),
/// u32 payload offset, u32 stored length, u32 raw length); then the payload. Offsets count
/// from the first payload byte.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "ORVB"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 16;
    public const byte FlagLz4 = 1;

    /// <summary>Largest raw size of one asset; guards the allocation a damaged table could ask for.</summary>
    public const uint MaxAssetBytes = 1u << 30;

    /// <summary>Most bytes one byte of an LZ4 block can decode to; a raw length beyond it cannot be honest.</summary>
    public const int Lz4MaxExpansion = 255;

    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);

    /// <summary>The length of header plus table, or an error for a header that is not ours.</summary>
    internal static int ReadHeader(ReadOnlySpan<byte> header, long fileLength, out int count, out string? error)
    {
        count = 0;
        if (fileLength < HeaderSize || header.Length < HeaderSize) { error = "truncated header"; return 0; }
        if (!HasMagic(header)) { error = "wrong header"; return 0; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) { error = "unknown format version " + version; return 0; }
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (tableLength > fileLength - HeaderSize) { error = "asset table past the end of the file"; return 0; }
        // Each entry takes at least 15 bytes; a count beyond that is damage.
        if (n > tableLength / 15) { error = "asset count does not fit the table"; return 0; }
        count = (int)n;
        error = null;
        return HeaderSize + (int)tableLength;
    }

    /// <summary>Parses the table (the bytes after the header) and checks every entry against the payload length.</summary>
    internal static BundleEntry[]? ReadTable(ReadOnlySpan<byte> table, int count, long payloadLength, out string? error)
    {
        var entries = new BundleEntry[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (table.Length - p < 2) { error = "asset table truncated"; return null; }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[p..]);
            p += 2;
            if (nameLength == 0 || table.Length - p < nameLength + 14) { error = "asset table truncated"; return null; }
            string name;
            try { name = Strict.GetString(table.Slice(p, nameLength)); }
            catch (DecoderFallbackException) { error = "asset name is not UTF-8"; return null; }
            p += nameLength;
            var kind = (AssetKind)table[p];
            byte flags = table[p + 1];
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(table[(p + 2)..]);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(table[(p + 6)..]);
            uint raw = BinaryPrimitives.ReadUInt32LittleEndian(table[(p + 10)..]);
            p += 14;
            if (!Enum.IsDefined(kind)) { error = "asset \"" + name + "\" has an unknown kind " + (byte)kind; return null; }
            if ((long)offset + stored > payloadLength) { error = "asset \"" + name + "\" points past the end of the file"; return null; }
            bool lz4 = (flags & FlagLz4) != 0;
            if (raw > MaxAssetBytes || (!lz4 && raw != stored) || (lz4 && raw > (ulong)stored * Lz4MaxExpansion)) { error = "asset \"" + name + "\" has a bad length"; return null; }
            if (!names.Add(name)) { error = "asset \"" + name + "\" is listed twice"; return null; }
            entries[i] = new BundleEntry(name, kind, lz4, offset, stored, raw);
        }
        error = null;
        return entries;
    }

    static readonly UTF8Encoding Strict = new(false, true);
}
