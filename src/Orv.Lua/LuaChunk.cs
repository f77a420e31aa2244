using System.Runtime.InteropServices;

namespace Orv.Lua;

/// <summary>
/// What a script's compiled chunk says of it, read from the Lua 5.4 binary form with every nested
/// function: the lines that hold code and the globals it assigns by name. For tools and the
/// debugger, never on a hot path.
/// </summary>
internal sealed class LuaChunk
{
    public readonly SortedSet<int> lines = new();

    /// <summary>Globals assigned by name (<c>x = 1</c>, <c>function f() end</c>), with the line of each.</summary>
    public readonly List<(string name, int line)> globalWrites = new();

    /// <summary>The chunk of <paramref name="source"/>, or null and the compiler's message.</summary>
    public static LuaChunk? Compile(byte[] source, string chunkName, out string? error)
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
        var chunk = new LuaChunk();
        try { new Reader(dump.ToArray(), chunk).Chunk(); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
        {
            error = "unreadable chunk: " + e.Message;
            return null;
        }
        return chunk;
    }

    static int Write(IntPtr L, IntPtr p, UIntPtr size, IntPtr ud)
    {
        var stream = (MemoryStream)GCHandle.FromIntPtr(ud).Target!;
        var bytes = new byte[(int)size];
        Marshal.Copy(p, bytes, 0, bytes.Length);
        stream.Write(bytes);
        return 0;
    }

    // The layout of a Lua 5.4 binary chunk (ldump.c).
    sealed class Reader(byte[] b, LuaChunk into)
    {
        const int OpSetTabUp = 15;
        int _at;

        public void Chunk()
        {
            if (b.Length < 5 || b[0] != 0x1b || b[1] != (byte)'L' || b[4] != 0x54) throw new InvalidDataException("not a Lua 5.4 chunk");
            // signature, version, format, data check (6), three sizes, test integer and number
            _at = 4 + 1 + 1 + 6 + 3 + 8 + 8;
            _at++; // upvalue count of the main function
            Function();
        }

        void Function()
        {
            String();
            int lineDefined = (int)Size();
            Size(); // last line
            _at++; // parameters
            bool vararg = b[_at++] != 0;
            _at++; // stack size
            int code = (int)Size();
            var instructions = new uint[code];
            for (int i = 0; i < code; i++, _at += 4) instructions[i] = BitConverter.ToUInt32(b, _at);
            long nk = Size();
            var constants = new string?[nk];
            for (long i = 0; i < nk; i++)
            {
                int tag = b[_at++];
                if (tag is 3 or 19) _at += 8;
                else if (tag is 4 or 20) constants[i] = String();
            }
            long upvalues = Size();
            _at += (int)upvalues * 3;
            long protos = Size();
            for (long i = 0; i < protos; i++) Function();
            int n = (int)Size();
            var deltas = new sbyte[n];
            for (int i = 0; i < n; i++) deltas[i] = (sbyte)b[_at++];
            long nabs = Size();
            var abs = new (long pc, long line)[nabs];
            for (long i = 0; i < nabs; i++) abs[i] = (Size(), Size());
            long locals = Size();
            for (long i = 0; i < locals; i++) { String(); Size(); Size(); }
            long names = Size();
            var upNames = new string?[names];
            for (long i = 0; i < names; i++) upNames[i] = String();
            int line = lineDefined, next = 0;
            for (int pc = 0; pc < n; pc++)
            {
                if (next < abs.Length && abs[next].pc == pc) line = (int)abs[next++].line;
                else line += deltas[pc];
                // A vararg function's first instruction only sets up its arguments: no line stops there.
                if (pc > 0 || !vararg) into.lines.Add(line);
                if (pc >= code) continue;
                uint ins = instructions[pc];
                if ((ins & 0x7f) != OpSetTabUp) continue;
                int a = (int)((ins >> 7) & 0xff), key = (int)((ins >> 16) & 0xff);
                if (a < upNames.Length && upNames[a] == "_ENV" && key < constants.Length && constants[key] is { } name)
                    into.globalWrites.Add((name, line));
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

        string? String()
        {
            long size = Size();
            if (size == 0) return null;
            var s = System.Text.Encoding.UTF8.GetString(b, _at, (int)(size - 1));
            _at += (int)(size - 1);
            return s;
        }
    }
}
