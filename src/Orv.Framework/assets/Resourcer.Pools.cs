/*
 * Takes objects back, keeps them for reuse by asset path, and runs the frame step behind the
 * queues. Recycle sends an object recorded in _assets to its pool through AddToPool, and
 * GetForPool hands it out again. RecycleDelay puts the same step off by a number of seconds.
 * ClearCache destroys a whole pool and releases its asset, either when the pools reach their limit
 * or after long disuse. Step must run once per frame: it counts down the delays, sets delayRate,
 * serves the two queues and then looks for idle pools.
 */
using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Core.Utilities;

public static partial class Resourcer
{
    // Three parallel lists: a pool's index is its key's position.
    static readonly List<string> _poolerKey = new();
    static readonly List<List<PlatformObject>> _pooler = new();
    /// <summary>
    /// Time of the last return to or request from the pool, in seconds since startup; the idle
    /// check in Step compares against it.
    /// </summary>
    static readonly List<float> _cacheUseTimes = new(32);

    static SceneObject? _poolParent;
    /// <summary>
    /// Objects waiting for their delayed recycling, with the seconds left and whether they may be
    /// pooled.
    /// </summary>
    static readonly Dictionary<PlatformObject, DelayDestroyInfo> _delayDestroy = new();
    static int _checkCacheFrameCount;

    public const string PoolParentName = "_gameObjectPool";

    public static IReadOnlyList<string> poolKeys => _poolerKey;

    /// <summary>Objects waiting in the pool of a path (destroyed ones included until they are skipped).</summary>
    public static int PoolCount(string path)
    {
        int i = _poolerKey.IndexOf(path);
        return i < 0 ? 0 : _pooler[i].Count;
    }

    public static SceneObject? poolParent => _poolParent;

    public static bool IsDelayed(PlatformObject o) => _delayDestroy.ContainsKey(o);

    // Recycling -----------------------------------------------------------------------------

    public static void Recycle(PlatformObject? go) => Recycle(go, true, true);

    public static void Recycle(PlatformObject? go, bool canPool) => Recycle(go, canPool, true);

    /// <summary>To its pool when it came from here and may be pooled; otherwise released, and destroyed when asked.</summary>
    public static void Recycle(PlatformObject? go, bool canPool, bool destroy)
    {
        if (Engine.isQuitting || !PlatformObject.IsAlive(go)) return;
        if (canPool)
        {
            // Only objects with a recorded path can be pooled; others, such as clones, are
            // destroyed here whatever the destroy argument says.
            if (_assets.TryGetValue(go!, out var path)) AddToPool(go, path);
            else SceneObject.Destroy(go);
            return;
        }
        // Drops the record and releases one use of the asset; with destroy false the object itself
        // stays alive and belongs to the caller.
        RemoveAssetRef(go!);
        if (destroy) SceneObject.Destroy(go);
    }

    static void RemoveAssetRef(PlatformObject go)
    {
        if (!_assets.Remove(go, out var path)) return;
        AssetMgr.instance.UnLoadAsset(path, true, 1);
    }

    public static void Recycle(string path) => AssetMgr.instance.UnLoadAsset(path, true, 1);

    public static void Recycle(string path, int num) => AssetMgr.instance.UnLoadAsset(path, true, num);

    public static void Recycle(string path, bool full) => AssetMgr.instance.UnLoadAsset(path, full, 1);

    public static void RecycleDelay(PlatformObject? go, float delay) => RecycleDelay(go, delay, true);

    /// <summary>Recycles after <paramref name="delay"/> seconds; an object already scheduled keeps its first schedule.</summary>
    public static void RecycleDelay(PlatformObject? go, float delay, bool canPool)
    {
        if (!PlatformObject.IsAlive(go) || _delayDestroy.ContainsKey(go!)) return;
        _delayDestroy[go!] = ObjectPool.GetInstance<DelayDestroyInfo>().Init(delay, canPool);
    }

    // Pools ---------------------------------------------------------------------------------

    public static void AddToPool(PlatformObject? go, string path)
    {
        if (!PlatformObject.IsAlive(go)) return;
        int i = _poolerKey.IndexOf(path);
        if (i < 0)
        {
            // At the limit the pool at index 0 goes. New pools are appended, so that is the one
            // created earliest, not the one least recently used.
            if (_poolerKey.Count >= maxNum) ClearCache(0);
            _poolerKey.Add(path);
            _pooler.Add(new List<PlatformObject>());
            _cacheUseTimes.Add(Now);
            i = _poolerKey.Count - 1;
        }
        _cacheUseTimes[i] = Now;
        _pooler[i].Add(go!);
        // The parent is made on first need and again if it has been destroyed in the meantime.
        if (!PlatformObject.IsAlive(_poolParent)) _poolParent = MakePoolParent();
        if (go is SceneObject so) so.transform.SetParent(_poolParent!.transform, false);
    }

