using Orv.Platform.Loop;
using Orv.Platform.Net;
using Orv.Platform.Prefs;

namespace Core;

/// <summary>
/// Brings the local resource cache up to date with the content server before the game starts: a
/// state machine polled by <see cref="Step"/> once per frame on the main thread, reporting through
/// the callbacks handed to <see cref="StartUpdate"/>. Failures travel as an <see cref="ErrorType"/>
/// and a text; nothing is thrown to the caller.
/// </summary>
public sealed partial class VersionMgr : IUpdateCache
{
    public const string LOCAL_SHOW_VERSION_KEY = "LOCAL_SHOW_VERSION";
    public const string stringFormat2 = "{0}{1}";
    public const string stringFormat3 = "{0}{1}{2}";
    public const string stringFormat5 = "{0}{1}{2}{3}{4}";
    public const string stringFormat6 = "{0}{1}{2}{3}{4}{5}";

    /// <summary>Name of the local update list below the cache root.</summary>
    public const string LOCAL_LIST_FILE = AssetConst.UPDATE_LIST_FILE + AssetConst.TEXT_EXTENSION;

    /// <summary>Seconds of real time a version, list or packaged-script request may take.</summary>
    public static float timeOut = 5f;

    /// <summary>Connect and read time-out of each file download, milliseconds.</summary>
    public static int loaderTimeout = 10000;

    /// <summary>Guards the local update list against the unpack worker.</summary>
    public static readonly object _objlock = new();

    static VersionMgr? _instance;

    public static VersionMgr instance => _instance ??= new VersionMgr();

    public Action<UpdateState>? onState;
    public Action<int, int>? onProcess;
    public Action? onComplete;
    public Action<ErrorType, string>? onError;
    public Action<bool>? onCheckedUpdate;
    public Action<bool>? onAppUpdate;

    UpdateState _state = UpdateState.none;
    WebRequest? _www;
    public float timeOutTime;
    int _localVer = -1;
    public VersionData installVD = new();
    public VersionData serverVD = new();
    string _newShowVersion = "";
    Dictionary<string, UpdateFileData> _localUpdateDataList = new();
    readonly Dictionary<string, UpdateFileData> _needUpdateDataList = new();
    readonly List<string> _needUpdateFile = new();
    long _updateSize;
    int _updateTotalCount, _updateCurCount;
    public int repeatTimes;
    public string tmpFile = "";
    List<string>? _comFiles;
    int _preloadCount, _preloadIndex;
    public string localCacheURI = "";

    /// <summary>Set by <see cref="Reset"/>: an unpack still running on the worker writes nothing more.</summary>
    volatile bool _dropped;

    VersionMgr()
    {
        AssetMgr.updateCache = this;
    }

    /// <summary>
    /// Stops everything the instance runs (requests, downloads, the unpack worker's result) and
    /// forgets it, as a process end would; the next use creates a fresh one.
    /// </summary>
    public static void Reset()
    {
        var old = _instance;
        _instance = null;
        if (old == null) return;
        old._dropped = true;
        old.Clear();
        old.DropDecodeRequests();
        old.DropAssetLoads();
        old.onAppUpdate = null;
        if (ReferenceEquals(AssetMgr.updateCache, old)) AssetMgr.updateCache = new InstalledPackageOnly();
    }

    /// <summary>The current state; a change is reported through <see cref="onState"/>.</summary>
    public UpdateState state
    {
        get => _state;
        private set
        {
            var old = _state;
            _state = value;
            if (old != value) onState?.Invoke(value);
        }
    }

    /// <summary>The local list's entries (path → digest and size), for inspection.</summary>
    public IReadOnlyDictionary<string, UpdateFileData> localUpdateDataList => _localUpdateDataList;

    /// <summary>The download queue, in list order.</summary>
    public IReadOnlyList<string> needUpdateFile => _needUpdateFile;

    public int localVer => _localVer;

    /// <summary>Whether the request of the current state has finished (tests).</summary>
    internal bool requestDone => _www?.isDone ?? false;

    string cacheRoot => localCacheURI.Length > 0 ? localCacheURI : AssetConst.localCacheURI;

    static float Now => (float)(Runtime.Current?.Time.realtimeSinceStartup ?? 0);

    public void Init()
    {
        _state = UpdateState.none;
        InitLocalVer();
        InitAppSplitLoaded();
        PlatformLog.LogError(remoteAppSplitURL);
        localCacheURI = AssetConst.localCacheURI;
    }

