using System.Collections;
using Core.Config;
using Orv.Client;
using Orv.Client.Dev;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.EndToEnd.Tests;

/// <summary>
/// The client as a player starts it (the sample content built and published, the dev servers on
/// 127.0.0.1 at free ports, a window of its own on a display of its own), run in this process so that a script can drive it
/// with real input and read what it shows. The screens shown are recorded frame by frame.
/// </summary>
internal sealed class ClientSession : IDisposable
{
    public readonly string work = TempDir.Create("orv-e2e");
    readonly Action<string> _say;

    public ClientSession(Action<string> say) => _say = say;

    /// <summary>The dev servers of the run (set once the client has started them).</summary>
    public EmbeddedServers? servers { get; private set; }

    /// <summary>The screens (UI root children shown) in the order they first appeared, with that frame.</summary>
    public List<(string name, int frame)> screens { get; } = new();

    /// <summary>The first screens shown after <paramref name="name"/> had appeared, those of one frame together.</summary>
    public List<string> ScreensAfter(string name)
    {
        int at = screens.Find(s => s.name == name).frame;
        var later = screens.Where(s => s.frame > at).ToList();
        return later.Count == 0 ? new() : later.Where(s => s.frame == later[0].frame).Select(s => s.name).ToList();
    }

    public SessionDriver? driver { get; private set; }

    /// <summary>Runs the client until the script ends or fails (or <paramref name="maxFrames"/> frames ran); the client's exit code.</summary>
    public int Run(Func<SessionDriver, IEnumerable> script, int maxFrames)
    {
        using var display = new OwnDisplay(1280, 720);
        _say("display " + display.name);
        var x = XTestInput.Open(out var reason) ?? throw new InvalidOperationException("no real input: " + reason);
        // Free ports for the servers that would otherwise take their usual ones.
        DeploymentSettings.Set(DeploymentSettings.ContentServer, "http://127.0.0.1:0/");
        DeploymentSettings.Set(DeploymentSettings.DevWebServerA, "http://127.0.0.1:0/");
        void Started(Runtime rt, EmbeddedServers? s)
        {
            servers = s;
            driver = new SessionDriver(rt, x, Path.Combine(work, "pictures"), _say, script);
            rt.OnPhase(FramePhase.LateUpdate, RecordScreens);
        }
        DevHost.started += Started;
        try
        {
            return DevHost.Run(new DevOptions { client = new ClientOptions { dataDir = Path.Combine(work, "data"), frames = maxFrames } });
        }
        finally
        {
            DevHost.started -= Started;
            driver?.Dispose();
            x.Dispose();
        }
    }

    void RecordScreens()
    {
        int frame = Runtime.Require().Time.frameCount;
        foreach (var name in ShownScreens())
            if (!screens.Exists(s => s.name == name))
            {
                screens.Add((name, frame));
                _say("screen " + name + " at frame " + frame);
            }
    }

    /// <summary>The UI root's children that are shown now (its camera aside).</summary>
    public static IEnumerable<string> ShownScreens()
    {
        foreach (var o in Runtime.Require().Scenes.AllObjects())
        {
            if (o.GetComponent<UIRoot>() == null) continue;
            foreach (var c in o.transform.children)
                if (c.sceneObject.activeInHierarchy && c.sceneObject.GetComponent<UICamera>() == null) yield return c.sceneObject.name;
        }
    }

    /// <summary>A value of the scripts' globals by path ("GameWorld.map"), or null.</summary>
    public static object? Lua(string path) => Orv.Lua.LuaClient.GetMainState()?[path];

    /// <summary>The value of a Lua expression in the scripts' machine, or null (also when it fails).</summary>
    public static object? Eval(string expression)
    {
        var state = Orv.Lua.LuaClient.GetMainState();
        if (state == null || !state.DoString("__e2e_value = (" + expression + ")", "e2e")) return null;
        var v = state["__e2e_value"];
        state.SetGlobal("__e2e_value", null);
        return v;
    }

    /// <summary>The text of <paramref name="key"/> in one of the content's language files ("OT", "OT_KOREAN", "OT_VIETNAM").</summary>
    public static string Text(string file, string key)
    {
        var prefix = key + "=";
        var line = File.ReadLines(Path.Combine(RepoPaths.Content(), "CONFIG", file + ".txt")).FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return line?[prefix.Length..] ?? throw new InvalidOperationException(key + " is not in " + file);
    }

    public void Dispose()
    {
        DeploymentSettings.Reload();
        TempDir.DeleteUnlessKept(work, _say);
    }
}
