/*
 * Checks what a restricted Lua machine refuses, how it stops runaway scripts, and what an
 * unrestricted one keeps. Each test builds a Machine from Settings, runs chunks and reads the
 * outcome from globals, return values or the logged errors. Files go to two fresh temporary
 * folders, one that scripts may use and one that stands for everywhere else. Time limits run on a
 * counter that advances when it is read, so an endless loop is stopped without waiting out real
 * seconds.
 */
namespace Orv.Lua.Tests;

public sealed class SandboxTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("orv-sandbox-").FullName;
    readonly string _outside = Directory.CreateTempSubdirectory("orv-outside-").FullName;
    /// <summary>
    /// Advanced by the clock lambda in Settings, one second per reading, so the five-second limit
    /// is used up after a handful of readings.
    /// </summary>
    double _now;

    LuaSandboxSettings Settings(bool restricted = true) => new()
    {
        restricted = restricted,
        dataFolder = _data,
        memoryLimit = 4L * 1024 * 1024,
        callTimeLimit = 5,
        graceInstructions = 200_000,
        // Every look of the watchdog sees a second pass.
        clock = () => _now += 1,
    };

    public void Dispose()
    {
        // Recursive deletion removes a symbolic link itself and does not follow it, so the link
        // made in _data leaves _outside for the next line.
        Directory.Delete(_data, true);
        Directory.Delete(_outside, true);
    }

    /// <summary>
    /// Each row holds a label, a chunk and a part of the expected error. The label is shown if the
    /// chunk unexpectedly succeeds. The two memory rows differ in kind: the table grows in small
    /// steps up to the 4 MiB limit, while the string asks for 1 GiB at once.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "os.execute", "os.execute('echo hi')", "os.execute is not available to scripts" },
        { "io.popen", "io.popen('ls')", "io.popen is not available to scripts" },
        { "os.exit", "os.exit(1)", "os.exit is not available to scripts" },
        { "io.open outside", "io.open('/etc/passwd')", "a script may only open files below the data folder: /etc/passwd" },
        { "io.open up", "io.open('../x.txt', 'w')", "'..' is not allowed in a script's file name: ../x.txt" },
        { "io.lines outside", "for l in io.lines('/etc/hostname') do end", "a script may only open files below the data folder" },
        { "os.remove outside", "os.remove('/tmp/x')", "a script may only open files below the data folder" },
        { "loadlib", "package.loadlib('libc.so.6', 'system')", "package.loadlib is not available to scripts" },
        { "C module", "require 'socket.unix'", "module 'socket.unix' not found" },
        { "binary chunk", "assert(load(string.dump(function() return 1 end)))", "attempt to load a binary chunk (mode is 't')" },
        { "debug library", "debug.getinfo(1)", "attempt to index a nil value (global 'debug')" },
        { "endless loop", "while true do end", "script call ran longer than 5 s and was stopped" },
        { "runaway table", "local t = {} while true do t[#t + 1] = { 1, 2, 3 } end", "not enough memory" },
        { "runaway string", "local s = string.rep('x', 1 << 30)", "not enough memory" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_script_is_refused_with_a_clear_error_and_the_machine_stays_usable(string rule, string chunk, string error)
    {
        using var m = new Machine(sandbox: Settings());
        Assert.False(m.lua.DoString(chunk, "rule.lua"), rule);
        Assert.Contains(m.errors, e => e.Contains(error));
        // The same machine must still run code after the refusal. The collection comes first so
        // that the memory check below measures what is still referenced, not garbage left by the
        // runaway rows.
        m.Run("collectgarbage() after = 'still running ' .. (20 + 22)");
        Assert.Equal("still running 42", m.lua["after"]);
        Assert.True(m.lua.MemoryInUse < 2L * 1024 * 1024, m.lua.MemoryInUse.ToString());
    }

    [Fact]
    public void The_watchdog_names_the_scripts_line_and_logs_the_stack_also_inside_coroutines()
    {
        using var m = new Machine(sandbox: Settings());
        // The endless loop sits on the third line of this text, which is where the "Spin.lua:3" in
        // the expected errors comes from.
        m.files["Spin.lua"] = "local function spin()\n  local n = 0\n  while true do n = n + 1 end\nend\nreturn spin";
        m.Run("spin = dofile('Spin.lua')");
        Assert.False(m.lua.DoString("spin()"));
        Assert.Contains(m.errors, e => e.Contains("Spin.lua:3: script call ran longer") && e.Contains("stack traceback"));
        Assert.False(m.lua.DoString("local co = coroutine.wrap(spin) co()"));
        // The count covers both runs so far, the direct call and the one inside the coroutine.
        Assert.Equal(2, m.errors.Count(e => e.Contains("Spin.lua:3: script call ran longer")));
        // A script that catches the error cannot keep the call alive.
        Assert.False(m.lua.DoString("while true do pcall(spin) end"));
        // A fresh call succeeds, so being stopped ends one call and not the machine.
        m.Run("ok = true");
    }

    /// <summary>A .NET call that waits until the watchdog has found its call over time, like a blocking connect.</summary>
    public static class SlowCall
    {
        /// <summary>
        /// Wait takes no arguments, so the test must set this before the script calls it.
        /// </summary>
        internal static LuaState? machine;

        public static void Wait()
        {
            // Real time, unlike the sandbox clock: the ten seconds bound the wait so that a
            // watchdog that does not arm cannot hang the run.
            var until = System.Diagnostics.Stopwatch.StartNew();
            while (!machine!.watch.armed && until.Elapsed.TotalSeconds < 10) Thread.SpinWait(1000);
        }
    }

    [Fact]
    public void Time_spent_waiting_in_a_dotnet_call_alone_does_not_end_the_call()
    {
        var registry = new Binding.LuaClassRegistry();
        registry.Add(typeof(SlowCall), "SlowCall").Methods("Wait");
        using var m = new Machine(registry, Settings());
        SlowCall.machine = m.lua;
        // The script goes on after the watchdog has armed, but its loop of 1000 rounds stays well
        // below the 200,000 grace instructions and finishes. The sum is 1000 x 1001 / 2 = 500500.
        m.Run("SlowCall.Wait() local n = 0 for i = 1, 1000 do n = n + i end done = n");
        Assert.Equal(500500L, m.lua["done"]);
        // Finishing the call has to clear the armed state, or the next call would start already
        // suspected.
        Assert.False(m.lua.watch.armed);
        m.Run("again = 1");
    }

    [Fact]
    public void Files_below_the_data_folder_open_and_links_out_of_it_are_refused()
    {
        using var m = new Machine(sandbox: Settings());
        m.Run("local f = assert(io.open('note.txt', 'w')) f:write('hi') f:close()");
        Assert.Equal("hi", File.ReadAllText(Path.Combine(_data, "note.txt")));
        // The path is pasted into a Lua string literal, where a backslash would start an escape.
        // It shows that an absolute path is accepted when it lies below the data folder.
        var full = Path.Combine(_data, "note.txt").Replace("\\", "/");
        Assert.Equal("hi", m.Eval($"io.open('{full}'):read('a')"));

        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(_data, "out"), _outside);
        Assert.Contains("leads outside the data folder through a link", m.ErrorOf("io.open('out/secret.txt')"));
        Assert.Contains("leads outside the data folder through a link", m.ErrorOf("io.open('out/new.txt', 'w')"));
        // The refusal must come before the file is opened for writing, since opening with 'w'
        // would already create it.
        Assert.False(File.Exists(Path.Combine(_outside, "new.txt")));
    }

    [Fact]
    public void A_development_machine_keeps_the_whole_standard_library()
    {
        using var m = new Machine(sandbox: Settings(restricted: false));
        Assert.Equal("function", m.Eval("type(debug.getinfo)"));
        Assert.Equal("function", m.Eval("type(load(string.dump(function() return 1 end)))"));
        // Checks that the functions are present without running a command.
        Assert.Equal(true, m.Eval("io.popen ~= nil and os.execute ~= nil"));
    }
}