    static SceneObject MakePoolParent()
    {
        var p = new SceneObject(PoolParentName);
        // Being inactive, the parent keeps the objects under it inactive while they wait.
        p.SetActive(false);
        SceneObject.DontDestroyOnLoad(p);
        p.transform.position = new Vector3(0, -10000, 0);
        return p;
    }

    /// <summary>The last live pooled object of a path; destroyed ones met on the way are dropped.</summary>
    public static PlatformObject? GetForPool(string path)
    {
        int i = _poolerKey.IndexOf(path);
        if (i < 0) return null;
        // Asking counts as use even when the pool turns out empty, which puts off its removal.
        _cacheUseTimes[i] = Now;
        var list = _pooler[i];
        while (list.Count > 0)
        {
            var o = list[^1];
            // Taken from the end, so the object returned last is reused first and nothing in the
            // list has to shift.
            list.RemoveAt(list.Count - 1);
            if (!PlatformObject.IsAlive(o)) continue;
            if (o is SceneObject so && path.Contains("GUI/", StringComparison.Ordinal))
            {
                // Activation handlers of UI objects run anew for each use.
                so.SetActive(false);
                so.SetActive(true);
            }
            return o;
        }
        return null;
    }

    /// <summary>Destroys the objects of pool <paramref name="i"/>, releases its asset once per object and drops the pool.</summary>
    public static void ClearCache(int i)
    {
        // Also covers an unknown name, for which the overload by name passes -1.
        if (i < 0 || i >= _poolerKey.Count) return;
        var list = _pooler[i];
        for (int k = list.Count - 1; k >= 0; k--)
        {
            SceneObject.Destroy(list[k]);
            _assets.Remove(list[k]);
        }
        // The list has not been shortened above, so its count still equals the number of pooled
        // objects: five objects release five uses.
        AssetMgr.instance.UnLoadAsset(_poolerKey[i], true, list.Count);
        _poolerKey.RemoveAt(i);
        _pooler.RemoveAt(i);
        _cacheUseTimes.RemoveAt(i);
    }

    public static void ClearCache(string name) => ClearCache(_poolerKey.LastIndexOf(name));

    public static void ClearCacheAll()
    {
        // Delayed objects are recycled first, so those that may be pooled land in their pools and
        // are destroyed with them below.
        foreach (var (go, info) in _delayDestroy.ToArray())
        {
            Recycle(go, info.canPool);
            ObjectPool.ReturnInstance(info);
        }
        _delayDestroy.Clear();
        // Runs backwards because ClearCache removes the pool at i and moves the later ones down.
        for (int i = _poolerKey.Count - 1; i >= 0; i--) ClearCache(i);
        _poolerKey.Clear();
        _pooler.Clear();
        _cacheUseTimes.Clear();
    }

    /// <summary>Drops pools, queues (with their frame counts), script bytes and instance records; the delayed recycling goes on.</summary>
    public static void Clear()
    {
        if (PlatformObject.IsAlive(_poolParent)) SceneObject.Destroy(_poolParent);
        _poolParent = null;
        _poolerKey.Clear();
        _pooler.Clear();
        _cacheUseTimes.Clear();
        _queueLoadPaths.Clear();
        _queueLoadActions.Clear();
        _queueInstancesInfos.Clear();
        loadCount = instancesCount = _checkCacheFrameCount = 0;
        luaBytes = null;
        _assets.Clear();
    }

    // Frame step ----------------------------------------------------------------------------

    public static void Step()
    {
        float t = Runtime.Current?.Time.deltaTime ?? 0f;
        if (_delayDestroy.Count > 0)
        {
            // Loops over a copy of the keys, as finished entries are removed on the way.
            foreach (var go in _delayDestroy.Keys.ToArray())
            {
                if (!_delayDestroy.TryGetValue(go, out var info)) continue;
                // A delay of 0.5 with frames of 0.2 seconds falls to 0.3 and 0.1, and the object
                // is recycled in the third step.
                if (info.delay - t <= 0)
                {
                    _delayDestroy.Remove(go);
                    Recycle(go, info.canPool);
                    ObjectPool.ReturnInstance(info);
                }
                else info.delay -= t;
            }
        }
        // At least 1, and larger for slow frames: with a frameDelay of about 0.043 a frame of 0.1
        // seconds gives 2 + 1 = 3. It is set before the queues run because both multiply their
        // waits by it.
        delayRate = (int)(t / frameDelay) + 1;
        StartQueuedLoad();
        Instantiate();
        // Idle pools are looked for only once in checkCacheFrame steps, so a pool can outlive
        // clearCacheTime until the next check.
        if (++_checkCacheFrameCount < checkCacheFrame) return;
        _checkCacheFrameCount = 0;
        float now = Now;
        for (int i = _poolerKey.Count - 1; i >= 0; i--)
            if (now - _cacheUseTimes[i] > clearCacheTime) ClearCache(i);
    }
}
