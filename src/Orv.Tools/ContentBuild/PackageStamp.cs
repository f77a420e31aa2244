using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orv.Tools.ContentBuild;

/// <summary>
/// A cheap freshness check for a built package: the name, size and last write time of every file of
/// the content folder and of the folders built from it, kept in a file beside them. While the stamp
/// matches, nothing changed since the last build; on a mismatch the build (with its fingerprints of
/// every input) decides what to write again.
/// </summary>
public static class PackageStamp
{
    /// <summary>The stamp's inputs: the content folder (read before the build) and what the build made (read after it).</summary>
    public static string Content(string contentDir) => "format " + AssetPayload.FormatVersion + "\n" + Listing(contentDir);

    /// <summary>The stamp of <paramref name="contentDir"/> and the <paramref name="outputs"/> as they stand now.</summary>
    public static string Compute(string contentDir, params string[] outputs) => Combine(Content(contentDir), outputs);

    /// <summary>The stamp from a content part read earlier and the outputs as they stand now.</summary>
    public static string Combine(string content, params string[] outputs)
    {
        var sb = new StringBuilder(content);
        foreach (var dir in outputs) sb.Append("output\n").Append(Listing(dir));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>True when <paramref name="stampFile"/> holds <paramref name="stamp"/>.</summary>
    public static bool Matches(string stampFile, string stamp)
    {
        try { return File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Keeps <paramref name="stamp"/>; the file is replaced whole, so a kill leaves the old stamp or the new one.</summary>
    public static void Write(string stampFile, string stamp)
    {
        var temp = stampFile + ".tmp";
        File.WriteAllText(temp, stamp);
        File.Move(temp, stampFile, overwrite: true);
    }

    static string Listing(string dir)
    {
        if (!Directory.Exists(dir)) return "missing\n";
        var root = Path.GetFullPath(dir);
        var lines = new List<string>();
        foreach (var info in new DirectoryInfo(root).EnumerateFiles("*", SearchOption.AllDirectories))
            lines.Add(Path.GetRelativePath(root, info.FullName) + "|" + info.Length.ToString(CultureInfo.InvariantCulture)
                + "|" + info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture));
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines) + "\n";
    }
}
