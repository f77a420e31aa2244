namespace Orv.DevServer;

/// <summary>Command line of the standalone dev servers; each server kind adds its own command here.</summary>
public static class DevServerCli
{
    static readonly Dictionary<string, (string usage, Func<string[], int> run)> _commands = new()
    {
        ["content"] = ("--root DIR [--port N]", Content.ContentServer.RunCli),
        ["game"] = ("[--port N] [--compress BYTES]", Game.GameServer.RunCli),
        ["log"] = ("[--port N]  (secret: ORV_CLIENT_SECRET)", Log.LogServer.RunCli),
        ["web"] = ("[--port N] [--data DIR] [--game HOST:PORT]  (log part's secret: ORV_CLIENT_SECRET)", Web.WebServer.RunCli),
    };

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !_commands.TryGetValue(args[0], out var cmd))
        {
            Console.Error.WriteLine("usage: Orv.DevServer <command> [options]");
            foreach (var (name, (usage, _)) in _commands) Console.Error.WriteLine("  " + name + " " + usage);
            return 2;
        }
        return cmd.run(args[1..]);
    }

    /// <summary>The value after <paramref name="name"/> ("--port 8080"), or the fallback.</summary>
    public static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>Blocks a standalone server's main thread until Ctrl+C.</summary>
    public static void WaitForCtrlC()
    {
        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Set();
        };
        quit.Wait();
    }
}
