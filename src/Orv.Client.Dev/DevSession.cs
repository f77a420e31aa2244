using Orv.Platform.Loop;

namespace Orv.Client.Dev;

/// <summary>What the development host adds to one run of the client, event by event.</summary>
sealed class DevSession(DevOptions options, Action<(Runtime? runtime, EmbeddedServers? servers)> started)
{
    const string DevStackFailed = "the sample content or a dev server failed: ";

    EmbeddedServers? _servers;

    /// <summary>Held while this run serves its data folder's dev servers; the addresses it publishes once the sample is there.</summary>
    ServingLock? _serving;
    DevStack? _toPublish;

    /// <summary>How long a second window waits for the first one's sample and servers.</summary>
    static readonly TimeSpan JoinWait = TimeSpan.FromMinutes(5);

    /// <summary>The sample content folder the run uses, when there is one.</summary>
    string? _contentFolder;

    /// <summary>The content folder and the sample being made from it, until <see cref="AwaitSample"/>.</summary>
    (string content, Task<SampleContent> made)? _sample;

    /// <summary>The content folder that --watch rebuilds, and the package it rebuilds into.</summary>
    (string content, string package)? _watched;

    /// <summary>The dev servers' folder of the persistent data folder (the account store, the running servers' addresses).</summary>
    static string DevServerDir => Path.Combine(Application.persistentDataPath, "devserver");

    public void Prepare(ClientRun run)
    {
        if (options.client.noServers)
        {
            run.hostProvidesPackage = true;
            if (!UseBuiltPackage(out var missing)) run.Fail(missing);
        }
        else
        {
            try { _servers = StartDevStack(); }
            catch (Exception e) when (IsDevStackFailure(e))
            {
                _serving?.Dispose();
                run.Fail(DevStackFailed + e.Message + " (try --no-servers)");
                return;
            }
            run.hostProvidesPackage = _sample != null;
            var servers = _servers;
            run.OnEnd(() =>
            {
                if (servers != null)
                {
                    servers.Dispose();
                    DevStack.Withdraw(DevServerDir);
                }
                _serving?.Dispose();
            });
        }
        if (options.bots > 0)
            run.replaceGame = () =>
            {
                if (AwaitSample() is not { } failed) return Bots.BotHost.Run(options, Console.WriteLine);
                Console.Error.WriteLine("Orv.Client: " + failed);
                return 1;
            };
    }

    public void Started(ClientRun run)
    {
        if (AwaitSample() is { } failed)
        {
            run.Fail(failed);
            return;
        }
        // The dev servers finish starting while the first frames run; one that cannot start ends the run.
        if (_servers is { } servers)
        {
            var check = run.runtime!.OnPhase(FramePhase.Input, () =>
            {
                if (servers.failure is { } e) run.Fail(DevStackFailed + e.Message + " (try --no-servers)");
                // Once the scripts run, the update has filled the shared cache: a window may join now
                // (one that joined earlier would update into the cache while this one still writes it).
                if (_toPublish != null && Orv.Lua.LuaClient.GetMainState() != null) Publish();
            });
            run.OnEnd(check.Dispose);
        }
        if (_contentFolder is { } content) run.scriptFolder = Path.Combine(content, "Lua");
        started((run.runtime, _servers));
    }

    public void FirstSceneBuilt(ClientRun run)
    {
        if (options.profileScripts)
        {
            Profiling.CrossingOverlay.Begin();
            run.OnEnd(WriteProfile);
        }
        if (_watched is var (content, package)) HotReload.ContentWatcher.Start(content, package);
        else if (options.watch) Console.Error.WriteLine("Orv.Client: --watch found no content folder to watch");
    }

    void Publish()
    {
        _toPublish?.Publish(DevServerDir);
        _toPublish = null;
    }

