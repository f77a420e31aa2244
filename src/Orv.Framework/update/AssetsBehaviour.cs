/*
 * Carries the player from boot to the running game, standing between the version manager, which
 * checks and downloads, and the loading panel and dialogs, which show it. Init readies the
 * managers and starts the update; from then on Step has to run each frame, because it polls the
 * package address request and advances the managers. The version manager reports back through the
 * callbacks given in StartUpdate: some ask the player a question, some paint the panel, and
 * Complete removes the panel and starts the engine. State stores the current phase before Progress
 * reads it, and the unit chosen from the total shapes the size texts.
 */
using Core.Utilities;
using System.Globalization;
using Core;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Net;
using Orv.Platform.Ui;

/// <summary>
/// The update front end: drives the update state machine from boot until the game starts and
/// shows it in the loading panel and its dialogs. The splash calls <see cref="Step"/> every frame.
/// </summary>
public sealed partial class AssetsBehaviour
{
    static AssetsBehaviour? _instance;

    public static AssetsBehaviour instance => _instance ??= new AssetsBehaviour();

    /// <summary>Forgets the instance and the open dialogs (a new run, tests).</summary>
    public static void Reset()
    {
        // Disposed before the reference is dropped, because the next instance holds its own
        // request field and could not release this one.
        _instance?.DisposeRequest();
        _instance = null;
        alertGo = confirmGo = null;
    }

    public const string SourcesUrlFile = "sourcesUpdateURL.txt";
    public const string VersionUrlFile = "versionFileURL.txt";
    public const string LoadPanelName = "MAIN/UI_LoadPanel";
    public const string FontName = "Font/Heiti";

    /// <summary>
    /// Null before the panel is built, when its template is missing, and after Complete; the
    /// callbacks carry on without it.
    /// </summary>
    LoadingPanel? _loadPanel;
    VersionMgr? vm;
    AssetMgr? am;
    public UpdateState currentState = UpdateState.none;
    public bool useUpdate = true;
    public bool useLocalAsset = true;
    public string state = "";
    /// <summary>
    /// unit, unitDes and totalDes belong together: SetLoadingTotal changes all three, so a number
    /// and its suffix agree.
    /// </summary>
    public float unit = 1024f;
    public string unitDes = "";
    public string totalDes = "KB";
    /// <summary>
    /// Unix seconds at which the player accepted the resource download; 0 means there is none to
    /// report.
    /// </summary>
    public long startUpdateTime;
    public bool initFont;
    /// <summary>
    /// Set only while the package address request is pending; Step polls it.
    /// </summary>
    WebRequest? _www;

    public LoadingPanel? loadPanel => _loadPanel;

    /// <summary>
    /// Gives an empty text when there is no configuration or no entry, so callers can join and
    /// replace without null checks.
    /// </summary>
    static string Text(LanguageId id) => GameConfig.instance?.GetLanguageById(id) ?? "";

    public void Init(bool useUpdate, bool useLocalAsset)
    {
        this.useUpdate = useUpdate;
        this.useLocalAsset = useLocalAsset;
        vm = VersionMgr.instance;
        am = AssetMgr.instance;
        vm.Init();
        am.Init();
        var log = LogHelp.instance;
        if (log != null)
        {
            log.SetAppVer(vm.GetShowVersion());
            log.ActiveGameHttpRequest();
        }
        // Both addresses are settled after vm.Init and before StartUpdate sets the state machine
        // going.
        VersionMgr.sourcesUpdateURL = PinnedUrl(SourcesUrlFile, VersionMgr.sourcesUpdateURL);
        VersionMgr.versionFileURL = PinnedUrl(VersionUrlFile, VersionMgr.versionFileURL);
        StartUpdate();
    }

    // The first URL an installation used stays its URL until the next first-install copy.
    string PinnedUrl(string fileName, string current)
    {
        var path = AssetConst.localCacheURI + fileName;
        // In these two cases the current URL is written and used; otherwise the stored one wins,
        // even if the current one differs.
        if (vm!.IsAppDecode() || !FileTool.IsExistFile(path))
        {
            FileTool.WriteAllText(path, current);
            return current;
        }
        var pinned = FileTool.ReadAllText(path);
        // An empty file falls back to the current URL and is left as it is.
        return string.IsNullOrEmpty(pinned) ? current : pinned;
    }

