/*
 * Checks the client's command-line parsing by calling ClientOptions.Parse directly: a good line
 * gives options and a null message, a bad one gives null options and the exact error text. The
 * second test passes a callback through which a caller adds options of its own.
 */
namespace Orv.Client.Tests;

public sealed class ClientOptionsTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5", "--data-dir", "/tmp/x", "--no-servers" }, null)]
    [InlineData(new[] { "--watch" }, "unknown option \"--watch\"")]
    [InlineData(new[] { "--headless", "--bots", "3" }, "unknown option \"--bots\"")]
    [InlineData(new[] { "--content", "x" }, "unknown option \"--content\"")]
    public void The_shipped_client_takes_its_own_options_and_none_of_the_dev_hosts(string[] args, string? error)
    {
        var o = ClientOptions.Parse(args, out var message);
        if (error == null)
        {
            Assert.Null(message);
            // The game as shipped always updates from its configured content server.
            Assert.True(o!.headless && o.noServers && o.useUpdate);
            Assert.Equal((5, "/tmp/x"), (o.frames, o.dataDir));
            // Updating is the default only: --no-update parses without error and turns it off.
            Assert.False(ClientOptions.Parse(["--no-update"], out _)!.useUpdate);
        }
        else
        {
            Assert.Null(o);
            Assert.Equal(error, message);
        }
    }

    [Fact]
    public void A_host_option_is_offered_what_the_client_does_not_know()
    {
        var seen = new List<string>();
        // False means the option is not the host's; true means it was handled, even when error was
        // set. TryValue moves i onto the value, so "a" is not parsed as an option itself.
        bool Host(string[] args, ref int i, ref string? error)
        {
            if (args[i] != "--extra") return false;
            if (!ClientOptions.TryValue(args, ref i, args[i], out var v, ref error)) return true;
            seen.Add(v);
            return true;
        }
        Assert.NotNull(ClientOptions.Parse(["--extra", "a", "--headless", "--extra", "b"], out _, Host));
        Assert.Equal(["a", "b"], seen);
        Assert.Null(ClientOptions.Parse(["--extra"], out var error, Host));
        Assert.Equal("--extra needs a value", error);
    }
}
