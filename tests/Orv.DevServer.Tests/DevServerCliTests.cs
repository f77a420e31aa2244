/*
 * Tests the dev server's command line: its messages, its exit codes and how it shuts down. Cases
 * that end by themselves with an error run in this process through Run, which captures standard
 * error. Those that need a signal or the real standard output start a child process, wait for its
 * ready line and then terminate it.
 */
using System.Net;
using System.Net.Sockets;
using Orv.DevServer;
using Orv.TestSupport;

namespace Orv.DevServer.Tests;

public sealed class DevServerCliTests : IDisposable
{
    readonly string _root = TempDir.Create("orv-cli");

    public void Dispose() => TempDir.Delete(_root);

    /// <summary>Runs the command line in this process; what it wrote to standard error comes back.</summary>
    static (int code, string error) Run(params string[] args)
    {
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the command throws.
        var saved = Console.Error;
        using var err = new StringWriter();
        Console.SetError(err);
        try { return (DevServerCli.Run(args), err.ToString()); }
        finally { Console.SetError(saved); }
    }

    [Theory]
    [InlineData("log --port abc", "--port needs a whole number from 0 to 65535, not \"abc\"")]
    [InlineData("game --port 99999", "--port needs a whole number from 0 to 65535, not \"99999\"")]
    [InlineData("web --port -5", "--port needs a whole number from 0 to 65535, not \"-5\"")]
    [InlineData("log --port", "--port needs a value")]
    [InlineData("game --compress lots", "--compress needs a whole number")]
    [InlineData("content --port 8090", "--root DIR (the published folder to serve) is required")]
    [InlineData("content --root", "--root needs a value")]
    [InlineData("nosuch", "usage: Orv.DevServer <command>")]
    public void Bad_options_end_in_one_line_and_exit_2_without_a_stack_trace(string line, string message)
    {
        // Each case is split at its spaces, so an argument that itself contains a space cannot be
        // written this way.
        var (code, error) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        // .NET starts each line of a stack trace with this text.
        Assert.DoesNotContain("   at ", error);
    }

    [Theory]
    [InlineData("log")]
    [InlineData("game")]
    [InlineData("content")]
    [InlineData("web")]
    public void A_port_in_use_ends_in_one_line_and_exit_2(string command)
    {
        // Port 0 lets the system pick a free port; the socket stays open until the test ends, so
        // the command is sure to find that port taken.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen(1);
        int port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        var args = new List<string> { command, "--port", port.ToString() };
        // The folders give each command what it needs to get as far as listening, so that the port
        // is the only thing wrong.
        if (command == "content") args.AddRange(["--root", _root]);
        if (command is "web" or "game") args.AddRange(["--data", _root]);

        var (code, error) = Run(args.ToArray());
        Assert.Equal(2, code);
        Assert.Contains(command + ": cannot listen, the port is in use", error);
    }

    [Theory]
    [InlineData("log", "log server on")]
    [InlineData("content", "content server on")]
    [InlineData("game", "game server on")]
    public void SIGTERM_stops_a_standalone_server_through_its_normal_shutdown(string command, string ready)
    {
        var args = new List<string> { command, "--port", "0" };
        if (command == "content") args.AddRange(["--root", _root]);
        if (command == "game") args.AddRange(["--data", _root]);   // its own account and character files, shared with no other run
        using var server = new ChildProcess("Orv.DevServer.dll", args);
        // A signal sent before the ready line could reach the process before it can handle one,
        // and end it without the normal shutdown.
        server.WaitForLine(ready);
        server.Terminate();
        // A process killed by SIGTERM does not report 0, so this code shows that the server ended
        // by itself.
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task SIGTERM_on_the_log_server_prints_a_count_not_the_reports()
    {
        using var server = new ChildProcess("Orv.DevServer.dll", ["log", "--port", "0"]);
        server.WaitForLine("log server on");
        // The system chose the port, so the address has to be read from what the server printed.
        var url = System.Text.RegularExpressions.Regex.Match(server.output, @"http://127\.0\.0\.1:\d+/").Value;
        // Twenty posts of over 1000 characters each, all answered before the signal, give the
        // exact count expected below.
        using (var http = new HttpClient())
            for (int i = 0; i < 20; i++)
                using (var answer = await http.PostAsync(url + "log/update", new FormUrlEncodedContent([new("pad", "report-" + i + new string('x', 1000))])))
                    Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        server.Terminate();
        Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("log server stopped: 20 reports kept, 0 refused", server.output);
        // The hyphen matters: the closing line itself says "20 reports kept", which this text does
        // not match.
        Assert.DoesNotContain("report-", server.output);
    }

    [Fact]
    public void Help_lists_every_command_and_exits_0()
    {
        var (code, output) = ChildProcess.Run("Orv.DevServer.dll", "--help");
        Assert.Equal(0, code);
        foreach (var c in new[] { "content --root DIR", "game [--port N]", "log [--port N]", "web [--port N]" }) Assert.Contains(c, output);
    }
}
