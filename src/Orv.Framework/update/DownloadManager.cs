using Core;

/// <summary>
/// A queue of URLs downloaded one after another by a background worker. A finished URL is written
/// under <see cref="cacheFolder"/> at its path relative to <see cref="sourceRoot"/> (a bundle's
/// relative path); the file appears there only once complete. Callbacks run on the worker.
/// </summary>
public sealed class DownloadManager
{
    public sealed class DownloadData
    {
        public long bytesReceived;
        public long totalBytesToReceive;
        public int progressPercentage;
    }

    const string TmpSuffix = "_tmp";
    static readonly DownloadManager _instance = new();

    Thread? _thread;
    readonly object _locker = new();
    readonly Queue<string> _queue = new();
    readonly SemaphoreSlim _wake = new(0);
    volatile bool _isAlive;
    string _currDownloadFile = "";
    readonly Dictionary<string, Action<bool>> _callbacks = new();
    readonly Dictionary<string, DownloadData> _downloadDatas = new();
    string? _cacheFolder, _sourceRoot;

    DownloadManager() { }

    public static DownloadManager instance => _instance;

    /// <summary>Folder the downloads are written below; the resource cache unless set.</summary>
    public string cacheFolder
    {
        get => _cacheFolder ?? AssetConst.localCacheURI;
        set => _cacheFolder = value;
    }

    /// <summary>Base URL the downloaded URLs lie below; the content server's resource folder unless set.</summary>
    public string sourceRoot
    {
        get => _sourceRoot ?? VersionMgr.sourcesUpdateURL + AssetConst.PLATFROM_DIR + "/source/";
        set => _sourceRoot = value;
    }

    /// <summary>Connect and read time-out of one transfer, milliseconds.</summary>
    public int timeout = 10000;

    /// <summary>How long <see cref="Dispose"/> waits for the worker to end, milliseconds.</summary>
    public int stopTimeout = 5000;

    /// <summary>The URL being downloaded, or empty.</summary>
    public string currDownloadFile
    {
        get { lock (_locker) return _currDownloadFile; }
    }

    public bool isAlive => _isAlive;

    /// <summary>Starts the worker (once).</summary>
    public void Init()
    {
        lock (_locker)
        {
            if (_isAlive && _thread != null) return;
            _isAlive = true;
            var thread = new Thread(Work) { IsBackground = true, Name = "DownloadManager" };
            _thread = thread;
            thread.Start();
        }
    }

    /// <summary>Queues <paramref name="url"/> (starting the worker when it is not running); a URL still pending keeps its first callback.</summary>
    public void Download(string url, Action<bool> callback)
    {
        lock (_locker)
        {
            if (_callbacks.ContainsKey(url))
            {
                Logger.LogError("Error: Please wait download complete !");
                return;
            }
            _callbacks[url] = callback;
            _downloadDatas[url] = new DownloadData();
            _queue.Enqueue(url);
        }
        // Nothing else starts the worker: the first download does.
        if (!_isAlive) Init();
        _wake.Release();
    }

    public DownloadData? GetDownloadData(string url)
    {
        lock (_locker) return _downloadDatas.TryGetValue(url, out var d) ? d : null;
    }

    /// <summary>Stops the worker after its current turn (a transfer under way ends as failed) and waits for it.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_locker)
        {
            _isAlive = false;
            thread = _thread;
        }
        _wake.Release();
        if (thread != null && thread != Thread.CurrentThread && !thread.Join(stopTimeout))
            Logger.LogError("DownloadManager.Dispose: the worker did not stop within {0} ms", stopTimeout);
    }

    /// <summary>Where <paramref name="url"/> is stored, or null (logged) when it does not lie below <see cref="sourceRoot"/> or would leave the cache.</summary>
    public string? GetSavePath(string url)
    {
        var root = sourceRoot;
        var path = url;
        int query = path.IndexOfAny(new[] { '?', '#' });
        if (query >= 0) path = path[..query];
        if (!path.StartsWith(root, StringComparison.Ordinal))
        {
            Logger.LogError("DownloadManager: {0} is not below {1}", url, root);
            return null;
        }
        try { return ConfinedPath.Under(cacheFolder, Uri.UnescapeDataString(path[root.Length..])); }
        catch (InvalidDataException e)
        {
            Logger.LogError("DownloadManager: {0}: {1}", url, e.Message);
            return null;
        }
    }

    void Work()
    {
        try
        {
            while (_isAlive)
            {
                string? url = null;
                lock (_locker)
                {
                    if (_queue.Count > 0)
                    {
                        url = _queue.Dequeue();
                        _currDownloadFile = url;
                    }
                }
                if (url != null)
                {
                    bool ok;
                    try { ok = Transfer(url); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                    {
                        Logger.LogError(e.Message);
                        ok = false;
                    }
                    Completed(url, ok);
                }
                else _wake.Wait(100);
            }
        }
        finally
        {
            lock (_locker)
                if (_thread == Thread.CurrentThread) _thread = null;
        }
    }

    void Completed(string url, bool ok)
    {
        Action<bool>? callback;
        lock (_locker)
        {
            _callbacks.Remove(url, out callback);
            _currDownloadFile = "";
        }
        callback?.Invoke(ok);
    }

    /// <summary>Downloads one URL into its "_tmp" file (resuming one left over) and moves it into place.</summary>
    bool Transfer(string url)
    {
        var dest = GetSavePath(url);
        if (dest == null) return false;
        var data = GetDownloadData(url);
        var tmp = dest + TmpSuffix;
        bool? result = null;
        var loader = new WebLoader { timeout = timeout, readSleep = 0, waitForReads = true };
        loader.OnUpdateError = e => Logger.LogError("DownloadManager: {0}: {1}", url, e);
        loader.OnUpdateProcess = (cur, total) =>
        {
            if (data == null) return;
            lock (_locker)
            {
                data.bytesReceived = loader.currentLength;
                data.totalBytesToReceive = loader.countLength;
                data.progressPercentage = loader.countLength > 0 ? (int)(loader.currentLength * 100 / loader.countLength) : 0;
            }
        };
        loader.LoadAssets(url, tmp, ok => result = ok, 512, 0);
        while (result == null && _isAlive && loader.loading) loader.Step();
        loader.Clear();
        if (result != true) return false;
        File.Move(tmp, dest, overwrite: true);
        if (data != null)
            lock (_locker)
            {
                data.bytesReceived = data.totalBytesToReceive = new FileInfo(dest).Length;
                data.progressPercentage = 100;
            }
        return true;
    }
}
