using System.Globalization;

namespace Orv.Protocol;

/// <summary>A server's "host:port", as settings, command lines and server lists write it.</summary>
public readonly record struct HostPort(string host, int port)
{
    /// <summary>The address <paramref name="text"/> names, or null when it is not "host:port" with a port of 1 to 65535.</summary>
    public static HostPort? Parse(string? text)
    {
        if (text == null) return null;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is <= 0 or >= 65536)
            return null;
        return new HostPort(text[..colon], port);
    }

    public override string ToString() => host + ":" + port.ToString(CultureInfo.InvariantCulture);
}
