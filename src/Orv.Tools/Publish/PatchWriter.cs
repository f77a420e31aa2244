namespace Orv.Tools.Publish;

/// <summary>
/// The patches of a publication. The history folder keeps the previously published versions of each
/// file (history/PATH/DIGEST-IN-HEX, with history/PATH/versions listing their digests, oldest first);
/// each changed file gets a patch from each of the last few of them, written beside it below
/// "and/source/" when it is much smaller than the file, and kept as long as the file does not change.
/// </summary>
sealed class PatchWriter(string sourceDir, string historyDir, int versions, int level)
{
    const string VersionsFile = "versions";

    /// <summary>Keeps the served version of <paramref name="rel"/> (when it still holds <paramref name="digest"/>) as a base of later patches.</summary>
    public void Keep(string rel, string served, string digest)
    {
        if (versions <= 0 || !File.Exists(served) || FileDigest.Compute(served) != digest) return;
        var blob = Blob(rel, digest);
        if (!File.Exists(blob)) Publisher.WriteFile(blob, part => File.Copy(served, part, true));
        var order = Versions(rel);
        order.Remove(digest);
        order.Add(digest);
        // Older versions than any patch will start from are dropped with their files.
        foreach (var old in order.Take(Math.Max(0, order.Count - versions)).ToList())
        {
            File.Delete(Blob(rel, old));
            order.Remove(old);
        }
        Publisher.WriteText(VersionsPath(rel), string.Join("\n", order));
    }

    /// <summary>The patch list of the new publication: new patches for the changed files, the earlier ones of the files that stayed.</summary>
    public List<PatchEntry> Write(List<KeyValuePair<string, UpdateFileData>> list, HashSet<string> changed,
        Dictionary<(string path, string from), PatchEntry> earlier, Action<long, long>? progress)
    {
        var entries = new List<PatchEntry>();
        if (versions <= 0) return entries;
        int done = 0;
        foreach (var (rel, data) in list)
        {
            if (!changed.Contains(rel))
            {
                entries.AddRange(earlier.Values.Where(e => e.path == rel && e.to == data._md5 && File.Exists(Served(e))));
                continue;
            }
            var bases = Versions(rel).Where(d => d != data._md5).TakeLast(versions).ToList();
            if (bases.Count == 0) continue;
            var target = File.ReadAllBytes(ConfinedPath.Under(sourceDir, rel));
            foreach (var from in bases)
            {
                var blob = Blob(rel, from);
                if (!File.Exists(blob)) continue;
                var old = File.ReadAllBytes(blob);
                if (FileDigest.Compute(old) != from) continue;
                var patch = FilePatch.Create(old, target, level);
                // One that is not much smaller would be refused by the client anyway.
                if (patch.Length > target.Length * PatchList.DefaultMaxShare) continue;
                var entry = new PatchEntry(rel, from, data._md5, patch.Length, FileDigest.Compute(patch));
                Publisher.WriteFile(Served(entry), part => File.WriteAllBytes(part, patch));
                entries.Add(entry);
            }
            progress?.Invoke(++done, changed.Count);
        }
        return entries;
    }

    /// <summary>Deletes the patches of the earlier list that the new one no longer has (their target has changed).</summary>
    public void DropStale(IEnumerable<PatchEntry> earlier, List<PatchEntry> now)
    {
        var keep = now.Select(e => e.servedPath).ToHashSet(StringComparer.Ordinal);
        foreach (var e in earlier)
            if (!keep.Contains(e.servedPath)) File.Delete(Served(e));
    }

    string Served(PatchEntry e) => ConfinedPath.Under(sourceDir, e.servedPath);

    string Blob(string rel, string digest)
    {
        var bytes = Convert.FromBase64String(digest);
        return ConfinedPath.Under(historyDir, rel + "/" + Convert.ToHexStringLower(bytes));
    }

    string VersionsPath(string rel) => ConfinedPath.Under(historyDir, rel + "/" + VersionsFile);

    List<string> Versions(string rel)
    {
        var path = VersionsPath(rel);
        if (!File.Exists(path)) return new();
        return File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }
}
