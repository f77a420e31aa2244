using Core.Utilities;

namespace ORV.Scene;

/// <summary>
/// Where the world reads its map files (walk grids, obstacle files) by resource type and name:
/// bytes put in memory by name, then the loose file "{folder}/{type}/{name}.bytes" when a folder
/// is set, then the resource facade. <see cref="reader"/> replaces all three. Main thread only.
/// </summary>
public static class TerrainSource
{
    static readonly Dictionary<string, byte[]> _memory = new();

    /// <summary>Root folder of loose map files (development runs, tools); none reads the resource facade.</summary>
    public static string? folder;

    /// <summary>When set, answers every request instead of memory and folder.</summary>
    public static Func<string, string, byte[]?>? reader;

    /// <summary>Keeps bytes under a name; none removes the name.</summary>
    public static void Put(string name, byte[]? bytes)
    {
        if (bytes == null) _memory.Remove(name);
        else _memory[name] = bytes;
    }

    public static void Clear() => _memory.Clear();

    /// <summary>
    /// Whether a map file exists, asked where <see cref="GetBytes"/> would read it, without a logged
    /// miss from the resource facade: for files a map may lack.
    /// </summary>
    public static bool Exists(string type, string name)
    {
        if (reader != null || folder != null) return GetBytes(type, name) != null;
        if (string.IsNullOrEmpty(name)) return false;
        return _memory.ContainsKey(name) || Resourcer.Exists(type, name);
    }

    /// <summary>The bytes of a map file, or none when there is no such file.</summary>
    public static byte[]? GetBytes(string type, string name)
    {
        if (reader != null) return reader(type, name);
        if (string.IsNullOrEmpty(name)) return null;
        if (_memory.TryGetValue(name, out var bytes)) return bytes;
        if (folder == null) return Resourcer.GetBytes(type, name);

        // Map names come from scripts and the server: keep them inside the folder.
        if (!IsPlainName(type) || !IsPlainName(name))
        {
            Logger.LogError("Map file name refused: {0}/{1}", type, name);
            return null;
        }
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, type, name + ".bytes"));
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (!File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (IOException e) { Logger.LogError("Map file {0}: {1}", path, e.Message); }
        catch (UnauthorizedAccessException e) { Logger.LogError("Map file {0}: {1}", path, e.Message); }
        return null;
    }

    static bool IsPlainName(string s)
    {
        if (s.Length == 0 || Path.IsPathRooted(s) || s.Contains('\\') || s.Contains(':') || s.Contains('\0')) return false;
        foreach (var part in s.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
