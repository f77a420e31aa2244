using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Core.Manager;
using Orv.Lua;

namespace Orv.Framework.Tests.script;

/// <summary>Attacks a hostile script made through the framework's script classes, each under the name of what it got away with.</summary>
public sealed class HostileScriptNetTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("orv-hostile-net-").FullName;
    readonly List<string> _errors = new();
    readonly Action<string> _savedError = LuaLog.error;
    readonly Func<LuaState?> _savedMachine = TcpGameClientForLua.machine;
    readonly LuaState _lua;

    public HostileScriptNetTests()
    {
        _lua = Machine(new LuaSandboxSettings { dataFolder = _data, memoryLimit = 64L * 1024 * 1024 });
        LuaLog.error = _errors.Add;
        TcpGameClientForLua.machine = () => _lua;
    }

    static LuaState Machine(LuaSandboxSettings s)
    {
        var lua = new LuaState(s);
        lua.OpenLibs();
        lua.Bind(ScriptApi.Registry);
        return lua;
    }

    public void Dispose()
    {
        SocketManager.Reset();
        ORV.Net.TcpGameClient.GetIns().Close();
        TcpGameClientForLua.machine = _savedMachine;
        LuaLog.error = _savedError;
        _lua.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>The error of a chunk run in protected mode, which must fail.</summary>
    static string ErrorOf(LuaState lua, string chunk)
    {
        Assert.True(lua.DoString("local ok, e = pcall(function() " + chunk + " end) __ok = ok __e = tostring(e)"));
        Assert.Equal(false, lua["__ok"]);
        return (string)lua["__e"]!;
    }

    // An address of this machine that is not loopback: a connection that reaches it has left the allow list.
    static IPAddress OutsideAddress() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
        ?? throw new InvalidOperationException("this machine has no address besides loopback");

    [Fact]
    public void GameWeb_and_the_game_sockets_skipped_the_host_allow_list_of_script_sockets()
    {
        var outside = OutsideAddress();
        using var listener = new TcpListener(outside, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var host = outside.ToString();
        var refused = "connection to " + host + " is not allowed for scripts";
        Assert.Contains(refused, ErrorOf(_lua, $"GameWeb.Get('http://{host}:{port}/x?' .. tostring(os.getenv('HOME')), print)"));
        Assert.Contains(refused, ErrorOf(_lua, $"GameWeb.Post('http://{host}:{port}/x', '{{}}', print)"));
        Assert.Contains(refused, ErrorOf(_lua, $"TcpGameClientForLua.New():Connect('{host}', {port})"));
        Assert.Contains(refused, ErrorOf(_lua, $"TcpGameClientForLua.New():CrossServer('{host}', {port})"));
        Assert.Contains(refused, ErrorOf(_lua, $"Core.Manager.SocketManager.instance:Connect('{host}', {port})"));
        Assert.Contains(refused, ErrorOf(_lua, $"assert(require('socket.core').connect('{host}', {port}))"));
        foreach (var address in new[] { "file:///etc/passwd", "file:///dev/zero", "ftp://127.0.0.1/x" })
            Assert.Contains("only http and https addresses are open to scripts: " + address, ErrorOf(_lua, $"GameWeb.Get('{address}', print)"));
        Thread.Sleep(200);
        Assert.False(listener.Pending(), "a script reached an address outside the allow list");

        // The same list lets a configured server through.
        using var allowed = Machine(new LuaSandboxSettings { dataFolder = _data, isAllowedHost = h => h == host });
        Assert.True(allowed.DoString($"Core.Manager.SocketManager.instance:Connect('{host}', {port})"), string.Join("\n", _errors));
        Assert.True(SpinWait.SpinUntil(listener.Pending, TimeSpan.FromSeconds(10)), "the allowed host was not reached");
        listener.AcceptTcpClient().Dispose();
    }

    [Fact]
    public void Md5file_hashed_and_probed_any_file_of_the_machine()
    {
        File.WriteAllText(Path.Combine(_data, "mine.txt"), "abc");
        Assert.True(_lua.DoString("h = Core.Utilities.EncryptUtil.md5file('mine.txt')"), string.Join("\n", _errors));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", _lua["h"]);
        foreach (var path in new[] { "/etc/passwd", "/dev/zero", "/no/such/file", "../x" })
        {
            var error = ErrorOf(_lua, $"Core.Utilities.EncryptUtil.md5file('{path}')");
            Assert.True(error.Contains("a script may only open files below the data folder") || error.Contains("'..' is not allowed"), error);
        }
    }

    [Fact]
    public void ByteBuffer_growth_went_past_the_memory_cap()
    {
        // One buffer: no more than a message may hold.
        var one = ErrorOf(_lua, "local b = Core.Net.ByteBuffer.New() local s = ('a'):rep(1 << 20) for i = 1, 200 do b:WriteBytes(s) end");
        Assert.Contains("more than a message may hold", one);
        // Many buffers: no more than the machine's cap.
        var many = ErrorOf(_lua, "held = {} local s = ('a'):rep(4 << 20) for i = 1, 100 do local b = Core.Net.ByteBuffer.New() b:WriteBytes(s) held[i] = b end");
        Assert.Contains("not enough memory", many);
        Assert.True(_lua.MemoryInUse <= 64L * 1024 * 1024, _lua.MemoryInUse.ToString());
        // What a script lets go is counted no longer.
        Assert.True(_lua.DoString("held = nil collectgarbage() local b = Core.Net.ByteBuffer.New() b:WriteBytes(('a'):rep(8 << 20)) b:Close() ok = true"),
            string.Join("\n", _errors));
        Assert.Equal(true, _lua["ok"]);
    }
}
