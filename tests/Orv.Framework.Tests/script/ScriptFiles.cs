using System.Text;

namespace Orv.Framework.Tests.Script;

/// <summary>
/// Script texts in memory, keyed like the script bundle: the lower-case file name without
/// folder and extension, so names must be unique without their folders. Main thread only.
/// </summary>
public static class ScriptFiles
{
    static readonly Dictionary<string, byte[]> _scripts = new(StringComparer.Ordinal);

    public static int Count => _scripts.Count;

    public static void Set(string fileName, string text) => _scripts[Key(fileName)] = Encoding.UTF8.GetBytes(text);

    /// <summary>Adds every ".lua" file below <paramref name="root"/>; a later file with the same key replaces the earlier one.</summary>
    public static void AddFolder(string root)
    {
        foreach (var f in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            _scripts[Key(f)] = File.ReadAllBytes(f);
    }

    public static void Clear() => _scripts.Clear();

    /// <summary>The bytes of <paramref name="fileName"/>, or null with the log line "not found lua:" + name.</summary>
    public static byte[]? GetLua(string folder, string fileName)
    {
        if (_scripts.TryGetValue(Key(fileName), out var bytes)) return bytes;
        Logger.LogError("not found lua:" + fileName);
        return null;
    }

    static string Key(string fileName)
    {
        var name = fileName.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        if (name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        return name.ToLowerInvariant();
    }
}
