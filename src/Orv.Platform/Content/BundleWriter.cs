/*
 * Gathers assets in memory and lays them out as one bundle in the form BundleFormat.ReadHeader and
 * ReadTable accept. Add checks each asset and compresses it at once if asked, so ToArray only has
 * to measure and then fill a single array, keeping the order of the Add calls. Neither ToArray nor
 * Write clears the list, so assets can still be added afterwards and the bundle built again.
 */
using System.Buffers.Binary;
using System.Text;
using K4os.Compression.LZ4;

namespace Orv.Platform.Content;

/// <summary>Writes a bundle file: named assets with their kinds, each optionally LZ4-compressed.</summary>
public sealed class BundleWriter
{
    /// <summary>
    /// data holds the bytes as stored, rawLength their length before compression; without lz4 the
    /// two lengths must match or ReadTable rejects the entry.
    /// </summary>
    readonly List<(string name, AssetKind kind, byte[] data, bool lz4, int rawLength)> _assets = new();

    public int count => _assets.Count;

    /// <summary>
    /// Adds an asset. With <paramref name="compress"/> the payload is stored as an LZ4 block when
    /// that makes it smaller; otherwise as it is.
    /// </summary>
    public BundleWriter Add(string name, AssetKind kind, byte[] data, bool compress = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("Asset name too long.", nameof(name));
        // Compared by exact case, as in ReadTable, which refuses a table that lists a name twice.
        if (_assets.Exists(a => a.name == name)) throw new ArgumentException("The bundle already has an asset named \"" + name + "\".", nameof(name));
        if ((uint)data.Length > BundleFormat.MaxAssetBytes) throw new ArgumentException("Asset \"" + name + "\" is too large.", nameof(data));
        if (compress && data.Length > 64)
        {
            var packed = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
            int n = LZ4Codec.Encode(data, 0, data.Length, packed, 0, packed.Length, LZ4Level.L09_HC);
            // A block that failed to encode or saved nothing is dropped, and the payload is stored
            // raw below.
            if (n > 0 && n < data.Length)
            {
                _assets.Add((name, kind, packed[..n], true, data.Length));
                return this;
            }
        }
        // The caller's array is kept, not copied, so changes made to it before ToArray end up in
        // the bundle.
        _assets.Add((name, kind, data, false, data.Length));
        return this;
    }

    public byte[] ToArray()
    {
        int tableLength = 0;
        // A three-byte name takes 2 + 3 + 14 = 19 bytes: name length, name, then kind, flags and
        // three u32 fields.
        foreach (var a in _assets) tableLength += 2 + Encoding.UTF8.GetByteCount(a.name) + 14;
        long payload = 0;
        foreach (var a in _assets) payload += a.data.Length;
        if (BundleFormat.HeaderSize + tableLength + payload > uint.MaxValue) throw new InvalidOperationException("The bundle is larger than 4 GiB.");
        var bytes = new byte[BundleFormat.HeaderSize + tableLength + payload];
        var span = bytes.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)_assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)tableLength);
        int p = BundleFormat.HeaderSize;
        long dataAt = BundleFormat.HeaderSize + tableLength;
        // Counts from the first payload byte: stored lengths 10 and 20 give offsets 0 and 10.
        uint offset = 0;
        foreach (var a in _assets)
        {
            // The name goes in first, past the two bytes left for its length, because GetBytes
            // returns that length.
            int nameLength = Encoding.UTF8.GetBytes(a.name, span[(p + 2)..]);
            BinaryPrimitives.WriteUInt16LittleEndian(span[p..], (ushort)nameLength);
            p += 2 + nameLength;
            span[p] = (byte)a.kind;
            span[p + 1] = a.lz4 ? BundleFormat.FlagLz4 : (byte)0;
            BinaryPrimitives.WriteUInt32LittleEndian(span[(p + 2)..], offset);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(p + 6)..], (uint)a.data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(p + 10)..], (uint)a.rawLength);
            p += 14;
            a.data.CopyTo(bytes, dataAt + offset);
            offset += (uint)a.data.Length;
        }
        return bytes;
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so a reader never sees half a bundle.</summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".part";
        File.WriteAllBytes(tmp, ToArray());
        // The old bundle is replaced only after the new one is fully written, so a failed write
        // leaves it intact.
        File.Move(tmp, path, true);
    }
}
