/*
 * Runs short Lua chunks in a sandboxed Machine and checks that they are refused or stopped by a
 * limit, and in several cases that the machine still works afterwards. Tests build their settings
 * from one helper, over a temporary data folder that belongs to the test instance and is deleted
 * with it. A failed DoString leaves its message in the machine's error list, while ErrorOf returns
 * what pcall caught inside Lua. Machine replaces the static log and file reader while it lives, so
 * it has to be disposed for them to be restored.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orv.Lua.Tests;

/// <summary>Attacks a hostile script made on the landed sandbox, each under the name of what it got away with.</summary>
public sealed class HostileScriptTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("orv-hostile-").FullName;
    /// <summary>
    /// The fake clock's time in seconds; it moves only when it is read.
    /// </summary>
    double _now;

    /// <summary>
    /// Small limits, so that a test reaches them quickly. The fake clock gains one second per
    /// reading, so the 5 s limit is used up after a few readings, however fast the computer is.
    /// With realClock the default clock is used and the limit drops to 0.5 s, for tests that
    /// measure true elapsed time.
    /// </summary>
    LuaSandboxSettings Settings(bool realClock = false) => new()
    {
        dataFolder = _data,
        memoryLimit = 4L * 1024 * 1024,
        callTimeLimit = realClock ? 0.5 : 5,
        graceSeconds = 0.5,
        graceInstructions = 200_000,
        maxBlock = 5,
        maxSockets = 8,
        clock = realClock ? new LuaSandboxSettings().clock : () => _now += 1,
    };

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void Os_getenv_handed_scripts_the_process_environment()
    {
        // Lua reads the environment the process started with (the client's secret could be in it).
        var path = Environment.GetEnvironmentVariable("PATH");
        // Without a PATH in the process, the null result below would prove nothing.
        Assert.False(string.IsNullOrEmpty(path));
        using (var m = new Machine(sandbox: Settings()))
        {
            Assert.Null(m.Eval("os.getenv('PATH')"));
            Assert.Null(m.Eval("os.getenv('HOME')"));
        }
        var s = Settings();
        // Visibility is granted by name: PATH now comes through while HOME stays nil.
        s.visibleVariables.Add("PATH");
        using var shown = new Machine(sandbox: s);
        Assert.Equal(path, shown.Eval("os.getenv('PATH')"));
        Assert.Null(shown.Eval("os.getenv('HOME')"));
    }

    [Fact]
    public void Os_setlocale_changed_the_whole_process_locale()
    {
        using var m = new Machine(sandbox: Settings());
        // The locale belongs to the process, so this unrestricted machine can see whether the
        // restricted one changed it.
        using var dev = new Machine(sandbox: new LuaSandboxSettings { restricted = false, callTimeLimit = 0 });
        try
        {
            Assert.Null(m.Eval("os.setlocale('C.UTF-8', 'numeric')"));
            Assert.Null(m.Eval("os.setlocale('')"));
            // Asking without an argument still answers; only the attempts to set a locale give
            // nil.
            Assert.Equal("C", m.Eval("os.setlocale()"));
            Assert.Equal("C", dev.Eval("os.setlocale(nil, 'numeric')"));
        }
        finally { dev.Run("os.setlocale('C')"); }
    }

    [Fact]
    public void Io_read_and_io_lines_waited_for_ever_on_the_process_standard_input()
    {
        // The machine runs on a thread of its own, so a read that waits cannot hold the test.
        object? result = null;
        var t = new Thread(() =>
        {
            using var m = new Machine(sandbox: Settings());
            m.Run("local n = 0 for l in io.lines() do n = n + 1 end r = tostring(io.read()) .. ' ' .. n .. ' ' .. tostring(io.stdin:read('a'))");
            result = m.lua["r"];
        }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(20)), "a script read the standard input and waited");
        // Standard input looks empty: io.read gives nil, the loop runs 0 times, and read('a')
        // gives an empty string, which leaves the trailing space.
        Assert.Equal("nil 0 ", result);
    }

    /// <summary>
    /// Lua marks an object for finalisation when its metatable is set with a __gc field present,
    /// even a placeholder, and a function stored there later would then run. That is why the second
    /// case must fail at setmetatable. In the third, getmetatable hands out a string instead of the
    /// real metatable, so the assignment fails.
    /// </summary>
    public static TheoryData<string, string, string> Finalisers => new()
    {
        { "a finaliser of its own", "setmetatable({}, { __gc = function() while true do end end })", "__gc finalisers are not available to scripts" },
        { "a finaliser set after a placeholder", "local mt = { __gc = true } setmetatable({}, mt) mt.__gc = function() while true do end end",
            "__gc finalisers are not available to scripts" },
        { "the platform's finaliser replaced", "local s = require('socket.core').tcp() getmetatable(s).__gc = function() while true do end end",
            "attempt to index a string value" },
    };

    [Theory, MemberData(nameof(Finalisers))]
    public void A_loop_in_a_gc_finaliser_ran_where_the_watchdog_cannot_stop_it(string attack, string chunk, string error)
    {
        using var m = new Machine(sandbox: Settings());
        Assert.Contains(error, m.ErrorOf(chunk));
        // Full collections run pending finalisers, so a looping one that had been accepted would
        // keep ok from being set.
        m.Run("collectgarbage() collectgarbage() ok = 1");
        Assert.Equal(1L, m.lua["ok"]);
        // The parameter only labels the case in the test's name.
        _ = attack;
    }

    [Fact]
    public void A_loop_of_socket_sleeps_outlived_the_watchdog_by_days()
    {
        // Sleeping does not advance the fake clock, so this test needs the real one.
        using var m = new Machine(sandbox: Settings(realClock: true));
        var clock = Stopwatch.StartNew();
        Assert.False(m.lua.DoString("local socket = require('socket.core') while true do socket.sleep(5) end", "Sleeper.lua"));
        // The limit (0.5 s) and the grace (0.5 s), with room for a slow machine, but far from one 5 s sleep after the other.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), clock.Elapsed.ToString());
        Assert.Contains(m.errors, e => e.Contains("Sleeper.lua:1: script call ran longer than 0.5 s and was stopped"));
        // Caught and retried, it still ends.
        clock.Restart();
        Assert.False(m.lua.DoString("local socket = require('socket.core') while true do pcall(socket.sleep, 5) end", "Sleeper.lua"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), clock.Elapsed.ToString());
        // The machine must still run chunks after being stopped twice.
        m.Run("after = 1");
    }

    [Fact]
    public void A_pathological_string_pattern_froze_the_frames_in_the_C_matcher()
    {
        using var m = new Machine(sandbox: Settings());
        // The text has 40 a's and no b, so no match exists. Each of the 40 optional items can take
        // a letter or not, which gives a backtracking matcher up to 2^40 paths to try before it
        // gives up.
        const string trap = "local s = ('a'):rep(40) local p = ('a?'):rep(40) .. ('a'):rep(40) .. 'b' ";
        foreach (var call in new[] { "string.find(s, p)", "s:match(p)", "s:gsub(p, '')", "for x in s:gmatch(p) do end" })
        {
            // Cleared so that each call has to produce its own message, not pass on the previous
            // one's.
            m.errors.Clear();
            Assert.False(m.lua.DoString(trap + call, "Trap.lua"), call);
            Assert.Contains(m.errors, e => e.Contains("script call ran longer than 5 s and was stopped"));
        }
        // Ordinary calls still get the C matcher's answers, and its errors at the script's line.
        Assert.Equal("chunk:1: malformed pattern (missing ']')", m.ErrorOf("string.find('a', '[a')"));
        Assert.Equal("chunk:1: bad argument #2 to 'gsub' (string expected, got no value)", m.ErrorOf("string.gsub('a')"));
        Assert.Equal("key", m.Eval("string.match('  key = value ', '^%s*(%w+)%s*=')"));
        Assert.Equal("heLLo", m.Eval("(('hello'):gsub('l', 'L'))"));
    }

    public static TheoryData<string> LookupTraps => new()
    {
        "function() while true do end end",
        "function() local t = {} while true do t[#t + 1] = { 1, 2, 3 } end end",
    };

    [Theory, MemberData(nameof(LookupTraps))]
    public void The_hosts_own_lookups_ran_outside_the_watchdog_and_the_memory_cap(string trap)
    {
        using var m = new Machine(sandbox: Settings());
        // With the global set to nil, a lookup of it misses and runs the __index function. One
        // trap spins and the other fills memory, hence the two messages accepted below.
        m.Run("setmetatable(_G, { __index = " + trap + " }) OnApplicationQuit = nil");
        // The host's lookup gives null when the trap is stopped; the error goes to the log instead
        // of the caller.
        Assert.Null(m.lua.GetFunction("OnApplicationQuit", logMiss: false));
        Assert.Contains(m.errors, e => e.Contains("looking up OnApplicationQuit") && (e.Contains("script call ran longer") || e.Contains("not enough memory")));
        Assert.True(m.lua.MemoryInUse < 4L * 1024 * 1024, m.lua.MemoryInUse.ToString());
    }

    [Fact]
    public void The_watchdog_named_the_looper_and_skipped_the_other_handlers_of_the_frame()
    {
        using var m = new Machine(sandbox: Settings());
        var fns = LuaLooper.InstallGlobal(m.lua)!;
        m.files["Spin.lua"] = "local M = {}\nfunction M.spin()\n  while true do end\nend\nreturn M";
        m.Run("local spin = dofile('Spin.lua').spin ran = 0 Looper.update:Add(spin) Looper.update:Add(function() ran = ran + 1 end)");
        // The call as a whole succeeds even though one of its two handlers was stopped.
        Assert.True(fns[0].Call(0.033, 0.033, 1.0, 1));
        Assert.Equal(1L, m.lua["ran"]);
        var stop = Assert.Single(m.errors, e => e.Contains("script call ran longer"));
        Assert.Contains("Spin.lua:3: script call ran longer than 5 s and was stopped", stop);
        // Only the first line must name the culprit; later lines of the message are not checked.
        Assert.DoesNotContain("=looper", stop.Split('\n')[0]);
        // The stopped handler would freeze every frame: it is gone, the other keeps running.
        Assert.True(fns[0].Call(0.033, 0.033, 1.1, 2));
        Assert.Equal(2L, m.lua["ran"]);
        Assert.Equal(1L, m.Eval("Looper.update:Count()"));
        // Released before the machine, which is disposed when the method ends.
        foreach (var f in fns) f.Dispose();
    }

    [Fact]
    public void Thirty_thousand_script_sockets_exhausted_the_process_file_handles()
    {
        var m = new Machine(sandbox: Settings());
        try
        {
            // The sockets stay in held so that none is collected and its place freed. The ninth
            // request is refused, closing one makes room for another, and opening a file shows
            // that handles are still to be had.
            m.Run("""
                local socket = require('socket.core')
                held, err = {}, nil
                for i = 1, 1000 do
                  local s, e = socket.tcp()
                  if not s then err = e break end
                  held[#held + 1] = s
                end
                count = #held
                held[1]:close()
                again = socket.tcp() ~= nil
                local f = assert(io.open('still.txt', 'w')) f:write('x') f:close()
                """);
            Assert.Equal(8L, m.lua["count"]);
            Assert.Equal("too many open sockets (at most 8 per script machine)", m.lua["err"]);
            Assert.Equal(true, m.lua["again"]);
        }
        finally { m.Dispose(); }
    }

    [Fact]
    public async Task Receive_all_grew_past_the_memory_cap_until_its_length_overflowed()
    {
        // Port 0 lets the system pick a free port, which is read back below for the script.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var done = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var flood = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync(done.Token);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'a');
            var stream = peer.GetStream();
            // At most 64 MiB: enough to pass the cap many times, bounded if the cap fails.
            for (int i = 0; i < 1024 && !done.IsCancellationRequested; i++) await stream.WriteAsync(chunk, done.Token);
        });
        using var m = new Machine(sandbox: Settings());
        // Receiving '*a' gathers data until the peer closes, so up to 64 MiB would meet a cap of 4
        // MiB. The timeout bounds the wait if the peer falls silent.
        m.Run($"local socket = require('socket.core') local s = assert(socket.connect('127.0.0.1', {port})) s:settimeout(3) ok, err = pcall(s.receive, s, '*a') s:close()");
        done.Cancel();
        Assert.Equal(false, m.lua["ok"]);
        Assert.Contains("not enough memory", (string)m.lua["err"]!);
        Assert.True(m.lua.MemoryInUse < 4L * 1024 * 1024, m.lua.MemoryInUse.ToString());
        // The sender is awaited so that its failure is observed. Cancellation or a broken
        // connection is normal here, because the script closes its end early.
        try { await flood.WaitAsync(TimeSpan.FromSeconds(10)); } catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or TimeoutException) { }
    }

    [Fact]
    public void Cjson_encode_of_a_shared_subtable_ignored_the_memory_cap()
    {
        var s = Settings();
        // Keeps the time limit out of the way, so that the memory cap is what ends the encoding.
        s.callTimeLimit = 0;
        using var m = new Machine(sandbox: s);
        // Only 29 tables exist in memory, but each level names the one below twice, so the text
        // would repeat the innermost [1] 2^28 = 268,435,456 times.
        var error = m.ErrorOf("local t = { 1 } for i = 1, 28 do t = { t, t } end return require('cjson').encode(t)");
        Assert.Contains("not enough memory", error);
        Assert.Equal("[[1,1],[1,1]]", m.Eval("require('cjson').encode({ { 1, 1 }, { 1, 1 } })"));
    }

    [Fact]
    public void Scripts_could_read_the_server_stores_and_rewrite_the_update_cache()
    {
        Directory.CreateDirectory(Path.Combine(_data, "devserver"));
        File.WriteAllText(Path.Combine(_data, "devserver", "accounts.db"), "accounts");
        Directory.CreateDirectory(Path.Combine(_data, "assets", "lua"));
        File.WriteAllText(Path.Combine(_data, "assets", "lua", "lua"), "bundle");
        // A second path to the same folder: writing through alias must be refused as a change in
        // assets, so links have to be followed before the check.
        Directory.CreateSymbolicLink(Path.Combine(_data, "alias"), Path.Combine(_data, "assets"));
        var s = Settings();
        // One folder is given relative to the data folder and the other as a full path; the
        // messages name both in the short form.
        s.closedFolders.Add("devserver");
        s.readOnlyFolders.Add(Path.Combine(_data, "assets"));
        using var m = new Machine(sandbox: s);
        Assert.Contains("a script may not open files in devserver: devserver/accounts.db", m.ErrorOf("io.open('devserver/accounts.db')"));
        // Renaming the folder would make its files reachable under a name that is not closed.
        Assert.Contains("a script may not open files in devserver", m.ErrorOf("os.rename('devserver', 'mine')"));
        // Covers the writing modes, a new file, removal, and renaming both the folder itself and
        // another file onto one inside it. The file note does not exist, so the refusal must come
        // before its absence is noticed.
        foreach (var write in new[] { "io.open('assets/lua/lua', 'w')", "io.open('assets/lua/lua', 'r+')", "io.open('alias/lua/lua', 'a')",
                     "io.output('assets/lua/new')", "os.remove('assets/lua/lua')", "os.rename('assets', 'moved')", "os.rename('note', 'assets/lua/lua')" })
            Assert.Contains("a script may not change files in assets", m.ErrorOf(write));
        Assert.Equal("bundle", m.Eval("io.open('assets/lua/lua'):read('a')"));
        m.Run("local f = assert(io.open('mine.txt', 'w')) f:write('ok') f:close()");
        // Looks at the disk itself, since a refusal message alone would not show that nothing was
        // changed.
        Assert.Equal("bundle", File.ReadAllText(Path.Combine(_data, "assets", "lua", "lua")));
        Assert.True(Directory.Exists(Path.Combine(_data, "assets")));
    }
}
