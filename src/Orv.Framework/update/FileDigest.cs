using System.Security.Cryptography;

/// <summary>The digest the update compares: MD5 of a file's bytes in standard Base64 (24 characters).</summary>
public static class FileDigest
{
    const int BufferSize = 1 << 20;

    // One read buffer per thread for the life of the process: the update digests a file per verified download.
    [ThreadStatic] static byte[]? t_buffer;

    public static string Compute(string path)
    {
        var buffer = t_buffer ??= new byte[BufferSize];
        // The file is read in the buffer's steps, so the stream needs no buffer of its own.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        int first = fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (first < buffer.Length) return Compute(buffer.AsSpan(0, first));
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(buffer, 0, first);
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
        Span<byte> hash = stackalloc byte[16];
        md5.GetHashAndReset(hash);
        return Convert.ToBase64String(hash);
    }

    public static string Compute(ReadOnlySpan<byte> data) => Convert.ToBase64String(MD5.HashData(data));
}
