using Orv.Platform.Loop;

namespace Orv.Lua;

/// <summary>
/// Where the Lua platform reports script errors, missed look-ups and warnings. The host
/// points these at its own logger; until then they go to the platform's console log.
/// </summary>
public static class LuaLog
{
    public static Action<string> error = PlatformLog.LogError;
    public static Action<string> warning = PlatformLog.LogWarning;
    public static Action<string> info = PlatformLog.Log;

    /// <summary>Whether <see cref="Debug"/> lines are written (the host ties this to its own switch).</summary>
    public static bool debugEnabled = true;

    [ThreadStatic] static int _depth;

    /// <summary>
    /// Writes an error. An error raised while an error is being written (a script log callback
    /// that fails) is dropped, so a failing callback cannot log itself in a loop.
    /// </summary>
    public static void Error(string message)
    {
        if (_depth > 0) return;
        _depth++;
        try { error(message); }
        finally { _depth--; }
    }
    public static void Warning(string message) => warning(message);

    /// <summary>The binding's debug log: script-facing diagnostics that can be switched off.</summary>
    public static void Debug(string message)
    {
        if (debugEnabled) info(message);
    }
}
