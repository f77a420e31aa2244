namespace Orv.Tools.ContentBuild;

/// <summary>
/// The files one build writes, kept in a staging folder beside the package until the whole build has
/// succeeded, then moved into place; a build that fails leaves the package as it was.
/// </summary>
sealed class StagedOutput
{
    readonly string _out;
    readonly string _stage;
    readonly List<string> _written = new();
    readonly List<string> _deleted = new();

    public StagedOutput(string outDir)
    {
        _out = outDir;
        _stage = outDir.TrimEnd(Path.DirectorySeparatorChar) + ".staging";
        // A build that died half-way leaves its staging folder; nothing in it was ever moved in.
        if (Directory.Exists(_stage)) Directory.Delete(_stage, true);
    }

    /// <summary>Where to write the file that will stand at <paramref name="finalPath"/>.</summary>
    public string Write(string finalPath)
    {
        var rel = Path.GetRelativePath(_out, finalPath);
        var staged = Path.Combine(_stage, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        if (!_written.Contains(rel)) _written.Add(rel);
        _deleted.Remove(rel);
        return staged;
    }

    /// <summary>The file as it will be after the build: the staged one, else the one in the package.</summary>
    public string Current(string finalPath)
    {
        var staged = Path.Combine(_stage, Path.GetRelativePath(_out, finalPath));
        return File.Exists(staged) ? staged : finalPath;
    }

    /// <summary>Removes a file of the package when the build succeeds.</summary>
    public void Delete(string finalPath)
    {
        var rel = Path.GetRelativePath(_out, finalPath);
        _written.Remove(rel);
        if (!_deleted.Contains(rel)) _deleted.Add(rel);
    }

    /// <summary>Moves every staged file into the package and removes the deleted ones.</summary>
    public void Commit()
    {
        foreach (var rel in _written)
        {
            var target = Path.Combine(_out, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(Path.Combine(_stage, rel), target, overwrite: true);
        }
        foreach (var rel in _deleted)
        {
            var target = Path.Combine(_out, rel);
            if (File.Exists(target)) File.Delete(target);
        }
        Abandon();
    }

    public void Abandon()
    {
        if (Directory.Exists(_stage)) Directory.Delete(_stage, true);
    }
}
