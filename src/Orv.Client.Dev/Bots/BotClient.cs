using Core.Config;
using Orv.Lua;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;

namespace Orv.Client.Dev.Bots;

/// <summary>
/// One headless bot, run inside its own <see cref="BotLoadContext"/> on a thread of its own: the
/// client's first scene and frame loop at 30 frames a second, with the bot driver script in place
/// of "Main.lua". Its console is silent; every log line goes to "bot.log" in its data folder.
/// </summary>
public static class BotClient
{
    /// <summary>The driver script started instead of the game's main script.</summary>
    public const string DriverScript = "Bot/BotDriver.lua";

    public const string LogFile = "bot.log";

    /// <summary>Mark at the start of a log line that counted as a fault.</summary>
    public const string FaultMark = "FAULT ";

    // Script preference keys (behind the scripts' prefix) the driver reads.
    public const string AccountKey = "botAccount";
    public const string SeedKey = "botSeed";
    public const string ServerKey = "botServer";

    // Error-severity lines the framework writes in normal operation: the connection's progress.
    static bool IsProgress(string message) =>
        message == "TcpGameClient" || message.StartsWith("----------->>>>netStatuCallBack:", StringComparison.Ordinal);

    static long[] _counters = BotCounters.New();
    static StreamWriter? _log;
    static readonly object _logLock = new();
    static volatile bool _started;

    /// <summary>
    /// Runs the bot until <paramref name="stop"/> is cancelled; 0 when its loop ended normally.
    /// <paramref name="args"/> are "name=value" texts of <see cref="BotStart"/>.
    /// </summary>
    public static int Run(string[] args, long[] counters, CancellationToken stop)
    {
        var boot = System.Diagnostics.Stopwatch.StartNew();
        _counters = counters;
        var start = BotStart.Parse(args);
        Directory.CreateDirectory(start.dataDir);
        _log = new StreamWriter(Path.Combine(start.dataDir, LogFile), append: false, new System.Text.UTF8Encoding(false), 1 << 14);
        PlatformLog.EchoToConsole = false;
        PlatformLog.MessageReceived += OnMessage;
        Runtime? runtime = null;
        try
        {
            // The bots share one heap: a full collection asked for by one would stop every bot.
            Application.collectsOnRequest = false;
            Application.persistentDataPath = start.dataDir;
            Application.dataPath = start.packageDir;
            foreach (var (key, value) in start.settings) DeploymentSettings.Set(key, value);
            PlatformDataAll.Rebuild();
            PreferenceStore.SetString(GamePrefs.prefix + AccountKey, start.account);
            PreferenceStore.SetInt(GamePrefs.prefix + SeedKey, start.seed);
            PreferenceStore.SetString(GamePrefs.prefix + ServerKey, start.server);
            BotReport.Use(counters);
            BotReport.Register(ScriptApi.Registry);
            // Script errors always count, wherever in the run they happen.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(LuaClientORV).TypeHandle);
            LuaLog.error = m => Logger.LogError(FaultMark + m);
            LuaClient.mainScript = DriverScript;
            LuaClientORV.mainReturned += () =>
            {
                _started = true;
                BotCounters.Set(counters, BotCounter.BootMilliseconds, boot.ElapsedMilliseconds);
                BotCounters.Set(counters, BotCounter.Started, 1);
            };

            // Nobody looks at a bot's frames: its loop runs the game without the draw phase.
            runtime = Runtime.Create(ClientApp.RuntimeFor(headless: true, draws: false));
            // Like a player's client, the bot brings its own cache up to date from the content server first.
            ClientApp.BuildFirstScene(runtime, new ClientOptions { headless = true });
            runtime.OnPhase(FramePhase.EndOfFrame, () => EndOfFrame(runtime, stop));
            runtime.Run();
            return 0;
        }
        catch (Exception e)
        {
            PlatformLog.LogException(e);
            return 1;
        }
        finally
        {
            try { runtime?.Shutdown(); }
            catch (Exception e) { PlatformLog.LogException(e); }
            BotCounters.Set(counters, BotCounter.Connected, 0);
            BotCounters.Set(counters, BotCounter.Ended, 1);
            PlatformLog.MessageReceived -= OnMessage;
            lock (_logLock)
            {
                _log?.Dispose();
                _log = null;
            }
        }
    }

    static long _lastFlush;

    static void EndOfFrame(Runtime runtime, CancellationToken stop)
    {
        BotCounters.Add(_counters, BotCounter.Frames);
        if (ORV.Net.TcpGameClient.existing is { } tcp)
        {
            BotCounters.Set(_counters, BotCounter.Received, tcp.framesReceived);
            BotCounters.Set(_counters, BotCounter.Sent, tcp.framesSent);
        }
        if (stop.IsCancellationRequested) runtime.RequestQuit();
        // The log reaches its file about once a second, not once per line.
        long frame = runtime.Time.frameCount;
        if (frame - _lastFlush >= 30)
        {
            _lastFlush = frame;
            lock (_logLock) _log?.Flush();
        }
    }

    /// <summary>True when a log line of this kind and text is a fault of the bot.</summary>
    public static bool IsFault(LogKind kind, string message, bool started) => kind switch
    {
        LogKind.Exception or LogKind.Assert => true,
        LogKind.Error => message.StartsWith(FaultMark, StringComparison.Ordinal)
            || (started && !IsProgress(message)),
        _ => false,
    };

    static void OnMessage(string message, string stackTrace, LogKind kind)
    {
        bool fault = IsFault(kind, message, _started);
        if (fault) BotCounters.Add(_counters, BotCounter.Errors);
        var tag = kind switch
        {
            LogKind.Log => "",
            LogKind.Warning => "[warning] ",
            LogKind.Assert => "[assert] ",
            LogKind.Exception => "[exception] ",
            _ => "[error] ",
        };
        lock (_logLock)
        {
            if (_log == null) return;
            if (fault && !message.StartsWith(FaultMark, StringComparison.Ordinal)) _log.Write(FaultMark);
            _log.Write(tag);
            _log.WriteLine(message);
            if (kind == LogKind.Exception && stackTrace.Length > 0) _log.WriteLine(stackTrace);
        }
    }
}
