/*
 * Fetches one configured bundle into the local cache, opens it and serves assets from it. Load
 * starts Run as a task on the engine; Run queues the download, polls _transfer each time it is
 * resumed, and passes the saved file to Open. The task ends in _LoadComplete or Fail, which set
 * the state flags, then call the callbacks given to Load, then those added by WaitLoad. The asset
 * getters go through OpenBundle and give null while no bundle is open.
 */
using System.Collections;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using AssetBase = Orv.Platform.Content.Asset;

namespace ORV.Asset;

/// <summary>
/// One bundle of the version configuration: its file is transferred by the download queue into the
/// cache (at its path below the content server's resource folder) and opened from there. A failed
/// attempt is tried again, three attempts in all. Callbacks run on the main thread.
/// </summary>
public sealed class BundleLoader : IBundleLoader
{
    public const string ENCRYPTED_DATA = "encryptedData";
    const int _MAX_LOAD_TIMES = 3;

    readonly VersionBundle _versionBundle;
    Bundle? _bundle;
    /// <summary>
    /// _isLoadEnd is set by success and failure alike, _isLoadComplete by success alone; a failed
    /// load therefore reads false and true.
    /// </summary>
    bool _isLoadComplete, _isLoadEnd;
    readonly List<Action<IBundleLoader>?> _onLoadComplete = new();
    readonly List<Action<IBundleLoader>?> _onLoadError = new();
    StagedTask? _loader;
    int _loadTimes;
    Action<IBundleLoader>? _requestComplete, _requestError;

    // Written by the download worker, read by the main thread.
    volatile int _transfer; // 0 running, 1 done, 2 failed

    public BundleLoader(VersionBundle versionBundle) => _versionBundle = versionBundle;

    public VersionBundle versionBundle => _versionBundle;
    public Bundle? bundle => _bundle;
    public bool isLoadComplete => _isLoadComplete;
    public bool isLoadEnd => _isLoadEnd;

    /// <summary>Why the last attempt failed; null while none did.</summary>
    public string? lastError { get; private set; }

    public void Load(Action<IBundleLoader>? loadComplete, Action<IBundleLoader>? loadError)
    {
        _loadTimes = 0;
        _requestComplete = loadComplete;
        _requestError = loadError;
        _isLoadEnd = _isLoadComplete = false;
        var owner = Engine.instance;
        // Without an engine no task can run, so the error callback is called before Load returns.
        if (owner == null)
        {
            Fail("no main component to run the transfer on");
            return;
        }
        _loader = owner.StartTask(Run());
    }

    public void WaitLoad(Action<IBundleLoader>? loadComplete, Action<IBundleLoader>? loadError)
    {
        // Only stores the pair and starts nothing; the callbacks run when a load ends, so check
        // isLoadEnd first. Null entries are skipped then.
        _onLoadComplete.Add(loadComplete);
        _onLoadError.Add(loadError);
    }

    IEnumerator Run()
    {
        while (true)
        {
            _loadTimes++;
            // Must be reset before the download is queued: a value left by the previous attempt
            // would end the wait below at once.
            _transfer = 0;
            var dm = DownloadManager.instance;
            dm.Init();
            dm.Download(_versionBundle.url, ok => _transfer = ok ? 1 : 2);
            yield return Wait.Until(() => _transfer != 0);
            // Open runs only after a successful transfer. If it fails, it has set lastError itself
            // and the loop transfers the file again.
            if (_transfer == 1 && Open(dm.GetSavePath(_versionBundle.url))) break;
            if (_transfer != 1) lastError = "transfer of " + _versionBundle.url + " failed";
            // The count is 1, 2, 3 over the attempts, so the third failure ends the load. Both
            // ways of failing have set lastError by now.
            if (_loadTimes >= _MAX_LOAD_TIMES)
            {
                Fail(lastError!);
                yield break;
            }
        }
        _LoadComplete();
    }

