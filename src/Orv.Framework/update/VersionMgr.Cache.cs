using Orv.Platform.Content;

namespace Core;

/// <summary>What the asset layer asks about the cache, and bundle loads from the cache or the package.</summary>
public sealed partial class VersionMgr
{
    /// <summary>One bundle read under way, shared by the requests for the same address.</summary>
    sealed class CacheLoad(string path, BundleWebRequest www)
    {
        public readonly string path = path;
        public readonly BundleWebRequest www = www;
        public readonly List<Action<Bundle?>> cbs = new();
        public readonly List<Action<float>> progress = new();
        public float lastProgress = -1f;
    }

    readonly Dictionary<string, CacheLoad> _cacheLoads = new(StringComparer.Ordinal);

    /// <summary>Whether the local update list holds the lower-cased path.</summary>
    public bool HasUpdate(string subPath) => _localUpdateDataList.ContainsKey(subPath.ToLowerInvariant());

    /// <summary>The cache root as a "file://" URL when the cache holds the path, else null.</summary>
    public string? GetUpdateAssetsPath(string subPath) => HasUpdate(subPath) ? AssetConst.ABSOLUTE_LOCAL_FILE + cacheRoot : null;

    /// <summary>The bundle of the cache file of a path, or null when the file is missing or no bundle.</summary>
    public Bundle? CreateFromCache(string subPath)
    {
        var file = cacheRoot + subPath.ToLowerInvariant();
        var bundle = File.Exists(file) ? Bundle.LoadFromFile(file) : null;
        if (bundle == null) Logger.LogError("createFromCache not found:{0}", file);
        return bundle;
    }

    /// <summary>As <see cref="CreateFromCache"/>, opened from the file's bytes in memory (the file stays free).</summary>
    public Bundle? CreateFromCacheImmediate(string subPath)
    {
        var file = cacheRoot + subPath.ToLowerInvariant();
        var bytes = File.Exists(file) ? FileTool.ReadBytesFromFile(file) : null;
        var bundle = bytes == null ? null : Bundle.LoadFromMemory(bytes);
        if (bundle == null) Logger.LogError("CreateFromCacheImmediate not found:{0}", file);
        return bundle;
    }

    public Bundle? GetUpdateAssets(string subPath, AssetType type) => HasUpdate(subPath) ? CreateFromCache(subPath) : null;

    /// <summary>Starts loading the cached bundle of a path; false when the cache does not hold it.</summary>
    public bool GetUpdateAssetsAsycn(string subPath, AssetType type, Action<Bundle?>? cb, Action<float>? progress)
    {
        if (!HasUpdate(subPath)) return false;
        GetAssetAsycn(subPath, AssetConst.ABSOLUTE_LOCAL_FILE + cacheRoot, type, cb, progress);
        return true;
    }

    /// <summary>Starts loading the bundle of a path installed with the package.</summary>
    public void GetStreamAssetAsycn(string subPath, AssetType type, Action<Bundle?>? cb, Action<float>? progress) =>
        GetAssetAsycn(subPath, AssetConst.www_localStreamURI, type, cb, progress);

    /// <summary>
    /// Reads the bundle file <paramref name="dir"/> + lower-cased path off the main thread and hands
    /// it to <paramref name="cb"/> from <see cref="Step"/> (null when it is missing or damaged). The
    /// bundle is recorded with the bundle manager, so its loads and releases count it; a bundle the
    /// manager already holds open is handed over at once.
    /// </summary>
    public void GetAssetAsycn(string subPath, string dir, AssetType type, Action<Bundle?>? cb, Action<float>? progress)
    {
        if (OpenInManager(subPath) is { } open)
        {
            cb?.Invoke(open);
            return;
        }
        // Bundle files carry no extension: they are named by their lower-cased asset path.
        var url = dir + subPath.ToLowerInvariant();
        if (!_cacheLoads.TryGetValue(url, out var load))
        {
            load = new CacheLoad(subPath, BundleWebRequest.GetAssetBundle(url));
            _cacheLoads[url] = load;
        }
        if (cb != null) load.cbs.Add(cb);
        if (progress != null) load.progress.Add(progress);
    }

    void StepAssetLoads()
    {
        if (_cacheLoads.Count == 0) return;
        foreach (var (url, load) in _cacheLoads.ToArray())
        {
            bool done = load.www.isDone;
            float p = done ? 1f : load.www.progress;
            if (p != load.lastProgress)
            {
                load.lastProgress = p;
                foreach (var report in load.progress) report(p);
            }
            if (!done) continue;
            _cacheLoads.Remove(url);
            var bundle = Finish(url, load);
            foreach (var cb in load.cbs)
            {
                try { cb(bundle); }
                catch (Exception e) { Logger.LogError("GetAssetAsycn callback of {0} failed: {1}", load.path, e); }
            }
        }
    }

    static Bundle? Finish(string url, CacheLoad load)
    {
        var mgr = AssetMgr.instance;
        var bundle = load.www.bundle;
        if (bundle == null)
        {
            // A synchronous load may have opened the same file meanwhile.
            if (OpenInManager(load.path) is { } open) return open;
            Logger.LogError("GetAssetAsycn not found:{0},error={1}", url, load.www.error);
            return null;
        }
        mgr.UpdateAsset(load.path, bundle, null, AssetConst.GetAssetType(load.path));
        var kept = mgr.assets[load.path.ToLowerInvariant()].ab;
        if (kept == bundle || kept == null) return bundle;
        // The manager holds another open copy (from the other folder); ours is not needed.
        bundle.Unload(true);
        return kept;
    }

    /// <summary>The bundle manager's open bundle of a path, counted as one more use; null when it has none open.</summary>
    static Bundle? OpenInManager(string path)
    {
        var mgr = AssetMgr.instance;
        if (!mgr.assets.TryGetValue(path.ToLowerInvariant(), out var info) || info.ab is not { IsDestroyed: false }) return null;
        return mgr.GetAssetIn(path)!.ab;
    }

    void DropAssetLoads()
    {
        foreach (var load in _cacheLoads.Values) load.www.Dispose();
        _cacheLoads.Clear();
    }
}
