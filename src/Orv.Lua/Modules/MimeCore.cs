/*
 * Gives Lua scripts byte filters that keep no state of their own between calls: each call returns
 * a remainder or a number that the script passes in with the next chunk, so several streams can
 * run side by side. The base64 and quoted-printable coders go through Run, which feeds single
 * bytes to a Step callback and holds undecided bytes in a small atom. The wrapping, line-end and
 * dot filters loop over the input themselves and carry a number. Each entry point runs inside
 * Guard, which turns exceptions into an (ERR, message) result.
 */
using System.Runtime.InteropServices;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Modules;

/// <summary>
/// "mime.core": the streaming base64 and quoted-printable filters, line wrapping, end-of-line
/// normalisation and SMTP dot-stuffing. Each filter takes a chunk and the next chunk (nil at the
/// end of input) and returns what it could process and what it keeps for the next call.
/// </summary>
internal static unsafe class MimeCore
{
    const string CRLF = "\r\n", EQCRLF = "=\r\n";
    static ReadOnlySpan<byte> Base64 => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8;
    static ReadOnlySpan<byte> Hex => "0123456789ABCDEF"u8;

    /// <summary>
    /// Both tables cover all 256 byte values, so any input byte can be an index; 255 marks a byte
    /// without a value.
    /// </summary>
    static readonly byte[] Unbase = BuildUnbase();
    static readonly byte[] QpUnbase = BuildQpUnbase();

    public static void Preload(LuaState state) => LuaModule.Preload(state, "mime.core", new ModuleFunction[]
    {
        new("b64", &B64), new("unb64", &UnB64), new("qp", &Qp), new("unqp", &UnQp),
        new("wrp", &Wrp), new("qpwrp", &QpWrp), new("eol", &Eol), new("dot", &Dot),
    }, """
        local core = ...
        core._VERSION = "MIME 1.0.3"
        return core
        """);

    static byte[] BuildUnbase()
    {
        var t = new byte[256];
        Array.Fill(t, (byte)255);
        for (int i = 0; i < 64; i++) t[Base64[i]] = (byte)i;
        // 64 is just above the real digits, so '=' passes the "> 64" test in B64Decode and takes a
        // place in its group.
        t['='] = 64;
        return t;
    }

    static byte[] BuildQpUnbase()
    {
        var t = new byte[256];
        Array.Fill(t, (byte)255);
        for (int i = 0; i < 10; i++) t['0' + i] = (byte)i;
        for (int i = 0; i < 6; i++) t['A' + i] = t['a' + i] = (byte)(10 + i);
        return t;
    }

    /// <summary>
    /// Two classes depend on what follows: Cr may begin a CRLF, and IfLast (tab, space) is quoted
    /// only at the end of a line.
    /// </summary>
    enum QpClass : byte { Plain, Quoted, Cr, IfLast }

    /// <summary>
    /// '=' (61) lies between the two plain ranges and falls to Quoted, as do '\n', other control
    /// bytes and everything above 126.
    /// </summary>
    static QpClass ClassOf(byte c) => c switch
    {
        (byte)'\r' => QpClass.Cr,
        (byte)'\t' or (byte)' ' => QpClass.IfLast,
        >= 33 and <= 60 or >= 62 and <= 126 => QpClass.Plain,
        _ => QpClass.Quoted,
    };

    delegate int Filter(nint L);
    /// <summary>
    /// A step takes c into the atom, writes what is now decided and returns how many bytes it still
    /// holds. That count must stay below the atom's length, or the next store would run past the
    /// end.
    /// </summary>
    delegate int Step(byte c, Span<byte> atom, int size, List<byte> o);
    delegate void Pad(ReadOnlySpan<byte> atom, int size, List<byte> o);