    /// <summary>
    /// Also the retry action of the error dialog, so it must bear repeated calls: an existing panel
    /// and manager are kept, and the callbacks are handed over again.
    /// </summary>
    public void StartUpdate()
    {
        CreateLoadPanel();
        vm ??= VersionMgr.instance;
        vm.StartUpdate(Complete, Progress, State, Error, useUpdate, CheckedUpdate, AppUpdate);
    }

    void CreateLoadPanel()
    {
        if (_loadPanel != null) return;
        // The panel and the dialogs show before the update is through: they draw with the
        // packaged face, not with whatever the machine has installed.
        if (UILabel.defaultFont == null) LoadFont();
        var go = SplashPanelHelper.GetUI(LoadPanelName);
        // Without the template the update still runs, only unseen.
        if (go == null) return;
        SetLabel(go, "trsContent/txtVersion/version", Text(LanguageId.Cur_Version));
        SetLabel(go, "trsContent/txtNewVersion/version", Text(LanguageId.New_Version));
        _loadPanel = go.GetComponent<LoadingPanel>();
        if (_loadPanel != null) _loadPanel.isNormalLoader = false;
    }

    void DestroyLoadPanel()
    {
        if (_loadPanel != null) SplashPanelHelper.DestroyUI(_loadPanel.sceneObject);
        (am ?? AssetMgr.instance).UnLoadAsset(LoadPanelName, true, 0);
        // Cleared so that later callbacks skip the destroyed panel and CreateLoadPanel can build a
        // new one.
        _loadPanel = null;
    }

    public void Step()
    {
        // GetAppUrl returns at once until the request is done, then clears the field, so one
        // answer is handled once.
        if (_www != null) GetAppUrl();
        vm?.Step();
        am?.Step();
        Resourcer.Step();
    }

    public string GetClientVersion() => Shown(vm?.GetShowVersion() ?? "");

    public void RecheckUpdate(Action? cb) => cb?.Invoke();

    public void ClearCache() => (vm ?? VersionMgr.instance).ClearCacheForLua();

    // The split package, for the scripts once the game runs; states and error kinds cross as integers.

    public bool AppSplitLoaded() => (vm ?? VersionMgr.instance).AppSplitLoaded();

    /// <summary>
    /// Stores the manager in vm, because Step advances only the one held there. A null handler is
    /// passed on as null instead of being wrapped, since the wrapper would fail when called.
    /// </summary>
    public void AppSplitLoad(Action? onComplete, Action<int, int>? onProcess, Action<int>? onState, Action<int, string>? onError, int readSleep) =>
        (vm ??= VersionMgr.instance).AppSplitLoad(onComplete, onProcess,
            onState == null ? null : s => onState((int)s),
            onError == null ? null : (t, text) => onError((int)t, text),
            readSleep);

    public void AppSplitLoadPuase(bool val) => (vm ?? VersionMgr.instance).AppSplitLoadPuase(val);

    public bool InAppSource(string path) => (vm ?? VersionMgr.instance).InAppSource(path);

    // State-machine callbacks ---------------------------------------------------------------------

    void State(UpdateState s)
    {
        // Set first, because Progress chooses its text and its bar calculation by this value.
        currentState = s;
        switch (s)
        {
            case UpdateState.check: state = Text(LanguageId.CheckUpdate); break;
            case UpdateState.load: state = Text(LanguageId.CheckDownload); break;
            case UpdateState.code: state = Text(LanguageId.CheckRealease); break;
            case UpdateState.preload: state = Text(LanguageId.LoadAssetToMembery); break;
            case UpdateState.done:
                state = Text(LanguageId.UpdateFinish);
                LogHelp.instance?.SetAppVer(vm!.GetShowNewVersion());
                ReportUpdate(1);
                break;
            case UpdateState.error:
                state = Text(LanguageId.Error);
                ReportUpdate(-1);
                break;
        }
        // The state text and the reports above are handled even when there is no panel.
        if (_loadPanel == null) return;
        _loadPanel.SetLoading(state, s);
        _loadPanel.SetVersion(Shown(vm!.GetShowVersion()), Shown(vm.GetShowNewVersion()));
    }

