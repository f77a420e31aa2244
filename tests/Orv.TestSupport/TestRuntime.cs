using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Prefs;
using Orv.Platform.Ui;

namespace Orv.TestSupport;

/// <summary>
/// A headless runtime with a fixed frame time and a fresh persistent data folder, removed again
/// on dispose. Tests step it frame by frame and never sleep.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    /// <param name="draws">False runs frames nobody looks at, as a load bot does (no draw phase).</param>
    public TestRuntime(double frameTime = 1.0 / 30, bool echoLog = false, bool draws = true)
    {
        dataDir = TempDir.Create("orv-data");
        Application.persistentDataPath = dataDir;
        Application.dataPath = Path.Combine(dataDir, "package");
        PreferenceStore.Reload();
        PlatformLog.EchoToConsole = echoLog;
        backend = new HeadlessBackend(draws: draws);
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

    /// <summary>Clicks the middle of <paramref name="target"/>'s widget: the pointer arrives a frame before it presses, as a hand would.</summary>
    public void Click(SceneObject target)
    {
        var r = (target.GetComponent<UIWidget>() ?? throw new InvalidOperationException(target.name + " has no widget")).screenRect;
        var p = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        backend.QueueInput(s => s.mousePosition = p);
        Frames(1);
        backend.QueueInput(s => s.SetMouseButton(MouseButton.Left, true));
        Frames(1);
        backend.QueueInput(s => s.SetMouseButton(MouseButton.Left, false));
        Frames(1);
    }

    /// <summary>Types <paramref name="text"/> in one frame.</summary>
    public void Type(string text)
    {
        backend.QueueInput(s => s.typedText = text);
        Frames(1);
    }

    /// <summary>Presses and releases <paramref name="key"/> (a <see cref="KeyCode"/>), a frame each.</summary>
    public void Press(int key)
    {
        backend.QueueInput(s => s.SetKey(key, true));
        Frames(1);
        backend.QueueInput(s => s.SetKey(key, false));
        Frames(1);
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
