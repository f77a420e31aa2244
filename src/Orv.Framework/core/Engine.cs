using System.Collections;
using System.Text;
using Core;
using Core.Interface;
using ORV.Utils;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Scenes;
using Orv.Platform.Ui;

/// <summary>
/// The main component: one persistent instance that runs the frame timers, the restart cycle of
/// the script host, delayed calls, and collects engine error messages for the log panel.
/// </summary>
public sealed class Engine : Component
{
    public delegate void LogCallBack(string msg);

    static Engine? _instance;
    static LogCallBack? _logCallBack;
    static readonly List<ITickObject> _tickObjects = new();

    /// <summary>Flag kept for the scripts; the framework neither reads nor writes it.</summary>
    public static bool isShowingExitPanel;

    /// <summary>Main-loop state: 0 running, 1 clear requested, 2 re-create requested.</summary>
    public int flg;

    /// <summary>All captured error text since start or the last clear.</summary>
    public StringBuilder strBuilder = new();

    /// <summary>The open log panel, kept for the scripts.</summary>
    public LogPanel? _logPanel;

    readonly StringBuilder tempStrBuilder = new();
    readonly object _captureLock = new();
    bool _isQuitting;
    bool _listening;
    bool _hooked;

    public static Engine? instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public static bool isQuitting => instance?._isQuitting ?? false;

    /// <summary>Receivers of captured error text. Adding and removing is safe from any thread.</summary>
    public static event LogCallBack? logCallBack
    {
        add
        {
            LogCallBack? seen, next;
            do
            {
                seen = Volatile.Read(ref _logCallBack);
                next = (LogCallBack?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref _logCallBack, next, seen) != seen);
        }
        remove
        {
            LogCallBack? seen, next;
            do
            {
                seen = Volatile.Read(ref _logCallBack);
                next = (LogCallBack?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref _logCallBack, next, seen) != seen);
        }
    }

    public float mTimeScale
    {
        get => Runtime.Require().Time.timeScale;
        set => Runtime.Require().Time.timeScale = value;
    }

    /// <summary>Registered tick objects (a registry only: the loop does not call them).</summary>
    public static IReadOnlyList<ITickObject> tickObjects => _tickObjects;

    /// <summary>Switches the glow effect of the main camera (characters with a <see cref="GlowColor"/>).</summary>
    public void setGlow(bool show) => GlowEffect.SetGlow(show);

    public static void AddTickObject(ITickObject? tickObject)
    {
        if (tickObject == null)
        {
            ScriptDebugLog.Log("Warning: Don't add the null object to tick object list");
            return;
        }
        if (_tickObjects.Contains(tickObject))
        {
            ScriptDebugLog.Log("Warning: Don't add the same tick object twice.");
            return;
        }
        _tickObjects.Add(tickObject);
    }

    public static void RemoveTickObject(ITickObject? tickObject)
    {
        if (tickObject == null)
        {
            ScriptDebugLog.Log("Warning: Can not remove the null object from the tick object list");
            return;
        }
        if (!_tickObjects.Remove(tickObject))
            ScriptDebugLog.Log("Warning: Remove tick object error. May be the tick object is not in list.");
    }

