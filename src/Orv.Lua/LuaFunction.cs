using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// A handle to a script function. Call it in one step (<c>Call(a, b)</c>), or staged:
/// <c>BeginPCall()</c>, pushes, <c>PCall()</c>, read results, <c>EndPCall()</c>.
/// Script errors are logged with their traceback and reported as false.
/// </summary>
public sealed partial class LuaFunction : LuaRefHandle
{
    int _base = -1;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    public override string ToString() => "function";

    // Staged calls -----------------------------------------------------------------

    public void BeginPCall()
    {
        if (_base >= 0) throw new InvalidOperationException("A staged call on this function is already open.");
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "The function handle has been released.");
        var L = State.L;
        _base = lua_gettop(L);
        State.PushTraceback();
        PushRef(L);
    }

    public void Push(bool b) => lua_pushboolean(Staged(), b ? 1 : 0);
    public void Push(long n) => lua_pushinteger(Staged(), n);
    public void Push(int n) => lua_pushinteger(Staged(), n);
    public void Push(double d) => lua_pushnumber(Staged(), d);
    public void Push(string? s) => LuaStrings.Push(Staged(), s);
    public void Push(LuaTable? t) => LuaValues.Push(State, Staged(), t);
    public void Push(object? o) => LuaValues.Push(State, Staged(), o);

    /// <summary>Calls with what was pushed since <see cref="BeginPCall"/>; the results stay until <see cref="EndPCall"/>.</summary>
    public bool PCall()
    {
        var L = Staged();
        int nargs = lua_gettop(L) - _base - 2;
        return State.PCallLogged(nargs, LUA_MULTRET, _base + 1);
    }

    /// <summary>Results of the last <see cref="PCall"/>.</summary>
    public int ResultCount => lua_gettop(Staged()) - _base - 1;

    /// <summary>Result number <paramref name="i"/> (from 1) of the last <see cref="PCall"/>.</summary>
    public object? Result(int i) => i >= 1 && i <= ResultCount ? LuaValues.ToValue(State, State.L, _base + 1 + i) : null;

    public void EndPCall()
    {
        if (_base < 0) return;
        if (!State.IsDisposed) lua_settop(State.L, _base);
        _base = -1;
    }

    nint Staged()
    {
        if (_base < 0) throw new InvalidOperationException("Call BeginPCall first.");
        return State.L;
    }

    // One step ---------------------------------------------------------------------

    /// <summary>Calls with the elements of <paramref name="args"/> (none for null) and discards the results.</summary>
    public bool Call(object?[]? args)
    {
        if (!Begin(out var L, out int top)) return false;
        int n = args?.Length ?? 0;
        lua_checkstack(L, n + 1);
        for (int i = 0; i < n; i++) LuaValues.Push(State, L, args![i]);
        return Finish(L, top, n);
    }

    /// <summary>Calls and returns the first result converted to .NET (null on error or no result).</summary>
    public object? Invoke(params object?[] args)
    {
        if (!Begin(out var L, out int top)) return null;
        lua_checkstack(L, args.Length + 1);
        foreach (var a in args) LuaValues.Push(State, L, a);
        object? r = State.PCallLogged(args.Length, 1, top + 1) ? LuaValues.ToValue(State, L, -1) : null;
        lua_settop(L, top);
        return r;
    }

    bool Begin(out nint L, out int top)
    {
        L = 0;
        top = 0;
        if (!IsAlive)
        {
            LuaLog.Error("[Lua] call of a released function handle");
            return false;
        }
        State.GuardAlive();
        L = State.L;
        top = lua_gettop(L);
        State.PushTraceback();
        PushRef(L);
        return true;
    }

    bool Finish(nint L, int top, int nargs) => State.Finish(top, nargs);
}
