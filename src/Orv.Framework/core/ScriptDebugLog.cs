using Orv.Platform.Loop;

namespace Core;

/// <summary>
/// The script layer's debug log, separate from the engine log and switched by the configuration's
/// <c>useLog</c>. Lines go to the console (when the platform echoes) and to <see cref="written"/>.
/// </summary>
public static class ScriptDebugLog
{
    public static bool enabled = true;

    /// <summary>Every line written while enabled, on the thread that wrote it.</summary>
    public static event Action<string>? written;

    public static void Log(string message)
    {
        if (!enabled) return;
        if (PlatformLog.EchoToConsole) Console.Error.WriteLine("[script] " + message);
        written?.Invoke(message);
    }
}
