/*
 * Exercises `LuaState` and its function and table handles from the C# side: running files, finding
 * functions, calling them, reading results and logging errors. Each test builds its own `Machine`,
 * which swaps the static log and file reader for its own and puts the old ones back on disposal,
 * hence the `using` on each one. Scripts leave their outcome in globals, which the test reads
 * through the indexer; Lua integers arrive there as `long`, which is why the expected numbers
 * carry an `L`.
 */
namespace Orv.Lua.Tests;

public class MachineTests
{
    [Fact]
    public void Files_run_through_the_reader_also_for_require_and_dofile()
    {
        using var m = new Machine();
        // The dotted module name `Common.Util` is looked up as the file `Common/Util.lua`. `G`
        // starts at 1 and gains `util.two`, giving 3.
        m.files["Common/Global.lua"] = "G = 1 local util = require 'Common.Util' G = G + util.two";
        m.files["Common/Util.lua"] = "return { two = 2 }";
        m.files["Other.lua"] = "return 40";
        Assert.True(m.lua.DoFile("Common/Global.lua"));
        Assert.Equal(3L, m.lua["G"]);
        Assert.Equal(40L, m.Eval("dofile('Other.lua')"));
        Assert.Contains("no script 'Missing.lua'", m.ErrorOf("require 'Missing'"));
    }

    [Fact]
    public void Script_errors_are_logged_with_file_line_and_traceback_and_the_machine_keeps_running()
    {
        using var m = new Machine();
        m.files["Bad.lua"] = "local x = \n x = = 1";
        m.files["Boom.lua"] = "local function f()\n  error('boom')\nend\nf()";
        Assert.False(m.lua.DoFile("Bad.lua"));
        Assert.Contains(m.errors, e => e.Contains("Bad.lua:2") && e.Contains("syntax"));
        Assert.False(m.lua.DoFile("Boom.lua"));
        Assert.Contains(m.errors, e => e.Contains("Boom.lua:2: boom") && e.Contains("stack traceback"));
        Assert.False(m.lua.DoFile("None.lua"));
        Assert.Contains(m.errors, e => e.Contains("None.lua"));
        // The same state must still run a chunk after a syntax error, a runtime error and a
        // missing file.
        m.Run("ok = true");
        Assert.Equal(true, m.lua["ok"]);
    }

    [Fact]
    public void Functions_are_found_by_name_or_dotted_path_and_a_miss_is_logged()
    {
        using var m = new Machine();
        m.Run("function Top(a) last = a end SocketClientLua = { DataIn = function(cmd, json) got = cmd .. ':' .. json end }");
        using (var f = m.lua.GetFunction("SocketClientLua.DataIn")!)
        {
            Assert.True(f.Call(5, "x"));
            Assert.Equal("5:x", m.lua["got"]);
        }
        // A missing parent table and a missing last name each log one miss. The third look-up
        // passes `logMiss: false`, so the count below stays at 2.
        Assert.Null(m.lua.GetFunction("Nope.DataIn"));
        Assert.Null(m.lua.GetFunction("SocketClientLua.Missing"));
        Assert.Null(m.lua.GetFunction("Quiet", logMiss: false));
        Assert.Equal(2, m.errors.Count(e => e.Contains("function not found")));
        Assert.DoesNotContain(m.errors, e => e.Contains("Quiet"));
    }

    [Fact]
    public void A_named_call_follows_the_name_a_replaced_function_is_called_next_time_and_gets_exactly_its_arguments()
    {
        using var m = new Machine();
        // `select('#', ...)` counts nil arguments too, so the 2 in the expected text shows that
        // nothing extra is passed along.
        m.Run("SocketClientLua = { DataIn = function(...) got = 'old ' .. select('#', ...) .. ' ' .. table.concat({...}, ',') end }");
        var dataIn = m.lua.Named("SocketClientLua.DataIn");
        // Asking for the same name again must give the same object, so callers may either keep it
        // or ask again.
        Assert.Same(dataIn, m.lua.Named("SocketClientLua.DataIn"));
        Assert.True(dataIn.Call(5, "{}"));
        Assert.Equal("old 2 5,{}", m.lua["got"]);

        m.Run("SocketClientLua.DataIn = function(cmd, json) got = 'new ' .. cmd .. json end");
        Assert.True(dataIn.Call(6, "{\"a\":1}"));
        Assert.Equal("new 6{\"a\":1}", m.lua["got"]);

        // `keep` holds the old table, so the old function is still alive. The call must fail all
        // the same, because the name no longer leads to it.
        m.Run("local old = SocketClientLua SocketClientLua = nil keep = old");
        Assert.False(dataIn.Call(7, "x"));
        Assert.Contains(m.errors, e => e.Contains("function not found: SocketClientLua.DataIn"));
        m.Run("SocketClientLua = { DataIn = function(cmd) got = 'third ' .. cmd end }");
        Assert.True(dataIn.Call(8, "x"));
        Assert.Equal("third 8", m.lua["got"]);
        // Successful and failed calls alike must leave the Lua stack empty, or it would grow with
        // each call.
        Assert.Equal(0, m.lua.GetTop());
    }

