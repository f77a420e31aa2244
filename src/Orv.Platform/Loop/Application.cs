namespace Orv.Platform.Loop;

/// <summary>The platforms a build can run on; the desktop client reports one of the player kinds.</summary>
public enum RuntimePlatform
{
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    Android,
    IPhonePlayer,
}

public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Never-sleep value of <see cref="Application.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Application-wide settings and services of the running process.</summary>
public static class Application
{
    static string? _persistentDataPath;
    static string? _dataPath;

    /// <summary>Frames per second the loop aims for; 0 or less runs as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = -1;
    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public static bool fog { get; set; }
    public static bool multiTouchEnabled { get; set; }
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static ThreadPriority backgroundLoadingPriority { get; set; } = ThreadPriority.Normal;
    public static RuntimePlatform platform { get; set; } = DefaultPlatform();
    public static string productName { get; set; } = "Orv";
    public static bool isPlaying => Runtime.Current != null;
    public static bool isQuitRequested { get; private set; }

    /// <summary>The per-user writable folder (no trailing separator).</summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentPath();
        set => _persistentDataPath = Path.GetFullPath(value).TrimEnd('/', '\\');
    }

    /// <summary>The installed package folder: bundles, built-in resources and the packaged lists.</summary>
    public static string dataPath
    {
        get => _dataPath ??= Path.Combine(AppContext.BaseDirectory, "package").TrimEnd('/', '\\');
        set => _dataPath = Path.GetFullPath(value).TrimEnd('/', '\\');
    }

    /// <summary>
    /// Whether <see cref="CollectGarbage"/> runs a full collection. A process that runs several
    /// games side by side (the load bots) turns it off: one game's collection would stop them all.
    /// </summary>
    public static bool collectsOnRequest { get; set; } = true;

    /// <summary>The engine's garbage collection on request: a full blocking collection (unless switched off above).</summary>
    public static void CollectGarbage()
    {
        if (collectsOnRequest) GC.Collect();
    }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public static void Quit()
    {
        isQuitRequested = true;
        Runtime.Current?.RequestQuit();
    }

    /// <summary>What <see cref="OpenURL"/> does; the desktop default hands the address to the system.</summary>
    public static Action<string> urlOpener { get; set; } = OpenWithSystem;

    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        // Only web and mail addresses go to the system: a file or command address from scripts could run anything.
        if (!(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
              || url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)))
        {
            PlatformLog.LogWarning("OpenURL refused: " + url);
            return;
        }
        urlOpener(url);
    }

    internal static void ResetQuit() => isQuitRequested = false;

    static void OpenWithSystem(string url)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { url }, UseShellExecute = false };
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { PlatformLog.LogWarning("OpenURL failed: " + e.Message); }
    }

    static RuntimePlatform DefaultPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "orv", productName);
    }
}
