namespace Orv.Platform.Content;

/// <summary>
/// How an asset that names another asset (a material its texture, a template its meshes) finds
/// it: in its own bundle first (by the full name, then by the last part of a path), then through
/// <see cref="find"/>, which the game points at its asset manager.
/// </summary>
public static class AssetLookup
{
    /// <summary>The game's lookup by asset path and type; built-in resources until the game installs its own.</summary>
    public static Func<string, Type, Asset?> find { get; set; } = BuiltinResources.Load;

    public static T? Find<T>(string path, Bundle? home) where T : Asset => Find(path, typeof(T), home) as T;

    public static Asset? Find(string path, Type type, Bundle? home)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (home != null && !home.IsDestroyed)
        {
            if (home.LoadAsset(path, type) is { } own) return own;
            int slash = path.LastIndexOf('/');
            if (slash >= 0 && home.LoadAsset(path[(slash + 1)..], type) is { } byName) return byName;
        }
        try { return find(path, type) is { } a && type.IsInstanceOfType(a) ? a : null; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
    }
}
