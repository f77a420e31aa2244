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

    /// <summary>Start no dev servers: accepted by every host; the game as shipped starts none anyway.</summary>
    public bool noServers { get; init; }

    /// <summary>Whether the front end updates the content from the configured content server (off with --no-update).</summary>
    public bool useUpdate { get; init; } = true;

    /// <summary>Quit once the scripts' Main has returned (or, exit code 1, when an update dialog waits for the user), and print how long each step of the boot took.</summary>
    public bool bootTimes { get; init; }

    /// <summary>A PNG of the last frame is written here (with a window and --frames).</summary>
    public string? screenshot { get; init; }

    /// <summary>The configuration's debug switch, handed to the scripts' Main (the sample shows its frame rate).</summary>
    public bool debug { get; init; }

    /// <summary>Port of the script debugger on 127.0.0.1 (0: a free port); null: no debugger, and no hook in the machine.</summary>
    public int? debugScripts { get; init; }

    /// <summary>With the debugger: hold the scripts until an editor has attached and set its breakpoints (up to a minute).</summary>
    public bool debugWait { get; init; }

    /// <summary>Boot the framework's sample screens and demos instead of the game (the scripts read it from a preference).</summary>
    public bool samples { get; init; }

    /// <summary>The synopsis of the options every host takes.</summary>
    public const string Synopsis = "[--headless] [--frames N] [--screenshot PNG] [--data-dir DIR] [--platform-tag NAME] [--no-update] [--no-servers] [--boot-times] [--debug-scripts [PORT] [--debug-wait]] [--debug] [--samples]";

    /// <summary>One line per option every host takes, then the platform tags.</summary>
    public static string OptionLines =>
        "  --headless          no window\n" +
        "  --frames N          run N frames, then quit (exit code 0)\n" +
        "  --screenshot PNG    with --frames: save the last frame as a picture\n" +
        "  --data-dir DIR      persistent data folder (default: ~/.local/share/orv/Orv; on Windows %LOCALAPPDATA%\\orv\\Orv)\n" +
        "  --no-update         run the installed package as it is, without asking the content server for a newer one\n" +
        "  --no-servers        start no dev servers, build no sample content: run the package beside the program\n" +
        "  --boot-times        quit when the scripts' Main has returned; print the time of each boot step\n" +
        "                      (an update dialog waiting for the user ends the run with exit code 1)\n" +
        "  --debug-scripts [PORT] a script debugger (Debug Adapter Protocol) on 127.0.0.1:PORT for an editor to attach to;\n" +
        "                      without PORT a free port, printed on start\n" +
        "  --debug-wait        with --debug-scripts: run no script until the editor has attached (at most 60 s)\n" +
        "  --debug             the debug switch of the configuration (the sample shows its frame rate)\n" +
        "  --samples           boot the sample screens and demos (settings, lists, hero, world tour) instead of the game\n" +
        "  --platform-tag NAME platform profile (default kma_vietnam_edit_test), one of: " + string.Join(", ", Enum.GetNames<PlatformDataEnum>());

    public static string Usage => "usage: Orv.Client " + Synopsis + " [--help]\n" + OptionLines;

    /// <summary>
    /// An option of a host around the client: takes <c>args[i]</c> (and its values, moving <paramref name="i"/>)
    /// and says whether it knew it; a known option with a bad value sets <paramref name="error"/>.
    /// </summary>
    public delegate bool HostOption(string[] args, ref int i, ref string? error);

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static ClientOptions? Parse(string[] args, out string? error) => Parse(args, out error, null);

    /// <param name="host">The options of the host around the client, offered every option the client does not know.</param>
    public static ClientOptions? Parse(string[] args, out string? error, HostOption? host)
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
                case "--no-update":
                    o = o with { useUpdate = false };
                    break;
                case "--boot-times":
                    o = o with { bootTimes = true };
                    break;
                case "--debug":
                    o = o with { debug = true };
                    break;
                case "--debug-scripts":
                    int port = 0;
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535)
                        {
                            error = "--debug-scripts takes a port from 1 to 65535, not \"" + args[i] + "\"";
                            return null;
                        }
                    }
                    o = o with { debugScripts = port };
                    break;
                case "--debug-wait":
                    o = o with { debugWait = true };
                    break;
                case "--samples":
                    o = o with { samples = true };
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
                    if (host != null && host(args, ref i, ref error))
                    {
                        if (error != null) return null;
                        break;
                    }
                    error = "unknown option \"" + a + "\"";
                    return null;
            }
        }
        if (o.debugWait && o.debugScripts == null)
        {
            error = "--debug-wait belongs to --debug-scripts";
            return null;
        }
        return o;
    }

    /// <summary>The value after option <paramref name="name"/>, or false with <paramref name="error"/> set.</summary>
    public static bool TryValue(string[] args, ref int i, string name, out string value, ref string? error)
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
