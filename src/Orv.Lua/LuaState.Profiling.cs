using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

// The crossing profiler's view of calls into the machine: each script function is one crossing,
// named by the path the framework calls it by, or else by where it is defined.
public sealed unsafe partial class LuaState
{
    readonly Dictionary<nint, int> _crossings = new();

    bool PCallProfiled(int nargs, int nresults, int msgh)
    {
        ScriptProfiler.Enter(CrossingAt(lua_gettop(L) - nargs));
        try { return PCallUnprofiled(nargs, nresults, msgh); }
        finally { ScriptProfiler.Exit(); }
    }

    /// <summary>Names the function of a handle for the profiler ("Looper.update"), whatever path reaches it.</summary>
    internal void NameCrossing(LuaFunction f, string name)
    {
        f.PushRef(L);
        _crossings[(nint)lua_topointer(L, -1)] = ScriptProfiler.Register(name, CrossingDirection.ToScript);
        Pop(L, 1);
    }

    int CrossingAt(int idx)
    {
        var p = (nint)lua_topointer(L, idx);
        if (_crossings.TryGetValue(p, out int id)) return id;
        id = ScriptProfiler.Register(PathOf(p) ?? Definition(idx), CrossingDirection.ToScript);
        _crossings[p] = id;
        return id;
    }

    // A function the framework has called by name is known by that name.
    string? PathOf(nint p)
    {
        foreach (var (path, named) in _named)
        {
            named.Push(L);
            bool same = (nint)lua_topointer(L, -1) == p;
            Pop(L, 1);
            if (same) return path;
        }
        return null;
    }

    string Definition(int idx)
    {
        lua_pushvalue(L, idx);
        var ar = new KeraLua.LuaDebug();
        if (!_lua.GetInfo(">S", ref ar)) return "function";
        return ar.What == "C" ? "C function" : ar.What == "main" ? ar.ShortSource : ar.ShortSource + ":" + ar.LineDefined;
    }
}
