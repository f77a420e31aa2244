/*
 * Checks how clients sharing a data folder agree on one set of dev servers: a published DevStack
 * record gives the addresses, and a ServingLock decides who serves. The in-process tests publish
 * records that point at two loopback listeners owned by the fixture, or take the lock directly.
 * Two tests start real headless clients and read their roles from the log output. Each test works
 * in its own temporary folder.
 */
using System.Net;
using System.Net.Sockets;
using Orv.TestSupport;

namespace Orv.Client.Dev.Tests;

/// <summary>A second client on the same data folder finds the first one's dev servers, and only live ones.</summary>
public sealed class DevStackTests : IDisposable
{
    readonly string _data = TempDir.Create("orv-devstack");
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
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
        // The listeners' ports stay right in the NotLoopback case; only the host differs, so the
        // address alone must cause the refusal.
        string host = c == Case.NotLoopback ? "10.0.0.1" : "127.0.0.1";
        // The ports are read here, before the ServersClosed case stops the listeners. The first
        // address names port 1 in each case, Live included; only the second and third lead to the
        // listeners.
        var stack = new DevStack(pid, "http://127.0.0.1:1/", "http://" + host + ":" + webPort + "/", host + ":" + gamePort);
        stack.Publish(_data);
        if (c == Case.ServersClosed) { _web.Stop(); _game.Stop(); }
        // Overwrites the published record with JSON that is cut short and has text for the pid.
        // Find must answer null rather than throw.
        if (c == Case.Garbage) File.WriteAllText(Path.Combine(_data, DevStack.FileName), "{\"pid\": \"x\"");

        // Find reads the record back from the folder, so the comparison is by value: pid and
        // addresses must survive the round trip.
        Assert.Equal(joined ? stack : null, DevStack.Find(_data));
    }

    [Fact]
    public void Withdraw_leaves_a_file_another_process_wrote()
    {
        // The record carries pid 1, so Withdraw must keep it. The second Publish replaces it with
        // this process's own pid, and then the same call deletes the file.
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
        // The frame count is far above the second client's 30, so the first is still serving while
        // the second joins and ends.
        using var first = new ChildProcess("Orv.Client.Dev.dll", ["--headless", "--frames", "100000", "--data-dir", data]);
        // Starting the second client earlier could let it look for servers before the first has
        // published any.
        first.WaitForLine("sample game started");
        var (code, output) = ChildProcess.Run("Orv.Client.Dev.dll", "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("joining the dev servers of process " + first.pid, output);
        Assert.DoesNotContain("game server 127.0.0.1:", output);
        // The ending is requested from outside, yet the exit code must be 0 and the record gone:
        // the client has to run its normal shutdown.
        first.Terminate();
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.False(File.Exists(Path.Combine(data, "devserver", DevStack.FileName)));
    }

    [Fact]
    public void Two_clients_started_at_once_on_a_fresh_program_and_data_folder_build_the_sample_once_and_share_one_world()
    {
        // A program folder with no sample built beside it yet, as on a fresh clone.
        var program = Path.Combine(_data, "program");
        ClientProcessTests.CopyProgram(program);
        var data = Path.Combine(_data, "client");
        string[] args = ["--headless", "--frames", "100000", "--data-dir", data, "--content", RepoPaths.Content()];
        using var a = new ChildProcess(Path.Combine(program, "Orv.Client.Dev.dll"), args);
        using var b = new ChildProcess(Path.Combine(program, "Orv.Client.Dev.dll"), args);
        // The wait is long because one of the two clients builds the sample before its game can
        // start.
        a.WaitForLine("sample game started", TimeSpan.FromMinutes(4));
        b.WaitForLine("sample game started", TimeSpan.FromMinutes(4));

        // Either client may win the lock, so the roles are read from b's output. If neither
        // joined, b counts as the server and the next assertion fails on a.
        var (server, joiner) = b.output.Contains("joining the dev servers of process " + a.pid) ? (a, b) : (b, a);
        Assert.Contains("joining the dev servers of process " + server.pid, joiner.output);
        Assert.DoesNotContain("joining the dev servers", server.output);
        Assert.DoesNotContain("game server 127.0.0.1:", joiner.output);
        // The joiner waited for the sample rather than build it beside the other.
        Assert.Contains(" built, ", server.output);
        Assert.DoesNotContain(" built, ", joiner.output);
        Assert.True(File.Exists(Path.Combine(data, "devserver", ServingLock.FileName)));

        // The server's end takes the lock and its addresses with it; a new window serves by itself.
        server.Terminate();
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.False(File.Exists(Path.Combine(data, "devserver", DevStack.FileName)));
        // The joiner is still running here, so getting the lock also shows that joining does not
        // hold it. The using block releases it at once.
        using (var held = ServingLock.TryTake(Path.Combine(data, "devserver"))) Assert.NotNull(held);
        joiner.Terminate();
        Assert.Equal(0, joiner.WaitForExit(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public async Task The_serving_lock_is_one_process_s_and_a_waiter_takes_it_when_the_holder_goes()
    {
        var held = ServingLock.TryTake(_data);
        Assert.NotNull(held);
        // The lock refuses a second taker even inside the same process, which lets this test play
        // both holder and waiter.
        Assert.Null(ServingLock.TryTake(_data));
        var waiting = Task.Run(() => ServingLock.AwaitServers(_data, TimeSpan.FromSeconds(20), _ => { }));
        // WhenAny returns whichever task ends first; getting the delay means the waiter is still
        // blocked after 400 ms.
        Assert.NotSame(waiting, await Task.WhenAny(waiting, Task.Delay(400)));
        held!.Dispose();
        Assert.Same(waiting, await Task.WhenAny(waiting, Task.Delay(TimeSpan.FromSeconds(10))));
        var (running, taken) = await waiting;
        // The waiter gets one of two results: running servers to join, or the lock to serve
        // itself. No record was published, so it must be the lock, which the waiter then has to
        // dispose.
        Assert.Null(running);
        Assert.NotNull(taken);
        taken!.Dispose();
        // A holder that never serves: the waiter gives up in time, with the reason.
        using var silent = ServingLock.TryTake(_data);
        var e = Assert.Throws<InvalidOperationException>(() => ServingLock.AwaitServers(_data, TimeSpan.FromMilliseconds(300), _ => { }));
        Assert.Contains("started no dev servers", e.Message);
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
        // The folder starts empty, so a single file afterwards would mean that Repin creates pins
        // instead of only rewriting them.
        DevStack.Repin(_data, "http://127.0.0.1:41000/");
        Assert.Empty(Directory.GetFiles(_data));
    }

    static int ExitedPid()
    {
        // Runs a command that ends at once and waits for it, which yields a pid that was real but
        // whose process has exited.
        using var p = System.Diagnostics.Process.Start("true")!;
        p.WaitForExit();
        return p.Id;
    }
}
