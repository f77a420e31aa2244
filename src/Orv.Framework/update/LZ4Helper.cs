using K4os.Compression.LZ4;

/// <summary>One raw LZ4 block of the whole input, with no header and no stored length.</summary>
public static class LZ4Helper
{
    public static int Compress(string inpath, string outpath)
    {
        var data = File.ReadAllBytes(inpath);
        File.WriteAllBytes(outpath, Compress(data));
        return data.Length;
    }

    /// <summary>Decodes a file; <paramref name="deSize"/> 0 means the decoded size is unknown.</summary>
    public static void DeCompress(string inpath, string outpath, int deSize) =>
        File.WriteAllBytes(outpath, DeCompress(File.ReadAllBytes(inpath), deSize));

    public static byte[] Compress(byte[] bs)
    {
        var target = new byte[LZ4Codec.MaximumOutputSize(bs.Length)];
        int n = LZ4Codec.Encode(bs, 0, bs.Length, target, 0, target.Length);
        if (n < 0) throw new InvalidDataException("LZ4 encoding failed.");
        Array.Resize(ref target, n);
        return target;
    }

    /// <summary>
    /// Decodes into exactly <paramref name="decompressedSize"/> bytes; with 0, tries output lengths of
    /// 4, 16, 64 … times the input until one holds the whole block.
    /// </summary>
    public static byte[] DeCompress(byte[] bs, int decompressedSize)
    {
        if (decompressedSize != 0)
        {
            var result = new byte[decompressedSize];
            DeCompress(bs, decompressedSize, result);
            return result;
        }
        long trial = Math.Max(1, bs.Length);
        while (true)
        {
            trial *= 4;
            if (trial > Array.MaxLength) throw new InvalidDataException("The LZ4 block does not decode.");
            var buffer = new byte[trial];
            int n = LZ4Codec.Decode(bs, 0, bs.Length, buffer, 0, buffer.Length);
            if (n < 0 || n > buffer.Length) continue;
            return buffer.AsSpan(0, n).ToArray();
        }
    }

    /// <summary>Decodes into the caller's buffer, which holds at least <paramref name="decompressedSize"/> bytes.</summary>
    public static void DeCompress(byte[] bs, int decompressedSize, byte[] decompressedBuffer)
    {
        int n = LZ4Codec.Decode(bs, 0, bs.Length, decompressedBuffer, 0, decompressedSize);
        if (n != decompressedSize)
            throw new InvalidDataException("The LZ4 block decodes to " + n + " bytes, " + decompressedSize + " were expected.");
    }
}
