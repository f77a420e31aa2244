using System.Globalization;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

/// <summary>
/// Leveled log front of the framework, a stopwatch for start-up phases, and the writer of the
/// per-kind log files below the persistent data folder. The logging calls are safe from any thread.
/// </summary>
public sealed class Logger : Component
{
    public enum LogLevel
    {
        OFF = 1,
        FATAL = 2,
        ERROR = 3,
        INFO = 4,
        DEBUG = 5,
    }

    public const long MaxLogFileBytes = 512_000;

    public static int level = isDebugBuild ? (int)LogLevel.DEBUG : (int)LogLevel.INFO;

    static readonly List<LogData> _logs = new();
    static readonly LogKind[] _enableLogs = { LogKind.Warning, LogKind.Error, LogKind.Exception, LogKind.Assert };
    static bool _initLoged;
    static long _lastTime, _startTime;
    static bool _marked;
    static Logger? _writer;
    static readonly System.Text.StringBuilder times = new();
    static readonly System.Diagnostics.Stopwatch _processClock = System.Diagnostics.Stopwatch.StartNew();
    static string? _logPathOverride;

    public static bool isDebugBuild
    {
        get
        {
#if DEBUG
            return true;
#else
            return false;
#endif
        }
    }

    /// <summary>Folder of the log files: the persistent data folder + "/log".</summary>
    public static string _logPath
    {
        get => _logPathOverride ?? Application.persistentDataPath + "/log";
        set => _logPathOverride = value;
    }

    // Logging --------------------------------------------------------------------

    public static void LogFatal(object? message) { if (level > 1) PlatformLog.LogError(Text(message)); }
    public static void LogFatal(string format, params object?[] args) { if (level > 1) PlatformLog.LogError(Format(format, args)); }
    public static void LogError(object? message) { if (level > 2) PlatformLog.LogError(Text(message)); }
    public static void LogError(string format, params object?[] args) { if (level > 2) PlatformLog.LogError(Format(format, args)); }
    public static void LogWarning(object? message) { if (level > 3) PlatformLog.LogWarning(Text(message)); }
    public static void LogWarning(string format, params object?[] args) { if (level > 3) PlatformLog.LogWarning(Format(format, args)); }
    public static void Log(object? message) { if (level > 4) PlatformLog.Log(Text(message)); }
    public static void Log(string format, params object?[] args) { if (level > 4) PlatformLog.Log(Format(format, args)); }

    static string Text(object? o) => o?.ToString() ?? "Null";

    static string Format(string format, object?[] args)
    {
        if (args == null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(",", args); }
    }

    // Stopwatch ------------------------------------------------------------------

    static long NowMs() =>
        (long)((Runtime.Current?.Time.realtimeSinceStartup ?? _processClock.Elapsed.TotalSeconds) * 1000.0);

    public static long SetTimeGap(string dec)
    {
        long now = NowMs();
        long gap;
        lock (times)
        {
            // A mark made at time 0 is still a mark.
            if (_marked)
            {
                gap = now - _lastTime;
                times.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1},", dec, gap);
            }
            else
            {
                _startTime = now;
                gap = now;
                _marked = true;
            }
            _lastTime = now;
        }
        return gap;
    }

    public static string GetTimes()
    {
        long now = NowMs();
        lock (times)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0},startTime={1},endTime={2},useSumTime:{3}", times, _startTime, now, now - _startTime);
            times.Clear();
            _lastTime = _startTime = 0;
            _marked = false;
            return text;
        }
    }

    public static void TimesShow() => LogWarning(GetTimes());

    // Log files ------------------------------------------------------------------

    /// <summary>Receiver of the platform's log stream: keeps the enabled kinds for the file writer.</summary>
    public static void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (Array.IndexOf(_enableLogs, type) < 0) return;
        // The shared record pool is main-thread only; other threads make fresh records.
        bool main = Runtime.Current?.isMainThread ?? false;
        var data = main ? Core.ObjectPool.GetInstance<LogData>() : new LogData();
        data.type = type;
        data.msg = logString;
        data.stackTrace = stackTrace;
        data.time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_logs) _logs.Add(data);
    }

    /// <summary>Once per run: deletes a log file grown beyond 512,000 bytes.</summary>
    public static void InitLog()
    {
        if (_initLoged) return;
        _initLoged = true;
        foreach (var kind in _enableLogs)
        {
            var path = _logPath + "/" + kind;
            if (Core.FileTool.GetFileSize(path) > MaxLogFileBytes) Core.FileTool.DeleteFile(path);
        }
    }

    /// <summary>Appends the waiting entries to their files. Main thread.</summary>
    public static void WriteLogs()
    {
        LogData[] pending;
        lock (_logs)
        {
            if (_logs.Count == 0) return;
            pending = _logs.ToArray();
            _logs.Clear();
        }
        var dir = _logPath;
        foreach (var d in pending)
        {
            try
            {
                // time, message and stack trace on their own lines; the entry ends with a line break
                // so the next entry's time starts a line of its own.
                var trace = d.stackTrace ?? "";
                var end = trace.EndsWith('\n') ? "" : "\n";
                Core.FileTool.WriteAllText(dir + "/" + d.type, d.time + "\n" + d.msg + "\n" + trace + end, null, true);
            }
            catch (Exception)
            {
                // One entry that cannot be written must not stop the others.
            }
            Core.ObjectPool.ReturnInstance(d);
        }
    }

    /// <summary>Entries waiting for the file writer.</summary>
    public static int pendingLogCount { get { lock (_logs) return _logs.Count; } }

    /// <summary>Forgets the start-up pruning so a new run (or test) prunes again.</summary>
    internal static void ResetForNewRun()
    {
        _initLoged = false;
        lock (_logs) _logs.Clear();
        lock (times)
        {
            times.Clear();
            _lastTime = _startTime = 0;
            _marked = false;
        }
    }

    // The component: connects the log stream and writes the files in the immediate GUI pass.

    // Only the first live component listens, so a second one cannot write every line twice.
    protected override void Awake()
    {
        InitLog();
        if (_writer != null && !_writer.IsDestroyed) return;
        _writer = this;
        PlatformLog.MessageReceived += HandleLog;
    }

    protected override void OnGUI() => WriteLogs();

    protected override void OnApplicationQuit() => WriteLogs();

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_writer, this)) return;
        _writer = null;
        PlatformLog.MessageReceived -= HandleLog;
        WriteLogs();
    }
}

/// <summary>One waiting log-file entry.</summary>
public sealed class LogData : Core.IClear
{
    public LogKind type;
    public string? msg, stackTrace, time;

    public void Clear()
    {
        msg = null;
        stackTrace = null;
        time = null;
    }
}
