using Orv.Platform.Content;
using Orv.Platform.Loop;

namespace Core;

/// <summary>
/// The one place where bundles are opened: one counted record per opened bundle (by lower-cased
/// asset path), their dependencies, the paths known to be missing and the asynchronous loads
/// polled by <see cref="Step"/>. Main thread only.
/// </summary>
public sealed partial class AssetMgr : IStep
{
    static AssetMgr? _instance;

    public static AssetMgr instance => _instance ??= new AssetMgr();

    public static bool useUpdate;
    public static bool uselocalAsset;
    public static bool useAbDebug;
    public static bool debugFlg = Logger.isDebugBuild;

    /// <summary>The update machinery's answers about the cache; installed by it at start-up.</summary>
    public static IUpdateCache updateCache { get; set; } = new InstalledPackageOnly();

    /// <summary>Run first by <see cref="Clear"/>; the avatar cache empties itself here.</summary>
    public static event Action? clearing;

    readonly Dictionary<string, AssetInfo> _assets = new(StringComparer.Ordinal);
    readonly string _sceneDir = AssetConst.GetAssetDir(AssetType.scenes);
    float _lastUnloadTime = -100f;
    readonly Dictionary<string, object> _residentObjects = new(StringComparer.Ordinal);
    string? _lastBundleLevel;
    string? _lastBundleLevelGroup;
    readonly Dictionary<string, LoadInfo> _loadingInfo = new(StringComparer.Ordinal);
    public int gcFlg;
    public readonly List<string> notExistFiles = new();
    public bool printUseAssets;
    public readonly List<string> useAssets = new();

    AssetMgr() { }

    /// <summary>Forgets the instance and everything it holds (a fresh game in tests and after a restart).</summary>
    public static void Reset()
    {
        _instance?.Clear();
        _instance = null;
    }

    /// <summary>Asynchronous loads under way.</summary>
    public int loadingCount => _loadingInfo.Count;

    /// <summary>Records by lower-cased path, for inspection.</summary>
    public IReadOnlyDictionary<string, AssetInfo> assets => _assets;

    public void Init() { }

    // Look-up and registration ----------------------------------------------------------

    /// <summary>The record of a path (lower-cased); finding it counts as one more use.</summary>
    public AssetInfo? GetAssetIn(string path)
    {
        if (!_assets.TryGetValue(path.ToLowerInvariant(), out var info)) return null;
        info.cite++;
        return info;
    }

    /// <summary>Whether a path has a record, without counting a use.</summary>
    public bool HasRecord(string path) => _assets.ContainsKey(path.ToLowerInvariant());

    /// <summary>
    /// Records a bundle opened for <paramref name="path"/>. An existing record counts one more use
    /// and keeps its bundle, unless that bundle was closed by a bundle-only release: the newly
    /// opened one then takes its place, so a later release closes it.
    /// </summary>
    public void UpdateAsset(string path, Bundle? ab, Asset? obj, AssetType type)
    {
        var key = path.ToLowerInvariant();
        if (_assets.TryGetValue(key, out var info))
        {
            info.cite++;
            if (ab != null && !ReferenceEquals(ab, info.ab) && (info.ab == null || info.ab.IsDestroyed))
            {
                info.ab = ab;
                if (info.obj == null) info.obj = obj;
            }
            return;
        }
        info = ObjectPool.GetInstance<AssetInfo>();
        info.cite = 1;
        info.ab = ab;
        info.obj = obj;
        info.type = type;
        _assets[key] = info;
        NoteUse(path);
    }

    void NoteUse(string path)
    {
        if (!printUseAssets || useAssets.Contains(path)) return;
        useAssets.Add(path);
        useAssets.Sort(StringComparer.Ordinal);
        Logger.LogWarning(string.Join("\n", useAssets));
    }

    void AddNotExist(string path)
    {
        if (!notExistFiles.Contains(path)) notExistFiles.Add(path);
    }

    // Bundle location --------------------------------------------------------------------

    public bool HasUpdate(string path) => updateCache.HasUpdate(path);

    public string? GetUpdateAssetsPath(string path) => updateCache.GetUpdateAssetsPath(path);

    public Bundle? GetUpdateAssets(string path, AssetType type) => updateCache.GetUpdateAssets(path, type);

    /// <summary>
    /// Whether a path's bundle is open, in the update cache or in the package, found without loading
    /// or logging anything: for assets a map may or may not have (its obstacles).
    /// </summary>
    public bool Exists(string path)
    {
        if (notExistFiles.Contains(path)) return false;
        if (GetAssetIn(path)?.ab is { IsDestroyed: false }) return true;
        var lower = path.ToLowerInvariant();
        return (useUpdate && HasUpdate(lower)) || File.Exists(AssetConst.localStreamURI + lower);
    }

    /// <summary>Opens a bundle file; a damaged one is reported with its reason and counts as missing.</summary>
    static Bundle? Open(string file)
    {
        if (!File.Exists(file)) return null;
        var b = Bundle.LoadFromFile(file, out var error);
        if (b == null) Logger.LogWarning("bundle " + file + ": " + error);
        return b;
    }

    // Typed loads --------------------------------------------------------------------------

