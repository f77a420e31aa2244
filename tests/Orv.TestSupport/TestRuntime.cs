using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;

namespace Orv.TestSupport;

/// <summary>
/// A headless runtime with a fixed frame time and a fresh persistent data folder, removed again
/// on dispose. Tests step it frame by frame and never sleep.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(double frameTime = 1.0 / 30, bool echoLog = false)
    {
        dataDir = TempDir.Create("orv-data");
        Application.persistentDataPath = dataDir;
        Application.dataPath = Path.Combine(dataDir, "package");
        PreferenceStore.Reload();
        PlatformLog.EchoToConsole = echoLog;
        backend = new HeadlessBackend();
        runtime = Runtime.Create(new RuntimeOptions { backend = backend, clock = new FixedStepClock(frameTime) });
    }

    public Runtime runtime { get; }
    public HeadlessBackend backend { get; }
    public string dataDir { get; }

    /// <summary>Runs <paramref name="n"/> frames.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) runtime.RunFrame();
    }

    public void Dispose()
    {
        runtime.Dispose();
        PreferenceStore.Reload();
        TempDir.Delete(dataDir);
    }
}

/// <summary>Temporary folders for tests.</summary>
public static class TempDir
{
    public static string Create(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Deletes a window test's work folder, or, with ORV_KEEP_PICTURES set, keeps it and tells where.</summary>
    public static void DeleteUnlessKept(string dir, Action<string>? keptAt)
    {
        if (Environment.GetEnvironmentVariable("ORV_KEEP_PICTURES") == null) Delete(dir);
        else keptAt?.Invoke(dir);
    }
}