    /// <summary>
    /// Runs a chunked filter over (C, D): C and then D through <paramref name="step"/>, keeping an
    /// unfinished group in the atom. With D nil the input ends: the atom is padded and nil follows.
    /// </summary>
    static int Run(nint L, string fn, int atomSize, Step step, Pad? pad)
    {
        if (!LuaModule.OptBytes(L, 1, out var first, fn)) return PushNils(L);
        var o = new List<byte>(first.Length * 4 / 3 + 4);
        Span<byte> atom = stackalloc byte[atomSize];
        int size = 0;
        foreach (var c in first) size = step(c, atom, size, o);
        // Only none or nil ends the input; an empty string is one more chunk. For b64, ("abcd",
        // "") gives "YWJj" and "d", while ("abcd", nil) gives "YWJjZA==" and nil.
        if (!LuaModule.OptBytes(L, 2, out var second, fn))
        {
            // The decoders have no pad, so an unfinished group is dropped here.
            pad?.Invoke(atom, size, o);
            return PushLast(L, o);
        }
        foreach (var c in second) size = step(c, atom, size, o);
        return PushTwo(L, o, atom[..size]);
    }

    /// <summary>
    /// An exception must not leave an UnmanagedCallersOnly method, as that would end the process.
    /// Argument errors keep their exact text, others get a prefix.
    /// </summary>
    static int Guard(nint L, Filter body)
    {
        using var frame = new HostFrame();
        try { return body(L); }
        catch (LuaModuleException e) { return LuaModule.Fail(L, e.Message); }
        catch (Exception e) { return LuaModule.Fail(L, "mime: " + e.Message); }
    }

    static int PushTwo(nint L, List<byte>? first, ReadOnlySpan<byte> second)
    {
        // AsSpan looks straight into the list's storage, so the list must not grow before the push
        // is done.
        LuaStrings.Push(L, CollectionsMarshal.AsSpan(first));
        LuaStrings.Push(L, second);
        return 2;
    }

    // A filter at the end of its input: the result (nil when empty) and nil.
    static int PushLast(nint L, List<byte> output)
    {
        if (output.Count == 0) lua_pushnil(L);
        else LuaStrings.Push(L, CollectionsMarshal.AsSpan(output));
        lua_pushnil(L);
        return 2;
    }

    static int PushNils(nint L)
    {
        lua_pushnil(L);
        lua_pushnil(L);
        return 2;
    }

    static void Add(List<byte> o, string s)
    {
        foreach (char c in s) o.Add((byte)c);
    }

    // Base64 ------------------------------------------------------------------------------

    [UnmanagedCallersOnly]
    static int B64(nint L) => Guard(L, static L => Run(L, "b64", 3, B64Encode, B64Pad));

    static int B64Encode(byte c, Span<byte> atom, int size, List<byte> o)
    {
        atom[size++] = c;
        if (size < 3) return size;
        // Three bytes make 24 bits, cut into four 6-bit digits: "Man" is 0x4D616E, digits 19, 22,
        // 5 and 46, written "TWFu".
        int v = (atom[0] << 16) | (atom[1] << 8) | atom[2];
        o.Add(Base64[v >> 18]);
        o.Add(Base64[(v >> 12) & 63]);
        o.Add(Base64[(v >> 6) & 63]);
        o.Add(Base64[v & 63]);
        return 0;
    }

    static void B64Pad(ReadOnlySpan<byte> atom, int size, List<byte> o)
    {
        if (size == 0) return;
        // "M" gives "TQ==" and "Ma" gives "TWE=". A missing byte counts as zero and is not read
        // from the atom, which may still hold a byte of an earlier group.
        int v = atom[0] << 16 | (size > 1 ? atom[1] << 8 : 0);
        o.Add(Base64[v >> 18]);
        o.Add(Base64[(v >> 12) & 63]);
        o.Add(size > 1 ? Base64[(v >> 6) & 63] : (byte)'=');
        o.Add((byte)'=');
    }

    [UnmanagedCallersOnly]
    static int UnB64(nint L) => Guard(L, static L => Run(L, "unb64", 4, B64Decode, null));

