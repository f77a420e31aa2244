/*
 * Two stream methods do the gzip work, and the file and array overloads pass them to CodecFiles,
 * which opens the streams and picks the shape of the result.
 */
using System.IO.Compression;

/// <summary>Gzip (one member, highest deflate level) over files, streams and byte arrays.</summary>
public static class GZIPHelper
{
    public const int BufferSize = 4096;
    public const int CompressionLevel = 9;

    public static long Compress(string inpath, string outpath) => CodecFiles.FileToFile(inpath, outpath, Compress);

    public static void DeCompress(string inpath, string outpath) => CodecFiles.FileToFile(inpath, outpath, DeCompress);

    public static void Compress(Stream inputFS, Stream outputFS)
    {
        // Disposal at the end of the method writes the gzip trailer; leaveOpen keeps the caller's
        // stream usable afterwards.
        using var gz = new GZipStream(outputFS, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true);
        CodecFiles.Copy(inputFS, gz);
        gz.Flush();
    }

    public static void DeCompress(Stream inputFS, Stream outputFS)
    {
        using var gz = new GZipStream(inputFS, CompressionMode.Decompress, leaveOpen: true);
        CodecFiles.Copy(gz, outputFS);
        outputFS.Flush();
    }

    public static byte[] Compress(byte[] inData) => CodecFiles.BytesToBytes(inData, Compress);

    /// <summary>
    /// sourcesSize must be the decoded length: 3 decoded bytes with a size of 5 leave two trailing
    /// zeros, and more output than the size throws.
    /// </summary>
    public static byte[] DeCompress(byte[] inData, int sourcesSize) => CodecFiles.BytesToFixed(inData, sourcesSize, DeCompress);

    public static byte[] Compress(string inpath) => CodecFiles.FileToBytes(inpath, Compress);

    public static void DeCompress(byte[] inData, string outpath) => CodecFiles.BytesToFile(inData, outpath, DeCompress);
}
