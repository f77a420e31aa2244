using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Signed releases: an ECDSA P-256 signature over the SHA-256 of a published file's bytes, in Base64,
/// in a text file beside it (its name + ".sig"). The publisher signs with the private key; a client
/// given the public key (Base64 of its SubjectPublicKeyInfo) refuses what does not verify.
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

    /// <summary>Writes the signature of <paramref name="file"/> beside it.</summary>
    public static void SignFile(string file, string privatePem) =>
        File.WriteAllText(file + Suffix, Sign(File.ReadAllBytes(file), privatePem), Encoding.ASCII);
}
