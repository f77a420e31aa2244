using System.Globalization;

namespace Orv.Client;

/// <summary>The client's command line.</summary>
public sealed record ClientOptions
{
    public bool headless { get; init; }

    /// <summary>Frames to run before quitting; 0 runs until the window closes or the game quits.</summary>
    public int frames { get; init; }

    public string? dataDir { get; init; }
    /// <summary>The platform profile; by default the development profile in Vietnamese, the game's own language.</summary>
    public PlatformDataEnum platformTag { get; init; } = PlatformDataEnum.kma_vietnam_edit_test;

    /// <summary>Start no dev servers and build no sample content: use the configured addresses and package.</summary>
    public bool noServers { get; init; }

    /// <summary>Whether the front end updates the content from the content server (off with --no-servers).</summary>
    public bool useUpdate => !noServers;

    /// <summary>The sample content folder; null looks for the repository's "content" above the program.</summary>
    public string? contentDir { get; init; }

    /// <summary>Rebuild changed content while the game runs and hand it to the game (development).</summary>
    public bool watch { get; init; }

    /// <summary>Quit once the scripts' Main has returned (or, exit code 1, when an update dialog waits for the user), and print how long each step of the boot took.</summary>
    public bool bootTimes { get; init; }

    /// <summary>A PNG of the last frame is written here (with a window and --frames).</summary>
    public string? screenshot { get; init; }

    /// <summary>Count and time the crossings between scripts and the framework; report at exit.</summary>
    public bool profileScripts { get; init; }

    /// <summary>The configuration's debug switch, handed to the scripts' Main (the sample shows its frame rate).</summary>
    public bool debug { get; init; }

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

    /// <summary>Boot the framework's sample screens and demos instead of the game (the scripts read it from a preference).</summary>
    public bool samples { get; init; }