    // Characters outside the alphabet (line breaks) are skipped.
    static int B64Decode(byte c, Span<byte> atom, int size, List<byte> o)
    {
        if (Unbase[c] > 64) return size;
        atom[size++] = c;
        if (size < 4) return size;
        int v = 0;
        int valid = 0;
        for (int i = 0; i < 4; i++)
        {
            v <<= 6;
            if (atom[i] != '=')
            {
                v |= Unbase[atom[i]];
                valid++;
            }
        }
        // The number of real digits decides the output: "TQ==" has two and gives one byte, "TWE="
        // gives two, "TWFu" three. An '=' only shifts in zero bits.
        if (valid >= 2) o.Add((byte)(v >> 16));
        if (valid >= 3 && atom[2] != '=') o.Add((byte)(v >> 8));
        if (valid >= 4 && atom[3] != '=') o.Add((byte)v);
        return 0;
    }

    // Quoted-printable ----------------------------------------------------------------------

    static void Quote(byte c, List<byte> o)
    {
        o.Add((byte)'=');
        o.Add(Hex[c >> 4]);
        o.Add(Hex[c & 15]);
    }

    [UnmanagedCallersOnly]
    static int Qp(nint L) => Guard(L, static L =>
    {
        // The third argument replaces the CRLF written for each line end found in the text.
        string marker = lua_type(L, 3) is TNONE or TNIL ? CRLF : LuaStrings.ToStr(L, 3) ?? CRLF;
        return Run(L, "qp", 3, (c, atom, size, o) => QpEncode(c, atom, size, marker, o), QpPad);
    });

    static void QpPad(ReadOnlySpan<byte> atom, int size, List<byte> o)
    {
        // Nothing can follow any more, so a held space, tab or '\r' is quoted: a final "a " ends
        // as "a=20=\r\n".
        for (int i = 0; i < size; i++)
            if (ClassOf(atom[i]) == QpClass.Plain) o.Add(atom[i]);
            else Quote(atom[i], o);
        if (size > 0) Add(o, EQCRLF);
    }

