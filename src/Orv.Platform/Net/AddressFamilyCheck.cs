using System.Net;
using System.Net.Sockets;

namespace Orv.Platform.Net;

/// <summary>
/// Which address family to connect with: IPv4 unless the host resolves only to IPv6 addresses.
/// The answer is text, address "&amp;&amp;" family word ("ipv4" or "ipv6").
/// </summary>
public static class AddressFamilyCheck
{
    public static string Check(string host, string port)
    {
        if (string.IsNullOrEmpty(host)) return "&&ipv4";
        IPAddress[] addresses;
        if (IPAddress.TryParse(host, out var literal)) addresses = [literal];
        else
        {
            try { addresses = Dns.GetHostAddresses(host); }
            catch (SocketException) { return host + "&&ipv4"; }
        }
        if (addresses.Length == 0 || addresses.Any(a => a.AddressFamily == AddressFamily.InterNetwork)) return host + "&&ipv4";
        var v6 = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        return v6 == null ? host + "&&ipv4" : v6 + "&&ipv6";
    }

    /// <summary>The host and family of an answer of <see cref="Check"/>.</summary>
    public static (string host, AddressFamily family) Parse(string answer)
    {
        int at = answer.LastIndexOf("&&", StringComparison.Ordinal);
        if (at < 0) return (answer, AddressFamily.InterNetwork);
        var family = answer[(at + 2)..] == "ipv6" ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        return (answer[..at], family);
    }
}
