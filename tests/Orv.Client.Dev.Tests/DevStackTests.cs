using System.Net;
using System.Net.Sockets;
using Orv.TestSupport;

namespace Orv.Client.Dev.Tests;

/// <summary>A second client on the same data folder finds the first one's dev servers, and only live ones.</summary>
public sealed class DevStackTests : IDisposable
{
    readonly string _data = TempDir.Create("orv-devstack");
    readonly TcpListener _web = new(IPAddress.Loopback, 0);
    readonly TcpListener _game = new(IPAddress.Loopback, 0);

    public DevStackTests()
    {
        _web.Start();
        _game.Start();
    }

    public void Dispose()
    {
        _web.Stop();
        _game.Stop();
        TempDir.Delete(_data);
    }

    int webPort => ((IPEndPoint)_web.LocalEndpoint).Port;
    int gamePort => ((IPEndPoint)_game.LocalEndpoint).Port;

    public enum Case { Live, OwnProcess, GoneProcess, ServersClosed, NotLoopback, Garbage }

    [Theory]
    [InlineData(Case.Live, true)]
    [InlineData(Case.OwnProcess, false)]
    [InlineData(Case.GoneProcess, false)]
    [InlineData(Case.ServersClosed, false)]
    [InlineData(Case.NotLoopback, false)]
    [InlineData(Case.Garbage, false)]
    public void Only_the_live_loopback_servers_of_another_process_are_joined(Case c, bool joined)
    {
        // Process 1 is always there and never this test.
        int pid = c switch { Case.OwnProcess => Environment.ProcessId, Case.GoneProcess => ExitedPid(), _ => 1 };
        string host = c == Case.NotLoopback ? "10.0.0.1" : "127.0.0.1";
        var stack = new DevStack(pid, "http://127.0.0.1:1/", "http://" + host + ":" + webPort + "/", host + ":" + gamePort);
        stack.Publish(_data);
        if (c == Case.ServersClosed) { _web.Stop(); _game.Stop(); }
        if (c == Case.Garbage) File.WriteAllText(Path.Combine(_data, DevStack.FileName), "{\"pid\": \"x\"");

        Assert.Equal(joined ? stack : null, DevStack.Find(_data));
    }

    [Fact]
    public void Withdraw_leaves_a_file_another_process_wrote()
    {
        new DevStack(1, "http://127.0.0.1:1/", "http://127.0.0.1:2/", "127.0.0.1:3").Publish(_data);
        DevStack.Withdraw(_data);
        Assert.True(File.Exists(Path.Combine(_data, DevStack.FileName)));
        new DevStack(Environment.ProcessId, "http://127.0.0.1:1/", "http://127.0.0.1:2/", "127.0.0.1:3").Publish(_data);
        DevStack.Withdraw(_data);
        Assert.False(File.Exists(Path.Combine(_data, DevStack.FileName)));
    }

    [Fact]
    public void A_second_client_plays_on_the_first_ones_servers_and_the_first_takes_its_addresses_away_when_it_ends()
    {
        var data = Path.Combine(_data, "client");
        using var first = new ChildProcess("Orv.Client.Dev.dll", ["--headless", "--frames", "100000", "--data-dir", data]);
        first.WaitForLine("sample game started");
        var (code, output) = ChildProcess.Run("Orv.Client.Dev.dll", "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("joining the dev servers of process " + first.pid, output);
        Assert.DoesNotContain("game server 127.0.0.1:", output);
        first.Terminate();
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.False(File.Exists(Path.Combine(data, "devserver", DevStack.FileName)));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8090/", "http://127.0.0.1:41000/")]
    [InlineData("http://127.0.0.1:8090/test3/", "http://127.0.0.1:41000/test3/")]
    [InlineData("http://localhost:8090/", "http://127.0.0.1:41000/")]
    [InlineData("http://127.0.0.1:41000/", "http://127.0.0.1:41000/")]
    [InlineData("https://content.example.com/game/", "https://content.example.com/game/")]
    [InlineData("not a url", "not a url")]
    public void A_pin_naming_another_loopback_content_server_moves_to_this_runs_and_a_real_one_stays(string pinned, string after)
    {
        foreach (var name in new[] { AssetsBehaviour.SourcesUrlFile, AssetsBehaviour.VersionUrlFile })
            File.WriteAllText(Path.Combine(_data, name), pinned);
        DevStack.Repin(_data, "http://127.0.0.1:41000/");
        foreach (var name in new[] { AssetsBehaviour.SourcesUrlFile, AssetsBehaviour.VersionUrlFile })
            Assert.Equal(after, File.ReadAllText(Path.Combine(_data, name)));
    }

    [Fact]
    public void No_pin_is_written_where_the_installation_has_none()
    {
        DevStack.Repin(_data, "http://127.0.0.1:41000/");
        Assert.Empty(Directory.GetFiles(_data));
    }

    static int ExitedPid()
    {
        using var p = System.Diagnostics.Process.Start("true")!;
        p.WaitForExit();
        return p.Id;
    }
}
