namespace Core;

/// <summary>Changed files made from the cached version and a published patch, tried before the whole file.</summary>
public sealed partial class VersionMgr
{
    /// <summary>Fetch a patch instead of the whole file where the server publishes one from the version the cache holds.</summary>
    public static bool usePatches = true;

    /// <summary>The patch maker of the download under way, or null (tests, benchmarks).</summary>
    public PatchFetcher? patches { get; private set; }

    /// <summary>The ways to fetch a file for this download, in the order they are tried; the cache's list as it is now is the patches' base.</summary>
    IFileSource[] FetchSources()
    {
        if (!usePatches) return [new WholeFileSource()];
        patches = new PatchFetcher(PatchListURL(), sourcesUpdateURL + SourceFolder, cacheRoot,
            new Dictionary<string, UpdateFileData>(_localUpdateDataList, StringComparer.Ordinal), loaderTimeout);
        return [new PatchSource(patches), new WholeFileSource()];
    }
}

/// <summary>A fetch source that makes the file from a patch, or leaves the job to the next source.</summary>
sealed class PatchSource(PatchFetcher patches) : IFileSource
{
    public (bool written, string? digest, string? error)? Fetch(FetchJob job, FileFetcher fetcher) =>
        patches.TryPatch(job.path, job.want, job.tmp) is { } digest ? (true, digest, null) : null;
}
