using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Signed releases: an ECDSA P-256 signature over the SHA-256 of a published file's bytes, in Base64,
/// in a text file beside it (its name + ".sig"). The publisher signs with the private key; a client
/// given the public key (Base64 of its SubjectPublicKeyInfo) refuses what does not verify.
/// The version record's signature also binds the update list published with it: its file starts with
/// the line "list-sha256=" + the list's SHA-256 in hex, and signs the record's bytes, a line break and
/// that line, so a record signed for one list cannot be served with another.
/// </summary>
public static class ReleaseSignature
{
    public const string Suffix = ".sig";

    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as Base64 SubjectPublicKeyInfo.</summary>
    public static (string privatePem, string publicKey) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key of a private PEM, as a client's settings hold it.</summary>
    public static string PublicKeyOf(string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The signature text of <paramref name="data"/>.</summary>
    public static string Sign(ReadOnlySpan<byte> data, string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
    }

    /// <summary>Whether <paramref name="signatureText"/> signs <paramref name="data"/> for the key; false for any malformed key or text.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string? signatureText, string publicKey)
    {
        if (string.IsNullOrWhiteSpace(signatureText)) return false;
        Span<byte> signature = stackalloc byte[128];
        if (!Convert.TryFromBase64String(signatureText.Trim(), signature, out int length)) return false;
        using var key = ECDsa.Create();
        try { key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _); }
        catch (Exception e) when (e is CryptographicException or FormatException) { return false; }
        return key.VerifyData(data, signature[..length], HashAlgorithmName.SHA256);
    }

    public const string ListLine = "list-sha256=";

    /// <summary>The SHA-256 of an update list's bytes in lower-case hex, as a signed record names it.</summary>
    public static string ListDigest(ReadOnlySpan<byte> list) => Convert.ToHexStringLower(SHA256.HashData(list));

    /// <summary>The signature file text of a version record published with <paramref name="list"/>.</summary>
    public static string SignRecord(ReadOnlySpan<byte> record, ReadOnlySpan<byte> list, string privatePem)
    {
        var line = ListLine + ListDigest(list);
        return line + "\n" + Sign(RecordStatement(record, line), privatePem);
    }

    /// <summary>
    /// The list digest a record's signature file names when the signature holds for <paramref name="record"/>;
    /// null for a wrong signature and for a signature that names no list.
    /// </summary>
    public static string? VerifyRecord(ReadOnlySpan<byte> record, string? signatureText, string publicKey)
    {
        if (signatureText == null) return null;
        var lines = signatureText.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length != 2 || !lines[0].StartsWith(ListLine, StringComparison.Ordinal) || lines[0].Length != ListLine.Length + 64) return null;
        return Verify(RecordStatement(record, lines[0]), lines[1], publicKey) ? lines[0][ListLine.Length..] : null;
    }

    static byte[] RecordStatement(ReadOnlySpan<byte> record, string listLine)
    {
        var line = Encoding.ASCII.GetBytes("\n" + listLine);
        var all = new byte[record.Length + line.Length];
        record.CopyTo(all);
        line.CopyTo(all.AsSpan(record.Length));
        return all;
    }

    /// <summary>Writes the signature of <paramref name="file"/> beside it.</summary>
    public static void SignFile(string file, string privatePem) =>
        File.WriteAllText(file + Suffix, Sign(File.ReadAllBytes(file), privatePem), Encoding.ASCII);

    /// <summary>Writes the signature of a version record beside it, bound to the update list file published with it.</summary>
    public static void SignRecordFile(string recordFile, string listFile, string privatePem) =>
        File.WriteAllText(recordFile + Suffix, SignRecord(File.ReadAllBytes(recordFile), File.ReadAllBytes(listFile), privatePem), Encoding.ASCII);
}