    /// <summary>The asset of a path as <typeparamref name="T"/>; null when missing. <paramref name="type"/> is not used: the path decides the kind.</summary>
    public T? GetAsset<T>(string path, AssetType type, bool isPack) where T : Asset
    {
        if (notExistFiles.Contains(path)) return null;
        var kind = AssetConst.GetAssetType(path);
        var info = GetAssetIn(path);
        if (info != null && (isPack || AssetConst.IsPackBundle(kind))) return null;
        if (info?.ab is { IsDestroyed: false } open)
        {
            var found = info.obj != null ? (T)(object)info.obj : GetABObject<T>(open);
            if (found != null) return found;
        }

        var lower = path.ToLowerInvariant();
        Bundle? bundle = null;
        T? asset = null;
        if (useUpdate && GetUpdateAssets(lower, kind) is { } cached)
        {
            LoadAllAssetBundleDependencies(lower);
            bundle = cached;
            asset = GetABObject<T>(cached);
        }
        else
        {
            var fn = AssetConst.localStreamURI + lower;
            bundle = Open(fn);
            if (bundle == null)
            {
                Logger.LogError("getAsset not find:type={0},path={1},fn={2},res={3},ab={4},resType={5}", kind, path, fn, asset, bundle, typeof(T).Name);
                AddNotExist(path);
                return null;
            }
            LoadAllAssetBundleDependencies(lower);
            Logger.Log("load ab:" + fn);
            asset = GetABObject<T>(bundle);
        }
        UpdateAsset(path, bundle, asset, kind);
        return asset;
    }

    /// <summary>The first asset of a bundle when it is a <typeparamref name="T"/>.</summary>
    public static T? GetABObject<T>(Bundle ab) where T : Asset =>
        ab.entries.Count > 0 ? ab.LoadAsset(ab.entries[0].name, typeof(T)) as T : null;

    /// <summary>Opens every bundle a bundle needs (each counted as a use), reading the manifest afresh.</summary>
    public void LoadAllAssetBundleDependencies(string path)
    {
        var cachedManifest = AssetConst.localCacheURI + AssetConst.PLATFROM_DIR;
        var file = useUpdate && File.Exists(cachedManifest) ? cachedManifest : AssetConst.localStreamURI + AssetConst.PLATFROM_DIR;
        var mb = Open(file);
        if (mb == null) return;
        try
        {
            if (mb.LoadAsset<BundleManifest>("AssetBundleManifest") is not { } manifest) return;
            foreach (var dep in manifest.GetAllDependencies(path)) GetAssetsAB(dep);
            if (manifest.InCycle(path)) Logger.LogError("dependency cycle in manifest:path={0}", path);
        }
        finally { mb.Unload(true); }
    }

    /// <summary>An open bundle of a path, without loading an asset; counts as a use.</summary>
    public Bundle? GetAssetsAB(string path)
    {
        var kind = AssetConst.GetAssetType(path);
        var info = GetAssetIn(path);
        if (info != null) return info.ab;
        if ((kind == AssetType.lua || useUpdate) && GetUpdateAssets(path, kind) is { } cached)
        {
            UpdateAsset(path, cached, null, kind);
            return cached;
        }
        var fn = AssetConst.localStreamURI + path.ToLowerInvariant();
        var b = Open(fn);
        if (b != null)
        {
            UpdateAsset(path, b, null, kind);
            return b;
        }
        Logger.LogError("getAssetAB not find:type={0},path={1},fn={2}", kind, path, fn);
        AddNotExist(path);
        return null;
    }

    // Release -----------------------------------------------------------------------------

    /// <summary>
    /// Releases a record found by the path exactly as given. Bundle only (<paramref name="full"/>
    /// false) closes the bundle and keeps its objects and the count; full lowers the count by
    /// <paramref name="num"/> and drops the record when it reaches exactly 0.
    /// </summary>
    public void UnLoadAsset(string path, bool full, int num)
    {
        if (string.IsNullOrEmpty(path) || !_assets.TryGetValue(path, out var info)) return;
        if (!full)
        {
            info.ab?.Unload(false);
            return;
        }
        info.cite -= num;
        if (info.cite != 0 || AssetConst.stayMemery.Contains(path)) return;
        _assets.Remove(path);
        Release(info);
    }

    static void Release(AssetInfo info)
    {
        info.ab?.Unload(true);
        BuiltinResources.UnloadAsset(info.obj);
        ObjectPool.ReturnInstance(info);
    }

    public void UnloadAll()
    {
        foreach (var info in _assets.Values.ToArray()) Release(info);
        _assets.Clear();
    }

    public void ClearNotExistFiles() => notExistFiles.Clear();

    public string GetCacheInfo()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var kv in _assets) sb.Append(kv.Key).Append(':').Append(kv.Value).Append('\n');
        return sb.ToString();
    }

    // Frame step and clear -----------------------------------------------------------------

    public void Step()
    {
        AsyncLoadHandler();
        if (gcFlg <= 0) return;
        gcFlg--;
        if (gcFlg == 0) GC_ing(false);
    }

    public void GC(bool force) => gcFlg = 0;

    /// <summary>Unloads unused assets and collects garbage, at most every 2 seconds unless forced.</summary>
    public void GC_ing(bool force)
    {
        float now = (float)(Runtime.Current?.Time.realtimeSinceStartup ?? 0);
        if (!force && now - _lastUnloadTime < 2.0f) return;
        if (force && debugFlg) Logger.LogWarning(GetCacheInfo());
        BuiltinResources.UnloadUnusedAssets();
        Application.CollectGarbage();
        _lastUnloadTime = now;
    }

    public void Clear()
    {
        clearing?.Invoke();
        ObjectPool.Clear();
        Utilities.Resourcer.Clear();
        DestroyAllDontDestroyObject();
        foreach (var load in _loadingInfo.Values) load.Clear();
        _loadingInfo.Clear();
        UnloadAll();
        notExistFiles.Clear();
        gcFlg = 0;
    }
}
