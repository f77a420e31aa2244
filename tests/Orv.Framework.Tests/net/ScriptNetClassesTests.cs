/*
 * Drives the network classes from Lua scripts and checks what the scripts see. The constructor
 * opens a Lua state, binds the script API to it and defines a SocketClientLua table whose
 * callbacks append to the script list seen; tests run chunks, step frames or the event bus, then
 * read such a list back through Seen. The machine hook, the error log and the two managers are
 * static, so Dispose puts the hooks back and resets the managers before it disposes the Lua state.
 */
using Orv.DevServer.Game;
using Orv.Lua;
using System.Net;
using System.Net.Sockets;
using Core.Manager;
using Orv.Protocol;

namespace Orv.Framework.Tests.net;

public sealed class ScriptNetClassesTests : IDisposable
{
    readonly LuaState _lua = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the hook as it was before
    /// the constructor replaces it.
    /// </summary>
    readonly Func<Orv.Lua.LuaState?> _savedMachine = TcpGameClientForLua.machine;
    readonly List<string> _errors = new();
    readonly Action<string> _savedError = LuaLog.error;

    public ScriptNetClassesTests()
    {
        LuaLog.error = _errors.Add;
        _lua.OpenLibs();
        _lua.Bind(ScriptApi.Registry);
        TcpGameClientForLua.machine = () => _lua;
        Run("""
            seen = {}
            SocketClientLua = {
              DataIn = function(cmd, json) seen[#seen + 1] = "data " .. cmd .. " " .. json end,
              NetStatuHandler = function(status, err) seen[#seen + 1] = status .. "[" .. err .. "]" end,
            }
            """);
    }

    public void Dispose()
    {
        SocketManager.Reset();
        EventManager.Reset();
        TcpGameClientForLua.machine = _savedMachine;
        LuaLog.error = _savedError;
        _lua.Dispose();
    }

    /// <summary>
    /// A chunk that fails to load or run fails the test, with the collected Lua errors as the
    /// message.
    /// </summary>
    void Run(string chunk) => Assert.True(_lua.DoString(chunk), string.Join("\n", _errors));

    string[] Seen(string list = "seen")
    {
        // Joins the list into one global string because a string is easy to read from C#; entries
        // must therefore contain no newline themselves.
        Run("seen_text = table.concat(" + list + ", '\\n')");
        var text = (string)_lua["seen_text"]!;
        // Splitting an empty string would give one empty entry, so an empty list is answered
        // separately to keep Length at 0.
        return text.Length == 0 ? [] : text.Split('\n');
    }

    [Fact]
    public void Scripts_connect_send_and_receive_through_the_fixed_functions_once_per_event()
    {
        using var f = new ClientFixture();
        // Braces are written as interpolated strings here, so the first body reaches Lua as
        // {"a":1}.
        Run($"""
            first = TcpGameClientForLua.New()
            second = TcpGameClientForLua.New()
            second.dotCutNet = true
            first:Connect("127.0.0.1", {f.server.port})
            first:SendMessage({GameCommands.ECHO}, '{"{"}"a":1{"}"}')
            first:SendMessage({GameCommands.ECHO}, nil)
            """);
        // The flag was set through the second script object, so both objects act on the one client
        // singleton.
        Assert.True(f.client.dotCutNet);
        Assert.True(f.Pump(() => Seen().Length == 3), string.Join(",", Seen()));
        // Two script objects exist but each event appears once, and the nil body comes back as {}.
        Assert.Equal(new[] { "event_connection_succeed[]", "data 32513 {\"a\":1}", "data 32513 {}" }, Seen());
        // Swapping the function after the connect shows that the callback is looked up at delivery
        // and not kept from the start.
        Run("SocketClientLua.DataIn = function(cmd, json) seen[#seen + 1] = 'replaced ' .. cmd .. ' ' .. json end");
        Run($"first:SendMessage({GameCommands.ECHO}, '{{\"b\":2}}')");
        Assert.True(f.Pump(() => Seen().Length == 4), string.Join(",", Seen()));
        Assert.Equal("replaced 32513 {\"b\":2}", Seen()[3]);
        Run("d = first.netDelay");
        Assert.Equal((long)f.client.netDelay, _lua["d"]);

        // A deliberate close reports nothing, so the one failure that follows comes from the send
        // on the closed client.
        Run("first:Close() first:SendMessage(1, 'x')");
        Assert.True(f.Pump(() => Seen().Length == 5));
        Assert.Equal("event_connection_fail[]", Seen()[4]);
    }

    [Fact]
    public void Scripts_build_and_read_length_prefixed_messages()
    {
        Run("""
            local b = Core.Net.ByteBuffer.New()
            b:WriteInt(1) b:WriteFloat(1.0) b:WriteString("hé") b:WriteShort(7)
            local r = Core.Net.ByteBuffer.New(b:ToBytes())
            o1, o2, o3, o4 = r:ReadInt(), r:ReadFloat(), r:ReadString(), r:ReadShort()
            same = Core.Manager.SocketManager.instance == Core.Manager.SocketManager.instance
            name = Core.Manager.SocketManager.SOCKET_ERROR
            """);
        Assert.Equal(1L, _lua["o1"]);
        Assert.Equal(1.0, Convert.ToDouble(_lua["o2"]));
        Assert.Equal("hé", _lua["o3"]);
        Assert.Equal(7L, _lua["o4"]);
        Assert.Equal(true, _lua["same"]);
        Assert.Equal("SOCKET_ERROR", _lua["name"]);
    }

    [Fact]
    public void Socket_events_reach_script_listeners_through_the_event_bus()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        SocketManager.Reset();
        EventManager.Reset();
        // With two dollar signs single braces stay literal for Lua, and only doubled ones insert a
        // value.
        Run($$"""
            hits = {}
            local sm = Core.Manager.SocketManager.instance
            local em = Core.Manager.EventManager
            sm:Init()
            em.AddListener(sm, Core.Manager.SocketManager.SOCKET_CONNECT, "t", function() hits[#hits + 1] = "connect" end)
            em.AddListener(sm, Core.Manager.SocketManager.SOCKET_DATA, "t", function(buf) hits[#hits + 1] = "data " .. buf:ReadInt() .. " " .. buf:ReadString() end)
            em.AddListener(sm, Core.Manager.SocketManager.SOCKET_ERROR, "t", function(text) hits[#hits + 1] = "error " .. text end)
            sm:Connect("127.0.0.1", {{((IPEndPoint)listener.LocalEndpoint).Port}})
            """);
        // Polls with a limit because AcceptSocket would block forever if the connect never came.
        var until = Environment.TickCount64 + 3000;
        while (!listener.Pending()) Assert.True(Environment.TickCount64 < until, "no connect");
        using var peer = listener.AcceptSocket();
        // Little-endian length 9, then the int 7 (4 bytes), the string length 3 (2 bytes) and abc
        // (3 bytes): 4 + 2 + 3 = 9.
        peer.Send([9, 0, 0, 0, 7, 0, 0, 0, 3, 0, (byte)'a', (byte)'b', (byte)'c']);
        // The orderly shutdown makes the next read return zero bytes, which is the source of the
        // third, error event.
        peer.Shutdown(SocketShutdown.Both);
        until = Environment.TickCount64 + 3000;
        while (Seen("hits").Length < 3 && Environment.TickCount64 < until)
        {
            // Listeners run from this call, so without it the hits list would not grow.
            EventManager.instance.Update();
            using var pause = new ManualResetEventSlim();
            pause.Wait(2);
        }
        Assert.Equal(new[] { "connect", "data 7 abc", "error bytesRead < 1" }, Seen("hits"));
    }
}
