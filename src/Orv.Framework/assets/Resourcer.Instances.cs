/*
 * Hands out scene objects made from templates, either at once or spread over frames. The Get
 * overloads go through _Reuse, which prefers a pooled object to a new one. GetAsync also tries the
 * pool first, then sends the template through the load queue and the finished template through the
 * instance queue. Step drives both queues, by StartQueuedLoad and Instantiate. Objects from Get
 * and GetAsync are recorded in _assets with their path, which is what later lets Recycle pool
 * them; Clone leaves no record.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Core.Utilities;

public static partial class Resourcer
{
    /// <summary>Instance of each handed-out object's asset path.</summary>
    static readonly Dictionary<PlatformObject, string> _assets = new();

    /// <summary>
    /// Parallel to _queueLoadActions: the same index holds a path and its callback, so both lists
    /// must be changed together.
    /// </summary>
    static readonly List<string> _queueLoadPaths = new();
    static readonly List<Action<Template?>?> _queueLoadActions = new();
    /// <summary>
    /// Steps counted since the last attempt to start a queued load; it advances only while the
    /// queue has entries.
    /// </summary>
    public static int loadCount;

    static readonly List<LoadInfo> _queueInstancesInfos = new();
    public static int instancesCount;

    public static int queuedLoads => _queueLoadPaths.Count;
    public static int queuedInstances => _queueInstancesInfos.Count;

    /// <summary>The asset path an instance was made from; null for one not handed out here.</summary>
    public static string? PathOfInstance(PlatformObject o) => _assets.GetValueOrDefault(o);

    /// <summary>A pooled object of the path, or a fresh instance of its template (recorded, its bundle closed unless it is a UI one).</summary>
    static SceneObject? _Reuse(string tag, string name)
    {
        var path = PathOf(tag, name);
        // A pooled object is still recorded in _assets from its first use, so it is returned
        // without touching the asset again.
        if (GetForPool(path) is SceneObject pooled) return pooled;
        var prefab = GetPrefab(tag, name);
        if (prefab == null) return null;
        var go = prefab.Instantiate();
        go.name = StripClone(go.name);
        // The instance exists by now, so the bundle can be closed while the objects loaded from it
        // are kept (the false argument).
        if (tag != "GUI") AssetMgr.instance.UnLoadAsset(path, false, 1);
        _assets[go] = path;
        return go;
    }

    /// <summary>
    /// Turns "Hero(Clone)" into "Hero", so that lookups by object name match the template.
    /// </summary>
    static string StripClone(string n) => n.Replace("(Clone)", "", StringComparison.Ordinal);

    public static SceneObject? Get(string type, string name) => Get(type, name, Vector3.Zero, Quaternion.Identity);

    public static SceneObject? Get(string type, string name, Vector3 position, Quaternion rotation)
    {
        var go = _Reuse(type, name);
        if (go == null) return null;
        go.transform.position = position;
        go.transform.rotation = rotation;
        // A pooled object still hangs under the inactive pool parent; detaching it brings it back
        // into the scene, with its world placement kept.
        go.transform.SetParent(null, true);
        return go;
    }

    public static SceneObject? Get(string type, string name, Transform? parent) =>
        Get(type, name, parent, Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static SceneObject? Get(string type, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation) =>
        Get(type, name, parent, localPosition, localRotation, Vector3.One);

    public static SceneObject? Get(string type, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        var go = _Reuse(type, name);
        if (go != null) Place(go, parent, localPosition, localRotation, localScale);
        return go;
    }

    static void Place(SceneObject go, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        // The parent comes first because the values below are relative to it.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = localRotation;
        go.transform.localScale = localScale;
    }

    /// <summary>Loads a template asynchronously, through the throttled queue when <see cref="useQueueLoad"/> is set.</summary>
    public static void GetPrefabAsync(string type, string name, Action<Template?>? onComplete)
    {
        var path = PathOf(type, name);
        if (useQueueLoad)
        {
            // Only queued here: the load starts in a later Step, and the callback runs after that.
            _queueLoadPaths.Add(path);
            _queueLoadActions.Add(onComplete);
        }
        else StartLoad(path, onComplete);
    }

    // Without a callback the shared getter would load synchronously.
    static void StartLoad(string path, Action<Template?>? onComplete) => GetAsset(path, onComplete ?? (_ => { }));

    public static void GetAsync(string type, string name, Action<SceneObject?>? onComplete) =>
        GetAsync(type, name, null, Vector3.Zero, Quaternion.Identity, Vector3.One, onComplete);

    public static void GetAsync(string type, string name, Transform? parent, Action<SceneObject?>? onComplete) =>
        GetAsync(type, name, parent, Vector3.Zero, Quaternion.Identity, Vector3.One, onComplete);

    /// <summary>A pooled object at once, else a queued load and a queued instantiation; the callback gets none for a missing template.</summary>
    public static void GetAsync(string type, string name, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale, Action<SceneObject?>? onComplete)
    {
        var path = PathOf(type, name);
        if (GetForPool(path) is SceneObject pooled)
        {
            // The callback runs before GetAsync returns in this case, so callers must not rely on
            // it coming later.
            Place(pooled, parent, localPosition, localRotation, localScale);
            onComplete?.Invoke(pooled);
            return;
        }
        GetPrefabAsync(type, name, prefab =>
        {
            if (prefab == null)
            {
                onComplete?.Invoke(null);
                return;
            }
            // Taken from the object pool and given back by Instantiate once the object has been
            // made.
            var info = ObjectPool.GetInstance<LoadInfo>();
            info.path = path;
            info.parent = parent;
            info.onComplete = onComplete;
            info.prefab = prefab;
            info.localPosition = localPosition;
            info.localRotation = localRotation;
            info.localScale = localScale;
            _queueInstancesInfos.Add(info);
        });
    }

    // Clones are not recorded, so they never go to a pool.

    public static SceneObject? Clone(Template? prefab) => prefab == null ? null : Fresh(prefab);

    public static SceneObject? Clone(Template? prefab, Vector3 position, Quaternion rotation)
    {
        if (prefab == null) return null;
        var go = Fresh(prefab);
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }

    public static SceneObject? Clone(Template? prefab, Transform? parent) => Clone(prefab, parent, Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static SceneObject? Clone(Template? prefab, Transform? parent, Vector3 localPosition, Quaternion localRotation) =>
        Clone(prefab, parent, localPosition, localRotation, Vector3.One);

    public static SceneObject? Clone(Template? prefab, Transform? parent, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        // A null template gives null rather than an exception, as in the other Clone overloads.
        if (prefab == null) return null;
        var go = Fresh(prefab);
        Place(go, parent, localPosition, localRotation, localScale);
        return go;
    }

    static SceneObject Fresh(Template prefab)
    {
        var go = prefab.Instantiate();
        go.name = StripClone(go.name);
        return go;
    }

    /// <summary>Instantiates the first queued template once enough frames have passed.</summary>
    static void Instantiate()
    {
        if (_queueInstancesInfos.Count == 0) return;
        instancesCount++;
        // With instancesFrameDelay 1 and delayRate 1 one object is made per step; a slow frame
        // that raises delayRate to 3 holds the queue until the counter reaches 3.
        if (instancesCount < instancesFrameDelay * delayRate) return;
        instancesCount = 0;
        var info = _queueInstancesInfos[0];
        _queueInstancesInfos.RemoveAt(0);
        // Path and callback are copied out because the info returns to the object pool before the
        // callback runs, and a request made in the callback may take it again.
        var path = info.path!;
        var cb = info.onComplete;
        SceneObject? go = null;
        // A template destroyed while it waited in the queue is not instantiated, and the callback
        // receives null.
        if (info.prefab is { IsDestroyed: false } prefab)
        {
            go = Fresh(prefab);
            Place(go, info.parent, info.localPosition, info.localRotation, info.localScale);
            // The queue entry keeps no separate type, so UI assets are recognised by the start of
            // their path.
            if (!path.StartsWith("GUI", StringComparison.Ordinal)) AssetMgr.instance.UnLoadAsset(path, false, 1);
            _assets[go] = path;
        }
        ObjectPool.ReturnInstance(info);
        cb?.Invoke(go);
    }

    static void StartQueuedLoad()
    {
        if (_queueLoadPaths.Count == 0) return;
        loadCount++;
        if (loadCount < loadFrameDelay * delayRate) return;
        // Reset before the limit is checked, so when loadingMax loads are already running the
        // queue waits the full number of steps before trying again.
        loadCount = 0;
        if (AssetMgr.instance.loadingCount >= loadingMax) return;
        var path = _queueLoadPaths[0];
        var cb = _queueLoadActions[0];
        // Both entries leave the queue before the load starts, so a callback that queues more work
        // finds the lists aligned.
        _queueLoadPaths.RemoveAt(0);
        _queueLoadActions.RemoveAt(0);
        StartLoad(path, cb);
    }
}
