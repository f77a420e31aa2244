/*
 * Holds a Lua module, as text in Source, that walks stacks, lists variables, describes values and
 * evaluates or assigns code in a stopped thread. The constructor compiles it, runs it with the
 * host's debug library and the globals table, and keeps the function table it returns in the
 * registry. Call looks a function up there by name, runs it on the private thread and leaves the
 * results on that thread's stack, where Str, Int, Index and the other readers find them until
 * SetTop drops them. Values and threads pass between stacks as registry references, made by Ref or
 * RefThread.
 */
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Debugger;

/// <summary>
/// Reads and changes a paused machine through the standard debug library, which only the host
/// holds. Its functions run on a thread of their own with no hook, so reading a frame neither
/// moves the paused stack's levels nor stops at a breakpoint. Main thread only.
/// </summary>
internal sealed unsafe class Inspector : IDisposable
{
    /// <summary>
    /// Lists come back with an explicit count, because a nil value leaves a hole that makes #
    /// unreliable; stack fills four slots per frame, so two frames give n = 8. In children, start
    /// is 0-based and a count of 0 means up to the end: "indexed" on a length of 120 with start 100
    /// and count 50 yields [101] to [120]. A shadowed local resolves to its highest index, the
    /// innermost one. eval first compiles the code behind "return ", so x + 1 gives a value, while
    /// x = 5 fails there and is compiled again as a statement.
    /// </summary>
    const string Source = """
        local debug, G = ...
        local getinfo, getlocal, setlocal, getupvalue, setupvalue, getmetatable = debug.getinfo, debug.getlocal, debug.setlocal, debug.getupvalue, debug.setupvalue, debug.getmetatable
        local load, setmetatable, rawget, rawset, rawlen, select, pcall, type, tostring, next = load, setmetatable, rawget, rawset, rawlen, select, pcall, type, tostring, next
        local sort, format, sub, match, mathtype, tonumber = table.sort, string.format, string.sub, string.match, math.type, tonumber
        local M = {}

        -- Frames of the platform's own chunks are not the script's.
        local function hidden(info)
          local c = sub(info.source, 1, 1)
          return c == "=" or (c == "@" and sub(info.source, 2, 2) == "=")
        end
        -- A function called from the host has no name from its caller: the global that holds it, if one does.
        local function globalname(f)
          for k, v in next, G do if v == f and type(k) == "string" then return k end end
        end

        -- The script frames of co from level `from` on, skipping C frames on top: level, source, line, name per frame.
        function M.stack(co, from)
          local out, n, started = {}, 0, false
          local level = from
          while true do
            local info = getinfo(co, level, "Slnf")
            if not info then break end
            if not hidden(info) and (started or info.what ~= "C") then
              started = true
              out[n + 1], out[n + 2], out[n + 3], out[n + 4] = level, info.source, info.currentline, info.name or (info.what == "main" and "main chunk") or globalname(info.func) or "function"
              n = n + 4
            end
            level = level + 1
          end
          return out, n
        end

        function M.locals(co, level)
          local names, values, n = {}, {}, 0
          local i = 1
          while true do
            local name, value = getlocal(co, level, i)
            if not name then break end
            if sub(name, 1, 1) ~= "(" then n = n + 1; names[n] = name; values[n] = value end
            i = i + 1
          end
          i = -1
          while true do
            local name, value = getlocal(co, level, i)
            if not name then break end
            n = n + 1; names[n] = "...[" .. -i .. "]"; values[n] = value
            i = i - 1
          end
          return names, values, n
        end

        function M.upvalues(co, level)
          local names, values, n = {}, {}, 0
          local f = getinfo(co, level, "f").func
          local i = 1
          while true do
            local name, value = getupvalue(f, i)
            if not name then break end
            if name ~= "_ENV" then n = n + 1; names[n] = name; values[n] = value end
            i = i + 1
          end
          return names, values, n
        end

        local function keytext(k)
          if type(k) == "string" and match(k, "^[%a_][%w_]*$") then return k end
          if type(k) == "string" then return format("[%q]", k) end
          if type(k) == "number" then return "[" .. tostring(k) .. "]" end
          return "[" .. tostring(k) .. "]"
        end
        local order = { number = 1, string = 2 }
        local function before(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return (order[ta] or 3) < (order[tb] or 3) end
          if ta == "number" or ta == "string" then return a < b end
          return tostring(a) < tostring(b)
        end

        -- Children of a table: all of them sorted, the array part ("indexed", 0-based start), or the rest ("named").
        function M.children(t, filter, start, count)
          local names, values, n = {}, {}, 0
          local len = rawlen(t)
          if filter == "indexed" then
            local last = count > 0 and start + count or len
            for i = start + 1, last do
              if i > len then break end
              n = n + 1; names[n] = "[" .. i .. "]"; values[n] = rawget(t, i)
            end
            return names, values, n
          end
          local keys, k = {}, 0
          for key in next, t do
            if filter ~= "named" or not (mathtype(key) == "integer" and key >= 1 and key <= len) then k = k + 1; keys[k] = key end
          end
          sort(keys, before)
          local last = count > 0 and start + count or k
          for i = start + 1, last do
            if i > k then break end
            n = n + 1; names[n] = keytext(keys[i]); values[n] = rawget(t, keys[i])
          end
          local mt = getmetatable(t)
          if mt ~= nil and start == 0 and filter ~= "indexed" then n = n + 1; names[n] = "[metatable]"; values[n] = mt end
          return names, values, n
        end

        -- Type, text, children in the array part and children in all of a value.
        function M.describe(v)
          local t = type(v)
          if t == "string" then return t, format("%q", v), 0, 0 end
          if t == "table" then
            local n = 0
            for _ in next, v do n = n + 1 end
            local mt = getmetatable(v)
            local name = type(mt) == "table" and rawget(mt, "__name") or nil
            local len = rawlen(v)
            return t, (name and (tostring(name) .. " ") or "") .. (len > 0 and ("[" .. len .. "] ") or "") .. "{" .. n .. "}", len, n + (mt ~= nil and 1 or 0)
          end
          if t == "function" then
            local info = getinfo(v, "S")
            if info.what == "C" then return t, "C function", 0, 0 end
            return t, "function " .. sub(info.source, 2) .. ":" .. info.linedefined, 0, 0
          end
          if t == "userdata" then
            local mt = getmetatable(v)
            local name = type(mt) == "table" and rawget(mt, "__name") or nil
            if name then return tostring(name), tostring(name), 0, 0 end
          end
          local ok, text = pcall(tostring, v)
          return t, ok and text or t, 0, 0
        end

        -- The names of a frame seen as an environment: locals, then upvalues, then the function's globals.
        local function env(co, level)
          if level == nil then return G end
          local f = getinfo(co, level, "f").func
          local locals, ups = {}, {}
          local i = 1
          while true do
            local name = getlocal(co, level, i)
            if not name then break end
            if sub(name, 1, 1) ~= "(" then locals[name] = i end
            i = i + 1
          end
          i = 1
          while true do
            local name = getupvalue(f, i)
            if not name then break end
            ups[name] = i
            i = i + 1
          end
          local genv = G
          if ups._ENV then genv = select(2, getupvalue(f, ups._ENV)) end
          return setmetatable({}, {
            __index = function(_, k)
              local li, ui = locals[k], ups[k]
              if li then return select(2, getlocal(co, level, li)) end
              if ui then return select(2, getupvalue(f, ui)) end
              return genv[k]
            end,
            __newindex = function(_, k, v)
              local li, ui = locals[k], ups[k]
              if li then setlocal(co, level, li, v) return end
              if ui then setupvalue(f, ui, v) return end
              genv[k] = v
            end,
          }), locals, ups, f
        end

        -- An expression's value, or else a statement run; in the frame's names when a level is given.
        function M.eval(co, level, code)
          local e = env(co, level)
          local chunk = load("return " .. code, "=eval", "t", e)
          if not chunk then
            local err
            chunk, err = load(code, "=eval", "t", e)
            if not chunk then return false, err end
          end
          return pcall(chunk)
        end

        -- Assigns the value of `code` to a local, an upvalue or a key of table t (given as its text).
        function M.set(co, level, where, t, name, code)
          local ok, v = M.eval(co, level, code)
          if not ok then return false, v end
          if where == "locals" then
            local i, found = 1, nil
            while true do
              local n = getlocal(co, level, i)
              if not n then break end
              if n == name then found = i end
              i = i + 1
            end
            if not found then return false, "no local " .. name end
            setlocal(co, level, found, v)
          elseif where == "upvalues" then
            local f = getinfo(co, level, "f").func
            local i = 1
            while true do
              local n = getupvalue(f, i)
              if not n then return false, "no upvalue " .. name end
              if n == name then setupvalue(f, i, v) break end
              i = i + 1
            end
          else
            local key = match(name, "^%[(%-?[%d%.]+)%]$")
            if key then key = tonumber(key)
            else
              local q = match(name, '^%[(".*")%]$')
              key = q and load("return " .. q, "=key", "t", {})() or name
            end
            rawset(t, key, v)
          end
          return true, v
        end

        -- Sets the table the line hook reads: the given lines, [0] while stepping, caught.
        function M.lines(lines, list, n, step, caught)
          for k in next, lines do lines[k] = nil end
          for i = 1, n do lines[list[i]] = true end
          lines[0] = step or nil
          lines.caught = caught or nil
        end

        return M
        """;

