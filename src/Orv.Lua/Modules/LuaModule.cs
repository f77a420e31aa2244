using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Modules;

/// <summary>A C function of a module: its name in the module table and its entry point.</summary>
internal readonly unsafe struct ModuleFunction(string name, delegate* unmanaged<nint, int> fn)
{
    public readonly string name = name;
    public readonly delegate* unmanaged<nint, int> fn = fn;
}

/// <summary>
/// Registers the platform's library modules for <c>require</c>. Module functions are .NET entry
/// points that report a failure as (ERR, message); a small Lua wrapper raises it in the script
/// and passes every other result through.
/// </summary>
internal static unsafe class LuaModule
{
    // preload[name] builds the module on first require: the table of wrapped functions, then the
    // module's own Lua part (if any), which receives that table, its name and the library's own
    // setmetatable (the sandbox's refuses finalisers), and returns the module.
    const string Registrar = """
        local name, fns, source, ERR, setmeta = ...
        local error = error
        local function check(r, ...)
          if r == ERR then error((...), 2) end
          return r, ...
        end
        for k, f in pairs(fns) do
          fns[k] = function(...) return check(f(...)) end
        end
        package.preload[name] = function()
          if source == nil then return fns end
          local build = assert(load(source, "=" .. name, "t"))
          return build(fns, name, setmeta)
        end
        """;

    public static void Preload(LuaState state, string name, ModuleFunction[] functions, string? luaSource = null)
    {
        var L = state.L;
        int top = lua_gettop(L);
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(Registrar), "=modules")) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        LuaStrings.Push(L, name);
        lua_createtable(L, 0, functions.Length);
        foreach (var f in functions)
        {
            lua_pushcfunction(L, f.fn, 0);
            LuaStrings.SetField(L, -2, f.name);
        }
        LuaStrings.Push(L, luaSource);
        lua_pushlightuserdata(L, ErrorMarker.Pointer);
        LuaStrings.GetField(L, LUA_REGISTRYINDEX, LuaSandbox.RawSetMetatable);
        if (PCall(L, 5, 0, 0) != LUA_OK) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        lua_settop(L, top);
    }

    /// <summary>Returns (ERR, message) for the wrapper to raise.</summary>
    public static int Fail(nint L, string message)
    {
        lua_pushlightuserdata(L, ErrorMarker.Pointer);
        LuaStrings.Push(L, message);
        return 2;
    }

    /// <summary>The bytes of a string argument (numbers as Lua converts them); false for none or nil, an error for other types.</summary>
    public static bool OptBytes(nint L, int i, out ReadOnlySpan<byte> bytes, string fn)
    {
        int t = lua_type(L, i);
        if (t is TNONE or TNIL)
        {
            bytes = default;
            return false;
        }
        if (t is not (TSTRING or TNUMBER)) throw new LuaModuleException($"bad argument #{i} to '{fn}' (string expected, got {LuaStrings.TypeName(L, i)})");
        bytes = LuaStrings.ToSpan(L, i);
        return true;
    }

    public static double CheckNumber(nint L, int i, string fn)
    {
        if (lua_type(L, i) != TNUMBER) throw new LuaModuleException($"bad argument #{i} to '{fn}' (number expected, got {LuaStrings.TypeName(L, i)})");
        return lua_tonumberx(L, i, null);
    }

    public static double OptNumber(nint L, int i, double fallback, string fn) =>
        lua_type(L, i) is TNONE or TNIL ? fallback : CheckNumber(L, i, fn);
}

/// <summary>An argument or input error raised in the calling script with exactly this text.</summary>
internal sealed class LuaModuleException(string message) : Exception(message);
