/*
 * Checks both halves of a small text format, host&&family: Check builds it from a host, and Parse
 * splits it again.
 */
using System.Net.Sockets;
using Orv.Platform.Net;

namespace Orv.Platform.Tests.Net;

public class AddressFamilyCheckTests
{
    /// <summary>
    /// An empty host and a name that does not resolve give no error: both fall back to ipv4, with
    /// the host text returned unchanged.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1&&ipv4")]
    [InlineData("::1", "::1&&ipv6")]
    [InlineData("localhost", "localhost&&ipv4")]
    [InlineData("", "&&ipv4")]
    [InlineData("no-such-host.invalid", "no-such-host.invalid&&ipv4")]
    public void Answers_ipv4_unless_the_host_has_only_ipv6_addresses(string host, string answer)
    {
        Assert.Equal(answer, AddressFamilyCheck.Check(host, "7100"));
    }

    /// <summary>
    /// Without the &amp;&amp; mark the whole text is taken as the host and the family defaults to
    /// IPv4.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1&&ipv4", "10.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("fe80::1&&ipv6", "fe80::1", AddressFamily.InterNetworkV6)]
    [InlineData("host-without-family", "host-without-family", AddressFamily.InterNetwork)]
    public void Parses_an_answer_into_host_and_family(string answer, string host, AddressFamily family)
    {
        Assert.Equal((host, family), AddressFamilyCheck.Parse(answer));
    }
}
