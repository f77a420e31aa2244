using Orv.Platform.Backend;
using Orv.Platform.Loop;

namespace Orv.Client;

/// <summary>
/// Runs the client: a window (or headless), the installed package, the first scene, the frame loop, a
/// clean quit. A host around it (the development host) attaches through the start-up events.
/// </summary>
public static class ClientApp
{
    /// <summary>
    /// Raised once the data folder is set, before the runtime is made: a host prepares its package and
    /// servers here, or ends the run with <see cref="ClientRun.Fail"/>.
    /// </summary>
    public static event Action<ClientRun>? preparing;

    /// <summary>
    /// Raised on the main thread once the runtime (and its window) exists, before the first scene is
    /// built: for hosts, tools and tests that drive a running client through its own frames.
    /// </summary>
    public static event Action<ClientRun>? started;

    /// <summary>Raised on the main thread once the first scene is built, before the first frame.</summary>
    public static event Action<ClientRun>? firstSceneBuilt;

    public static int RunCommandLine(string[] args)
    {
        var usage = ClientOptions.Usage;
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(usage);
            return 0;
        }
        var options = ClientOptions.Parse(args, out var error);
        if (options?.bootTimes == true) BootTimes.Start();
        if (options == null)
        {
            Console.Error.WriteLine("Orv.Client: " + error);
            Console.Error.WriteLine(usage);
            return 2;
        }
        return Run(options);
    }

    public static int Run(ClientOptions options)
    {
        // Before anything is built or started: without a display the window library would crash the process.
        if (!options.headless && !DisplayProbe.Available(out var noDisplay))
        {
            Console.Error.WriteLine("Orv.Client: " + DisplayProbe.NoDisplay + " (" + noDisplay + ")");
            return 1;
        }
        if (options.dataDir != null && !UseDataDir(options.dataDir)) return 2;
        StartJitProfile();
        PrecompileScripts();
        // The first template reads the component types; a worker has them ready by then.
        Task.Run(() => Orv.Platform.Content.ComponentRegistry.Scan(typeof(Orv.Platform.Objects.Component).Assembly, typeof(GameConfig).Assembly,
            typeof(Orv.Lua.LuaClient).Assembly, typeof(ClientApp).Assembly));
        var run = new ClientRun(options);
        try
        {
            preparing?.Invoke(run);
            if (run.failure == null && !run.hostProvidesPackage) UseInstalledPackage(run);
            if (run.failure != null) return Failed(run);
            if (run.replaceGame is { } instead) return instead();
            return RunGame(run);
        }
        finally { run.End(); }
    }

    static int Failed(ClientRun run)
    {
        Console.Error.WriteLine("Orv.Client: " + run.failure);
        return 1;
    }

    /// <summary>The file in the persistent data folder listing the script operations a start called before Main returned.</summary>
    public const string ScriptProfileFile = "startup.scripts";

    /// <summary>
    /// Compiles the script operations the last start called, on workers, before the scripts reach them
    /// (each costs about a millisecond on its first call); records this start's when Main has returned.
    /// </summary>
    static void PrecompileScripts()
    {
        var path = Path.Combine(Application.persistentDataPath, ScriptProfileFile);
        string[] keys;
        try { keys = File.Exists(path) ? File.ReadAllLines(path) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { keys = []; }
        // Most of a compile is the JIT's, which runs side by side: a few workers share the list.
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        for (int w = 0; w < workers && keys.Length > 0; w++)
        {
            int part = w;
            Task.Run(() => ScriptApi.Registry.Precompile(keys.Where((_, i) => i % workers == part)));
        }
        void Record()
        {
            LuaClientORV.mainReturned -= Record;
            try
            {
                var tmp = path + ".tmp";
                File.WriteAllLines(tmp, ScriptApi.Registry.CalledOperations());
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        LuaClientORV.mainReturned += Record;
    }

    /// <summary>The file in the persistent data folder listing the methods a start compiled.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    /// <summary>
    /// The methods the last start compiled are compiled again on a background thread from here on, ahead
    /// of the main thread reaching them; this start's list replaces that one when the process ends.
    /// </summary>
    static void StartJitProfile()
    {
        try { Directory.CreateDirectory(Application.persistentDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        System.Runtime.ProfileOptimization.SetProfileRoot(Application.persistentDataPath);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
    }

    /// <summary>The persistent data folder, made when missing; false (said once) when it cannot be one.</summary>
    static bool UseDataDir(string dir)
    {
        if (File.Exists(dir))
        {
            Console.Error.WriteLine("Orv.Client: --data-dir " + dir + " is a file, not a folder");
            return false;
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Orv.Client: --data-dir " + dir + " cannot be made: " + e.Message);
            return false;
        }
        Application.persistentDataPath = dir;
        return true;
    }

    /// <summary>The installed package beside the program; the run fails (said once) when there is none.</summary>
    static void UseInstalledPackage(ClientRun run)
    {
        if (!HasPackage(Application.dataPath)) run.Fail("no package in " + Application.dataPath);
    }

    /// <summary>Whether <paramref name="dir"/> holds a package (its built-in version record).</summary>
    public static bool HasPackage(string dir) => File.Exists(Path.Combine(dir, PackageMarker));

    /// <summary>The built-in version record every package holds.</summary>
    const string PackageMarker = "versionData.txt";

    /// <param name="draws">False for a headless client whose frames nobody looks at (a load bot).</param>
    public static RuntimeOptions RuntimeFor(bool headless, bool draws = true) => new()
    {
        // Headless runs are for checks and bots: every frame is the same length, and frames keep
        // pace with real time so that network and update time-outs mean what they say.
        backend = headless ? new HeadlessBackend(pace: true, draws) : new RaylibBackend(),
        clock = headless ? new FixedStepClock(1.0 / 30) : new RealClock(),
        window = new WindowOptions(Application.productName),
    };

    /// <summary>The package's scene list, and the first scene (built now, and again whenever it is loaded).</summary>
    public static void BuildFirstScene(Runtime runtime, ClientOptions options)
    {
        var sceneList = Path.Combine(Application.dataPath, AssetConst.SCENE_LIST + ".txt");
        if (File.Exists(sceneList)) runtime.Scenes.SetBuildList(File.ReadAllLines(sceneList).Select(l => l.Trim()));
        var firstScene = runtime.Scenes.activeScene.name;
        runtime.Scenes.RegisterBuilder(firstScene, _ => FirstScene.Build(options));
        FirstScene.Build(options);
    }

    /// <summary>How long --debug-wait holds the scripts for the editor.</summary>
    const double DebugWaitSeconds = 60;

    static ScriptDebugging? StartDebugger(Runtime runtime, ClientOptions options, string? scriptFolder)
    {
        if (options.debugScripts is not int port) return null;
        var d = ScriptDebugging.Start(runtime, port, Directory.Exists(scriptFolder) ? scriptFolder : null, options.debugWait ? DebugWaitSeconds : 0);
        Console.Out.WriteLine("Orv.Client: script debugger listening on 127.0.0.1:" + d.Port + (options.debugWait ? " (the scripts wait for the editor)" : ""));
        Console.Out.Flush();
        return d;
    }

    static int RunGame(ClientRun run)
    {
        var options = run.options;
        Runtime runtime;
        try
        {
            runtime = Runtime.Create(RuntimeFor(options.headless));
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("Orv.Client: " + e.Message + " (" + e.reason + ")");
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("Orv.Client: " + e.Message + " (try --headless)");
            return 1;
        }

        bool mainMissing = false;
        void OnMainMissing()
        {
            mainMissing = true;
            Application.Quit();
        }
        Orv.Lua.LuaClient.mainScriptMissing += OnMainMissing;
        // Ctrl+C and SIGTERM end the loop after its frame, so the quit goes the normal way below.
        using var signals = QuitSignals.Handle(() => runtime.quitRequested, runtime.RequestQuit);
        // A boot-times run measures a boot that needs nobody: an update dialog waiting for the user ends it.
        string? dialogWaiting = null;
        using var dialogCheck = !options.bootTimes ? null : runtime.OnPhase(FramePhase.Input, () =>
        {
            if (dialogWaiting != null || (AssetsBehaviour.confirmGo ?? AssetsBehaviour.alertGo) is not { } open) return;
            var text = open.transform.Find("trsContent/txt_label")?.sceneObject.GetComponent<Orv.Platform.Ui.UILabel>()?.text;
            dialogWaiting = string.IsNullOrEmpty(text) ? open.name : text;
            Application.Quit();
        });
        try
        {
            BootTimes.Mark("runtime created");
            run.runtime = runtime;
            started?.Invoke(run);
            if (run.failure != null) return Failed(run);
            using var debugging = StartDebugger(runtime, options, run.scriptFolder);
            BuildFirstScene(runtime, options);
            BootTimes.Mark("first scene built");
            if (options.bootTimes) LuaClientORV.mainReturned += Application.Quit;
            firstSceneBuilt?.Invoke(run);
            IDisposable? shot = null;
            if (options.screenshot is { } png && options.frames > 0)
                shot = runtime.OnPhase(FramePhase.EndOfFrame, () => { if (runtime.Time.frameCount == options.frames - 1) runtime.Backend.SaveScreenshot(png); });
            using (shot) runtime.Run(options.frames);
            if (options.bootTimes) Console.Error.Write(BootTimes.Report());
            if (dialogWaiting != null)
            {
                Console.Error.WriteLine("Orv.Client: the boot stopped at a dialog that waits for the user: " + dialogWaiting);
                return 1;
            }
            if (run.failure != null) return Failed(run);
            if (!mainMissing) return 0;
            Console.Error.WriteLine("Orv.Client: the game cannot start: the package has no Main.lua");
            return 1;
        }
        catch (Exception e)
        {
            PlatformLog.LogException(e);
            return 1;
        }
        finally
        {
            // Quit notices, every object destroyed (the logger writes its files), preferences saved.
            runtime.Shutdown();
            Orv.Lua.LuaClient.mainScriptMissing -= OnMainMissing;
        }
    }
}
