namespace Orv.Lua.Debugger;

/// <summary>The lines of a script that hold code (every nested function's), so a breakpoint can be moved to a line that can stop.</summary>
internal static class LineMap
{
    /// <summary>The sorted lines with code, or null and the compiler's message.</summary>
    public static SortedSet<int>? Lines(byte[] source, string chunkName, out string? error) =>
        LuaChunk.Compile(source, chunkName, out error)?.lines;

    /// <summary>The line a breakpoint asked for at <paramref name="line"/> stops at: the first line with code from there on, or -1.</summary>
    public static int Resolve(SortedSet<int> lines, int line)
    {
        foreach (var l in lines.GetViewBetween(line, int.MaxValue)) return l;
        return -1;
    }
}
