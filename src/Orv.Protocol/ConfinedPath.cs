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

    /// <summary>
    /// <see cref="Under"/>, with every symbolic link on the way resolved: the real path, which must
    /// stay below the real root, so a link inside the root cannot lead out of it.
    /// </summary>
    public static string UnderFollowingLinks(string root, string relative)
    {
        var full = Under(root, relative);
        var realRoot = Resolve(Path.GetFullPath(root));
        var real = Resolve(full);
        var rootWithSep = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        if (!real.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new InvalidDataException("Refused path \"" + relative + "\": a link leads out of " + root + ".");
        return real;
    }

    /// <summary>A full path with each link along it replaced by what it finally points at.</summary>
    static string Resolve(string path, int depth = 0)
    {
        if (depth > 32) throw new InvalidDataException("Refused path \"" + path + "\": too many links.");
        var root = Path.GetPathRoot(path)!;
        var current = root;
        foreach (var part in path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget == null) continue;
            FileSystemInfo? target;
            try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException e) { throw new InvalidDataException("Refused path \"" + path + "\": " + e.Message, e); }
            if (target != null) current = Resolve(Path.GetFullPath(target.FullName), depth + 1);
        }
        return current;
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