    [Fact]
    public void Coroutines_pcall_and_xpcall_keep_their_usual_results()
    {
        using var m = new Machine();
        // `gen(1)` yields 1 + 1 = 2; `gen(10)` resumes with `b` = 10 and yields 20. The positions
        // in the messages are lines of this chunk, so moving a line changes the expected
        // `chunk:3:` and `chunk:5:`. `error("up", 2)` blames the caller, which here is `pcall`, a
        // native function with no line, so the message stays a bare "up".
        m.Run("""
            local gen = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) coroutine.yield(b * 2) end)
            y1, y2 = gen(1), gen(10)
            local co = coroutine.create(function() error("inside") end)
            rok, rerr = coroutine.resume(co)
            local bad = coroutine.wrap(function() error("boom") end)
            wok, werr = pcall(bad)
            pok, pa, pb = pcall(function(x, y) return x + y, x * y end, 3, 4)
            xok, xerr = xpcall(function() error({ code = 7 }) end, function(e) return e.code end)
            lvl = select(2, pcall(function() error("up", 2) end))
            status = coroutine.status(co)
            """);
        Assert.Equal(2L, m.lua["y1"]);
        Assert.Equal(20L, m.lua["y2"]);
        Assert.Equal(false, m.lua["rok"]);
        Assert.Equal("chunk:3: inside", m.lua["rerr"]);
        Assert.Equal(false, m.lua["wok"]);
        Assert.Equal("chunk:5: boom", m.lua["werr"]);
        Assert.Equal(true, m.lua["pok"]);
        Assert.Equal(7L, m.lua["pa"]);
        Assert.Equal(12L, m.lua["pb"]);
        Assert.Equal(false, m.lua["xok"]);
        Assert.Equal(7L, m.lua["xerr"]);
        Assert.Equal("up", m.lua["lvl"]);
        Assert.Equal("dead", m.lua["status"]);
    }

    [Fact]
    public void Look_ups_survive_strict_globals_and_follow_inherited_functions()
    {
        using var m = new Machine();
        // Once the last statement has run, reading or assigning an undefined global raises.
        // `Client` is therefore set before it, and `DataIn` uses `rawget` and `rawset`. `Eval`
        // can't be used after this point either, since it assigns the new global `__r`.
        m.Run("""
            local Base = { DataIn = function(cmd) rawset(_G, "hits", (rawget(_G, "hits") or 0) + cmd) end }
            Client = setmetatable({}, { __index = Base })
            setmetatable(_G, { __index = function(_, k) error("undefined global " .. k, 2) end, __newindex = function(_, k) error("no new global " .. k, 2) end })
            """);
        // The look-up itself raises here, through `__index`. The error has to end in the log and a
        // null result, not escape into C#.
        Assert.Null(m.lua.GetFunction("Missing"));
        Assert.Contains(m.errors, e => e.Contains("undefined global Missing"));
        // `Client` has no `DataIn` of its own; it is found in `Base` through the metatable.
        Assert.True(m.lua.Call("Client.DataIn", 1));
        Assert.Equal(1L, m.lua["hits"]);
        // Setting a global from C# must work even though `__newindex` refuses new names to
        // scripts.
        m.lua.SetGlobal("fresh", 5);
        Assert.Equal(5L, m.lua["fresh"]);
        Assert.False(m.lua.Call("Nope.DataIn"));
    }

