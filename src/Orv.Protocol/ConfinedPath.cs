/// <summary>
/// Paths that come from outside (an archive entry, a server's list) joined to a root folder so that
/// they can never point outside it.
/// </summary>
public static class ConfinedPath
{
    /// <summary>
    /// <paramref name="root"/> joined with the relative <paramref name="relative"/> ("/" or "\" between
    /// folders; one leading separator is allowed). A ".." step, an absolute path, a drive letter or an
    /// empty name throws an <see cref="InvalidDataException"/> naming the entry.
    /// </summary>
    public static string Under(string root, string relative)
    {
        var reason = Problem(relative);
        if (reason != null) throw new InvalidDataException("Refused path \"" + relative + "\": " + reason + ".");
        var rel = relative.Replace('\\', '/').TrimStart('/');
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, rel));
        var rootWithSep = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new InvalidDataException("Refused path \"" + relative + "\": it leaves " + root + ".");
        return full;
    }

    /// <summary>Why <paramref name="relative"/> may not be used below a root, or null when it may.</summary>
    public static string? Problem(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return "the name is empty";
        var rel = relative.Replace('\\', '/');
        if (rel.Length >= 2 && rel[1] == ':' && char.IsAsciiLetter(rel[0])) return "it names a drive";
        if (rel.StartsWith("//", StringComparison.Ordinal)) return "it is an absolute path";
        if (rel.IndexOf('\0') >= 0) return "it holds a NUL character";
        var trimmed = rel.TrimStart('/');
        if (trimmed.Length == 0) return "the name is empty";
        bool named = false;
        foreach (var step in trimmed.Split('/'))
        {
            if (step == "..") return "it climbs out with \"..\"";
            named |= step.Length > 0 && step != ".";
        }
        return named ? null : "it names the folder itself";
    }
}