    readonly LuaState _state;
    /// <summary>
    /// A raw pointer, which Lua's collector can't see as a use of the thread; the registry entry
    /// under _threadRef is what keeps it alive.
    /// </summary>
    readonly nint _t;
    /// <summary>
    /// _moduleRef leads to the table M that the chunk returned, from which Call takes its
    /// functions. Both references are held until Dispose.
    /// </summary>
    readonly int _threadRef, _moduleRef;

    /// <summary>
    /// Throws InvalidOperationException with Lua's own message if the module doesn't compile or its
    /// top level fails. On success L's stack ends at the height it began with, since what is pushed
    /// is consumed by PCall or luaL_ref.
    /// </summary>
    public Inspector(LuaState state)
    {
        _state = state;
        var L = state.L;
        _t = lua_newthread(L);
        // luaL_ref pops the new thread from L's stack as it stores it, so the thread is anchored
        // before anything else is allocated.
        _threadRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // A new Lua thread inherits the hook of the thread that made it, so the hook has to be
        // taken off here.
        lua_sethook(_t, 0, 0, 0);
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(Source), "=debugger"))
            throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        // The two values pushed here must keep this order: the chunk unpacks them as debug and G
        // in its first line.
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.hostDebugRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        // Running the chunk copies pcall, type, load and the other library functions into locals,
        // so a script that reassigns those globals afterwards doesn't change what the module
        // calls. The one result asked for is M.
        if (PCall(L, 2, 1, 0) != LUA_OK) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        _moduleRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The inspector's own stack: where calls leave their results.</summary>
    public nint T => _t;

    /// <summary>
    /// Calls the inspector's function <paramref name="name"/> with the values <paramref name="push"/>
    /// puts on <see cref="T"/>; returns the stack top before the call, the results (or the error
    /// message, <paramref name="ok"/> false) sit above it. The caller restores it with <see cref="SetTop"/>.
    /// </summary>
    public int Call(string name, Func<nint, int> push, out bool ok)
    {
        // Cleared before each call too, so that a hook put on this thread since the last one can't
        // fire inside the module.
        lua_sethook(_t, 0, 0, 0);
        // Results start at top + 1, whatever earlier calls still have on the stack, so a call may
        // be made while older results are in use.
        int top = lua_gettop(_t);
        // Raw pushes don't grow a Lua stack, so room is reserved first; the table, the function
        // and all that push adds have to fit in these 16 slots.
        lua_checkstack(_t, 16);
        lua_rawgeti(_t, LUA_REGISTRYINDEX, _moduleRef);
        LuaStrings.GetField(_t, -1, name);
        // Takes out the module table from under the function, which leaves the function directly
        // below its arguments, as a protected call requires.
        Remove(_t, -2);
        // The number push returns must equal the number of values it pushed; otherwise PCall would
        // take the wrong slot for the function.
        int n = push(_t);
        // The allocator's value is saved, set to 0 for the module's own work and then restored, so
        // a script paused in mid-run continues with the value it had. PCall reports a Lua error as
        // a status, so the restore is reached in that case too.
        int saved = LuaAllocator.scriptRunning;
        LuaAllocator.scriptRunning = 0;
        // The module's functions return different numbers of values, so all are kept. Here ok only
        // says that nothing was raised: eval and set catch errors in the user's code themselves
        // and return false and the message, so their callers must also check the value at top + 1.
        ok = PCall(_t, n, LUA_MULTRET, 0) == LUA_OK;
        LuaAllocator.scriptRunning = saved;
        return top;
    }

    /// <summary>
    /// Drops the success flag, so after a raised error the message sits at top + 1 where the first
    /// result would be.
    /// </summary>
    public int Call(string name, Func<nint, int> push) => Call(name, push, out _);

    /// <summary>
    /// Values above top are lost to the caller unless Ref was taken on them first.
    /// </summary>
    public void SetTop(int top) => lua_settop(_t, top);

    /// <summary>Pushes the referenced value on <see cref="T"/>.</summary>
    public void PushRef(int reference) => lua_rawgeti(_t, LUA_REGISTRYINDEX, reference);

    /// <summary>A registry reference to the value at <paramref name="idx"/> of <see cref="T"/>.</summary>
    public int Ref(int idx)
    {
        // luaL_ref pops what it stores, so a copy is pushed and the stack keeps its height. A nil
        // gets the fixed LUA_REFNIL, which PushRef turns back into nil and Unref ignores.
        lua_pushvalue(_t, idx);
        return luaL_ref(_t, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Lua hands released numbers out again, so a reference used after this could lead to an
    /// unrelated value.
    /// </summary>
    public void Unref(int reference) => luaL_unref(_t, LUA_REGISTRYINDEX, reference);

    /// <summary>A reference to thread <paramref name="L"/> itself.</summary>
    public static int RefThread(nint L)
    {
        // Pushes L onto its own stack, which needs a free slot there until luaL_ref pops it. The
        // registry is shared by all threads of a state, so PushRef can then hand L to the module
        // as its co argument.
        lua_pushthread(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public string? Str(int idx) => LuaStrings.ToStr(_t, idx);
    public long Int(int idx) => ToInteger(_t, idx);
    /// <summary>
    /// Follows Lua's truth rule: 0 and the empty string are true, while nil, false and an index
    /// above the top are false.
    /// </summary>
    public bool Bool(int idx) => lua_toboolean(_t, idx) != 0;
    /// <summary>
    /// An index above the top gives -1 (no value), which tells a missing result from a nil one.
    /// </summary>
    public int Type(int idx) => lua_type(_t, idx);
    public object? Object(int idx) => LuaValues.ObjectAt(_state, _t, idx);

    /// <summary>Pushes t[i] of the table at <paramref name="idx"/>.</summary>
    public void Index(int idx, long i) => lua_rawgeti(_t, idx, i);

    public void Dispose()
    {
        // Closing a state frees its registry along with the rest, so nothing is left to release
        // and L must not be touched.
        if (_state.IsDisposed) return;
        luaL_unref(_state.L, LUA_REGISTRYINDEX, _moduleRef);
        // With this reference gone the collector may free the thread, so no member that uses _t
        // may be called afterwards.
        luaL_unref(_state.L, LUA_REGISTRYINDEX, _threadRef);
    }
}
