/*
 * Checks the life of the script host: start, restart, quit, calls from C# into Lua, error logging,
 * the sandbox and the looper's events. The tests put a Main.lua in memory, start the engine and
 * compare what the script left behind. Scripts note their steps with T, which adds to Trace in
 * order, so one string shows both which functions ran and in what sequence; the leading "global;"
 * comes from the bootstrap that runs before Main.lua. Logged errors are read from Errors, and Lua
 * globals through Machine, which stands for the current machine and changes with a restart.
 */
using Orv.Lua;

namespace Orv.Framework.Tests.Script;

public sealed class LuaClientORVTests : ScriptHostFixture
{
    /// <summary>
    /// DisposeGame notes its number of arguments, so "DisposeGame0" in a trace means it was called
    /// with none. The frame counter is a Lua global and starts over with a new machine.
    /// </summary>
    const string MainScript = """
        T('main.lua')
        function Main(debug) T('Main(' .. tostring(debug) .. ')') end
        function DisposeGame(...) T('DisposeGame' .. select('#', ...)) end
        function OnApplicationQuit() T('OnApplicationQuit') end
        Looper.update:Add(function() frames = (frames or 0) + 1 end)
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_runs_global_then_main_script_then_Main_with_the_debug_flag(bool debug)
    {
        config.debugFlg = debug;
        Script("Main.lua", MainScript);
        engine.StartUp();
        // The flag is lowered because C# writes "True" where Lua's tostring gives "true".
        Assert.Equal($"global;main.lua;Main({debug.ToString().ToLowerInvariant()});", Trace);
        Assert.NotNull(LuaClient.Instance);
        Assert.IsType<LuaLoadFileORV>(LuaFileReader.instance);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_restart_disposes_the_old_machine_and_starts_a_new_one_from_the_bootstrap()
    {
        Script("Main.lua", MainScript);
        engine.StartUp();
        // Host and machine are kept in locals, since the shared accessors are empty or point at
        // the new ones after the restart.
        var oldHost = LuaClient.Instance!;
        var oldState = Machine;
        rt.Frames(2);
        Assert.Equal(2L, oldState["frames"]);

        engine.ReStartGame();
        // The restart spreads over frames: the first disposes the old machine and leaves no host,
        // the second starts the new one, and the third is the first to reach its update handler,
        // so frames is 1 then.
        rt.Frames(1);
        Assert.True(oldState.IsDisposed);
        Assert.Null(LuaClient.Instance);
        Assert.Equal("global;main.lua;Main(false);DisposeGame0;OnApplicationQuit;", Trace);
        Assert.DoesNotContain(oldHost.sceneObject.GetComponents<LuaLooper>(), l => !l.IsDestroyed);

        rt.Frames(1);
        Assert.NotSame(oldHost, LuaClient.Instance);
        Assert.NotSame(oldState, Machine);
        Assert.Equal("global;main.lua;Main(false);DisposeGame0;OnApplicationQuit;global;main.lua;Main(false);", Trace);
        rt.Frames(1);
        Assert.Equal(1L, Machine["frames"]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void CallLuaFunction_reaches_a_dotted_path_logs_a_missing_table_and_does_nothing_without_a_host()
    {
        // Before StartUp there is no host, and the call has to pass without a log line.
        using (var quiet = new Update.LogCapture())
        {
            LuaClientORV.CallLuaFunction("SocketClientLua.DataIn", 5, "x");
            Assert.Empty(quiet.Lines());
        }
        Script("Main.lua", "function Main() end SocketClientLua = { DataIn = function(cmd, json, ...) got = cmd .. json .. select('#', ...) end }");
        engine.StartUp();
        LuaClientORV.CallLuaFunction("SocketClientLua.DataIn", 5, "x");
        // The result is cmd, json and the number of further arguments: 5, "x" and none give "5x0".
        // With a null passed as well, the function sees seven more, nine in all, hence "5x7".
        Assert.Equal("5x0", Machine["got"]);
        LuaClientORV.CallLuaFunction("SocketClientLua.DataIn", 5, "x", null);
        Assert.Equal("5x7", Machine["got"]);
        Machine.DoString("SocketClientLua = nil");
        LuaClientORV.CallLuaFunction("SocketClientLua.DataIn", 5, "x");
        Assert.Contains(Errors, e => e.Contains("SocketClientLua.DataIn"));
    }

    [Fact]
    public void Script_errors_and_a_missing_Main_are_logged_and_the_client_keeps_running()
    {
        // The script fails while loading and so does not define Main. Two errors follow from it:
        // the Lua error with file, line and traceback, and then the one about the missing
        // function.
        Script("Main.lua", "T('main.lua') local x = nil; x.y = 1");
        engine.StartUp();
        rt.Frames(2);
        Assert.Contains(Errors, e => e.Contains("Main.lua:1:") && e.Contains("stack traceback"));
        Assert.Single(Errors, e => e.Contains("function not found: Main"));
        Assert.NotNull(LuaClient.Instance);
    }

    [Fact]
    public void Scene_loads_reach_OnLevelWasLoaded_with_the_scene_index_until_the_host_is_gone()
    {
        Script("Main.lua", "function Main() end function OnLevelWasLoaded(i) T('level' .. i) end");
        engine.StartUp();
        // Map2 is the third entry and reaches the script as 3; a scene that is not in the list
        // arrives as -1.
        rt.runtime.Scenes.SetBuildList(new[] { "Loading", "Map1", "Map2" });
        rt.runtime.Scenes.LoadScene("Map2");
        Assert.EndsWith("level3;", Trace);
        rt.runtime.Scenes.LoadScene("Unlisted");
        Assert.EndsWith("level-1;", Trace);
        // Clears the host away, so the load of Map1 after it adds nothing and the trace still ends
        // in level-1.
        engine.ClearGame(0);
        rt.runtime.Scenes.LoadScene("Map1");
        Assert.EndsWith("level-1;", Trace);
    }

    [Fact]
    public void A_script_log_callback_hears_errors_and_a_failing_one_cannot_log_itself_in_a_loop()
    {
        Script("Main.lua", "function Main() Engine.logCallBack = function(msg) T('cb') error('callback broke') end end");
        engine.StartUp();
        Logger.LogError("boom");
        // "boom" calls the callback once, its failure is logged and calls it a second time, and
        // the failure of that call is not passed on again. Two cb marks are therefore the full
        // count.
        Assert.Equal("global;cb;cb;", Trace);
        Assert.Contains(Errors, e => e.Contains("callback broke"));
        Machine.DoString("Engine.logCallBack = nil");
        Logger.LogError("quiet");
        Assert.Equal("global;cb;cb;", Trace);
    }

    [Fact]
    public void Quitting_the_application_disposes_the_game_before_the_quit_notice_and_closes_the_machine()
    {
        Script("Main.lua", MainScript);
        engine.StartUp();
        var state = Machine;
        rt.runtime.Shutdown();
        Assert.Equal("global;main.lua;Main(false);DisposeGame0;OnApplicationQuit;", Trace);
        Assert.True(state.IsDisposed);
        Assert.Null(LuaClient.Instance);
        // After the quit a call from C# finds no host and must stay silent, as before the start.
        LuaClientORV.CallLuaFunction("Main");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// With neither setting given the script has no debug library and a limit of 5; with the
    /// sandbox "off" the library is there and the limit follows the text "0.5".
    /// </summary>
    [Theory]
    [InlineData(null, "nil", 5.0)]
    [InlineData("off", "table", 0.5)]
    public void The_host_sandboxes_its_scripts_unless_the_deployment_switches_it_off(string? sandbox, string debugType, double limit)
    {
        // Set before StartUp, because the machine is created and restricted there. The settings
        // are static, so the finally block puts both back to null for the tests that follow.
        global::Core.Config.DeploymentSettings.Set(global::Core.Config.DeploymentSettings.ScriptSandbox, sandbox);
        global::Core.Config.DeploymentSettings.Set(global::Core.Config.DeploymentSettings.ScriptCallTimeLimit, sandbox == null ? null : "0.5");
        try
        {
            Script("Main.lua", "function Main() kind = type(debug) end");
            engine.StartUp();
            Assert.Equal(debugType, Machine["kind"]);
            Assert.Equal(limit, Machine.Sandbox.callTimeLimit);
            Assert.Equal(sandbox == null, Machine.Sandbox.restricted);
        }
        finally
        {
            global::Core.Config.DeploymentSettings.Set(global::Core.Config.DeploymentSettings.ScriptSandbox, null);
            global::Core.Config.DeploymentSettings.Set(global::Core.Config.DeploymentSettings.ScriptCallTimeLimit, null);
        }
    }

    [Fact]
    public void A_missing_script_is_a_logged_miss()
    {
        engine.StartUp();
        // The message is the one ScriptFiles.GetLua logs when it returns null. The bootstrap has
        // run all the same, as the trace shows.
        Assert.Contains("not found lua:Main.lua", Errors);
        Assert.Equal("global;", Trace);
    }

    [Fact]
    public void The_looper_delivers_update_late_and_fixed_events_and_keeps_going_past_a_failing_handler()
    {
        // The failing handler is added first, so anything recorded proves that delivery went on
        // past it. The second removes itself while it is being called, which takes both the
        // function and the self it was added with. The fixed handler stays out of seen, so the
        // number of fixed steps per frame does not affect the list.
        Script("Main.lua", """
            function Main() end
            seen = {}
            local function rec(s) seen[#seen + 1] = s end
            local function bad() error('bad handler') end
            local function once(self) rec('once') Looper.update:Remove(self.fn, self) end
            local holder = {}
            holder.fn = once
            Looper.update:Add(bad)
            Looper.update:Add(once, holder)
            Looper.update:Add(function(dt) rec('u') end)
            Looper.lateUpdate:Add(function() rec('l') end)
            Looper.fixedUpdate:Add(function(fdt) fixedDt = fdt end)
            """);
        engine.StartUp();
        rt.Frames(2);
        using var seen = Machine.GetTable("seen")!;
        // Frame one gives once, u, l and frame two u, l: the removal took effect without skipping
        // the handler behind it. The failing handler stays registered and logs one error per
        // frame, hence two.
        Assert.Equal(new object?[] { "once", "u", "l", "u", "l" }, seen.ToArray());
        Assert.Equal(2, Errors.Count(e => e.Contains("Looper.update") && e.Contains("bad handler")));
        Assert.True(Machine["fixedDt"] is double d && d > 0);
        Assert.True(Machine["Looper.deltaTime"] is double dt && dt > 0);
    }
}
