using System.Security.Cryptography;

/// <summary>The digest the update compares: MD5 of a file's bytes in standard Base64 (24 characters).</summary>
public static class FileDigest
{
    public static string Compute(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToBase64String(MD5.HashData(fs));
    }

    public static string Compute(ReadOnlySpan<byte> data) => Convert.ToBase64String(MD5.HashData(data));
}
