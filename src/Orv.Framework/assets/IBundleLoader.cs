/*
 * Declares the contracts between a single bundle's loader and the registry that owns such loaders.
 * The registry creates a loader for a configuration entry, calls Load or WaitLoad on it, and reads
 * its two state flags to decide whether to reuse, join or replace it.
 */
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace ORV.Asset;

/// <summary>One whole bundle of the version configuration, transferred and opened on request.</summary>
public interface IBundleLoader
{
    VersionBundle versionBundle { get; }
    Bundle? bundle { get; }
    bool isLoadComplete { get; }
    /// <summary>
    /// Ended without isLoadComplete means the load failed; the registry then replaces the loader on
    /// the next request.
    /// </summary>
    bool isLoadEnd { get; }
    void Unload(bool unloadAllLoadedObjects);
    void Load(Action<IBundleLoader>? loadComplete, Action<IBundleLoader>? loadError);
    /// <summary>
    /// Adds callbacks to a load that has not ended; the registry calls it instead of a second Load.
    /// </summary>
    void WaitLoad(Action<IBundleLoader>? loadComplete, Action<IBundleLoader>? loadError);
    float GetProgress();
    long GetSize();
    long GetBytesDownloaded();
    T? GetAsset<T>(string name) where T : Orv.Platform.Content.Asset;
    Template? GetPrefab(string name);
    SceneObject? GetGameObject(string name);
    void GetPrefabAsync(string name, Action<Template?> onComplete);
    byte[]? GetBytes(string name);
    string? GetText(string name);
}

/// <summary>The registry of one loader per bundle identifier.</summary>
public interface IBundleManager
{
    IBundleLoader? Get(string id);
    IBundleLoader? GetByContentName(string name);
    IBundleLoader? GetByContentNameAndType<T>(string name) where T : Orv.Platform.Content.Asset;
    T? GetAsset<T>(string assetName) where T : Orv.Platform.Content.Asset;
    IReadOnlyCollection<IBundleLoader> GetAllBundleLoader();
    IBundleLoader?[] Loads(IReadOnlyList<VersionBundle?> items, Action? loadComplete, Action? loadError);
    /// <summary>
    /// The error callback receives null when the item itself is null.
    /// </summary>
    IBundleLoader? Load(VersionBundle? item, Action<IBundleLoader>? loadComplete, Action<IBundleLoader?>? loadError);
    void UnloadUnusedAssets();
    void Unloads(IEnumerable<string> ids, bool unloadAllLoadedObjects);
    void Unload(string id, bool unloadAllLoadedObjects);
}
