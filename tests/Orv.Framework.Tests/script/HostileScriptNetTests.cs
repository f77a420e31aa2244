/*
 * Runs script chunks in a sandboxed Lua machine and checks that the framework's script classes
 * refuse what its settings do not allow: hosts and address schemes, too many web requests at once,
 * files outside the data folder and memory above the cap. The constructor builds the machine and
 * swaps two static hooks, the Lua error log and the machine the game sockets ask for; Dispose puts
 * both back. Refusals raised as Lua errors are read through ErrorOf. A test's name tells the
 * behaviour that its asserts rule out.
 */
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
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// hooks as they were before this class replaced them.
    /// </summary>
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

    /// <summary>
    /// The sockets are closed while the hook still gives a live machine, and the machine is
    /// disposed only after the hook is put back, so the hook never gives a disposed one.
    /// </summary>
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
        // pcall catches the error inside Lua, so DoString still returns true; false would mean
        // that the chunk did not even compile. The outcome comes back through the globals __ok and
        // __e, and tostring makes the cast below hold for error values that are not strings.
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
        // The listener has to be running, or a connection that got past the list would fail by
        // itself and leave nothing for Pending to show.
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var host = outside.ToString();
        var refused = "connection to " + host + " is not allowed for scripts";
        Assert.Contains(refused, ErrorOf(_lua, $"GameWeb.Get('http://{host}:{port}/x?' .. tostring(os.getenv('HOME')), print)"));
        Assert.Contains(refused, ErrorOf(_lua, $"GameWeb.Post('http://{host}:{port}/x', '{{}}', print)"));
        Assert.Contains(refused, ErrorOf(_lua, $"TcpGameClientForLua.New():Connect('{host}', {port})"));
        Assert.Contains(refused, ErrorOf(_lua, $"TcpGameClientForLua.New():CrossServer('{host}', {port})"));
        Assert.Contains(refused, ErrorOf(_lua, $"Core.Manager.SocketManager.instance:Connect('{host}', {port})"));
        // LuaSocket reports a failure by returning nil and a message, so assert is needed to turn
        // that into an error ErrorOf can catch.
        Assert.Contains(refused, ErrorOf(_lua, $"assert(require('socket.core').connect('{host}', {port}))"));
        // The ftp address names loopback, which the same machine may reach over http in the next
        // test, so here it is the scheme that is refused.
        foreach (var address in new[] { "file:///etc/passwd", "file:///dev/zero", "ftp://127.0.0.1/x" })
            Assert.Contains("only http and https addresses are open to scripts: " + address, ErrorOf(_lua, $"GameWeb.Get('{address}', print)"));
        // A connection may be made on another thread after the call has returned; the pause gives
        // a stray one time to arrive before Pending is read.
        Thread.Sleep(200);
        Assert.False(listener.Pending(), "a script reached an address outside the allow list");

        // The same list lets a configured server through.
        using var allowed = Machine(new LuaSandboxSettings { dataFolder = _data, isAllowedHost = h => h == host });
        Assert.True(allowed.DoString($"Core.Manager.SocketManager.instance:Connect('{host}', {port})"), string.Join("\n", _errors));
        // Connect may return before the connection stands, so its arrival is polled for instead of
        // read once.
        Assert.True(SpinWait.SpinUntil(listener.Pending, TimeSpan.FromSeconds(10)), "the allowed host was not reached");
        listener.AcceptTcpClient().Dispose();
    }

    [Fact]
    public void GameWeb_started_any_number_of_requests_at_once()
    {
        using var rt = new Orv.TestSupport.TestRuntime();
        ORV.Utils.TickManager.Reset();
        new Orv.Platform.Objects.SceneObject("Main").AddComponent<Engine>();
        // A server that takes the connections and never answers.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // The backlog of 100 is above the 16 requests that may run at once, so the system can take
        // them all although nothing accepts them.
        listener.Start(100);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        int savedTimeout = GameWeb.timeout;
        GameWeb.timeout = 1;
        try
        {
            // Requests 1 to 16 take the places and stay unanswered. Requests 17 to 20 are answered
            // inside the Get call itself, so n is 20 - 16 = 4 before any frame has run.
            Assert.True(_lua.DoString($"answers = {{}} for i = 1, 20 do GameWeb.Get('http://127.0.0.1:{port}/x', function(code, text) answers[#answers + 1] = code .. ' ' .. text end) end n = #answers"),
                string.Join("\n", _errors));
            Assert.Equal(4L, _lua["n"]);
            Assert.Equal("0 too many web requests at once (at most 16)", EvalFirst());
            // The others end by their time-out, which frees their places.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && (long)EvalCount() < 20) rt.Frames(1);
            // The 4 refused at once and the 16 that timed out make 20, so no request is left
            // without an answer.
            Assert.Equal(20L, EvalCount());
        }
        finally
        {
            GameWeb.timeout = savedTimeout;
            ORV.Utils.TickManager.Reset();
        }
    }

    [Fact]
    public void SDKHelper_UpdateApp_opened_any_address_a_script_named_in_the_system_browser()
    {
        using var rt = new Orv.TestSupport.TestRuntime();
        ORV.Utils.TickManager.Reset();
        new Orv.Platform.Objects.SceneObject("Main").AddComponent<Engine>();
        rt.Frames(1);
        var opened = new List<string>();
        var savedOpener = Orv.Platform.Loop.Application.urlOpener;
        Orv.Platform.Loop.Application.urlOpener = opened.Add;
        try
        {
            Assert.Contains("connection to 192.0.2.7 is not allowed for scripts",
                ErrorOf(_lua, "SDKHelper.instance:UpdateApp('http://192.0.2.7/x?' .. tostring(GameConfig.clientSecret))"));
            Assert.Contains("only http and https addresses are open to scripts", ErrorOf(_lua, "SDKHelper.instance:UpdateApp('file:///etc/passwd')"));
            Assert.Empty(opened);
            // The update's own call (no script) opens what the server's configuration names.
            SDKHelper.instance!.UpdateApp("https://store.example/app");
            Assert.Equal(["https://store.example/app"], opened);
        }
        finally
        {
            Orv.Platform.Loop.Application.urlOpener = savedOpener;
            ORV.Utils.TickManager.Reset();
        }
    }

    /// <summary>
    /// Lua counts from 1, so this is the earliest answer, that of request 17, as long as the first
    /// 16 are still waiting.
    /// </summary>
    object? EvalFirst()
    {
        Assert.True(_lua.DoString("first = answers[1]"));
        return _lua["first"];
    }

    /// <summary>
    /// Takes the length anew on each call, while the global n keeps the count from the end of the
    /// first chunk.
    /// </summary>
    object EvalCount()
    {
        Assert.True(_lua.DoString("count = #answers"));
        return _lua["count"]!;
    }

    [Fact]
    public void Md5file_hashed_and_probed_any_file_of_the_machine()
    {
        File.WriteAllText(Path.Combine(_data, "mine.txt"), "abc");
        Assert.True(_lua.DoString("h = Core.Utilities.EncryptUtil.md5file('mine.txt')"), string.Join("\n", _errors));
        // The well-known MD5 of the three bytes "abc". WriteAllText writes no byte order mark,
        // which would change the sum.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", _lua["h"]);
        // The path that does not exist must get the same refusal as those that may, so that the
        // error does not tell a script which files there are.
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
        // Read while held still keeps the buffers, so the figure is taken at the machine's
        // fullest.
        Assert.True(_lua.MemoryInUse <= 64L * 1024 * 1024, _lua.MemoryInUse.ToString());
        // What a script lets go is counted no longer.
        Assert.True(_lua.DoString("held = nil collectgarbage() local b = Core.Net.ByteBuffer.New() b:WriteBytes(('a'):rep(8 << 20)) b:Close() ok = true"),
            string.Join("\n", _errors));
        // The chunk sets ok last, so true means that the 8 MiB write and the Close both went
        // through.
        Assert.Equal(true, _lua["ok"]);
    }
}
