using System.Buffers.Binary;
using System.Text;

namespace Orv.Platform.Render;

/// <summary>
/// Font bytes for drawing. A font collection (.ttc) is cut down to the one face asked for, so
/// backends only ever see a single face.
/// </summary>
public sealed class TrueTypeFont : IFontSource
{
    public TrueTypeFont(string name, byte[] data, int faceIndex = 0)
    {
        this.name = name;
        bytes = IsCollection(data) ? ExtractFace(data, faceIndex) : Check(data);
    }

    public string name { get; }
    public byte[] bytes { get; }

    HashSet<int>? _mapped;
    float? _lineHeightPerEm;

    public float lineHeightPerEm => _lineHeightPerEm ??= FontMetrics.LineHeightPerEm(bytes);

    /// <summary>Whether the font maps <paramref name="codepoint"/> to a glyph (its character map, Unicode subtables of format 4 or 12).</summary>
    public bool HasGlyph(int codepoint) => (_mapped ??= CharacterMap.Read(bytes)).Contains(codepoint);

    /// <summary>
    /// Whether every character of <paramref name="text"/> other than spaces and controls has a glyph;
    /// a face without a readable character map gives no answer and is taken as covering.
    /// </summary>
    public bool Covers(string text)
    {
        if ((_mapped ??= CharacterMap.Read(bytes)).Count == 0) return true;
        foreach (var r in text.EnumerateRunes())
            if (r.Value > ' ' && !Rune.IsWhiteSpace(r) && !Rune.IsControl(r) && !HasGlyph(r.Value)) return false;
        return true;
    }

    public static TrueTypeFont FromFile(string path, int faceIndex = 0) =>
        new(Path.GetFileNameWithoutExtension(path) + (faceIndex > 0 ? "#" + faceIndex : ""), File.ReadAllBytes(path), faceIndex);

    static bool IsCollection(byte[] d) => d.Length >= 12 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f';

    static byte[] Check(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException("font data too short");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        // TrueType outlines (0x00010000 or "true") or CFF outlines ("OTTO").
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) throw new InvalidDataException("not a TrueType or OpenType font");
        return d;
    }

    /// <summary>Copies one face of a collection into a stand-alone font file (tables re-laid, 4-byte aligned).</summary>
    static byte[] ExtractFace(byte[] d, int faceIndex)
    {
        var span = d.AsSpan();
        int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if ((uint)faceIndex >= (uint)faces) throw new InvalidDataException($"font collection has {faces} faces, not face {faceIndex}");
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * faceIndex)..]);
        if (dir < 0 || dir + 12 > d.Length) throw new InvalidDataException("font collection face lies outside the file");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[(dir + 4)..]);
        int headerSize = 12 + 16 * tables;
        if (dir + headerSize > d.Length) throw new InvalidDataException("font collection table directory is cut short");

        var entries = new (int record, int offset, int length)[tables];
        long total = headerSize;
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + 16 * i;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 12)..]);
            if (off < 0 || len < 0 || (long)off + len > d.Length) throw new InvalidDataException("font table lies outside the file");
            entries[i] = (rec, off, len);
            total += (len + 3) & ~3;
        }

        var outBytes = new byte[total];
        span.Slice(dir, headerSize).CopyTo(outBytes);
        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var (_, off, len) = entries[i];
            span.Slice(off, len).CopyTo(outBytes.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(outBytes.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (len + 3) & ~3;
        }
        return Check(outBytes);
    }
}
