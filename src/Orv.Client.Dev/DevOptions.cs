using System.Globalization;
using Orv.Protocol;

namespace Orv.Client.Dev;

/// <summary>The development host's command line: the client's options and those of the dev stack.</summary>
public sealed record DevOptions
{
    public ClientOptions client { get; init; } = new() { useUpdate = true };

    /// <summary>The sample content folder; null looks for the repository's "content" above the program.</summary>
    public string? contentDir { get; init; }

    /// <summary>Rebuild changed content while the game runs and hand it to the game (development).</summary>
    public bool watch { get; init; }

    /// <summary>Count and time the crossings between scripts and the framework; report at exit.</summary>
    public bool profileScripts { get; init; }

    /// <summary>Headless bot clients to run in this process (0: the game itself).</summary>
    public int bots { get; init; }

    /// <summary>"host:port" of the game server the bots play on instead of the one the server list names.</summary>
    public string? botServer { get; init; }

    /// <summary>Seconds the bots run before they log out and the process ends; 0 runs until Ctrl+C.</summary>
    public int runTime { get; init; }

    /// <summary>Most bots one process runs; the rest run in child processes of this client (0: all here).</summary>
    public int botsPerProcess { get; init; } = DefaultBotsPerProcess;

    /// <summary>
    /// Bots one process holds at full frame rate: they share one heap, and past about this many the
    /// collector's pauses slow every one of them.
    /// </summary>
    public const int DefaultBotsPerProcess = 100;

    /// <summary>Number of the first bot when this process runs a share of another's bots (0: it runs its own).</summary>
    public int botShare { get; init; }

    public static string Usage =>
        "usage: Orv.Client.Dev " + ClientOptions.Synopsis + " [--content DIR] [--watch] [--profile-scripts]\n" +
        "                      [--bots N [--bot-server HOST:PORT] [--run-time SECONDS] [--bots-per-process K]] [--help]\n" +
        "  (the game with the dev content, web and game servers in-process on 127.0.0.1 and the sample content;\n" +
        "   with --no-servers: the package beside the program, or the sample an earlier run built, and no update)\n" +
        "  --content DIR       sample content folder (default: the repository's content)\n" +
        "  --watch             rebuild changed content while the game runs and reload it (not with --no-servers)\n" +
        "  --profile-scripts   count and time script crossings (F8 shows the busiest); report in DATA/profile at exit\n" +
        "  --bots N            with --headless: N headless bot clients play the game (log in, walk, chat, change map,\n" +
        "                      log out, again) and a summary is printed every 10 s; exit code 1 when a bot failed\n" +
        "  --bot-server H:P    the bots' game server (no embedded game server is started); default: the server list's\n" +
        "  --run-time SECONDS  with --bots: stop after this long (default: until Ctrl+C)\n" +
        "  --bots-per-process K with --bots: at most K bots in this process, the rest in child processes of this\n" +
        "                      client on the same servers (default 100; 0: all in this process)\n" +
        "  --bot-share FIRST   (started by --bots-per-process) run bots FIRST.. of a host's; stop when standard input closes\n" +
        ClientOptions.OptionLines;

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static DevOptions? Parse(string[] args, out string? error)
    {
        var o = new DevOptions();
        bool perProcessGiven = false;
        bool Dev(string[] args, ref int i, ref string? error)
        {
            string a = args[i];
            switch (a)
            {
                case "--content":
                    if (ClientOptions.TryValue(args, ref i, a, out var content, ref error)) o = o with { contentDir = content };
                    return true;
                case "--watch":
                    o = o with { watch = true };
                    return true;
                case "--profile-scripts":
                    o = o with { profileScripts = true };
                    return true;
                case "--bots":
                    if (TryCount(args, ref i, a, 1, out int bots, ref error)) o = o with { bots = bots };
                    return true;
                case "--run-time":
                    if (TryCount(args, ref i, a, 1, out int seconds, ref error)) o = o with { runTime = seconds };
                    return true;
                case "--bots-per-process":
                    perProcessGiven = true;
                    if (TryCount(args, ref i, a, 0, out int perProcess, ref error)) o = o with { botsPerProcess = perProcess };
                    return true;
                case "--bot-share":
                    if (TryCount(args, ref i, a, 1, out int first, ref error)) o = o with { botShare = first };
                    return true;
                case "--bot-server":
                    if (!ClientOptions.TryValue(args, ref i, a, out var server, ref error)) return true;
                    if (HostPort.Parse(server) == null) error = "--bot-server needs HOST:PORT, not \"" + server + "\"";
                    else o = o with { botServer = server };
                    return true;
                default:
                    return false;
            }
        }
        var client = ClientOptions.Parse(args, out error, Dev);
        if (client == null) return null;
        // Without the dev servers there is no content server to update from: the package is run as it is.
        o = o with { client = client with { useUpdate = client.useUpdate && !client.noServers } };
        if (o.bots > 0 && !client.headless)
        {
            error = "--bots runs headless clients: add --headless";
            return null;
        }
        if (o.bots == 0 && (o.botServer != null || o.runTime > 0 || o.botShare > 0 || perProcessGiven))
        {
            error = (o.botServer != null ? "--bot-server" : o.runTime > 0 ? "--run-time" : o.botShare > 0 ? "--bot-share" : "--bots-per-process")
                + " belongs to --bots N";
            return null;
        }
        if (o.bots > 0 && (o.watch || client.frames > 0 || client.screenshot != null || client.bootTimes || o.profileScripts))
        {
            error = "--bots takes none of --watch, --frames, --screenshot, --boot-times, --profile-scripts";
            return null;
        }
        if (o.bots > 0 && client.debugScripts != null)
        {
            error = "--debug-scripts debugs the game's own machine; bots run without hooks";
            return null;
        }
        if (o.watch && client.noServers)
        {
            error = "--watch rebuilds the sample content, which --no-servers leaves out";
            return null;
        }
        return o;
    }

    static bool TryCount(string[] args, ref int i, string name, int min, out int count, ref string? error)
    {
        count = 0;
        if (!ClientOptions.TryValue(args, ref i, name, out var text, ref error)) return false;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= min) return true;
        error = name + (min > 0 ? " needs a positive whole number" : " needs a whole number") + ", not \"" + text + "\"";
        return false;
    }
}
