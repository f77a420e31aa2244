/*
 * Calls a script function with a fixed number of typed arguments. Each overload takes the same
 * path: Begin checks the handle and pushes the traceback handler and the function, the arguments
 * follow from left to right, and Finish makes the call from the saved top. The count given to
 * Finish must equal the number of pushes, because Lua looks for the function beneath that many
 * values.
 */
namespace Orv.Lua;

// One-step calls with up to nine arguments; generic so that numbers and flags are not boxed.
public sealed partial class LuaFunction
{
    public bool Call()
    {
        // When Begin fails it has logged the released handle, pushed nothing and left L at 0, so
        // the method must return before touching the stack.
        if (!Begin(out var L, out int top)) return false;
        
        return Finish(L, top, 0);
    }

    /// <summary>
    /// An object[] argument selects the array overload and is spread into separate arguments, while
    /// a string[] binds here as T1 and is passed as one value. A bare null gives no type for T1, so
    /// it also goes to the array overload and calls with no arguments.
    /// </summary>
    public bool Call<T1>(T1 a1)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1);
        return Finish(L, top, 1);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1); LuaValues.Push(State, L, a2);
        return Finish(L, top, 2);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1); LuaValues.Push(State, L, a2); LuaValues.Push(State, L, a3);
        return Finish(L, top, 3);
    }

    public bool Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1); LuaValues.Push(State, L, a2); LuaValues.Push(State, L, a3); LuaValues.Push(State, L, a4);
        return Finish(L, top, 4);
    }

    public bool Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1); LuaValues.Push(State, L, a2); LuaValues.Push(State, L, a3); LuaValues.Push(State, L, a4); LuaValues.Push(State, L, a5);
        return Finish(L, top, 5);
    }

    public bool Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1); LuaValues.Push(State, L, a2); LuaValues.Push(State, L, a3); LuaValues.Push(State, L, a4); LuaValues.Push(State, L, a5); LuaValues.Push(State, L, a6);
        return Finish(L, top, 6);
    }

    public bool Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1); LuaValues.Push(State, L, a2); LuaValues.Push(State, L, a3); LuaValues.Push(State, L, a4); LuaValues.Push(State, L, a5); LuaValues.Push(State, L, a6); LuaValues.Push(State, L, a7);
        return Finish(L, top, 7);
    }

    public bool Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1); LuaValues.Push(State, L, a2); LuaValues.Push(State, L, a3); LuaValues.Push(State, L, a4); LuaValues.Push(State, L, a5); LuaValues.Push(State, L, a6); LuaValues.Push(State, L, a7); LuaValues.Push(State, L, a8);
        return Finish(L, top, 8);
    }

    /// <summary>
    /// The longest form puts eleven values above top: the handler, the function and nine arguments.
    /// For more, use the array overload, which reserves stack space by the array's length.
    /// </summary>
    public bool Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        if (!Begin(out var L, out int top)) return false;
        LuaValues.Push(State, L, a1); LuaValues.Push(State, L, a2); LuaValues.Push(State, L, a3); LuaValues.Push(State, L, a4); LuaValues.Push(State, L, a5); LuaValues.Push(State, L, a6); LuaValues.Push(State, L, a7); LuaValues.Push(State, L, a8); LuaValues.Push(State, L, a9);
        return Finish(L, top, 9);
    }
}
