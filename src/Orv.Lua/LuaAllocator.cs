using System.Runtime.InteropServices;

namespace Orv.Lua;

/// <summary>
/// The memory cap of a machine: Lua's allocations go through here and one that would take the
/// machine past its limit fails, which Lua raises as its out-of-memory error. An allocation may
/// only fail while script code runs: a failure inside a .NET callback or a .NET call into the
/// machine would unwind through .NET frames, so there the cap lets it through and the next
/// allocation of the script fails instead.
/// </summary>
internal static unsafe class LuaAllocator
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Account
    {
        public long used;
        public long limit;
        /// <summary>The allocator the machine was created with; it does the allocating, this only counts.</summary>
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*> native;
        public void* nativeUd;
    }

    /// <summary>1 while script code runs under a protected call on this thread, 0 in .NET code.</summary>
    [ThreadStatic] internal static int scriptRunning;

    [UnmanagedCallersOnly]
    internal static void* Alloc(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var a = (Account*)ud;
        long old = ptr == null ? 0 : (long)osize;
        long grow = (long)nsize - old;
        if (grow > 0 && a->used + grow > a->limit && scriptRunning != 0) return null;
        void* p = a->native(a->nativeUd, ptr, osize, nsize);
        if (p != null || nsize == 0) a->used += grow;
        return p;
    }
}

/// <summary>Marks .NET code called from a script: allocations there never fail (see <see cref="LuaAllocator"/>).</summary>
internal readonly ref struct HostFrame
{
    readonly int _saved;

    public HostFrame()
    {
        _saved = LuaAllocator.scriptRunning;
        LuaAllocator.scriptRunning = 0;
    }

    public void Dispose() => LuaAllocator.scriptRunning = _saved;
}
