using Orv.Lua;
using Orv.Platform.Objects;

/// <summary>
/// The game's script host: the framework's reader, the cjson modules, the bootstrap script
/// "Common/Global.lua" before "Main.lua", <c>Main(debugFlg)</c>, and "DisposeGame" on the way out.
/// </summary>
public sealed class LuaClientORV : LuaClient
{
    static LuaClientORV()
    {
        LuaLog.error = Logger.LogError;
        LuaLog.warning = Logger.LogWarning;
        LuaLog.info = Logger.Log;
        bindings ??= ScriptApi.Registry;
    }

    protected override LuaFileReader InitLoader() => LuaLoadFileORV.Instance;

    protected override void OpenLibs()
    {
        base.OpenLibs();
        luaState!.OpenCJson();
    }

    protected override void CallMain()
    {
        var main = luaState!.GetFunction("Main");
        if (main == null) return;
        main.Call(GameConfig.instance?.debugFlg ?? false);
        main.Dispose();
    }

    protected override void StartMain()
    {
        luaState!.DoFile("Common/Global.lua");
        base.StartMain();
    }

    /// <summary>
    /// Calls the script function at a global name or dotted path with nine arguments (null arrives
    /// as nil); nothing happens when no host is alive. Main thread only.
    /// </summary>
    public static void CallLuaFunction(string funcName, object? p1, object? p2, object? p3,
        object? p4 = null, object? p5 = null, object? p6 = null, object? p7 = null, object? p8 = null, object? p9 = null) =>
        GetMainState()?.Named(funcName).Call([p1, p2, p3, p4, p5, p6, p7, p8, p9]);

    // The framework's own calls pass exactly their arguments, unboxed; the name is still looked
    // up on each call, so a script that replaces the function is called next time.

    public static void CallLuaFunction(string funcName) => GetMainState()?.Named(funcName).Call();

    public static void CallLuaFunction<T1>(string funcName, T1 p1) => GetMainState()?.Named(funcName).Call(p1);

    public static void CallLuaFunction<T1, T2>(string funcName, T1 p1, T2 p2) => GetMainState()?.Named(funcName).Call(p1, p2);

    protected override void Destroy()
    {
        CallLuaFunction("DisposeGame");
        if (loop != null)
        {
            loop.Stop();
            SceneObject.DestroyImmediate(loop);
            loop = null;
        }
        base.Destroy();
    }
}
