using Orv.Platform.Backend;
using Orv.Platform.Loop;

namespace Orv.Client;

/// <summary>Runs the client: a window (or headless), the first scene, the frame loop, a clean quit.</summary>
public static class ClientApp
{
    /// <summary>The script preference (without its prefix) holding "ip:port" of the dev game server.</summary>
    public const string DevGameServerKey = "devGameServer";

    /// <summary>
    /// Raised on the main thread once the runtime (and its window) exists, before the first scene is
    /// built, with the dev servers this run started (null when none): for tools and tests that drive
    /// a running client through its own frames.
    /// </summary>
    public static event Action<Runtime, EmbeddedServers?>? started;

    public static int RunCommandLine(string[] args)
    {
        var usage = ClientOptions.Usage + string.Join(", ", Enum.GetNames<PlatformDataEnum>());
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
        if (options.noServers && !UseBuiltPackage()) return 1;
        EmbeddedServers? servers;
        try { servers = StartDevStack(options); }
        catch (Exception e) when (IsDevStackFailure(e))
        {
            Console.Error.WriteLine("Orv.Client: " + DevStackFailed + e.Message + " (try --no-servers)");
            return 1;
        }
        try
        {
            if (options.bots > 0) return AwaitSample(options, servers) ? Bots.BotHost.Run(options, Console.WriteLine) : 1;
            return RunGame(options, servers);
        }
        finally
        {
            servers?.Dispose();
            if (servers != null) DevStack.Withdraw(DevServerDir);
        }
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

    const string DevStackFailed = "the sample content or a dev server failed: ";

    static void WriteProfile()
    {
        try { Console.WriteLine("script crossings: " + Profiling.CrossingOverlay.WriteReport(Path.Combine(Application.persistentDataPath, "profile"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Orv.Client: the script crossing report could not be written: " + e.Message);
        }
    }

    /// <summary>The content folder that --watch rebuilds, and the package it rebuilds into.</summary>
    static (string content, string package)? _watched;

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

    /// <summary>
    /// Without the dev stack the package is the installed one beside the program, or else the sample an
    /// earlier run built; false (said once) when there is neither.
    /// </summary>
    static bool UseBuiltPackage()
    {
        var installed = Application.dataPath;
        var sample = Path.Combine(AppContext.BaseDirectory, "sample", "package");
        foreach (var dir in new[] { installed, sample })
            if (File.Exists(Path.Combine(dir, PackageMarker)))
            {
                Application.dataPath = dir;
                return true;
            }
        Console.Error.WriteLine("Orv.Client: --no-servers: no package in " + installed + " nor in " + sample
            + " (a run without --no-servers builds the sample there)");
        return false;
    }

    /// <summary>The built-in version record every package holds.</summary>
    const string PackageMarker = "versionData.txt";

    /// <summary>The dev servers' folder of the persistent data folder (the account store, the running servers' addresses).</summary>
    static string DevServerDir => Path.Combine(Application.persistentDataPath, "devserver");

    /// <summary>The sample content and the dev servers, unless the run is told to use its own.</summary>
    static EmbeddedServers? StartDevStack(ClientOptions options)
    {
        if (options.noServers) return null;
        var content = options.contentDir ?? SampleContent.FindContentFolder(AppContext.BaseDirectory) ?? SampleContent.FindContentFolder(Environment.CurrentDirectory);
        if (content == null)
        {
            Console.Error.WriteLine("Orv.Client: no content folder found; running without the sample content and dev servers");
            return null;
        }
        // The sample is checked (and built, when its content changed) on a worker while the servers start
        // and the runtime is made: the servers need its folder, not its files, until the first request,
        // and the first scene waits for it (AwaitSample).
        var work = Path.Combine(AppContext.BaseDirectory, "sample");
        _sample = (content, Task.Run(() =>
        {
            var sample = SampleContent.Prepare(content, work, Console.WriteLine);
            BootTimes.Mark("sample content built and published");
            return sample;
        }));
        // A second window on this data folder plays on the first one's servers, so the two see each other.
        bool joined = false;
        if (options.botServer == null && DevStack.Find(DevServerDir) is { } running)
        {
            joined = true;
            running.Join();
            Console.WriteLine("joining the dev servers of process " + running.pid + ": content " + running.content + ", web " + running.web + ", game " + running.game);
        }
        var servers = EmbeddedServers.Start(SampleContent.ServedDir(work), DevServerDir, Console.WriteLine, options.botServer);
        BootTimes.Mark("dev servers started");
        if (servers is { content: { } c, web: { } w, game: { } g })
            new DevStack(Environment.ProcessId, c.baseUrl, w.baseUrl, "127.0.0.1:" + g.port).Publish(DevServerDir);
        servers.ready.ContinueWith(_ => BootTimes.Mark("dev servers ready"), System.Threading.Tasks.TaskScheduler.Default);
        if (servers.content != null || joined) DevStack.Repin(AssetConst.localCacheURI, Core.Config.DeploymentSettings.GetUrl(Core.Config.DeploymentSettings.ContentServer));
        // The sample scripts find the dev game server here (scripts have no other way to learn its port).
        Orv.Platform.Prefs.PreferenceStore.SetString(GamePrefs.prefix + DevGameServerKey, Core.Config.DeploymentSettings.Get(EmbeddedServers.GameServerKey));
        // The profiles read the server addresses when they are built.
        PlatformDataAll.Rebuild();
        return servers;
    }

    /// <summary>The content folder and the sample being made from it, until <see cref="AwaitSample"/>.</summary>
    static (string content, Task<SampleContent> made)? _sample;

    /// <summary>
    /// Waits for the sample package and makes it the package the game reads; false (said once) when it
    /// could not be built or published.
    /// </summary>
    static bool AwaitSample(ClientOptions options, EmbeddedServers? servers)
    {
        if (_sample is not var (content, made)) return true;
        _sample = null;
        SampleContent sample;
        try { sample = made.GetAwaiter().GetResult(); }
        catch (Exception e) when (IsDevStackFailure(e))
        {
            Console.Error.WriteLine("Orv.Client: " + DevStackFailed + e.Message + " (try --no-servers)");
            return false;
        }
        if (options.watch) _watched = (content, sample.packageDir);
        Application.dataPath = sample.packageDir;
        servers?.WarmUp();
        return true;
    }

    static bool IsDevStackFailure(Exception e) => e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException
        or Orv.Tools.ContentBuild.ContentBuildException or Orv.Tools.Publish.PublishException;

    /// <param name="draws">False for a headless client whose frames nobody looks at (a load bot).</param>
    internal static RuntimeOptions RuntimeFor(bool headless, bool draws = true) => new()
    {
        // Headless runs are for checks and bots: every frame is the same length, and frames keep
        // pace with real time so that network and update time-outs mean what they say.
        backend = headless ? new HeadlessBackend(pace: true, draws) : new RaylibBackend(),
        clock = headless ? new FixedStepClock(1.0 / 30) : new RealClock(),
        window = new WindowOptions(Application.productName),
    };

    /// <summary>The package's scene list, and the first scene (built now, and again whenever it is loaded).</summary>
    internal static void BuildFirstScene(Runtime runtime, ClientOptions options)
    {
        var sceneList = Path.Combine(Application.dataPath, Orv.Tools.ContentBuild.PackageBuilder.SceneList + ".txt");
        if (File.Exists(sceneList)) runtime.Scenes.SetBuildList(File.ReadAllLines(sceneList).Select(l => l.Trim()));
        var firstScene = runtime.Scenes.activeScene.name;
        runtime.Scenes.RegisterBuilder(firstScene, _ => FirstScene.Build(options));
        FirstScene.Build(options);
    }

    static int RunGame(ClientOptions options, EmbeddedServers? servers)
    {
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
        // The dev servers finish starting while the first frames run; one that cannot start ends the run.
        Exception? serverFailed = null;
        using var serverCheck = servers == null ? null : runtime.OnPhase(FramePhase.Input, () =>
        {
            if (serverFailed != null || servers.failure is not { } e) return;
            serverFailed = e;
            Application.Quit();
        });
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
            if (!AwaitSample(options, servers)) return 1;
            started?.Invoke(runtime, servers);
            BuildFirstScene(runtime, options);
            BootTimes.Mark("first scene built");
            if (options.bootTimes) LuaClientORV.mainReturned += Application.Quit;
            if (options.profileScripts) Profiling.CrossingOverlay.Begin();
            if (_watched is var (content, package)) HotReload.ContentWatcher.Start(content, package);
            else if (options.watch) Console.Error.WriteLine("Orv.Client: --watch found no content folder to watch");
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
            if (serverFailed != null)
            {
                Console.Error.WriteLine("Orv.Client: " + DevStackFailed + serverFailed.Message + " (try --no-servers)");
                return 1;
            }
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
            if (options.profileScripts) WriteProfile();
        }
    }
}
