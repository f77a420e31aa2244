using Orv.Platform.Loop;

namespace Orv.Platform.Content;

/// <summary>
/// Resources shipped inside the package, by name: the file of that name below
/// <see cref="Application.dataPath"/> (or the same name with any extension). A file in the bundle
/// container gives its first asset, a PNG a texture, a WAV or OGG file a sound, anything else a text asset.
/// </summary>
public static class BuiltinResources
{
    static readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);

    public static T? Load<T>(string name) where T : Asset => Load(name, typeof(T)) as T;

    public static Asset? Load(string name) => Load(name, typeof(Asset));

    /// <summary>The resource of that name when it is of <paramref name="type"/>; null when missing, of another type or unreadable.</summary>
    public static Asset? Load(string name, Type type)
    {
        var file = FileOf(name);
        if (file == null) return null;
        if (_loaded.TryGetValue(file, out var cached) && !cached.IsDestroyed) return type.IsInstanceOfType(cached) ? cached : null;
        Asset? asset;
        try { asset = Decode(file, type); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            PlatformLog.LogError("built-in resource " + name + " unreadable: " + e.Message);
            return null;
        }
        if (asset == null) return null;
        _loaded[file] = asset;
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>Whether the package has a resource of that name.</summary>
    public static bool Exists(string name) => FileOf(name) != null;

    /// <summary>Unloads one asset (from a bundle or built in); a template is left alone, as its instances live on.</summary>
    public static void UnloadAsset(Asset? asset)
    {
        if (asset == null || asset is Template) return;
        asset.Unload();
    }

    /// <summary>Forgets the loaded built-in resources; those still referenced stay usable, the next load reads the file again.</summary>
    public static void UnloadUnusedAssets() => _loaded.Clear();

    /// <summary>The file of a resource name, confined to the package folder; null when there is none.</summary>
    static string? FileOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/')
            || name.Split('/').Any(p => p is ".." or "." or "")) return null;
        var root = Path.GetFullPath(Application.dataPath);
        var exact = Path.GetFullPath(Path.Combine(root, name));
        if (!exact.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(exact)) return exact;
        var dir = Path.GetDirectoryName(exact)!;
        if (!Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(exact);
        return Directory.EnumerateFiles(dir, stem + ".*").Where(f => Path.GetFileNameWithoutExtension(f) == stem).Order(StringComparer.Ordinal).FirstOrDefault();
    }

    static Asset? Decode(string file, Type type)
    {
        var data = File.ReadAllBytes(file);
        var stem = Path.GetFileNameWithoutExtension(file);
        if (BundleFormat.HasMagic(data))
        {
            var b = Bundle.LoadFromMemory(data, out var error) ?? throw new InvalidDataException(error);
            try
            {
                foreach (var n in b.GetAllAssetNames())
                    if (b.LoadAsset(n, type) is { } match) return match;
                return b.entries.Count > 0 ? b.LoadAsset(b.entries[0].name) : null;
            }
            finally { b.Unload(false); }
        }
        if (Path.GetExtension(file).ToLowerInvariant() is ".wav" or ".ogg") return AudioClip.FromBytes(stem, data);
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G') return Texture2D.FromPng(stem, data);
        return new TextAsset(stem, data);
    }
}
