/*
 * Keeps a registry of bundle loaders by identifier and limits how many transfers run together.
 * Load answers from a finished loader, joins one still under way, or registers a new one, which
 * goes to Start while a transfer place is free and to WaitForFreeTransfer otherwise. Start holds
 * the place in _running until the loader answers, and Unload gives it back early. The lookups by
 * content name search only bundles that are open. The instance property creates the single manager
 * on first use, and Reset drops it.
 */
using Orv.Platform.Content;
using AssetBase = Orv.Platform.Content.Asset;

namespace ORV.Asset;

/// <summary>
/// One loader per bundle identifier of the version configuration, at most five transfers at once.
/// Shares nothing with the asset-path bundle manager. Main thread only.
/// </summary>
public sealed class BundleManager : IBundleManager
{
    public const int MAX_LOAD_COUNT_SAME_TIME = 5;

    /// <summary>Seconds between two checks of a load waiting for a free transfer.</summary>
    public const float WaitCheckSeconds = 0.2f;

    static BundleManager? _instance;

    readonly Dictionary<string, IBundleLoader> _als = new(StringComparer.Ordinal);
    // Loaders whose transfer runs; an unload mid-transfer frees its place too.
    readonly HashSet<IBundleLoader> _running = new();

    public static BundleManager instance => _instance ??= new BundleManager();

    public BundleManager()
    {
        // The constructor registers itself, so creating the manager directly counts as the one
        // instance and a second creation throws until Reset has run.
        if (_instance != null) throw new InvalidOperationException("Error: Please use instance to get BundleManager.");
        _instance = this;
    }

    /// <summary>Unloads every loader and forgets the instance (a fresh game in tests).</summary>
    public static void Reset()
    {
        if (_instance != null)
            foreach (var l in _instance._als.Values) l.Unload(true);
        _instance?._running.Clear();
        _instance = null;
    }

    /// <summary>
    /// Counts running transfers only; loaders still waiting for a place are registered but not
    /// included.
    /// </summary>
    public int loadingCount => _running.Count;

    public IBundleLoader? Get(string id) => _als.GetValueOrDefault(id);

    public IBundleLoader? GetByContentName(string name)
    {
        foreach (var l in _als.Values)
            if (l.bundle is { IsDestroyed: false } b && b.Contains(name)) return l;
        return null;
    }

    public IBundleLoader? GetByContentNameAndType<T>(string name) where T : AssetBase
    {
        // The name alone is not enough here: a bundle holding it under another type yields null
        // from GetAsset and the search goes on to the next loader.
        foreach (var l in _als.Values)
            if (l.bundle is { IsDestroyed: false } b && b.Contains(name) && l.GetAsset<T>(name) != null) return l;
        return null;
    }

    public T? GetAsset<T>(string assetName) where T : AssetBase => GetByContentNameAndType<T>(assetName)?.GetAsset<T>(assetName);

    /// <summary>
    /// A live view of the registry, not a copy: later loads and unloads show through it, and
    /// loading a new identifier while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyCollection<IBundleLoader> GetAllBundleLoader() => _als.Values;

    /// <summary>Loads every item; once all have answered, <paramref name="loadError"/> when any failed, else <paramref name="loadComplete"/>.</summary>
    public IBundleLoader?[] Loads(IReadOnlyList<VersionBundle?> items, Action? loadComplete, Action? loadError)
    {
        // Counts answers still due, so an empty list calls neither callback. Items already loaded
        // answer at once, which means the final callback can run before this method returns.
        int remaining = items.Count;
        bool failed = false;
        var loaders = new IBundleLoader?[items.Count];
        for (int i = 0; i < items.Count; i++)
            loaders[i] = Load(items[i], _ =>
            {
                // With three items of which the second fails, the count goes 3, 2, 1, 0 and the
                // last success finds the failed flag set, so it calls loadError.
                if (--remaining == 0) (failed ? loadError : loadComplete)?.Invoke();
            }, _ =>
            {
                failed = true;
                if (--remaining == 0) loadError?.Invoke();
            });
        return loaders;
    }

    public IBundleLoader? Load(VersionBundle? item, Action<IBundleLoader>? loadComplete, Action<IBundleLoader?>? loadError)
    {
        if (item == null)
        {
            Logger.LogError("Not found the item");
            loadError?.Invoke(null);
            return null;
        }
        if (_als.TryGetValue(item.id, out var known))
        {
            if (known.isLoadComplete)
            {
                loadComplete?.Invoke(known);
                return known;
            }
            // Still waiting or transferring: the new callbacks join the existing loader instead of
            // starting a second transfer of the same bundle.
            if (!known.isLoadEnd)
            {
                known.WaitLoad(loadComplete, loadError);
                return known;
            }
            // Reached only by a loader that ended without completing; it is unloaded and replaced
            // below, so asking again retries a failed load.
            known.Unload(false);
        }
        var loader = new BundleLoader(item);
        // Registered before it starts, so that a repeated request finds it and the wait can tell
        // whether it is still wanted.
        _als[item.id] = loader;
        if (_running.Count < MAX_LOAD_COUNT_SAME_TIME) Start(loader, loadComplete, loadError);
        else WaitForFreeTransfer(loader, loadComplete, loadError);
        return loader;
    }

    void WaitForFreeTransfer(BundleLoader loader, Action<IBundleLoader>? loadComplete, Action<IBundleLoader?>? loadError)
    {
        var owner = Engine.instance;
        if (owner == null)
        {
            Logger.LogError("BundleManager: no main component to wait on; " + loader.versionBundle.id + " starts now");
            Start(loader, loadComplete, loadError);
            return;
        }
        owner.DoAfter(WaitCheckSeconds, () =>
        {
            // Compares the object and not just the identifier, because an unload followed by a new
            // load puts a different loader under the same key.
            if (!ReferenceEquals(Get(loader.versionBundle.id), loader)) return; // unloaded meanwhile
            if (_running.Count <= MAX_LOAD_COUNT_SAME_TIME - 1) Start(loader, loadComplete, loadError);
            else WaitForFreeTransfer(loader, loadComplete, loadError);
        });
    }

    void Start(BundleLoader loader, Action<IBundleLoader>? loadComplete, Action<IBundleLoader?>? loadError)
    {
        // The place is taken before Load, since a loader that answers at once would otherwise be
        // removed first and then added for good.
        _running.Add(loader);
        loader.Load(l =>
        {
            // Freed before the callback, so a load requested inside it can use this place.
            _running.Remove(l);
            loadComplete?.Invoke(l);
        }, l =>
        {
            _running.Remove(l);
            loadError?.Invoke(l);
        });
    }

    public void UnloadUnusedAssets() => BuiltinResources.UnloadUnusedAssets();

    public void Unloads(IEnumerable<string> ids, bool unloadAllLoadedObjects)
    {
        foreach (var id in ids) Unload(id, unloadAllLoadedObjects);
    }

    public void Unload(string id, bool unloadAllLoadedObjects)
    {
        if (!_als.Remove(id, out var loader))
        {
            Logger.LogError("Error: Not exist IBundleLoader about " + id);
            return;
        }
        // Does nothing for a loader that was still waiting or had already answered.
        _running.Remove(loader);
        loader.Unload(unloadAllLoadedObjects);
    }
}