    bool Open(string? file)
    {
        if (file == null) { lastError = "no cache path for " + _versionBundle.url; return false; }
        var b = Bundle.LoadFromFile(file, out var error);
        if (b != null && _versionBundle.isEncrypted)
        {
            // The bytes are copied out before the wrapper bundle and its objects are unloaded; the
            // inner bundle is then opened from memory.
            var wrapped = b.LoadAsset<TextAsset>(ENCRYPTED_DATA)?.bytes.ToArray();
            b.Unload(true);
            b = wrapped == null ? null : Bundle.LoadFromMemory(Decrypt(wrapped), out error);
            // Keeps an error already reported and supplies a text only when the wrapper lacks the
            // expected asset.
            error ??= wrapped == null ? "no " + ENCRYPTED_DATA + " in the wrapper bundle" : null;
        }
        if (b == null)
        {
            lastError = file + ": " + error;
            return false;
        }
        _bundle = b;
        return true;
    }

    // The scheme applies no cipher: the wrapped bytes are the bundle itself.
    static byte[] Decrypt(byte[] data) => data;

    void _LoadComplete()
    {
        _isLoadComplete = true;
        _isLoadEnd = true;
        _loader = null;
        _requestComplete?.Invoke(this);
        // Iterates over a copy, since a callback may call WaitLoad and change the list. The flags
        // are already set, so callbacks see the finished state.
        foreach (var cb in _onLoadComplete.ToArray()) cb?.Invoke(this);
        _onLoadComplete.Clear();
        _onLoadError.Clear();
    }

    /// <summary>
    /// Reached from Load directly or from Run after the last attempt; a single failed attempt does
    /// not come here.
    /// </summary>
    void Fail(string error)
    {
        lastError = error;
        Logger.LogError("BundleLoader " + _versionBundle.id + ": " + error);
        _isLoadEnd = true;
        _loader = null;
        _requestError?.Invoke(this);
        foreach (var cb in _onLoadError.ToArray()) cb?.Invoke(this);
        _onLoadComplete.Clear();
        _onLoadError.Clear();
    }

    public void Unload(bool unloadAllLoadedObjects)
    {
        _bundle?.Unload(unloadAllLoadedObjects);
        _bundle = null;
        // Stops a load still under way, so that Run cannot open a bundle after this call.
        if (_loader != null) _loader.Owner.StopTask(_loader);
        _loader = null;
    }

    public long GetSize() => _versionBundle.size;

    public long GetBytesDownloaded()
    {
        if (_isLoadComplete) return GetSize();
        return DownloadManager.instance.GetDownloadData(_versionBundle.url)?.bytesReceived ?? 0;
    }

    /// <summary>Fraction transferred, 1 once loaded.</summary>
    public float GetProgress()
    {
        if (_isLoadComplete) return 1f;
        var d = DownloadManager.instance.GetDownloadData(_versionBundle.url);
        // 50 of 200 bytes gives 0.25; no download record or a total of zero or less gives 0, which
        // also avoids dividing by zero.
        return d == null || d.totalBytesToReceive <= 0 ? 0f : Math.Clamp((float)d.bytesReceived / d.totalBytesToReceive, 0f, 1f);
    }

    /// <summary>
    /// Also tests IsDestroyed, because the bundle can be closed through the bundle property while
    /// _bundle still refers to it.
    /// </summary>
    Bundle? OpenBundle(string name) => string.IsNullOrEmpty(name) || _bundle == null || _bundle.IsDestroyed ? null : _bundle;

    public T? GetAsset<T>(string name) where T : AssetBase => OpenBundle(name)?.LoadAsset<T>(name);

    public Template? GetPrefab(string name) => GetAsset<Template>(name);

    public SceneObject? GetGameObject(string name) => GetPrefab(name)?.Instantiate();

    public byte[]? GetBytes(string name) => GetAsset<TextAsset>(name)?.bytes;

    public string? GetText(string name) => GetAsset<TextAsset>(name)?.text;

    /// <summary>Loads a template off the main thread and hands it over once (none when it is no template).</summary>
    public void GetPrefabAsync(string name, Action<Template?> onComplete)
    {
        var b = OpenBundle(name);
        var owner = Engine.instance;
        if (b == null || owner == null)
        {
            // With no open bundle or no engine, the callback gets null before this method returns.
            onComplete(null);
            return;
        }
        owner.StartTask(LoadAsync(b, name, onComplete));
    }

    static IEnumerator LoadAsync(Bundle b, string name, Action<Template?> onComplete)
    {
        var request = b.LoadAssetAsync<Template>(name);
        yield return request;
        onComplete(request.asset as Template);
    }
}
