using Orv.Platform.Net;

namespace Core;

/// <summary>
/// Makes a listed file from the version the cache holds and a published patch instead of fetching it
/// whole: fetches the patch list once, then per file the patch from the cached file's digest to the
/// wanted one, checks the patch's digest, applies it and checks the result's digest as for any
/// download. Any doubt (no list, no patch from this base, a patch not much smaller than the file, a
/// failed fetch, a damaged patch, a result that does not match) answers null and the caller fetches
/// the whole file. Runs on fetch threads; the patch list is shared between them.
/// </summary>
public sealed class PatchFetcher
{
    /// <summary>A patch is used only when it is at most this share of the whole file's size.</summary>
    public static double maxPatchShare = PatchList.DefaultMaxShare;

    /// <summary>Files larger than this are fetched whole: applying a patch holds the old and the new file in memory.</summary>
    public static long maxFileBytes = 256L << 20;

    /// <summary>The patch list is larger than any list a client should read.</summary>
    const int MaxListBytes = 32 << 20;

    readonly string _listUrl;
    readonly string _sourceUrl;
    readonly string _cacheRoot;
    readonly IReadOnlyDictionary<string, UpdateFileData> _cached;
    readonly int _timeoutMs;
    readonly Lazy<Dictionary<(string path, string from), PatchEntry>> _list;
    readonly System.Collections.Concurrent.ConcurrentDictionary<PatchEntry, bool> _refused = new();
    long _bytesFetched, _bytesMade;

    /// <param name="listUrl">The patch list's URL.</param>
    /// <param name="sourceUrl">The resource folder's URL ("…/and/source/"); patches lie beside the files.</param>
    /// <param name="cacheRoot">The cache root holding the files of <paramref name="cached"/>.</param>
    /// <param name="cached">The cache's files and digests, as listed when the update began (read only here).</param>
    public PatchFetcher(string listUrl, string sourceUrl, string cacheRoot, IReadOnlyDictionary<string, UpdateFileData> cached, int timeoutMs)
    {
        _listUrl = listUrl;
        _sourceUrl = sourceUrl;
        _cacheRoot = cacheRoot;
        _cached = cached;
        _timeoutMs = timeoutMs;
        _list = new Lazy<Dictionary<(string, string), PatchEntry>>(FetchList, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Bytes of patch lists and patches received.</summary>
    public long bytesFetched => Interlocked.Read(ref _bytesFetched);

    /// <summary>Bytes of files made from patches.</summary>
    public long bytesMade => Interlocked.Read(ref _bytesMade);

    /// <summary>The patch that would serve <paramref name="path"/>, or null.</summary>
    public PatchEntry? Find(string path, UpdateFileData want)
    {
        if (!_cached.TryGetValue(path, out var have) || have._md5 == want._md5) return null;
        if (!long.TryParse(want._size, out long size) || size <= 0 || size > maxFileBytes) return null;
        if (!_list.Value.TryGetValue((path, have._md5), out var entry) || entry.to != want._md5 || _refused.ContainsKey(entry)) return null;
        return entry.size <= size * maxPatchShare ? entry : null;
    }

    /// <summary>
    /// Writes the wanted file to <paramref name="tmp"/> from a patch and returns its digest; null when no
    /// patch serves it or anything fails (<paramref name="tmp"/> is then untouched).
    /// </summary>
    public string? TryPatch(string path, UpdateFileData want, string tmp, CancellationToken cancel = default)
    {
        PatchEntry? entry;
        try { entry = Find(path, want); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (entry == null) return null;
        var url = _sourceUrl + entry.servedPath;
        try
        {
            var basePath = ConfinedPath.Under(_cacheRoot, path);
            var info = new FileInfo(basePath);
            if (!info.Exists || info.Length > maxFileBytes) return null;
            var patch = Get(url, entry.size, cancel);
            if (patch.Length != entry.size || FileDigest.Compute(patch) != entry.digest)
                return Refuse(entry, url, "the patch does not match its listed size and digest");
            var made = FilePatch.Apply(File.ReadAllBytes(basePath), patch, long.Parse(want._size));
            var digest = FileDigest.Compute(made);
            if (digest != want._md5) return Refuse(entry, url, "the patched file does not match its digest");
            Directory.CreateDirectory(Path.GetDirectoryName(tmp)!);
            // Checked before it is written: a run killed while writing leaves a true beginning of the
            // file, which the next run's whole-file fetch resumes.
            File.WriteAllBytes(tmp, made);
            Interlocked.Add(ref _bytesMade, made.Length);
            return digest;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException
                                   or OperationCanceledException or ArgumentException or FormatException)
        {
            return Refuse(entry, url, e.Message);
        }
    }

    /// <summary>Logs why, and keeps a retry of the file from trying the same patch again.</summary>
    string? Refuse(PatchEntry entry, string url, string why)
    {
        _refused[entry] = true;
        Logger.LogWarning("patch {0} not used, fetching the whole file: {1}", url, why);
        return null;
    }

    Dictionary<(string, string), PatchEntry> FetchList()
    {
        try
        {
            return PatchList.Parse(System.Text.Encoding.UTF8.GetString(Get(_listUrl, MaxListBytes, default)));
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException or InvalidDataException or FormatException)
        {
            // A server that publishes no patches answers 404: every file comes whole.
            Logger.Log("no patch list " + _listUrl + ": " + e.Message);
            return new();
        }
    }

    /// <summary>A body of at most <paramref name="maxBytes"/> bytes.</summary>
    byte[] Get(string url, long maxBytes, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_timeoutMs);
        using var response = WebRequest.sharedClient.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, limit.Token).GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode) throw new HttpRequestException(url + ": HTTP " + (int)response.StatusCode);
        if (response.Content.Headers.ContentLength > maxBytes) throw new InvalidDataException(url + " is larger than " + maxBytes + " bytes");
        using var body = response.Content.ReadAsStream(limit.Token);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = body.ReadAsync(chunk, limit.Token).AsTask().GetAwaiter().GetResult()) > 0)
        {
            Interlocked.Add(ref _bytesFetched, n);
            if (buffer.Length + n > maxBytes) throw new InvalidDataException(url + " is larger than " + maxBytes + " bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
