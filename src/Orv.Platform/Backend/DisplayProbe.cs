using System.Net.Sockets;

namespace Orv.Platform.Backend;

/// <summary>
/// Whether a window can be opened at all, asked before the window library starts: on Linux it
/// crashes the process when its display is missing instead of failing.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplay = "no display: run with --headless, or under xvfb-run";

    /// <summary>How long a display on another host may take to accept a connection.</summary>
    public static TimeSpan remoteTimeout = TimeSpan.FromSeconds(2);

    /// <summary>True when a display answers; otherwise false with the reason.</summary>
    public static bool Available(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland) && WaylandSocketExists(wayland)) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        if (XServerAnswers(display)) return true;
        reason = "no X server answers on DISPLAY=" + display;
        return false;
    }

    static bool WaylandSocketExists(string name)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name);
        var dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(dir) && File.Exists(Path.Combine(dir, name));
    }

    // DISPLAY is [host]:number[.screen]; a local server listens on a socket named after the number.
    static bool XServerAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int number) || number < 0) return false;
        if (host.Length == 0 || host == "unix" || host.StartsWith("/", StringComparison.Ordinal))
        {
            var path = host.StartsWith("/", StringComparison.Ordinal) ? display : "/tmp/.X11-unix/X" + number;
            // The socket file is enough to know; a server that listens only in the abstract namespace of
            // the same name is asked by a connection, the one case that costs the server a client.
            return File.Exists(path) || ConnectsUnix("\0" + path);
        }
        return ConnectsTcp(host, 6000 + number);
    }

    static bool ConnectsUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException) { return false; }
    }

    static bool ConnectsTcp(string host, int port)
    {
        try
        {
            using var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            var connect = s.ConnectAsync(host, port);
            return connect.Wait(remoteTimeout) && s.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException) { return false; }
    }
}
