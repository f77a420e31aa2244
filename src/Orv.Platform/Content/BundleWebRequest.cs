using Orv.Platform.Loop;

namespace Orv.Platform.Content;

/// <summary>
/// Reads a bundle from a "file://" address (or a plain path) on the thread pool, reporting
/// progress; the bundle is opened on the main thread when <see cref="bundle"/> is first read
/// after the request is done. A staged task can yield the request to wait for it.
/// </summary>
public sealed class BundleWebRequest : IAwaitable, IDisposable
{
    const int Chunk = 64 * 1024;
    readonly Task<byte[]>? _read;
    readonly string? _fullPath;
    long _bytesRead, _length = -1;
    volatile bool _aborted;
    Bundle? _bundle;
    bool _opened;
    string? _error;

    BundleWebRequest(string url)
    {
        this.url = url;
        var path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? url["file://".Length..] : url;
        if (path.Contains("://", StringComparison.Ordinal)) { _error = "unsupported address: " + url; return; }
        try { _fullPath = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { _error = "bad path: " + url; return; }
        _read = Task.Run(Read);
    }

    /// <summary>Starts reading the bundle at <paramref name="url"/>.</summary>
    public static BundleWebRequest GetAssetBundle(string url) => new(url ?? "");

    public string url { get; }

    public bool isDone => _error != null || _read == null || _read.IsCompleted;

    /// <summary>Fraction of the file read, 0 to 1.</summary>
    public float progress
    {
        get
        {
            if (isDone) return 1f;
            long len = Interlocked.Read(ref _length);
            return len <= 0 ? 0f : Math.Clamp((float)Interlocked.Read(ref _bytesRead) / len, 0f, 0.99f);
        }
    }

    public long bytesRead => Interlocked.Read(ref _bytesRead);

    /// <summary>Why the request failed; null while it runs and when it succeeded.</summary>
    public string? error
    {
        get
        {
            if (_error != null || _read is not { IsCompleted: true }) return _error;
            if (_read.IsFaulted) _error = _read.Exception?.InnerException?.Message ?? "read failed";
            else if (_read.IsCanceled) _error = "aborted";
            else if (!_opened) Open();
            return _error;
        }
    }

    /// <summary>The opened bundle once done; null while running, on failure and for a file that is no bundle or is open already.</summary>
    public Bundle? bundle
    {
        get
        {
            if (!isDone || error != null) return null;
            return _bundle;
        }
    }

    void Open()
    {
        _opened = true;
        _bundle = Bundle.FromBytes(_read!.Result, _fullPath, out var openError);
        if (_bundle == null) _error = openError;
    }

    byte[] Read()
    {
        if (!File.Exists(_fullPath)) throw new FileNotFoundException("no such file");
        using var fs = new FileStream(_fullPath!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long len = fs.Length;
        if (len > int.MaxValue) throw new IOException("file too large");
        Interlocked.Exchange(ref _length, len);
        var data = new byte[len];
        int total = 0;
        while (total < data.Length)
        {
            if (_aborted) throw new OperationCanceledException();
            int n = fs.Read(data, total, Math.Min(Chunk, data.Length - total));
            if (n <= 0) throw new IOException("file truncated while reading");
            total += n;
            Interlocked.Exchange(ref _bytesRead, total);
        }
        return data;
    }

    /// <summary>Stops a running read; a bundle already taken stays open, one never taken is not opened.</summary>
    public void Dispose()
    {
        _aborted = true;
        _opened = true;
    }
}
