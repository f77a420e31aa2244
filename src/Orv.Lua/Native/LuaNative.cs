/*
 * Exposes the Lua C API to managed code as raw imports over a Lua state pointer, plus small
 * helpers that compose them. Values travel on the Lua stack: callers push operands, make a call,
 * then read results by index and pop them. For call-stack inspection, lua_getstack first selects a
 * level into a caller-owned lua_Debug buffer, lua_getinfo then fills the requested fields, and
 * LuaDebug decodes them by offset. An import marked SuppressGCTransition holds off the garbage
 * collector while it runs, so it must stay short and never reach managed code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orv.Lua.Native;

/// <summary>
/// Direct entry points of the native Lua library that KeraLua ships. The binding's hot paths use
/// these instead of KeraLua's wrappers: no string marshalling, and the calls that can neither
/// allocate nor call back skip the GC transition.
/// </summary>
internal static unsafe partial class LuaNative
{
    const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1001000;
    /// <summary>
    /// These are integer keys in the registry table: lua_rawgeti(L, LUA_REGISTRYINDEX,
    /// LUA_RIDX_GLOBALS) pushes the globals table.
    /// </summary>
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// TNONE means the index holds no stack slot, while TNIL is a slot that holds nil.
    /// </summary>
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    public const int LUA_OK = 0;

    /// <summary>
    /// Upvalues are numbered from 1 and sit just below the registry pseudo-index, so upvalue 1 is
    /// -1001001.
    /// </summary>
    public static int UpValueIndex(int i) => LUA_REGISTRYINDEX - i;

    // Pure reads and pushes that never allocate or run Lua code.
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_rawlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(nint L, int from, int to);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_gethook(nint L);
    // Lua allows setting a hook from outside the running thread (as a signal handler would).
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_sethook(nint L, nint f, int mask, int count);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(nint L, int idx);

    /// <summary>Pushes a C function without upvalues: a plain value, nothing is allocated.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_pushcclosure"), SuppressGCTransition]
    public static partial void lua_pushcfunction(nint L, delegate* unmanaged<nint, int> fn, int zero);

    // Calls that may allocate (and so run the collector and finalizers) or run Lua code.
    [LibraryImport(Lib)] public static partial void lua_settop(nint L, int idx);
    /// <summary>
    /// Returns 0 if the stack cannot grow by n slots. The push functions do not check for room
    /// themselves, so reserve it before pushing many values.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int n);
    [LibraryImport(Lib)] public static partial void lua_rotate(nint L, int idx, int n);
    /// <summary>
    /// Converts a number in place to a string, so calling it on a key during lua_next traversal
    /// confuses the next step. Returns null for a value that is neither string nor number.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_setfield(nint L, int idx, byte* k);
    /// <summary>
    /// May run an __index metamethod, unlike lua_rawgeti.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_geti(nint L, int idx, long i);
    [LibraryImport(Lib)] public static partial int lua_getglobal(nint L, byte* name);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int idx);
    /// <summary>
    /// Pops the key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);
    /// <summary>
    /// Same native entry as lua_pushcfunction, but n upvalues are popped into a new closure, and
    /// that allocation is why the transition stays.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);
    [LibraryImport(Lib)] public static partial nint lua_newthread(nint L);
    [LibraryImport(Lib)] public static partial int lua_pushthread(nint L);
    /// <summary>
    /// Pops the value and stores it in table t under the returned integer, which keeps it alive
    /// until luaL_unref.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial long luaL_len(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_getallocf(nint L, void** ud);
    [LibraryImport(Lib)] public static partial void lua_setallocf(nint L, delegate* unmanaged<void*, void*, nuint, nuint, void*> f, void* ud);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getstack(nint L, int level, byte* ar);
    [LibraryImport(Lib)] private static partial int lua_getinfo(nint L, byte* what, byte* ar);

    public static int lua_getinfo(nint L, ReadOnlySpan<byte> what, byte* ar)
    {
        // The copy leaves the last byte alone, so the C terminator relies on stackalloc zeroing
        // its memory; skipping locals initialisation would break this. "Sl" becomes the three
        // bytes S, l, 0.
        Span<byte> z = stackalloc byte[what.Length + 1];
        what.CopyTo(z);
        fixed (byte* p = z) return lua_getinfo(L, p, ar);
    }

    /// <summary>
    /// A negative top is relative: n = 1 gives -2, making the second value the new top, and n = 0
    /// gives -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Rotating by -1 brings the value at idx to the top, where it is popped: a b c with idx 1
    /// becomes b c a, then b c. A pseudo-index is not valid here.
    /// </summary>
    public static void Remove(nint L, int idx)
    {
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// Moves the top value down to idx and shifts the rest up: a b c with idx 1 becomes c a b.
    /// </summary>
    public static void Insert(nint L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// Without a continuation, the called code cannot yield across this call. On failure the status
    /// is not LUA_OK, and one error object replaces the function and its arguments.
    /// </summary>
    public static int PCall(nint L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);

    /// <summary>
    /// With a null isnum, a failed conversion returns 0 just like a real zero, so check the type
    /// first where that matters. 1.5 has no exact integer and gives 0.
    /// </summary>
    public static long ToInteger(nint L, int idx) => lua_tointegerx(L, idx, null);
    public static double ToNumber(nint L, int idx) => lua_tonumberx(L, idx, null);
}

/// <summary>The fields of lua_Debug the platform reads, by their offsets on 64-bit targets.</summary>
internal static unsafe class LuaDebug
{
    public const int Size = 256;
    /// <summary>
    /// The layout starts with a 4-byte int padded to 8, then the pointers name at 8, namewhat at
    /// 16, what at 24 and source at 32, then the length at 40.
    /// </summary>
    const int WhatOffset = 24, SourceOffset = 32, SourceLengthOffset = 40;

    /// <summary>True for a Lua function (not "C"), from the "S" fields.</summary>
    public static bool IsLua(byte* ar)
    {
        // Set only after lua_getinfo was asked for "S". Lua reports "Lua", "main" or "C", so a
        // main chunk counts as Lua too.
        byte* what = *(byte**)(ar + WhatOffset);
        return what != null && what[0] != (byte)'C';
    }

    /// <summary>The chunk name from the "S" fields ("@Game/GameFlow.lua").</summary>
    public static ReadOnlySpan<byte> Source(byte* ar)
    {
        // The span views Lua's own memory without copying, so use it only while the function it
        // came from is alive. A null source gives an empty span.
        byte* source = *(byte**)(ar + SourceOffset);
        return source == null ? default : new ReadOnlySpan<byte>(source, (int)*(nuint*)(ar + SourceLengthOffset));
    }
}
