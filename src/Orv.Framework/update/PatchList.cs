using System.Globalization;
using System.Text;

/// <summary>One published patch: it turns the file at <see cref="path"/> with digest <see cref="from"/> into the one with digest <see cref="to"/>.</summary>
public sealed record PatchEntry(string path, string from, string to, long size, string digest)
{
    /// <summary>Below "and/source/", beside the file: its path, then both digests in hex (a digest's Base64 may hold "/").</summary>
    public string servedPath => path + "." + Hex(from) + "-" + Hex(to) + PatchList.PATCH_EXTENSION;

    static string Hex(string digest)
    {
        var bytes = new byte[digest.Length];
        if (!Convert.TryFromBase64String(digest, bytes, out int n)) throw new FormatException("the digest " + digest + " is not Base64");
        return Convert.ToHexStringLower(bytes, 0, n);
    }
}

/// <summary>
/// The patch list "UpdatePatchFile.txt" beside the update list: entries joined by ",", each
/// path:from:to:size:digest (the digests of the old file, of the new file and of the patch). It sits
/// beside the update list rather than in it, so the list's format and the clients that only read the
/// list stay as they are.
/// </summary>
public static class PatchList
{
    public const string NAME = "UpdatePatchFile";
    public const string PATCH_EXTENSION = ".patch";

    /// <summary>A patch larger than this share of its file is not worth it: the publisher writes none, and clients fetch the file whole.</summary>
    public const double DefaultMaxShare = 0.5;

    public static string Format(IEnumerable<PatchEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries)
        {
            if (sb.Length > 0) sb.Append(AssetConst.FILE_GAP);
            sb.Append(e.path).Append(AssetConst.FILE_INFO_GAP).Append(e.from).Append(AssetConst.FILE_INFO_GAP).Append(e.to)
                .Append(AssetConst.FILE_INFO_GAP).Append(e.size.ToString(CultureInfo.InvariantCulture)).Append(AssetConst.FILE_INFO_GAP).Append(e.digest);
        }
        return sb.ToString();
    }

    /// <summary>The entries by path and old digest; throws <see cref="FormatException"/> for a malformed text.</summary>
    public static Dictionary<(string path, string from), PatchEntry> Parse(string? text)
    {
        var map = new Dictionary<(string, string), PatchEntry>();
        if (string.IsNullOrEmpty(text)) return map;
        foreach (var part in text.Split(AssetConst.FILE_GAP))
        {
            var f = part.Split(AssetConst.FILE_INFO_GAP);
            if (f.Length != 5 || f[0].Length == 0 || !long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
                throw new FormatException("patch list entry \"" + part + "\" is not path:from:to:size:digest");
            var entry = new PatchEntry(f[0], f[1], f[2], size, f[4]);
            _ = entry.servedPath;
            map[(entry.path, entry.from)] = entry;
        }
        return map;
    }
}