    // Before the server's record is read a version is unknown: say so rather than blank the label.
    static string Shown(string version) => string.IsNullOrEmpty(version) ? "--" : version;

    /// <summary>
    /// Status 0 is sent by UpdateSources at the start, 1 on completion and -1 on error, with the
    /// seconds elapsed: started at 1000 and done at 1042 sends 42.
    /// </summary>
    void ReportUpdate(int status)
    {
        if (startUpdateTime <= 0) return;
        LogHelp.instance?.UpdateVersionHttpRequest((ulong)startUpdateTime, status, (int)(NowSeconds() - startUpdateTime));
    }

    static long NowSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    void Progress(int cur, int total)
    {
        // A zero total has no fraction to show, so the panel keeps what it last displayed.
        if (total == 0) return;
        // A file's bytes alone would fill the bar once per file while the counter still reads 1/66.
        bool download = currentState is UpdateState.load or UpdateState.code;
        // The cast matters for preloading: 3 of 4 gives 0.75, where whole-number division would
        // give 0.
        _loadPanel?.SetSliderValue(download ? vm!.GetLoadFraction(cur, total) : (float)cur / total);
        string line;
        switch (currentState)
        {
            case UpdateState.preload:
                line = string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}", state, cur, total);
                break;
            case UpdateState.load:
                line = SizeLine(cur, total);
                _loadPanel?.SetUpdateFilePress(vm!.GetFileLoadCountStr());
                break;
            case UpdateState.code:
                line = SizeLine(cur, total);
                break;
            default:
                line = "";
                break;
        }
        _loadPanel?.SetLoading(line, currentState);
    }

    /// <summary>
    /// With the MB unit and two decimals, 1572864 of 5242880 bytes reads "1.50/5.00MB" after the
    /// state text.
    /// </summary>
    string SizeLine(int cur, int total) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}{3}", state, FormatSize(cur), FormatSize(total), totalDes);

    /// <summary>A byte count in the chosen unit with the chosen number format.</summary>
    public string FormatSize(double bytes) => (bytes / unit).ToString(unitDes, CultureInfo.InvariantCulture);

    /// <summary>
    /// Chosen from the total, so both halves of a progress line share one unit; it has to run
    /// before the sizes are formatted.
    /// </summary>
    public void SetLoadingTotal(long bytes)
    {
        if (bytes < 500)
        {
            totalDes = "KB";
            unit = 1024f;
            unitDes = "";
        }
        else
        {
            totalDes = "MB";
            unit = 1048576f;
            // Two decimals below 10 MB and one from there on: 5242880 shows as 5.00, 10485760 as
            // 10.0.
            unitDes = bytes < 10485760 ? "F2" : "F1";
        }
    }

    void CheckedUpdate(bool hasUpdate)
    {
        if (!hasUpdate)
        {
            // Nothing to download, so preloading begins without asking the player.
            vm!.LoadPreload();
            return;
        }
        long total = vm!.GetUpdateTotal();
        SetLoadingTotal(total);
        // The language text may hold a backslash followed by n as two characters; they become a
        // real line break here.
        var msg = Text(LanguageId.OldVersionNeedUpdate).Replace("\\n", "\n") + FormatSize(total) + totalDes;
        Confirm(Text(LanguageId.Notice), msg, Text(LanguageId.SuggestDownload), UpdateSources, () => Quit("the resource download"), true, null, Text(LanguageId.ExitGame));
    }

    /// <summary>The player turned down what the game cannot start without: the game ends, and the log says why.</summary>
    static void Quit(string declined)
    {
        Logger.LogWarning("the player declined " + declined + "; the game exits");
        Application.Quit();
    }

    void UpdateSources()
    {
        startUpdateTime = NowSeconds();
        LogHelp.instance?.UpdateVersionHttpRequest((ulong)startUpdateTime, 0, 0);
        vm!.UpdateNextVersion();
    }

    /// <summary>
    /// Accepting fetches the package address either way. Declining a forced update ends the game,
    /// while declining an optional one goes on to the resource check.
    /// </summary>
    void AppUpdate(bool force)
    {
        Confirm(Text(LanguageId.Notice), Text(force ? LanguageId.NeedUpdate : LanguageId.AskUpdate), Text(LanguageId.SuggestDownload),
            AppUpdateGetConfig, force ? () => Quit("the new package") : () => vm!.CheckUpdate(), true, null, force ? Text(LanguageId.ExitGame) : null);
    }

    /// <summary>
    /// Also the retry action after a failed request; the old request is released first, so one at
    /// most is held.
    /// </summary>
    void AppUpdateGetConfig()
    {
        DisposeRequest();
        _www = WebRequest.Get(VersionMgr.AppUrlConfigURL()).Send();
    }

    void DisposeRequest()
    {
        _www?.Dispose();
        _www = null;
    }

    void GetAppUrl()
    {
        var www = _www!;
        if (!www.isDone) return;
        // The results are read out before DisposeRequest, which releases the request they come
        // from.
        var error = www.error;
        var body = www.text ?? "";
        var url = www.url;
        DisposeRequest();
        if (!string.IsNullOrEmpty(error))
        {
            Logger.LogError("GetAppUrl.error:" + url + ":" + error);
            Alert(Text(LanguageId.Notice), Text(LanguageId.Reconnet), AppUpdateGetConfig, true);
            return;
        }
        var channel = (LogHelp.instance?.channel_id ?? LogHelp.DefaultChannelId).ToString(CultureInfo.InvariantCulture);
        var address = DownloadAddress(body, channel);
        Logger.LogWarning(address + "___" + channel);
        if (address != null) SDKHelper.instance?.UpdateApp(address);
        Application.Quit();
    }

    /// <summary>The address of the first line of the table that begins with the channel, or null.</summary>
    public static string? DownloadAddress(string table, string channel)
    {
        foreach (var line in table.Split('\n'))
        {
            if (!line.StartsWith(channel, StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=');
            // The first matching line decides, even if it has no "=". Only the first "=" splits,
            // so "7=pkg?id=5" gives "pkg?id=5", and Trim also removes the carriage return of a
            // Windows line ending.
            return eq < 0 ? null : line[(eq + 1)..].Trim();
        }
        return null;
    }

    void Error(ErrorType type, string text)
    {
        Logger.LogError("VersionBehaviour.error:" + text);
        // Only the kind "other" shows the reported text itself; kinds besides it and "net" share
        // the NotEnough message.
        var msg = type switch
        {
            ErrorType.other => text,
            ErrorType.net => Text(LanguageId.Reconnet),
            _ => Text(LanguageId.NotEnough),
        };
        Confirm(Text(LanguageId.Notice), msg, "", StartUpdate, () => Quit("a retry of the update"), true, null, Text(LanguageId.ExitGame));
    }

    void Complete()
    {
        DestroyLoadPanel();
        OnDecodeFont();
        UILocalization.localizationHasBeenSet = false;
        var language = GameConfig.instance?.platformData is { } p ? (int)p.language : 1;
        var names = LanguageTypeData.all;
        // Language numbers start at 1, so 1 picks names[0]; a number outside the table leaves the
        // language unchanged.
        if (language >= 1 && language <= names.Length) UILocalization.language = names[language - 1];
        // Localized labels read the OT table; the scripts fill it as they start.
        HLocalize._OTManager ??= Core.Manager.OTManager.instance;
        Logger.Log("AssetsBehaviour: content ready, starting the game");
        // Started only after the font, the language and the OT table reference are set.
        Engine.instance?.StartUp();
        startUpdateTime = 0;
    }

    void OnDecodeFont()
    {
        // CreateLoadPanel may have loaded the font already; this later load happens once per
        // instance, and not with local assets.
        if (useLocalAsset || initFont) return;
        initFont = true;
        LoadFont();
    }

    static void LoadFont()
    {
        var font = AssetMgr.instance.GetAsset<FontAsset>(FontName, AssetType.font, false);
        // A missing font leaves the default untouched; while that is null, the next panel creation
        // tries again.
        if (font == null) return;
        UILabel.defaultFont = UIContent.Font(font);
        // Labels of templates that name the face find it, although its bundle is open already.
        UIContent.Remember(FontName, font);
    }
}