    static void WriteProfile()
    {
        try { Console.WriteLine("script crossings: " + Profiling.CrossingOverlay.WriteReport(Path.Combine(Application.persistentDataPath, "profile"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Orv.Client: the script crossing report could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// Without the dev stack the package is the installed one beside the program, or else the sample an
    /// earlier run built; false (with the reason) when there is neither.
    /// </summary>
    static bool UseBuiltPackage(out string missing)
    {
        var installed = Application.dataPath;
        var sample = Path.Combine(AppContext.BaseDirectory, "sample", "package");
        missing = "";
        foreach (var dir in new[] { installed, sample })
            if (ClientApp.HasPackage(dir))
            {
                Application.dataPath = dir;
                return true;
            }
        missing = "--no-servers: no package in " + installed + " nor in " + sample + " (a run without --no-servers builds the sample there)";
        return false;
    }

    /// <summary>The sample content and the dev servers, unless the run is told to use its own.</summary>
    EmbeddedServers? StartDevStack()
    {
        var content = options.contentDir ?? SampleContent.FindContentFolder(AppContext.BaseDirectory) ?? SampleContent.FindContentFolder(Environment.CurrentDirectory);
        _contentFolder = content;
        if (content == null)
        {
            Console.Error.WriteLine("Orv.Client: no content folder found; running without the sample content and dev servers");
            return null;
        }
        // A second window on this data folder plays on the first one's servers, so the two see each other;
        // one that starts while the first still builds the sample waits for it rather than build it too.
        bool joined = false;
        if (options.botServer == null)
        {
            var running = DevStack.Find(DevServerDir);
            if (running == null && (_serving = ServingLock.TryTake(DevServerDir)) == null)
                (running, _serving) = ServingLock.AwaitServers(DevServerDir, JoinWait, Console.WriteLine);
            if (running != null)
            {
                joined = true;
                running.Join();
                Console.WriteLine("joining the dev servers of process " + running.pid + ": content " + running.content + ", web " + running.web + ", game " + running.game);
            }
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
        var servers = EmbeddedServers.Start(SampleContent.ServedDir(work), DevServerDir, Console.WriteLine, options.botServer);
        BootTimes.Mark("dev servers started");
        // Published once the game runs (Started): a window that joined earlier would build the sample too.
        if (servers is { content: { } c, web: { } w, game: { } g })
            _toPublish = new DevStack(Environment.ProcessId, c.baseUrl, w.baseUrl, "127.0.0.1:" + g.port);
        else
        {
            // Nothing of this run's to share: a window waiting for it starts its own.
            _serving?.Dispose();
            _serving = null;
        }
        servers.ready.ContinueWith(_ => BootTimes.Mark("dev servers ready"), System.Threading.Tasks.TaskScheduler.Default);
        if (servers.content != null || joined) DevStack.Repin(AssetConst.localCacheURI, Core.Config.DeploymentSettings.GetUrl(Core.Config.DeploymentSettings.ContentServer));
        // The sample scripts find the dev game server here (scripts have no other way to learn its port).
        Orv.Platform.Prefs.PreferenceStore.SetString(GamePrefs.prefix + DevHost.DevGameServerKey, Core.Config.DeploymentSettings.Get(EmbeddedServers.GameServerKey));
        // The profiles read the server addresses when they are built.
        PlatformDataAll.Rebuild();
        return servers;
    }

    /// <summary>
    /// Waits for the sample package and makes it the package the game reads; the reason (null when
    /// none) when it could not be built or published.
    /// </summary>
    string? AwaitSample()
    {
        if (_sample is not var (content, made)) return null;
        _sample = null;
        SampleContent sample;
        try { sample = made.GetAwaiter().GetResult(); }
        catch (Exception e) when (IsDevStackFailure(e))
        {
            return DevStackFailed + e.Message + " (try --no-servers)";
        }
        if (options.watch) _watched = (content, sample.packageDir);
        Application.dataPath = sample.packageDir;
        // Load bots run no game of their own here; their servers are there to join as soon as the sample is.
        if (options.bots > 0) Publish();
        _servers?.WarmUp();
        return null;
    }

    static bool IsDevStackFailure(Exception e) => e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException
        or Orv.Tools.ContentBuild.ContentBuildException or Orv.Tools.Publish.PublishException;
}
