using System.Runtime.InteropServices;

namespace Orv.Lua.Debugger;

/// <summary>
/// The lines of a script that hold code, read from the line information of its compiled chunk
/// (every nested function included), so a breakpoint can be moved to the line that can stop.
/// </summary>
internal static class LineMap
{
    /// <summary>The sorted lines with code, or null and the compiler's message.</summary>
    public static SortedSet<int>? Lines(byte[] source, string chunkName, out string? error)
    {
        error = null;
        using var lua = new KeraLua.Lua(openLibs: false);
        if (lua.LoadBuffer(source, "@" + chunkName, "t") != KeraLua.LuaStatus.OK)
        {
            error = lua.ToString(-1);
            return null;
        }
        var dump = new MemoryStream();
        var handle = GCHandle.Alloc(dump);
        try
        {
            KeraLua.LuaWriter writer = Write;
            lua.Dump(writer, GCHandle.ToIntPtr(handle), false);
            GC.KeepAlive(writer);
        }
        finally { handle.Free(); }
        var lines = new SortedSet<int>();
        try { new Reader(dump.ToArray()).Chunk(lines); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
        {
            error = "unreadable chunk: " + e.Message;
            return null;
        }
        return lines;
    }

    /// <summary>The line a breakpoint asked for at <paramref name="line"/> stops at: the first line with code from there on, or -1.</summary>
    public static int Resolve(SortedSet<int> lines, int line)
    {
        foreach (var l in lines.GetViewBetween(line, int.MaxValue)) return l;
        return -1;
    }

    static int Write(IntPtr L, IntPtr p, UIntPtr size, IntPtr ud)
    {
        var stream = (MemoryStream)GCHandle.FromIntPtr(ud).Target!;
        var bytes = new byte[(int)size];
        Marshal.Copy(p, bytes, 0, bytes.Length);
        stream.Write(bytes);
        return 0;
    }

    // The layout of a Lua 5.4 binary chunk, read only as far as the line information needs.
    sealed class Reader(byte[] b)
    {
        int _at;

        public void Chunk(SortedSet<int> lines)
        {
            if (b.Length < 4 || b[0] != 0x1b || b[1] != (byte)'L' || b[4] != 0x54) throw new InvalidDataException("not a Lua 5.4 chunk");
            // signature, version, format, data check (6), three sizes, test integer and number
            _at = 4 + 1 + 1 + 6 + 3 + 8 + 8;
            _at++; // upvalue count of the main function
            Function(lines);
        }

        void Function(SortedSet<int> lines)
        {
            String();
            int lineDefined = (int)Size();
            Size(); // last line
            _at++; // parameters
            bool vararg = b[_at++] != 0;
            _at++; // stack size
            int code = (int)Size();
            _at += code * 4;
            long constants = Size();
            for (long i = 0; i < constants; i++)
            {
                int tag = b[_at++];
                if (tag is 3 or 19) _at += 8;
                else if (tag is 4 or 20) String();
            }
            long upvalues = Size();
            _at += (int)upvalues * 3;
            long protos = Size();
            for (long i = 0; i < protos; i++) Function(lines);
            int n = (int)Size();
            var deltas = new sbyte[n];
            for (int i = 0; i < n; i++) deltas[i] = (sbyte)b[_at++];
            long nabs = Size();
            var abs = new (long pc, long line)[nabs];
            for (long i = 0; i < nabs; i++) abs[i] = (Size(), Size());
            long locals = Size();
            for (long i = 0; i < locals; i++) { String(); Size(); Size(); }
            long names = Size();
            for (long i = 0; i < names; i++) String();
            int line = lineDefined, next = 0;
            for (int pc = 0; pc < n; pc++)
            {
                if (next < abs.Length && abs[next].pc == pc) line = (int)abs[next++].line;
                else line += deltas[pc];
                // A vararg function's first instruction only sets up its arguments: no line stops there.
                if (pc > 0 || !vararg) lines.Add(line);
            }
        }

        long Size()
        {
            long x = 0;
            byte v;
            do
            {
                v = b[_at++];
                x = (x << 7) | (long)(v & 0x7f);
            } while ((v & 0x80) == 0);
            return x;
        }

        void String()
        {
            long size = Size();
            if (size > 0) _at += (int)(size - 1);
        }
    }
}
