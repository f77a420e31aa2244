using System.Runtime.InteropServices;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Debugger;

/// <summary>The C functions the machine's hook chunk calls when a debugger is attached.</summary>
internal static unsafe class DebugHooks
{
    /// <summary>stop(line): the line hook found a line with a breakpoint, or a step is under way.</summary>
    [UnmanagedCallersOnly]
    public static int Stop(nint L)
    {
        using var frame = new HostFrame();
        try { LuaState.From(L)?.debugger?.OnLine(L, (int)ToInteger(L, 1)); }
        catch (Exception e) { LuaLog.Error("[Lua] debugger: " + e.Message); }
        return 0;
    }

    /// <summary>caught(e) → e: pcall's message handler while the debugger stops on caught errors.</summary>
    [UnmanagedCallersOnly]
    public static int Caught(nint L)
    {
        using var frame = new HostFrame();
        try { LuaState.From(L)?.debugger?.OnError(L, caught: true); }
        catch (Exception e) { LuaLog.Error("[Lua] debugger: " + e.Message); }
        lua_settop(L, 1);
        return 1;
    }
}
