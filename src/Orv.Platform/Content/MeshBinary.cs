/*
 * Packs a Mesh into one exactly sized byte array and reads it back. Mesh.Decode calls IsBinary to
 * choose between this form and JSON. Encode and Decode each walk a running byte offset through the
 * same array order, with no padding or per-array markers, so a change to the order or an element
 * size must be made in both, along with the size sums. Decode checks the header against the data
 * length before it allocates arrays, then has Mesh.Validate check the contents.
 */
using System.Buffers.Binary;
using System.Numerics;
using Orv.Platform.Render;

namespace Orv.Platform.Content;

/// <summary>
/// The compact stored form of a mesh: "OMSH", a format number, the counts of vertices, normals,
/// uvs, colours (RGBA bytes) and indices (32-bit little-endian each), then the arrays as
/// little-endian floats, colour bytes and 32-bit indices.
/// </summary>
public static class MeshBinary
{
    static ReadOnlySpan<byte> Magic => "OMSH"u8;
    const int Format = 1;
    /// <summary>
    /// 28 bytes: the four magic bytes, then the format number and five counts.
    /// </summary>
    const int HeaderSize = 4 + 4 * 6;

    /// <summary>
    /// Data shorter than four bytes gives false; a match says nothing about the rest of the header,
    /// which Decode checks.
    /// </summary>
    public static bool IsBinary(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);

    public static byte[] Encode(Mesh m)
    {
        // Three vertices, three normals and three indices take 28 + 36 + 36 + 12 = 112 bytes.
        int size = HeaderSize + m.vertexCount * 12 + m.normals.Length * 12 + m.uv.Length * 8 + m.colors.Length * 4 + m.triangles.Length * 4;
        var data = new byte[size];
        var s = data.AsSpan();
        Magic.CopyTo(s);
        int o = 4;
        foreach (int n in new[] { Format, m.vertexCount, m.normals.Length, m.uv.Length, m.colors.Length, m.triangles.Length }) { BinaryPrimitives.WriteInt32LittleEndian(s[o..], n); o += 4; }
        foreach (var v in m.vertices) o = Write(s, o, v.X, v.Y, v.Z);
        foreach (var v in m.normals) o = Write(s, o, v.X, v.Y, v.Z);
        foreach (var v in m.uv) o = Write(s, o, v.X, v.Y);
        foreach (var c in m.colors) { s[o] = c.R8; s[o + 1] = c.G8; s[o + 2] = c.B8; s[o + 3] = c.A8; o += 4; }
        foreach (int t in m.triangles) { BinaryPrimitives.WriteInt32LittleEndian(s[o..], t); o += 4; }
        return data;
    }

    /// <summary>
    /// Returns the offset just past the last float, which the caller must carry into its next
    /// write.
    /// </summary>
    static int Write(Span<byte> s, int o, params float[] f)
    {
        foreach (var x in f) { BinaryPrimitives.WriteSingleLittleEndian(s[o..], x); o += 4; }
        return o;
    }

    public static Mesh Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize || !IsBinary(data)) throw new InvalidDataException("not a binary mesh");
        var counts = new int[6];
        for (int i = 0; i < 6; i++) counts[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(4 + 4 * i)..]);
        if (counts[0] != Format) throw new InvalidDataException("binary mesh format " + counts[0] + " is not known");
        // Summed as long because int products of large counts could wrap round to a matching
        // length. Negative counts are refused separately, since they could cancel out in the sum.
        long need = HeaderSize + (long)counts[1] * 12 + (long)counts[2] * 12 + (long)counts[3] * 8 + (long)counts[4] * 4 + (long)counts[5] * 4;
        if (counts.Skip(1).Any(c => c < 0) || need != data.Length) throw new InvalidDataException("binary mesh sizes do not match its length");
        int o = HeaderSize;
        // Initialisers run in written order, so vertices advance the offset before normals are
        // read.
        var m = new Mesh(name)
        {
            vertices = Vec3(data, ref o, counts[1]),
            normals = Vec3(data, ref o, counts[2]),
        };
        var uv = new Vector2[counts[3]];
        for (int i = 0; i < uv.Length; i++, o += 8) uv[i] = new Vector2(F(data, o), F(data, o + 4));
        m.uv = uv;
        var colors = new Color[counts[4]];
        for (int i = 0; i < colors.Length; i++, o += 4) colors[i] = Color.FromBytes(data[o], data[o + 1], data[o + 2], data[o + 3]);
        m.colors = colors;
        var tris = new int[counts[5]];
        for (int i = 0; i < tris.Length; i++, o += 4) tris[i] = BinaryPrimitives.ReadInt32LittleEndian(data[o..]);
        m.triangles = tris;
        m.Validate();
        return m;
    }

    static float F(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadSingleLittleEndian(d[o..]);

    /// <summary>
    /// Moves the caller's offset on by 12 bytes per vector.
    /// </summary>
    static Vector3[] Vec3(ReadOnlySpan<byte> d, ref int o, int n)
    {
        var r = new Vector3[n];
        for (int i = 0; i < n; i++, o += 12) r[i] = new Vector3(F(d, o), F(d, o + 4), F(d, o + 8));
        return r;
    }
}