    protected override void Awake()
    {
        if (instance != null)
        {
            // The destroy is deferred to the end of the frame; disabled, the duplicate runs no update before it.
            enabled = false;
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(sceneObject);
        enabled = false;
        if (sceneObject.GetComponent<SDKHelper>() == null) AddComponent<SDKHelper>();
        Application.backgroundLoadingPriority = Orv.Platform.Loop.ThreadPriority.Low;
        PlatformLog.MessageReceived += _OnLogError;
        _hooked = true;
    }

    /// <summary>Start of the game, once the resources are up to date.</summary>
    public void StartUp()
    {
        Application.targetFrameRate = GameConfig.instance?.frameRate ?? 30;
        Application.fogMode = FogMode.Linear;
        Application.multiTouchEnabled = true;
        if (Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
            Application.sleepTimeout = SleepTimeout.NeverSleep;
        ORV.Asset.SoundManager.instance.Init();
        // The player's shadow choice from an earlier run.
        QualityPanel.LoadSaved();
        InitGame();
    }

    public void ReStartGame() => flg = 1;

    public void InitGame()
    {
        ScriptHostSlot.create(sceneObject);
        enabled = true;
        flg = 0;
    }

    public void ClearGame(int flg)
    {
        ScriptHostSlot.DestroyCurrent();
        ClearUICamera();
        this.flg = flg;
    }

    protected override void Update()
    {
        switch (flg)
        {
            case 0:
                TickManager.GetIns().Update(Runtime.Require().Time.deltaTime);
                break;
            case 1:
                ClearGame(2);
                break;
            case 2:
                InitGame();
                break;
        }
    }

    /// <summary>Runs <paramref name="action"/> during the <paramref name="frame"/>-th following frame; at once for 0 or less.</summary>
    public void DoAfter(int frame, Action? action) => StartTask(AfterFrames(frame, action));

    /// <summary>Runs <paramref name="action"/> after <paramref name="time"/> seconds of scaled game time.</summary>
    public void DoAfter(float time, Action? action) => StartTask(AfterSeconds(time, action));

    static IEnumerator AfterFrames(int frame, Action? action)
    {
        for (int i = 0; i < frame; i++) yield return null;
        action?.Invoke();
    }

    static IEnumerator AfterSeconds(float time, Action? action)
    {
        yield return Wait.Seconds(time);
        action?.Invoke();
    }

    public string GetLogError()
    {
        lock (_captureLock) return strBuilder.ToString();
    }

    /// <summary>Kept for callers; the panel is opened elsewhere.</summary>
    /// <summary>Opens the log panel with the collected errors; a panel already open stays the only one.</summary>
    public void ShowLogPanel()
    {
        if (_logPanel != null) return;
        _logPanel = new SceneObject("LogPanel").AddComponent<LogPanel>();
    }

    /// <summary>Empties the collected error text.</summary>
    public void ClearLogError()
    {
        lock (_captureLock) strBuilder.Clear();
    }

    /// <summary>
    /// Receiver of the platform's log stream: errors and exceptions are collected and handed to
    /// <see cref="logCallBack"/>. Any thread may log, so the buffers are guarded.
    /// </summary>
    void _OnLogError(string condition, string stackTrace, LogKind type)
    {
        if (type is not (LogKind.Error or LogKind.Exception)) return;
        string text;
        lock (_captureLock)
        {
            tempStrBuilder.Clear();
            tempStrBuilder.Append(condition).Append(stackTrace).Append('\n');
            text = tempStrBuilder.ToString();
            strBuilder.Append(text);
        }
        Volatile.Read(ref _logCallBack)?.Invoke(text);
    }

    void OnSceneLoaded(Orv.Platform.Scenes.Scene scene, LoadSceneMode mode) => mTimeScale = 1f;

    static void ClearUICamera()
    {
        UICamera.onClick = null;
        UICamera.onDoubleClick = null;
        UICamera.onHover = null;
        UICamera.onPress = null;
        UICamera.onSelect = null;
        UICamera.onScroll = null;
        UICamera.onDrag = null;
        UICamera.onDragStart = null;
        UICamera.onDragOver = null;
        UICamera.onDragOut = null;
        UICamera.onDragEnd = null;
        UICamera.onDrop = null;
        UICamera.onKey = null;
        UICamera.onTooltip = null;
        UICamera.onMouseMove = null;
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        Runtime.Require().Scenes.sceneLoaded += OnSceneLoaded;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        var rt = Runtime.Current;
        if (rt != null) rt.Scenes.sceneLoaded -= OnSceneLoaded;
        _listening = false;
    }

    protected override void OnApplicationQuit()
    {
        ORV.Net.TcpGameClient.existing?.Close();
        _isQuitting = true;
    }

    protected override void OnDestroy()
    {
        if (_hooked) PlatformLog.MessageReceived -= _OnLogError;
        _hooked = false;
        if (!ReferenceEquals(_instance, this)) return;
        ORV.Net.TcpGameClient.existing?.Clear();
        lock (_captureLock) strBuilder.Clear();
        _instance = null;
    }
}
