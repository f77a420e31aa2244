/*
 * Replaces a Lua state's script loading functions and print with versions that call back into C#.
 * Install compiles the Lua chunk and runs it once with two native functions as its arguments; the
 * chunk keeps them in locals, so the Lua functions it defines reach ReadFile and Print without any
 * global name. A script that cannot be read comes back as nil, and each Lua caller turns that into
 * its own outcome: a searcher message, nil plus a message, or a raised error.
 */
using System.Runtime.InteropServices;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>Routes <c>require</c>, <c>dofile</c> and <c>loadfile</c> through <see cref="LuaFileReader.instance"/>, and <c>print</c> to the log.</summary>
internal static unsafe class ScriptReaderHooks
{
    // Script text only ever comes from the reader: the searchers for files on disk and native
    // modules are replaced.
    const string Hooks = """
        local readfile, log = ...
        local load, error, gsub, find = load, error, string.gsub, string.find
        local function fileof(name)
          if find(name, "%.lua$") then return name end
          return (gsub(name, "%.", "/")) .. ".lua"
        end
        local function searcher(modname)
          local file = fileof(modname)
          local text = readfile(file)
          if text == nil then return "\n\tno script '" .. file .. "' in the script reader" end
          local chunk, err = load(text, "@" .. file)
          if not chunk then
            error("error loading module '" .. modname .. "' from script '" .. file .. "':\n\t" .. err, 0)
          end
          return chunk, file
        end
        package.searchers = { package.searchers[1], searcher }
        package.path = ""
        package.cpath = ""
        function loadfile(name, mode, env)
          local text = readfile(name)
          if text == nil then return nil, "cannot open " .. name end
          if env ~= nil then return load(text, "@" .. name, mode, env) end
          return load(text, "@" .. name, mode)
        end
        -- print goes to the client's log, not to a console nobody sees.
        local pack, concat, tostring = table.pack, table.concat, tostring
        function print(...)
          local t = pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          log(concat(t, "\t"))
        end
        function dofile(name)
          local text = readfile(name)
          if text == nil then error("cannot open " .. tostring(name), 2) end
          local chunk, err = load(text, "@" .. name)
          if not chunk then error(err, 0) end
          return chunk()
        end
        """;

    public static void Install(LuaState state)
    {
        var L = state.L;
        // The failure message is read from the top of the stack, where the compiled chunk sits on
        // success.
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(Hooks), "=reader")) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        // The push order must match "local readfile, log = ..." in the chunk; swapped, print would
        // call the reader and require would write to the log.
        lua_pushcclosure(L, &ReadFile, 0);
        lua_pushcclosure(L, &Print, 0);
        // Two arguments, no results. The chunk indexes string, table and package as it runs, so
        // those libraries must be open before Install is called.
        if (PCall(L, 2, 0, 0) != LUA_OK) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
    }

    [UnmanagedCallersOnly]
    static int Print(nint L)
    {
        using var frame = new HostFrame();
        // Lua has already joined the arguments into one string. An exception must not leave an
        // UnmanagedCallersOnly method, since that would end the process, so a failed log write is
        // dropped.
        try { LuaLog.info(LuaStrings.ToStr(L, 1) ?? ""); }
        catch (Exception) { }
        return 0;
    }

    [UnmanagedCallersOnly]
    static int ReadFile(nint L)
    {
        using var frame = new HostFrame();
        try
        {
            var name = LuaStrings.ToStr(L, 1);
            // A null name and an absent reader both give null here, so Lua sees them just like a
            // missing script.
            var bytes = name == null ? null : LuaFileReader.instance?.ReadFile(name);
            if (bytes == null) lua_pushnil(L);
            else LuaStrings.Push(L, bytes);
        }
        catch (Exception e)
        {
            LuaLog.Error("[Lua] reading a script failed: " + e.Message);
            // Lua gets the same nil as for a missing script; the reason for the failure is only in
            // the log.
            lua_pushnil(L);
        }
        // One result on every path: the text or nil.
        return 1;
    }
}
