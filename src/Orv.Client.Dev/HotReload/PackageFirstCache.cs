using Core;
using Orv.Platform.Content;

namespace Orv.Client.Dev.HotReload;

/// <summary>
/// The update cache as the asset layer sees it during a watched run: bundles rebuilt from the
/// content folder are read from the package, where the builder writes them, and not from the
/// update cache's older copy. The cache and its update list stay untouched, so the next start
/// updates as usual.
/// </summary>
public sealed class PackageFirstCache(IUpdateCache inner) : IUpdateCache
{
    readonly HashSet<string> _rebuilt = new(StringComparer.Ordinal);

    public IUpdateCache inner { get; } = inner;

    /// <summary>The cache in force, wrapped once.</summary>
    public static PackageFirstCache Install()
    {
        if (AssetMgr.updateCache is PackageFirstCache p) return p;
        var wrapped = new PackageFirstCache(AssetMgr.updateCache);
        AssetMgr.updateCache = wrapped;
        return wrapped;
    }

    public void Add(string bundleName) => _rebuilt.Add(bundleName.ToLowerInvariant());

    bool Rebuilt(string path) => _rebuilt.Contains(path.ToLowerInvariant());

    public bool HasUpdate(string path) => !Rebuilt(path) && inner.HasUpdate(path);
    public string? GetUpdateAssetsPath(string path) => Rebuilt(path) ? null : inner.GetUpdateAssetsPath(path);
    public Bundle? GetUpdateAssets(string path, AssetType type) => Rebuilt(path) ? null : inner.GetUpdateAssets(path, type);
    public bool AppSplitLoaded() => inner.AppSplitLoaded();
    public bool InAppSource(string path) => Rebuilt(path) || inner.InAppSource(path);
}
