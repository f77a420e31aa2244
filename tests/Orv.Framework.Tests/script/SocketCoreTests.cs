/*
 * Runs Lua chunks that use the socket.core library against real loopback sockets and reads the
 * results back from Lua globals. The constructor starts a game server and a Lua state, and sends
 * LuaLog.error to a list that Run prints when a chunk fails. The tests cover a framed exchange
 * with the server, line and end-of-stream reads, and the sandbox limits.
 */
using Orv.DevServer.Game;
using Orv.Lua;
using ORV.Net;
using Orv.Protocol;

namespace Orv.Framework.Tests.Script;

/// <summary>"socket.core" against the dev game server on loopback.</summary>
public sealed class SocketCoreTests : IDisposable
{
    readonly GameServer _server = new GameServer(new GameServerOptions { testCommands = true, recordFrames = true }).Start();
    /// <summary>
    /// The chunks run on this state use time-outs of 2, below this cap of 3.
    /// </summary>
    readonly LuaState _lua = new(new LuaSandboxSettings { maxBlock = 3 });
    readonly List<string> _errors = new();
    readonly Action<string> _savedError = LuaLog.error;

    public SocketCoreTests()
    {
        // LuaLog.error is static, so Dispose must put the saved delegate back. It is replaced
        // before OpenLibs so that errors from opening the libraries are collected too.
        LuaLog.error = _errors.Add;
        _lua.OpenLibs();
        Run("socket = require 'socket.core'");
    }

    public void Dispose()
    {
        LuaLog.error = _savedError;
        _lua.Dispose();
        _server.Dispose();
    }

    void Run(string chunk) => Assert.True(_lua.DoString(chunk), string.Join("\n", _errors));

    [Fact]
    public void A_script_talks_to_the_game_server_with_time_outs_and_select()
    {
        var body = "{\"a\":1}"u8.ToArray();
        // Build gets its own copy, so body stays as it is whatever Build does with its argument.
        _lua.SetGlobal("frame", TcpFrame.Build(GameCommands.ECHO, 7, (byte[])body.Clone()));
        // The head is 13 bytes, of which unpack reads 12 as three big-endian integers. The size
        // leaves out its own 4 bytes, so 9 head bytes follow it and size - 9 is the body: a 7-byte
        // body means size 16. The last receive, with time-out 0, shows that nothing is left over.
        Run($$"""
            local c = socket.tcp()
            c:settimeout(2)
            assert(c:connect("127.0.0.1", {{_server.port}}))
            peer, peerport = c:getpeername()
            sent = c:send(frame)
            local r = socket.select({ c }, nil, 2)
            readable = r[1] == c and r[c] == 1
            local head = assert(c:receive(13))
            size, cmd, stamp = string.unpack(">i4i4i4", head)
            reply = assert(c:receive(size - 9))
            c:settimeout(0)
            nothing, why, partial = c:receive(1)
            c:close()
            """);
        Assert.Equal("127.0.0.1", _lua["peer"]);
        Assert.Equal((long)_server.port, _lua["peerport"]);
        Assert.Equal((long)(13 + body.Length), _lua["sent"]);
        Assert.Equal(true, _lua["readable"]);
        Assert.Equal((long)GameCommands.ECHO, _lua["cmd"]);
        Assert.Null(_lua["nothing"]);
        Assert.Equal("timeout", _lua["why"]);
        Assert.Equal("", _lua["partial"]);
    }

    [Fact]
    public void Lines_all_and_closed_peers_follow_the_usual_results()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // One thread is enough: the system completes the connection in the listener's backlog
        // before AcceptSocket is called.
        Run($"c = socket.connect('127.0.0.1', {port}) c:settimeout(2)");
        using (var peer = listener.AcceptSocket())
        {
            peer.Send("one\r\ntwo\nrest"u8.ToArray());
            Run("l1 = c:receive() l2 = c:receive('*l')");
            // Ends the stream, so that '*a' returns the unterminated "rest" and the next receive
            // reports "closed" instead of timing out.
            peer.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        }
        Run("rest = c:receive('*a') none, err = c:receive() c:close()");
        Assert.Equal("one", _lua["l1"]);
        Assert.Equal("two", _lua["l2"]);
        Assert.Equal("rest", _lua["rest"]);
        Assert.Null(_lua["none"]);
        Assert.Equal("closed", _lua["err"]);
    }

    [Fact]
    public void Under_the_sandbox_only_loopback_and_allowed_hosts_are_reached_and_sleep_is_capped()
    {
        using var lua = new LuaState(new LuaSandboxSettings { maxBlock = 0.05, isAllowedHost = h => h == "allowed.example" });
        lua.OpenLibs();
        Assert.True(lua.DoString("""
            local socket = require 'socket.core'
            ok, err = socket.tcp():connect("192.0.2.10", 80)
            local t0 = socket.gettime()
            socket.sleep(1000)
            slept = socket.gettime() - t0
            """));
        Assert.Null(lua["ok"]);
        Assert.Equal("connection to 192.0.2.10 is not allowed for scripts", lua["err"]);
        // The script asked for 1000; the upper bound leaves room above the 0.05 cap for a slow
        // machine.
        Assert.InRange(Convert.ToDouble(lua["slept"]), 0.0, 1.0);
    }
}
