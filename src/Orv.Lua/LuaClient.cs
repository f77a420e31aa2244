using Orv.Lua.Binding;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Scenes;

namespace Orv.Lua;

/// <summary>
/// The component that owns the one script machine of a running game. Creation runs: record the
/// instance, install the file reader, create the machine and open its libraries, bind the
/// classes, load files, start the machine and the looper, run the main script, and listen for
/// scene loads. Destruction undoes it in reverse. Subclasses override the steps.
/// </summary>
public class LuaClient : Component
{
    /// <summary>The classes bound into every machine; the framework fills it before the first host starts.</summary>
    public static LuaClassRegistry? bindings;

    /// <summary>The live host, or null.</summary>
    public static LuaClient? Instance { get; private set; }

    protected LuaState? luaState;
    protected LuaLooper? loop;
    LuaFunction? _levelLoaded;
    bool _listening;

    /// <summary>The machine of the live host, or null.</summary>
    public static LuaState? GetMainState() => Instance?.luaState is { IsDisposed: false } s ? s : null;

    public LuaState? MachineState => luaState;
    public LuaLooper? Looper => loop;

    protected override void Awake()
    {
        Instance = this;
        LuaFileReader.instance = InitLoader();
        luaState = new LuaState(Sandbox());
        OpenLibs();
        Debugger.ScriptDebugger.active?.Adopt(luaState);
        luaState.SetTop(0);
        Bind();
        LoadFiles();
        luaState.Start();
        StartLooper();
        StartMain();
        var rt = Runtime.Current;
        if (rt != null && luaState != null && !luaState.IsDisposed)
        {
            rt.Scenes.sceneLoaded += OnSceneLoaded;
            _listening = true;
        }
    }

    /// <summary>What the machine's scripts may do.</summary>
    protected virtual LuaSandboxSettings Sandbox() => LuaSandboxSettings.current;

    /// <summary>The reader every script file comes through.</summary>
    protected virtual LuaFileReader InitLoader() => LuaFileReader.instance ?? new LuaFileReader();

    /// <summary>Opens the standard libraries and the platform's modules.</summary>
    protected virtual void OpenLibs() => luaState!.OpenLibs();

    protected virtual void Bind()
    {
        if (bindings != null) luaState!.Bind(bindings);
    }

    /// <summary>Preloads nothing: script text is read on demand.</summary>
    protected virtual void LoadFiles() { }

    protected virtual void StartLooper()
    {
        loop = AddComponent<LuaLooper>();
        loop.luaState = luaState;
    }

    /// <summary>Raised when the host starts without a "Main.lua" to run: a game that cannot start, which a launcher may want to end.</summary>
    public static event Action? mainScriptMissing;

    /// <summary>The script that starts the game; a headless bot runs its driver instead of "Main.lua".</summary>
    public static string mainScript = "Main.lua";

    /// <summary>Runs the main script, remembers "OnLevelWasLoaded" and calls the main function.</summary>
    protected virtual void StartMain()
    {
        if (!luaState!.DoFile(mainScript) && LuaFileReader.instance?.ReadFile(mainScript) == null) mainScriptMissing?.Invoke();
        _levelLoaded = luaState.GetFunction("OnLevelWasLoaded", logMiss: false);
        CallMain();
    }

    protected virtual void CallMain()
    {
        using var main = luaState!.GetFunction("Main");
        main?.Call();
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => _levelLoaded?.Call(scene.buildIndex);

    /// <summary>Stops listening, tells the scripts the application quits, releases the handles and closes the machine.</summary>
    protected virtual void Destroy()
    {
        if (_listening)
        {
            var rt = Runtime.Current;
            if (rt != null) rt.Scenes.sceneLoaded -= OnSceneLoaded;
            _listening = false;
        }
        if (luaState is { IsDisposed: false } s)
        {
            using (var quit = s.GetFunction("OnApplicationQuit", logMiss: false)) quit?.Call();
        }
        _levelLoaded?.Dispose();
        _levelLoaded = null;
        luaState?.Dispose();
        luaState = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnDestroy() => Destroy();
}