    void InitLocalVer()
    {
        var marker = AssetConst.localCacheURI + AssetConst.UPDATE_VERSION;
        if (File.Exists(marker))
        {
            var text = FileTool.ReadAllText(marker);
            try
            {
                if (int.TryParse(AssetConst.GetCurrentNumber(text), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) _localVer = v;
                else Logger.LogError("InitLocalVer: the version marker {0} holds no number: {1}", marker, text);
            }
            catch (FormatException e) { Logger.LogError("InitLocalVer: the version marker {0} is unreadable: {1}", marker, e.Message); }
        }
        installVD = new VersionData();
        var packaged = PackagedText(AssetConst.UPDATE_VERSION);
        try { installVD.SetData(packaged ?? ""); }
        catch (FormatException e) { Logger.LogError("InitLocalVer: the packaged version record is unreadable: {0}", e.Message); }
        Logger.LogWarning("InitLocalVer:installVers={0},_localVer={1}", installVD.GetData(), _localVer);
        if (_localVer != -1) return;
        _localVer = installVD.updateVersion;
        if (!PreferenceStore.HasKey(LOCAL_SHOW_VERSION_KEY)) PreferenceStore.SetString(LOCAL_SHOW_VERSION_KEY, installVD.updateShowVersion);
    }

    /// <summary>A text resource shipped inside the package, or null.</summary>
    static string? PackagedText(string name) =>
        Orv.Platform.Content.BuiltinResources.Load<Orv.Platform.Content.TextAsset>(name)?.text;

    /// <summary>Starts (or restarts) the update.</summary>
    public void StartUpdate(Action? onComplete, Action<int, int>? onProcess, Action<UpdateState>? onState, Action<ErrorType, string>? onError,
        bool useUpdate, Action<bool>? onCheckedUpdate, Action<bool>? onAppUpdate)
    {
        this.onComplete = onComplete;
        this.onProcess = onProcess;
        this.onState = onState;
        this.onError = onError;
        this.onCheckedUpdate = onCheckedUpdate;
        this.onAppUpdate = onAppUpdate;
        if (localCacheURI.Length == 0) localCacheURI = AssetConst.localCacheURI;
        AssetMgr.useUpdate = useUpdate;
        _listRefetches = 0;
        _bytesDone = 0;
        _lastProgress = (-1, -1);
        if (!useUpdate)
        {
            LoadPreload();
            return;
        }
        if (CheckAppDecode())
        {
            DecodeApp();
            return;
        }
        SetLocalList(SelfChecked(ReadLocalList()), fromDisk: true);
        GetUpdateVersion();
    }

    /// <summary>
    /// Main-thread milliseconds one <see cref="Step"/> may spend: within them the machine goes on while
    /// its next input is ready (and waits for an input on the way), so a step never waits for the next
    /// frame for what is there; past them it stops until the next frame, so the loading panel keeps its pace.
    /// </summary>
    public double stepBudgetMs = 4;

    /// <summary>Counts the work the machine did, so <see cref="Step"/> sees whether a pass moved it.</summary>
    long _progressMark;

    public void Step()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        StepAssetLoads();
        while (true)
        {
            var before = (_state, _progressMark);
            StepState(start);
            if (BudgetLeftMs(start) <= 0) return;
            if ((_state, _progressMark) != before) continue;
            // Nothing moved: spend what is left of the budget waiting on this state's input, then try once more.
            if (!WaitForInput(BudgetLeftMs(start))) return;
        }
    }

    void StepState(long start)
    {
        switch (_state)
        {
            case UpdateState.check: VersionHandler(); break;
            case UpdateState.checkfilelist: UpdateFileListHandler(); break;
            case UpdateState.load: StepLoad(start); break;
            case UpdateState.code: FileCheckHandler(start); break;
            case UpdateState.preload: Preload(); break;
            case UpdateState.loadAppSplit: AppSplitLoading(); break;
            case UpdateState.deCodeAppSplit: AppSplitComplete(); break;
            case UpdateState.deCodeApp: DeCodeApp(); break;
            case UpdateState.loadlua: LoadLocalLuaHandler(); break;
        }
    }

    /// <summary>Milliseconds of this step's budget left (0 or less once spent).</summary>
    int BudgetLeftMs(long start) => (int)(stepBudgetMs - System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);

