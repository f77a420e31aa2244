using Orv.Platform.Content;

namespace Core;

/// <summary>
/// What the asset layer asks the update machinery: which paths the cache holds newer files of,
/// and which files came with the application.
/// </summary>
public interface IUpdateCache
{
    /// <summary>Whether the local update list holds the lower-cased path.</summary>
    bool HasUpdate(string path);

    /// <summary>The cache as a "file://" address when it holds the path, else null.</summary>
    string? GetUpdateAssetsPath(string path);

    /// <summary>The cached bundle of a path the update list holds; null (logged when the file is missing) otherwise.</summary>
    Bundle? GetUpdateAssets(string path, AssetType type);

    /// <summary>Whether the split package is present (always, without the split mode).</summary>
    bool AppSplitLoaded();

    /// <summary>Whether the lower-cased path is one of the files inside the package.</summary>
    bool InAppSource(string path);
}

/// <summary>The answer before the update machinery is installed: nothing updated, the whole package present.</summary>
public sealed class InstalledPackageOnly : IUpdateCache
{
    public bool HasUpdate(string path) => false;
    public string? GetUpdateAssetsPath(string path) => null;
    public Bundle? GetUpdateAssets(string path, AssetType type) => null;
    public bool AppSplitLoaded() => true;
    public bool InAppSource(string path) => false;
}
