using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Orv.DevServer;

/// <summary>
/// Command line of the standalone dev servers; each server kind adds its own command here and reads
/// its options through <see cref="Option"/>, <see cref="Required"/>, <see cref="Port"/> and <see cref="Int"/>,
/// so a bad value or a port in use ends the same way for all of them: one line and exit code 2.
/// </summary>
public static class DevServerCli
{
    public const int BadUsage = 2;

    static readonly Dictionary<string, (string usage, Func<string[], int> run)> _commands = new()
    {
        ["content"] = ("--root DIR [--port N]", Content.ContentServer.RunCli),
        ["game"] = ("[--port N] [--compress BYTES]", Game.GameServer.RunCli),
        ["log"] = ("[--port N]  (secret: ORV_CLIENT_SECRET)", Log.LogServer.RunCli),
        ["web"] = ("[--port N] [--data DIR] [--game HOST:PORT]  (log part's secret: ORV_CLIENT_SECRET)", Web.WebServer.RunCli),
    };

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help" || !_commands.TryGetValue(args[0], out var cmd))
        {
            var help = args.Length > 0 && args[0] is "--help" or "-h" or "help";
            var output = help ? Console.Out : Console.Error;
            output.WriteLine("usage: Orv.DevServer <command> [options]   (servers listen on 127.0.0.1; Ctrl+C or SIGTERM stops them)");
            foreach (var (name, (usage, _)) in _commands) output.WriteLine("  " + name + " " + usage);
            return help ? 0 : BadUsage;
        }
        if (args.Skip(1).Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine("usage: Orv.DevServer " + args[0] + " " + cmd.usage);
            return 0;
        }
        try { return cmd.run(args[1..]); }
        catch (CliUsageException e)
        {
            Console.Error.WriteLine(args[0] + ": " + e.Message);
            Console.Error.WriteLine("usage: Orv.DevServer " + args[0] + " " + cmd.usage);
            return BadUsage;
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            Console.Error.WriteLine(args[0] + ": cannot listen, the port is in use (" + e.Message + ")");
            return BadUsage;
        }
    }

    /// <summary>The value after <paramref name="name"/> ("--port 8080"), or the fallback when the option is absent.</summary>
    public static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CliUsageException(name + " needs a value");
        return args[i + 1];
    }

    /// <summary>The value of an option the command cannot go without.</summary>
    public static string Required(string[] args, string name, string what)
    {
        if (Array.IndexOf(args, name) < 0) throw new CliUsageException(name + " " + what + " is required");
        return Option(args, name, "");
    }

    /// <summary>The listening port: 0 (any free one) to 65535.</summary>
    /// <summary>The telemetry secret the client signs with, from the environment as the client reads it; never the command line.</summary>
    public static string ClientSecret() => Environment.GetEnvironmentVariable("ORV_CLIENT_SECRET") ?? "";

    public static int Port(string[] args, int fallback) => Int(args, "--port", fallback, 0, 65535);

    /// <summary>A whole number option within [min, max].</summary>
    public static int Int(string[] args, string name, int fallback, int min, int max)
    {
        var text = Option(args, name, fallback.ToString(CultureInfo.InvariantCulture));
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new CliUsageException(name + " needs a whole number from " + min + " to " + max + ", not \"" + text + "\"");
        return value;
    }

    static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
        // Kestrel wraps the bind failure in an IOException of its own wording.
        return e is IOException && e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Catches Ctrl+C and SIGTERM from now on; take it before the server says it is ready, so a signal
    /// sent on that line already goes through the normal shutdown.
    /// </summary>
    public static QuitSignal ListenForQuit() => new();
}

/// <summary>Ctrl+C or SIGTERM, caught instead of ending the process, so the server is disposed as usual.</summary>
public sealed class QuitSignal : IDisposable
{
    readonly ManualResetEventSlim _quit = new();
    readonly PosixSignalRegistration _term;

    internal QuitSignal()
    {
        Console.CancelKeyPress += OnCancel;
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            _quit.Set();
        });
    }

    void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _quit.Set();
    }

    /// <summary>Blocks the standalone server's main thread until a signal comes.</summary>
    public void Wait() => _quit.Wait();

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _term.Dispose();
        _quit.Dispose();
    }
}

/// <summary>A command line the dev server cannot run with; the message says what is wrong.</summary>
public sealed class CliUsageException(string message) : Exception(message);
