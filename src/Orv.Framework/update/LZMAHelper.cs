using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

/// <summary>
/// LZMA with a short header: 5 bytes of coder properties, the uncompressed length as a 32-bit
/// little-endian signed integer, then the LZMA stream. Each call uses its own coder, so calls may overlap.
/// </summary>
public static class LZMAHelper
{
    public const int propertiesSize = 5;
    public const int fileLengthSize = 4;

    public static void Compress(string inpath, string outpath, CodeProgress? progress) =>
        CodecFiles.FileToFile(inpath, outpath, (i, o) => Compress(i, o, progress));

    public static void Compress(string inpath, string outpath) => Compress(inpath, outpath, null);

    public static void DeCompress(string inpath, string outpath, CodeProgress? progress) =>
        CodecFiles.FileToFile(inpath, outpath, (i, o) => DeCompress(i, o, progress));

    /// <summary>Encodes from the input's current position to its end; the header carries the input's whole length.</summary>
    public static void Compress(Stream inputFS, Stream outputFS, CodeProgress? progress)
    {
        var lzma = LzmaStream.Create(new LzmaEncoderProperties(), false, outputFS);
        // The encoder writes nothing before the first data byte, so the header can go first.
        outputFS.Write(lzma.Properties, 0, propertiesSize);
        Span<byte> length = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(length, inputFS.Length);
        outputFS.Write(length[..fileLengthSize]);
        try { CodecFiles.Copy(inputFS, lzma); }
        finally { lzma.Dispose(); }
    }

    /// <summary>
    /// Decodes exactly the length of the header (a negative length gives nothing); bytes behind
    /// that length are never read.
    /// </summary>
    public static void DeCompress(Stream inputFS, Stream outputFS, CodeProgress? progress)
    {
        var properties = new byte[propertiesSize];
        var fileLengthBytes = new byte[fileLengthSize];
        inputFS.ReadExactly(properties);
        inputFS.ReadExactly(fileLengthBytes);
        int outSize = BinaryPrimitives.ReadInt32LittleEndian(fileLengthBytes);
        if (outSize <= 0) return;
        using var decoder = new Decoder();
        decoder.SetDecoderProperties(properties);
        decoder.Code(inputFS, outputFS, inputFS.Length, outSize, progress);
        outputFS.Flush();
    }

    public static byte[] Compress(byte[] inData) => CodecFiles.BytesToBytes(inData, (i, o) => Compress(i, o, null));

    public static byte[] Compress(string inpath) => CodecFiles.FileToBytes(inpath, (i, o) => Compress(i, o, null));

    public static byte[] DeCompress(byte[] inData, int sourcesSize) =>
        CodecFiles.BytesToFixed(inData, sourcesSize, (i, o) => DeCompress(i, o, null));

    public static void DeCompress(byte[] inData, string outpath) =>
        CodecFiles.BytesToFile(inData, outpath, (i, o) => DeCompress(i, o, null));
}
