/// <summary>Relative paths with their digests, as two parallel lists without repeated paths.</summary>
public sealed class VersionFileInfo
{
    public List<string> _paths = new();
    public List<string> _md5s = new();

    public void AddItem(string path, string md5)
    {
        if (_paths.Contains(path))
        {
            Orv.Platform.Loop.PlatformLog.LogError("path exist:" + path);
            return;
        }
        _paths.Add(path);
        _md5s.Add(md5);
    }

    /// <summary>The digest stored for <paramref name="path"/>, or null.</summary>
    public string? GetVersionSize(string path)
    {
        int i = _paths.IndexOf(path);
        return i < 0 ? null : _md5s[i];
    }

    public VersionFileInfo Clone() => new() { _paths = new List<string>(_paths), _md5s = new List<string>(_md5s) };

    /// <summary>A map path → digest, filled from the last entry to the first.</summary>
    public Dictionary<string, string> ToDic()
    {
        var dic = new Dictionary<string, string>(_paths.Count);
        for (int i = _paths.Count - 1; i >= 0; i--) dic[_paths[i]] = _md5s[i];
        return dic;
    }
}
