using Core.Config;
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

    /// <summary>The folder below the data folder where a development run keeps its dev servers' stores; closed to scripts.</summary>
    public const string ServerStoresFolder = "devserver";

    /// <summary>More folders scripts may not open (full paths or names below the data folder): a host adds its servers' stores.</summary>
    public static readonly List<string> closedFolders = new();

    /// <summary>The sandbox from the deployment settings: on unless switched off for development.</summary>
    protected override LuaSandboxSettings Sandbox()
    {
        var s = new LuaSandboxSettings { restricted = DeploymentSettings.Get(DeploymentSettings.ScriptSandbox) != "off" };
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (double.TryParse(DeploymentSettings.Get(DeploymentSettings.ScriptCallTimeLimit), System.Globalization.NumberStyles.Float, inv, out var seconds))
            s.callTimeLimit = seconds;
        if (long.TryParse(DeploymentSettings.Get(DeploymentSettings.ScriptMemoryLimit), System.Globalization.NumberStyles.Integer, inv, out var mib))
            s.memoryLimit = mib * 1024 * 1024;
        s.isAllowedHost = host => ConfiguredHosts().Contains(host);
        s.closedFolders.Add(ServerStoresFolder);
        lock (closedFolders) s.closedFolders.AddRange(closedFolders);
        // The update cache and its version memo change only through the update, which checks what it writes.
        s.readOnlyFolders.Add("assets");
        s.readOnlyFolders.Add(ORV.Asset.VersionManager.CONFIG_FILE);
        foreach (var v in DeploymentSettings.Get(DeploymentSettings.ScriptVariables).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            s.visibleVariables.Add(v);
        return s;
    }

    // The servers this client is configured for: script sockets may reach them.
    static HashSet<string> ConfiguredHosts()
    {
        var hosts = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        void Add(string? url)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var u)) hosts.Add(u.Host);
        }
        foreach (var key in new[] { DeploymentSettings.ContentServer, DeploymentSettings.DownloadServer, DeploymentSettings.DevWebServerA,
                     DeploymentSettings.DevWebServerB, DeploymentSettings.DevWebServerC, DeploymentSettings.LoginServer })
            Add(DeploymentSettings.Get(key));
        Add(GameConfig.instance?.host);
        Add(GameConfig.instance?.webUrl);
        foreach (var h in DeploymentSettings.Get(DeploymentSettings.ScriptSocketHosts).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            hosts.Add(h);
        return hosts;
    }

    protected override void OpenLibs()
    {
        base.OpenLibs();
        luaState!.OpenCJson();
    }

    /// <summary>Called once the scripts' <c>Main</c> has returned (the end of a boot).</summary>
    public static event Action? mainReturned;

    protected override void CallMain()
    {
        var main = luaState!.GetFunction("Main");
        if (main == null) return;
        main.Call(GameConfig.instance?.debugFlg ?? false);
        main.Dispose();
        mainReturned?.Invoke();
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
