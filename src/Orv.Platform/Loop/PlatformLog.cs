namespace Orv.Platform.Loop;

/// <summary>Severity of a message in the platform's log stream.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The platform's console log. Every message is echoed to the console (unless switched off)
/// and handed to the subscribers of <see cref="MessageReceived"/> on the thread that logged it.
/// </summary>
public static class PlatformLog
{
    public delegate void MessageHandler(string condition, string stackTrace, LogKind kind);

    static MessageHandler? _received;
    static readonly object _consoleLock = new();

    /// <summary>Whether messages are echoed to standard output / standard error.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Every message, on the thread that logged it.</summary>
    public static event MessageHandler? MessageReceived
    {
        add { lock (_consoleLock) _received += value; }
        remove { lock (_consoleLock) _received -= value; }
    }

    public static void Log(string message) => Write(message, LogKind.Log, "");
    public static void LogWarning(string message) => Write(message, LogKind.Warning, "");
    public static void LogError(string message) => Write(message, LogKind.Error, CallerTrace());
    public static void LogException(Exception e) => Write(e.GetType().Name + ": " + e.Message, LogKind.Exception, e.StackTrace ?? "");

    public static void Write(string message, LogKind kind, string stackTrace)
    {
        if (EchoToConsole)
        {
            lock (_consoleLock)
            {
                var w = kind is LogKind.Log ? Console.Out : Console.Error;
                w.WriteLine(kind switch
                {
                    LogKind.Log => message,
                    LogKind.Warning => "[warning] " + message,
                    LogKind.Assert => "[assert] " + message,
                    LogKind.Exception => "[exception] " + message + "\n" + stackTrace,
                    _ => "[error] " + message,
                });
            }
        }
        MessageHandler? handlers;
        lock (_consoleLock) handlers = _received;
        if (handlers == null) return;
        foreach (MessageHandler h in handlers.GetInvocationList())
        {
            try { h(message, stackTrace, kind); }
            catch (Exception e)
            {
                // A faulty subscriber must not break logging for everyone else.
                if (EchoToConsole) Console.Error.WriteLine("[log handler failed] " + e.Message);
            }
        }
    }

    static string CallerTrace() => new System.Diagnostics.StackTrace(2, false).ToString();
}