    [Fact]
    public void Handles_report_liveness_and_a_released_handle_is_not_called()
    {
        using var m = new Machine();
        m.Run("function F() n = (n or 0) + 1 end");
        var f = m.lua.GetFunction("F")!;
        var same = m.lua.GetFunction("F")!;
        // Two look-ups of one function give handles that compare equal, though they are separate
        // objects to dispose.
        Assert.Equal(f, same);
        Assert.True(f.IsAlive);
        f.Dispose();
        Assert.False(f.IsAlive);
        Assert.False(f.Call());
        // `n` is still nil, so the refused call never reached the function body.
        Assert.Null(m.lua["n"]);
        // Closing the state also ends handles that were never disposed. The `using` disposes the
        // state again at the end, so a second `Dispose` must be harmless.
        m.lua.Dispose();
        Assert.False(same.IsAlive);
    }

    [Fact]
    public void Staged_calls_push_each_kind_and_read_results()
    {
        using var m = new Machine();
        m.Run("function F(b, i, d, s, t, o) return type(b) .. math.type(i) .. math.type(d) .. s .. t.k .. tostring(o), i + 1 end t = { k = 'K' }");
        using var f = m.lua.GetFunction("F")!;
        using var t = m.lua.GetTable("t")!;
        // A staged call has a fixed order: begin, push the arguments from left to right, call,
        // read the results, end. Results are numbered from 1 and are read before `EndPCall`, after
        // which the stack must be empty again.
        f.BeginPCall();
        f.Push(true);
        f.Push(7);
        f.Push(1.5);
        f.Push("s");
        f.Push(t);
        // The cast picks the `object` overload, as a bare null names no type.
        f.Push((object?)null);
        Assert.True(f.PCall());
        Assert.Equal(2, f.ResultCount);
        Assert.Equal("booleanintegerfloatsKnil", f.Result(1));
        Assert.Equal(8L, f.Result(2));
        f.EndPCall();
        Assert.Equal(0, m.lua.GetTop());
    }

    [Fact]
    public void One_step_calls_take_nine_arguments_with_null_as_nil()
    {
        using var m = new Machine();
        // Positions 1, 5 and 9 cover the start, middle and end of the list. A null must hold its
        // place as nil: the count stays 9 and 9.5 still arrives last.
        m.Run("function F(...) n = select('#', ...) local t = {...} s = tostring(t[1]) .. tostring(t[5]) .. tostring(t[9]) end");
        using var f = m.lua.GetFunction("F")!;
        Assert.True(f.Call<object?, int, int, int, string?, int, int, int, double>(null, 2, 3, 4, null, 6, 7, 8, 9.5));
        Assert.Equal(9L, m.lua["n"]);
        Assert.Equal("nilnil9.5", m.lua["s"]);
    }

    [Fact]
    public void Tables_give_length_index_from_one_and_string_keys()
    {
        using var m = new Machine();
        m.Run("T = { 'a', 'b', 'c', name = 'n', sub = { x = 1 } }");
        using var t = m.lua.GetTable("T")!;
        // Length covers just the items 1 to 3; the named keys `name` and `sub` don't count.
        Assert.Equal(3, t.Length);
        Assert.Equal("a", t[1]);
        Assert.Equal("c", t[3]);
        Assert.Null(t[4]);
        Assert.Equal("n", t["name"]);
        using var sub = (LuaTable)t["sub"]!;
        Assert.Equal(1L, sub["x"]);
        // The path exists but holds a string, so asking for it as a table gives null.
        Assert.Null(m.lua.GetTable("T.name"));
    }

    [Fact]
    public void Standard_libraries_and_struct_are_open()
    {
        using var m = new Machine();
        Assert.Equal("3", m.Eval("string.format('%d', math.floor(3.7))"));
        Assert.Equal(true, m.Eval("type(os.time()) == 'number' and type(io.write) == 'function' and utf8 ~= nil and coroutine ~= nil"));
        // With `<ihs` the int takes 4 bytes, the short 2, and the string 'hi' 3 with its closing
        // zero. That makes 9 bytes, so the next position is 10, while `<ih` alone has size 6.
        m.Run("""
            local struct = require 'struct'
            local s = struct.pack('<ihs', 7, -2, 'hi')
            a, b, c, nextpos = struct.unpack('<ihs', s)
            size = struct.size('<ih')
            """);
        Assert.Equal(7L, m.lua["a"]);
        Assert.Equal(-2L, m.lua["b"]);
        Assert.Equal("hi", m.lua["c"]);
        Assert.Equal(10L, m.lua["nextpos"]);
        Assert.Equal(6L, m.lua["size"]);
    }
}