    public const string Usage =
        "usage: Orv.Client [--headless] [--frames N] [--screenshot PNG] [--data-dir DIR] [--platform-tag NAME] [--no-servers] [--content DIR] [--watch] [--boot-times] [--profile-scripts] [--debug] [--samples]\n" +
        "                  [--bots N [--bot-server HOST:PORT] [--run-time SECONDS] [--bots-per-process K]] [--help]\n" +
        "  --headless          no window\n" +
        "  --frames N          run N frames, then quit (exit code 0)\n" +
        "  --screenshot PNG    with --frames: save the last frame as a picture\n" +
        "  --data-dir DIR      persistent data folder (default: ~/.local/share/orv/Orv; on Windows %LOCALAPPDATA%\\orv\\Orv)\n" +
        "  --no-servers        start no dev servers, build no sample content: run the package beside the program,\n" +
        "                      or the sample an earlier run built\n" +
        "  --content DIR       sample content folder (default: the repository's content)\n" +
        "  --watch             rebuild changed content while the game runs and reload it (not with --no-servers)\n" +
        "  --boot-times        quit when the scripts' Main has returned; print the time of each boot step\n" +
        "                      (an update dialog waiting for the user ends the run with exit code 1)\n" +
        "  --profile-scripts   count and time script crossings (F8 shows the busiest); report in DATA/profile at exit\n" +
        "  --debug             the debug switch of the configuration (the sample shows its frame rate)\n" +
        "  --bots N            with --headless: N headless bot clients play the game (log in, walk, chat, change map,\n" +
        "                      log out, again) and a summary is printed every 10 s; exit code 1 when a bot failed\n" +
        "  --bot-server H:P    the bots' game server (no embedded game server is started); default: the server list's\n" +
        "  --run-time SECONDS  with --bots: stop after this long (default: until Ctrl+C)\n" +
        "  --bots-per-process K with --bots: at most K bots in this process, the rest in child processes of this\n" +
        "                      client on the same servers (default 100; 0: all in this process)\n" +
        "  --bot-share FIRST   (started by --bots-per-process) run bots FIRST.. of a host's; stop when standard input closes\n" +
        "  --samples           boot the sample screens and demos (settings, lists, hero, world tour) instead of the game\n" +
        "  --platform-tag NAME platform profile (default kma_vietnam_edit_test), one of: ";

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static ClientOptions? Parse(string[] args, out string? error)
    {
        var o = new ClientOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o = o with { headless = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, a, out var n, ref error)) return null;
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number, not \"" + n + "\"";
                        return null;
                    }
                    o = o with { frames = frames };
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, a, out var dir, ref error)) return null;
                    o = o with { dataDir = dir };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, a, out var shot, ref error)) return null;
                    o = o with { screenshot = shot };
                    break;
                case "--no-servers":
                    o = o with { noServers = true };
                    break;
                case "--watch":
                    o = o with { watch = true };
                    break;
                case "--boot-times":
                    o = o with { bootTimes = true };
                    break;
                case "--profile-scripts":
                    o = o with { profileScripts = true };
                    break;
                case "--debug":
                    o = o with { debug = true };
                    break;
                case "--bots":
                    if (!TryCount(args, ref i, a, 1, out int bots, ref error)) return null;
                    o = o with { bots = bots };
                    break;
                case "--run-time":
                    if (!TryCount(args, ref i, a, 1, out int seconds, ref error)) return null;
                    o = o with { runTime = seconds };
                    break;
                case "--bots-per-process":
                    if (!TryCount(args, ref i, a, 0, out int perProcess, ref error)) return null;
                    o = o with { botsPerProcess = perProcess };
                    break;
                case "--bot-share":
                    if (!TryCount(args, ref i, a, 1, out int first, ref error)) return null;
                    o = o with { botShare = first };
                    break;
                case "--bot-server":
                    if (!TryValue(args, ref i, a, out var server, ref error)) return null;
                    if (!IsEndpoint(server))
                    {
                        error = "--bot-server needs HOST:PORT, not \"" + server + "\"";
                        return null;
                    }
                    o = o with { botServer = server };
                    break;
                case "--samples":
                    o = o with { samples = true };
                    break;
                case "--content":
                    if (!TryValue(args, ref i, a, out var content, ref error)) return null;
                    o = o with { contentDir = content };
                    break;
                case "--platform-tag":
                    if (!TryValue(args, ref i, a, out var tag, ref error)) return null;
                    if (!Enum.TryParse<PlatformDataEnum>(tag, false, out var p) || !Enum.IsDefined(p) || int.TryParse(tag, out _))
                    {
                        error = "unknown platform tag \"" + tag + "\"; one of: " + string.Join(", ", Enum.GetNames<PlatformDataEnum>());
                        return null;
                    }
                    o = o with { platformTag = p };
                    break;
                default:
                    error = "unknown option \"" + a + "\"";
                    return null;
            }
        }
        if (o.bots > 0 && !o.headless)
        {
            error = "--bots runs headless clients: add --headless";
            return null;
        }
        if (o.bots == 0 && (o.botServer != null || o.runTime > 0 || o.botShare > 0 || Array.IndexOf(args, "--bots-per-process") >= 0))
        {
            error = (o.botServer != null ? "--bot-server" : o.runTime > 0 ? "--run-time" : o.botShare > 0 ? "--bot-share" : "--bots-per-process")
                + " belongs to --bots N";
            return null;
        }
        if (o.bots > 0 && (o.watch || o.frames > 0 || o.screenshot != null || o.bootTimes || o.profileScripts))
        {
            error = "--bots takes none of --watch, --frames, --screenshot, --boot-times, --profile-scripts";
            return null;
        }
        if (o.watch && o.noServers)
        {
            error = "--watch rebuilds the sample content, which --no-servers leaves out";
            return null;
        }
        return o;
    }

    static bool TryCount(string[] args, ref int i, string name, int min, out int count, ref string? error)
    {
        count = 0;
        if (!TryValue(args, ref i, name, out var text, ref error)) return false;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= min) return true;
        error = name + (min > 0 ? " needs a positive whole number" : " needs a whole number") + ", not \"" + text + "\"";
        return false;
    }

    static bool IsEndpoint(string text) => Orv.DevServer.Web.GameServerEntry.FromEndpoint(0, "", text) != null;

    static bool TryValue(string[] args, ref int i, string name, out string value, ref string? error)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = name + " needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }
}
