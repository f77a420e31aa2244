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
        if (options.noServers && !UseBuiltPackage()) return 1;
        EmbeddedServers? servers;
        try { servers = StartDevStack(options); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException
            or Orv.Tools.ContentBuild.ContentBuildException or Orv.Tools.Publish.PublishException)
        {
            Console.Error.WriteLine("Orv.Client: " + DevStackFailed + e.Message + " (try --no-servers)");
            return 1;
        }
        try { return options.bots > 0 ? Bots.BotHost.Run(options, Console.WriteLine) : RunGame(options, servers); }
        finally { servers?.Dispose(); }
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
        // The servers bind their ports, then the sample is built while they start: they need its folder,
        // not its files, until the first request.
        var work = Path.Combine(AppContext.BaseDirectory, "sample");
        var servers = EmbeddedServers.Start(SampleContent.ServedDir(work), Path.Combine(Application.persistentDataPath, "devserver"), Console.WriteLine,
            () =>
            {
                var sample = SampleContent.Prepare(content, work, Console.WriteLine);
                BootTimes.Mark("sample content built and published");
                if (options.watch) _watched = (content, sample.packageDir);
                Application.dataPath = sample.packageDir;
            }, options.botServer);
        BootTimes.Mark("dev servers started");
        servers.ready.ContinueWith(_ => BootTimes.Mark("dev servers ready"), System.Threading.Tasks.TaskScheduler.Default);
        servers.WarmUp();
        // The sample scripts find the dev game server here (scripts have no other way to learn its port).
        Orv.Platform.Prefs.PreferenceStore.SetString(GamePrefs.prefix + DevGameServerKey, Core.Config.DeploymentSettings.Get(EmbeddedServers.GameServerKey));
        // The profiles read the server addresses when they are built.
        PlatformDataAll.Rebuild();
        return servers;
    }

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
        try
        {
            BootTimes.Mark("runtime created");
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