    static int QpEncode(byte c, Span<byte> atom, int size, string marker, List<byte> o)
    {
        atom[size++] = c;
        // Deciding the first byte may decide those behind it. For " ab" the space and the 'a'
        // wait, and the 'b' releases all three.
        while (size > 0)
        {
            switch (ClassOf(atom[0]))
            {
                case QpClass.Cr:
                    if (size < 2) return size;
                    if (atom[1] == '\n')
                    {
                        Add(o, marker);
                        return 0;
                    }
                    Quote(atom[0], o);
                    break;
                case QpClass.IfLast:
                    if (size < 3) return size;
                    if (atom[1] == '\r' && atom[2] == '\n')
                    {
                        Quote(atom[0], o);
                        Add(o, marker);
                        return 0;
                    }
                    o.Add(atom[0]);
                    break;
                case QpClass.Quoted:
                    Quote(atom[0], o);
                    break;
                default:
                    o.Add(atom[0]);
                    break;
            }
            // The slots beyond size now hold old bytes, which size keeps out of use.
            atom[0] = atom[1];
            atom[1] = atom[2];
            size--;
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    static int UnQp(nint L) => Guard(L, static L => Run(L, "unqp", 3, QpDecode, null));

    static int QpDecode(byte c, Span<byte> atom, int size, List<byte> o)
    {
        atom[size++] = c;
        switch (atom[0])
        {
            case (byte)'=':
                if (size < 3) return size;
                if (atom[1] == '\r' && atom[2] == '\n') return 0; // soft line break
                int hi = QpUnbase[atom[1]], lo = QpUnbase[atom[2]];
                // A table value of 255 means no hex digit, and the three bytes then pass
                // unchanged: "=3D" gives '=', "=ZZ" stays "=ZZ".
                if (hi > 15 || lo > 15) o.AddRange(atom[..3]);
                else o.Add((byte)((hi << 4) + lo));
                return 0;
            case (byte)'\r':
                if (size < 2) return size;
                if (atom[1] == '\n') o.AddRange(atom[..2]);
                return 0;
            default:
                if (atom[0] == '\t' || (atom[0] > 31 && atom[0] < 127)) o.Add(atom[0]);
                return 0;
        }
    }

    // Line wrapping, end of lines, dot-stuffing -----------------------------------------------

    [UnmanagedCallersOnly]
    static int Wrp(nint L) => Guard(L, static L => Wrap(L, "wrp", quoted: false));

    [UnmanagedCallersOnly]
    static int QpWrp(nint L) => Guard(L, static L => Wrap(L, "qpwrp", quoted: true));

    // Base64 lines break anywhere; quoted-printable ones break with a soft "=" and never inside an escape.
    static int Wrap(nint L, string fn, bool quoted)
    {
        // left is the number of free columns on the current line, as returned by the previous
        // call.
        int left = (int)LuaModule.CheckNumber(L, 1, fn);
        int length = (int)LuaModule.OptNumber(L, 3, 76, fn);
        if (!LuaModule.OptBytes(L, 2, out var input, fn))
        {
            // A line already begun (left below length) is closed at the end of input; otherwise
            // there is nothing to close.
            if (left < length) LuaStrings.Push(L, quoted ? EQCRLF : CRLF);
            else lua_pushnil(L);
            lua_pushinteger(L, length);
            return 2;
        }
        var o = new List<byte>(input.Length + input.Length / 38 + 2);
        foreach (var c in input)
        {
            switch (c)
            {
                case (byte)'\r':
                    break;
                case (byte)'\n':
                    Add(o, CRLF);
                    left = length;
                    break;
                default:
                    // Quoted lines keep one column for the closing "=". An '=' at left 3 would put
                    // its escape in the last column, so the break comes first; at left 4 the
                    // escape fits and leaves 1.
                    int room = !quoted ? 0 : c == '=' ? 3 : 1;
                    if (left <= room)
                    {
                        left = length;
                        Add(o, quoted ? EQCRLF : CRLF);
                    }
                    o.Add(c);
                    left--;
                    break;
            }
        }
        LuaStrings.Push(L, CollectionsMarshal.AsSpan(o));
        lua_pushinteger(L, left);
        return 2;
    }

    [UnmanagedCallersOnly]
    static int Eol(nint L) => Guard(L, static L =>
    {
        int ctx = (int)LuaModule.CheckNumber(L, 1, "eol");
        string marker = lua_type(L, 3) is TNONE or TNIL ? CRLF : LuaStrings.ToStr(L, 3) ?? CRLF;
        if (!LuaModule.OptBytes(L, 2, out var input, "eol"))
        {
            lua_pushnil(L);
            lua_pushinteger(L, 0);
            return 2;
        }
        var o = new List<byte>(input.Length + 8);
        // ctx is the first byte of a possible two-byte line end, else 0. In "\r\n" the '\r' writes
        // the marker and the '\n' only completes the pair; "\n\n" writes two markers.
        static bool Candidate(int c) => c is '\r' or '\n';
        foreach (var c in input)
        {
            if (!Candidate(c))
            {
                o.Add(c);
                ctx = 0;
            }
            else if (Candidate(ctx))
            {
                if (c == ctx) Add(o, marker);
                ctx = 0;
            }
            else
            {
                Add(o, marker);
                ctx = c;
            }
        }
        LuaStrings.Push(L, CollectionsMarshal.AsSpan(o));
        lua_pushinteger(L, ctx);
        return 2;
    });

    [UnmanagedCallersOnly]
    static int Dot(nint L) => Guard(L, static L =>
    {
        // state is 2 at the start of a line, 1 after '\r' and 0 elsewhere. Passing 2 with the
        // first chunk lets a dot at the very start be doubled too.
        int state = (int)LuaModule.CheckNumber(L, 1, "dot");
        if (!LuaModule.OptBytes(L, 2, out var input, "dot"))
        {
            LuaStrings.Push(L, "\r\n.\r\n");
            lua_pushinteger(L, 2);
            return 2;
        }
        var o = new List<byte>(input.Length + 8);
        foreach (var c in input)
        {
            o.Add(c);
            // The dot test needs the state before this byte, since state itself has moved on to 0
            // by then.
            int before = state;
            state = c == '\r' ? 1 : c == '\n' && before == 1 ? 2 : 0;
            if (c == '.' && before == 2) o.Add((byte)'.'); // a dot that starts a line is doubled
        }
        LuaStrings.Push(L, CollectionsMarshal.AsSpan(o));
        lua_pushinteger(L, state);
        return 2;
    });
}
