/// <summary>
/// The file, stream and byte shapes shared by the codec helpers, around a core that copies one
/// stream into another. Every stream opened here is closed on success and on failure.
/// </summary>
internal static class CodecFiles
{
    public const int BufferSize = 4096;

    /// <summary>File to file; returns the input file's length.</summary>
    public static long FileToFile(string inpath, string outpath, Action<Stream, Stream> core)
    {
        using var input = File.OpenRead(inpath);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write);
        core(input, output);
        return input.Length;
    }

    /// <summary>Bytes into a growable buffer; returns the buffer's backing array (it may be longer than the data).</summary>
    public static byte[] BytesToBytes(byte[] inData, Action<Stream, Stream> core)
    {
        using var input = new MemoryStream(inData, false);
        var output = new MemoryStream();
        core(input, output);
        return output.GetBuffer();
    }

    /// <summary>Bytes into an array of exactly <paramref name="size"/> bytes; more output than that fails.</summary>
    public static byte[] BytesToFixed(byte[] inData, int size, Action<Stream, Stream> core)
    {
        var result = new byte[size];
        using var input = new MemoryStream(inData, false);
        using var output = new MemoryStream(result, true);
        core(input, output);
        return result;
    }

    public static byte[] FileToBytes(string inpath, Action<Stream, Stream> core)
    {
        using var input = File.OpenRead(inpath);
        var output = new MemoryStream(1024);
        core(input, output);
        return output.GetBuffer();
    }

    public static void BytesToFile(byte[] inData, string outpath, Action<Stream, Stream> core)
    {
        using var input = new MemoryStream(inData, false);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write);
        core(input, output);
    }

    /// <summary>Copies in steps of up to <see cref="BufferSize"/> bytes.</summary>
    public static void Copy(Stream from, Stream to)
    {
        var buffer = new byte[BufferSize];
        int n;
        while ((n = from.Read(buffer, 0, buffer.Length)) > 0) to.Write(buffer, 0, n);
    }
}
