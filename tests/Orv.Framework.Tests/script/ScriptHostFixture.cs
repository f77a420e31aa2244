using Orv.Framework.Tests.Update;
using Orv.Lua;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Script;

/// <summary>
/// A headless runtime, the main component, and scripts served from memory. Scripts record what
/// happens through GamePrefs ("trace"), which outlives each machine.
/// </summary>
public class ScriptHostFixture : IDisposable
{
    protected readonly TestRuntime rt = new();
    protected readonly LogCapture log;
    protected readonly Engine engine;
    protected readonly GameConfig config;

    protected ScriptHostFixture()
    {
        ScriptFiles.Clear();
        LuaLoadFileORV.getLua = ScriptFiles.GetLua;
        config = new SceneObject("Config").AddComponent<GameConfig>();
        engine = new SceneObject("Main").AddComponent<Engine>();
        log = new LogCapture();
        Script("Common/Global.lua", "function T(s) GamePrefs.SetString('trace', GamePrefs.GetString('trace') .. s .. ';') end T('global')");
    }

    protected static void Script(string name, string text) => ScriptFiles.Set(name, text);

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, bounded by wall time (connections and web
    /// requests have threads of their own); the bound is generous, as a machine busy with other
    /// builds answers slowly, and only a broken case waits it out.
    /// </summary>
    protected bool FramesUntil(Func<bool> done, int timeoutMs = 20000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > until) return false;
            rt.Frames(1);
            using var pause = new ManualResetEventSlim();
            pause.Wait(2);
        }
        return true;
    }

    protected static string Trace => GamePrefs.GetString("trace");

    protected static LuaState Machine => LuaClient.GetMainState() ?? throw new InvalidOperationException("no host");

    protected string[] Errors => log.Lines(Orv.Platform.Loop.LogKind.Error);

    public virtual void Dispose()
    {
        rt.Dispose();
        log.Dispose();
        ScriptFiles.Clear();
        LuaLoadFileORV.getLua = global::Core.Utilities.Resourcer.GetLua;
        global::Core.Manager.EventManager.Reset();
    }
}
