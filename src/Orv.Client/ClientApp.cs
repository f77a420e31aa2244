using Orv.Platform.Backend;
using Orv.Platform.Loop;

namespace Orv.Client;

/// <summary>Runs the client: a window (or headless), the first scene, the frame loop, a clean quit.</summary>
public static class ClientApp
{
    public static int RunCommandLine(string[] args)
    {
        var options = ClientOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Orv.Client: " + error);
            Console.Error.WriteLine(ClientOptions.Usage + string.Join(", ", Enum.GetNames<PlatformDataEnum>()));
            return 2;
        }
        return Run(options);
    }

    public static int Run(ClientOptions options)
    {
        if (options.dataDir != null) Application.persistentDataPath = options.dataDir;
        EmbeddedServers? servers;
        try { servers = StartDevStack(options); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException
            or Orv.Tools.ContentBuild.ContentBuildException or Orv.Tools.Publish.PublishException)
        {
            Console.Error.WriteLine("Orv.Client: the sample content or a dev server failed: " + e.Message + " (try --no-servers)");
            return 1;
        }
        try { return RunGame(options); }
        finally { servers?.Dispose(); }
    }

    /// <summary>The content folder that --watch rebuilds, and the package it rebuilds into.</summary>
    static (string content, string package)? _watched;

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
        var sample = SampleContent.Prepare(content, Path.Combine(AppContext.BaseDirectory, "sample"), Console.WriteLine);
        if (options.watch) _watched = (content, sample.packageDir);
        Application.dataPath = sample.packageDir;
        var servers = EmbeddedServers.Start(sample.servedDir, Console.WriteLine);
        // The profiles read the server addresses when they are built.
        PlatformDataAll.Rebuild();
        return servers;
    }

    static int RunGame(ClientOptions options)
    {
        Runtime runtime;
        try
        {
            runtime = Runtime.Create(new RuntimeOptions
            {
                // Headless runs are for checks and bots: every frame is the same length, and frames keep
                // pace with real time so that network and update time-outs mean what they say.
                backend = options.headless ? new HeadlessBackend(pace: true) : new RaylibBackend(),
                clock = options.headless ? new FixedStepClock(1.0 / 30) : new RealClock(),
                window = new WindowOptions(Application.productName),
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("Orv.Client: " + e.Message + " (try --headless)");
            return 1;
        }

        try
        {
            var firstScene = runtime.Scenes.activeScene.name;
            runtime.Scenes.RegisterBuilder(firstScene, _ => FirstScene.Build(options));
            FirstScene.Build(options);
            if (_watched is var (content, package)) HotReload.ContentWatcher.Start(content, package);
            else if (options.watch) Console.Error.WriteLine("Orv.Client: --watch found no content folder to watch");
            runtime.Run(options.frames);
            return 0;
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
        }
    }
}
