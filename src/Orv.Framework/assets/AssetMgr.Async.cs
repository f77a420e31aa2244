using Orv.Platform.Content;

namespace Core;

public sealed partial class AssetMgr
{
    /// <summary>
    /// Loads the asset of a path through a bundle request polled by <see cref="Step"/>. Requests for
    /// a path already under way share it; a cached result is handed over at once; a path known to be
    /// missing returns without calling back.
    /// </summary>
    public void GetAssetAsync<T>(string path, AssetType type, Action<T?>? cb, Action<float>? progress, bool isPack) where T : Asset
    {
        if (notExistFiles.Contains(path)) return;
        var kind = AssetConst.GetAssetType(path);
        var info = GetAssetIn(path);
        T? result = null;
        if (isPack || AssetConst.IsPackBundle(kind) || info == null)
        {
            if (info != null) return;
        }
        else result = info.obj == null ? null : (T)(object)info.obj;
        if (result != null)
        {
            cb?.Invoke(result);
            return;
        }

        string error = "repeat load _____:type={0},path={1},resType={2}";
        if (_loadingInfo.TryGetValue(path, out var running))
        {
            running.cbs.Add(Handler);
            return;
        }

        var load = ObjectPool.GetInstance<LoadInfo>();
        load.path = path;
        var lower = path.ToLowerInvariant();
        string address;
        if (useUpdate && GetUpdateAssetsPath(path) is { } cacheAddress)
        {
            address = cacheAddress + lower;
            error = "GetUpdateAssetsAsycn not found:type={0},path={1},resType={2}";
        }
        else
        {
            // The development mode reads the same bundles; only the address prefix differs.
            address = uselocalAsset ? AssetConst.ABSOLUTE_LOCAL_FILE + "Assets/GameRes/" + lower : AssetConst.www_localStreamURI + lower;
            error = "localStreamURI not found:type={0},path={1}";
            Logger.LogWarning("GetAssetAsync fn:" + address);
        }
        load.www = BundleWebRequest.GetAssetBundle(address);
        load.cbs.Add(Handler);
        load.progress = progress;
        _loadingInfo[path] = load;

        void Handler(Bundle? ab, Asset? obj)
        {
            if (kind == AssetType.scenes)
            {
                if (ab != null)
                {
                    UpdateAsset(path, ab, null, kind);
                    cb?.Invoke(null);
                    return;
                }
            }
            else if (ab != null || obj != null)
            {
                var asT = obj as T;
                UpdateAsset(path, ab, asT, kind);
                cb?.Invoke(asT);
                return;
            }
            Logger.LogError(error, kind, path, typeof(T).Name);
            AddNotExist(path);
            cb?.Invoke(null);
        }
    }

    void AsyncLoadHandler()
    {
        if (_loadingInfo.Count == 0) return;
        foreach (var key in _loadingInfo.Keys.ToArray())
        {
            // A callback may have cleared the manager meanwhile.
            if (!_loadingInfo.TryGetValue(key, out var load)) continue;
            load.Step();
            if (!load.isDone) continue;
            _loadingInfo.Remove(key);
            load.onDone();
            ObjectPool.ReturnInstance(load);
        }
    }

    // Scenes -------------------------------------------------------------------------------

    /// <summary>Loads a scene bundle; its progress fills the upper half of a bar (0.5 to 1).</summary>
    public void LoadABScene(string level, Action<float>? onProgress, Action<object?>? onCompleted)
    {
        _lastBundleLevel = _sceneDir + level;
        // The manifest names bundles in lower case; the path as formed would find no dependency.
        LoadAllAssetBundleDependencies(_lastBundleLevel.ToLowerInvariant());
        GetAssetAsync<Asset>(_lastBundleLevel, AssetType.scenes, o => onCompleted?.Invoke(o),
            f => onProgress?.Invoke(0.5f + 0.5f * f), false);
    }

    public bool HasSceneUpdate(string level) => HasUpdate(_sceneDir + level);

    public string? lastBundleLevel => _lastBundleLevel;

    public void DestroyLastScene()
    {
        if (_lastBundleLevel == null) return;
        // Records are kept by lower-cased path; the scene's own path has a capital and would
        // release nothing, leaving the scene bundle open so that the scene could not load again.
        UnLoadAsset(_lastBundleLevel.ToLowerInvariant(), true, 1);
        UnLoadAsset(_lastBundleLevelGroup?.ToLowerInvariant() ?? "", true, 1);
        _lastBundleLevel = null;
        _lastBundleLevelGroup = null;
    }

    public void CleanSceneBundle()
    {
        if (_lastBundleLevel == null) return;
        UnLoadAsset(_lastBundleLevel.ToLowerInvariant(), false, 1);
        UnLoadAsset(_lastBundleLevelGroup?.ToLowerInvariant() ?? "", false, 1);
    }

    // Resident objects ---------------------------------------------------------------------

    public bool RegisterDontDestroyObject(string? name, object? o)
    {
        if (string.IsNullOrEmpty(name) || o == null || (o is Orv.Platform.Objects.PlatformObject p && p.IsDestroyed) || _residentObjects.ContainsKey(name)) return false;
        if (o is Orv.Platform.Objects.SceneObject so) Orv.Platform.Objects.SceneObject.DontDestroyOnLoad(so);
        _residentObjects[name] = o;
        return true;
    }

    public void DestroyDontDestroyObject(string name)
    {
        if (!_residentObjects.Remove(name, out var o)) return;
        DestroyObject(o);
    }

    public void DestroyAllDontDestroyObject()
    {
        if (_residentObjects.Count < 2) return;
        var all = _residentObjects.Values.ToArray();
        _residentObjects.Clear();
        foreach (var o in all) DestroyObject(o);
    }

    public object? GetDontDestroyObject(string name) => _residentObjects.GetValueOrDefault(name);

    static void DestroyObject(object o)
    {
        if (o is Orv.Platform.Objects.PlatformObject p) Orv.Platform.Objects.SceneObject.Destroy(p);
    }
}
