using Core.Utilities;

namespace Core;

public sealed partial class AssetMgr
{
    /// <summary>
    /// Forgets a bundle whose file was rebuilt in place (development): its records, its pooled
    /// instances and its "missing" mark go, so the next load opens the new file. Objects already
    /// loaded from the old file stay usable for whoever holds them.
    /// </summary>
    /// <param name="bundleName">The lower-case bundle name ("lua/lua", "texture/sample/checker").</param>
    /// <param name="assetPaths">The asset paths the bundle holds, whose pooled instances are dropped.</param>
    public void Forget(string bundleName, IEnumerable<string> assetPaths)
    {
        var paths = assetPaths.Select(p => p.ToLowerInvariant()).Append(bundleName).ToHashSet(StringComparer.Ordinal);
        foreach (var key in Resourcer.poolKeys.Where(k => paths.Contains(k.ToLowerInvariant())).ToList()) Resourcer.ClearCache(key);
        foreach (var key in _assets.Keys.Where(k => k.ToLowerInvariant() == bundleName).ToList())
        {
            var info = _assets[key];
            _assets.Remove(key);
            info.ab?.Unload(false);
            ObjectPool.ReturnInstance(info);
        }
        notExistFiles.RemoveAll(p => paths.Contains(p.ToLowerInvariant()));
    }
}
