using Orv.Platform.Loop;

namespace Orv.Client.Dev;

/// <summary>
/// The development host: the client with the sample content built and published, the dev servers
/// in-process, hot reload, the crossing profiler and the load bots, attached through the client's
/// start-up events.
/// </summary>
public static class DevHost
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
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(DevOptions.Usage);
            return 0;
        }
        var options = DevOptions.Parse(args, out var error);
        if (options?.client.bootTimes == true) BootTimes.Start();
        if (options == null)
        {
            Console.Error.WriteLine("Orv.Client: " + error);
            Console.Error.WriteLine(DevOptions.Usage);
            return 2;
        }
        return Run(options);
    }

    public static int Run(DevOptions options)
    {
        Sdk.DesktopSdkSetup.Attach();
        var session = new DevSession(options, r => started?.Invoke(r.runtime!, r.servers));
        ClientApp.preparing += session.Prepare;
        ClientApp.started += session.Started;
        ClientApp.firstSceneBuilt += session.FirstSceneBuilt;
        try { return ClientApp.Run(options.client); }
        finally
        {
            ClientApp.preparing -= session.Prepare;
            ClientApp.started -= session.Started;
            ClientApp.firstSceneBuilt -= session.FirstSceneBuilt;
        }
    }
}