    /// <summary>Waits up to <paramref name="ms"/> for the request the current state polls; whether it is worth another pass.</summary>
    bool WaitForInput(int ms)
    {
        if (ms <= 0) return false;
        switch (_state)
        {
            case UpdateState.check or UpdateState.checkfilelist or UpdateState.loadlua:
                if (_www == null) return false;
                bool done = _www.WaitDone(ms);
                if (done && _signatureWww is { } sig) done = sig.WaitDone(ms);
                return done;
            case UpdateState.deCodeApp:
                foreach (var www in _wwwdic.Values)
                    if (www.isDone) return true;
                return _wwwdic.Count > 0 && _wwwdic.Values.First().WaitDone(ms);
            default:
                return false;
        }
    }

    public string GetShowVersion() =>
        PreferenceStore.HasKey(LOCAL_SHOW_VERSION_KEY) ? PreferenceStore.GetString(LOCAL_SHOW_VERSION_KEY) : _newShowVersion;

    public string GetShowNewVersion() => _newShowVersion;

    /// <summary>Stores the server's display version; a run that never read the server's record keeps the stored one.</summary>
    public void SaveShowVersion()
    {
        if (string.IsNullOrEmpty(_newShowVersion)) return;
        PreferenceStore.SetString(LOCAL_SHOW_VERSION_KEY, _newShowVersion);
        PreferenceStore.Save();
    }

    public long GetUpdateTotal() => _updateSize;

    public string GetFileLoadCountStr() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", _updateCurCount, _updateTotalCount);

    /// <summary>
    /// The download's share done for a progress bar that moves with <see cref="GetFileLoadCountStr"/>: the
    /// finished files plus the one in flight by <paramref name="cur"/> of its <paramref name="total"/> bytes.
    /// With several in flight the progress is over the whole queue already.
    /// </summary>
    public float GetLoadFraction(int cur, int total)
    {
        float part = total > 0 ? Math.Clamp((float)cur / total, 0f, 1f) : 0f;
        if (_updateTotalCount <= 0 || filesInFlight > 1) return part;
        return Math.Clamp((_updateCurCount + part) / _updateTotalCount, 0f, 1f);
    }

    void Done()
    {
        state = UpdateState.done;
        var cb = onComplete;
        onComplete = null;
        onProcess = null;
        onState = null;
        onError = null;
        onCheckedUpdate = null;
        onAppUpdate = null;
        cb?.Invoke();
    }

    void OnError(ErrorType type, string text)
    {
        state = UpdateState.error;
        onError?.Invoke(type, text);
        Clear();
    }

    /// <summary>Drops the callbacks (but <see cref="onAppUpdate"/>), the queues, the in-memory list, the request and both loaders; idle afterwards.</summary>
    public void Clear()
    {
        onState = null;
        onProcess = null;
        onComplete = null;
        onError = null;
        onCheckedUpdate = null;
        _needUpdateDataList.Clear();
        _needUpdateFile.Clear();
        SetLocalList(new Dictionary<string, UpdateFileData>(), fromDisk: false);
        _www?.Dispose();
        _www = null;
        _signatureWww?.Dispose();
        _signatureWww = null;
        StopFetcher();
        _staged = new Dictionary<string, UpdateFileData>(StringComparer.Ordinal);
        _switchList = null;
        _switch = null;
        _listFile?.Dispose();
        _listFile = null;
        ClearSplitLoader();
        DropDecodeRequests();
        _state = UpdateState.none;
    }

    /// <summary>
    /// Whether the in-memory list is the one on disk (read this run, or written by it). Only then may it
    /// be written back: a run without the update never reads it, and writing its list would forget the cache.
    /// </summary>
    bool _listFromDisk;

    /// <summary>The script bundle's entry came from the package copy: it lives in memory only, so each start copies the package's scripts again.</summary>
    bool _luaInMemoryOnly;

    void SetLocalList(Dictionary<string, UpdateFileData> list, bool fromDisk)
    {
        lock (_objlock)
        {
            _localUpdateDataList = list;
            _listFromDisk = fromDisk;
            _luaInMemoryOnly = false;
        }
    }

    /// <summary>The entries of a list that belong on disk: all but a script bundle entry kept in memory only.</summary>
    IEnumerable<KeyValuePair<string, UpdateFileData>> DiskEntries(Dictionary<string, UpdateFileData> list) =>
        _luaInMemoryOnly ? list.Where(e => e.Key != LuaBundle) : list;
}
