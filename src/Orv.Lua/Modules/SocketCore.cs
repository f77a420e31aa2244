/*
 * Gives scripts TCP client sockets by splitting the work between a Lua part and .NET entry points.
 * Preload registers both; the Lua objects hold only a numeric id, and their methods pass it to the
 * entry points here. Each entry point runs its body through Guard, which finds the calling
 * machine's socket table, creates it on first use and hands it over in a Ctx with the settings and
 * watchdog state. A connection must be made with Connect before Send or Receive will work on it.
 * Calls that wait turn their time-out into one Stopwatch deadline, then alternate a non-blocking
 * attempt with a short wait.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Modules;

/// <summary>
/// "socket.core": TCP clients with time-outs, select, gettime and sleep, with the usual method
/// names and the usual (nil, message) results. Scripts run on the main thread, so no call blocks
/// longer than <see cref="LuaSandboxSettings.maxBlock"/>, whatever time-out a script asks for;
/// under the sandbox a socket only reaches loopback and the hosts the settings allow. Every wait
/// ends early when the watchdog stops the call; a machine holds at most
/// <see cref="LuaSandboxSettings.maxSockets"/> open sockets, closed with the machine, and a
/// receive never takes more bytes than the machine's memory cap has left.
/// </summary>
internal static unsafe class SocketCore
{
    // The objects are Lua tables holding the id of a .NET socket; the methods live in Lua and
    // call the functions below with that id.
    const string Source = """
        local core, name, setmetatable = ...
        local type, tostring, select = type, tostring, select
        local socket = { _VERSION = "LuaSocket 3.0.0", gettime = core.gettime, sleep = core.sleep }
        local tcp = { __name = "tcp{client}" }
        tcp.__index = tcp
        tcp.__tostring = function(s) return "tcp{client}: " .. s.id end
        tcp.__gc = function(s) core.close(s.id) end
        local function new(id) return setmetatable({ id = id }, tcp) end
        function socket.tcp()
          local id, err = core.new()
          if id == nil then return nil, err end
          return new(id)
        end
        socket.tcp4 = socket.tcp
        function socket.connect(host, port)
          local s = socket.tcp()
          local ok, err = s:connect(host, port)
          if not ok then s:close() return nil, err end
          return s
        end
        function tcp:connect(host, port) return core.connect(self.id, host, port) end
        function tcp:settimeout(t, mode) return core.settimeout(self.id, t) end
        function tcp:gettimeout() return core.gettimeout(self.id) end
        function tcp:send(data, i, j) return core.send(self.id, data, i, j) end
        function tcp:receive(pattern, prefix) return core.receive(self.id, pattern, prefix) end
        function tcp:close() core.close(self.id) return 1 end
        function tcp:shutdown(how) return core.shutdown(self.id, how) end
        function tcp:getpeername() return core.peer(self.id, true) end
        function tcp:getsockname() return core.peer(self.id, false) end
        function tcp:setoption(option, value) return core.setoption(self.id, option, value) end
        function tcp:dirty() return core.dirty(self.id) end
        function tcp:getfd() return self.id end
        local function ids(list)
          local out = {}
          if list then for i = 1, #list do out[i] = list[i].id end end
          return out
        end
        local function ready(list, marks)
          local out = {}
          if list then
            for i = 1, #list do
              if marks[i] then out[#out + 1] = list[i] out[list[i]] = #out end
            end
          end
          return out
        end
        function socket.select(recvt, sendt, timeout)
          local r, w, err = core.select(ids(recvt), ids(sendt), timeout)
          return ready(recvt, r), ready(sendt, w), err
        end
        return socket
        """;

    /// <summary>
    /// The names must match the fields that the Lua source reads from its core table. LuaModule
    /// wraps each function so that an (ERR, message) result becomes a script error, while (nil,
    /// message) results pass through to the script as ordinary values.
    /// </summary>
    public static void Preload(LuaState state) => LuaModule.Preload(state, "socket.core", new ModuleFunction[]
    {
        new("new", &New), new("connect", &Connect), new("settimeout", &SetTimeout), new("gettimeout", &GetTimeout),
        new("send", &Send), new("receive", &Receive), new("close", &Close), new("shutdown", &Shutdown),
        new("peer", &Peer), new("setoption", &SetOption), new("dirty", &Dirty), new("select", &Select),
        new("gettime", &GetTime), new("sleep", &SleepFor),
    }, Source);

    /// <summary>
    /// One connection: its progress is read from connecting (null before an attempt, then pending,
    /// then completed), and buffered carries bytes over from one receive to the next.
    /// </summary>
    sealed class Client
    {
        /// <summary>
        /// Dual mode lets one IPv6 socket reach IPv4 hosts too. Non-blocking makes Send and Receive
        /// return WouldBlock instead of holding the main thread; the waiting is done separately,
        /// with a deadline.
        /// </summary>
        public readonly Socket socket = new(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true, Blocking = false };
        /// <summary>
        /// Bytes taken from the system but not yet given to the script, such as what followed the
        /// newline of the last line read.
        /// </summary>
        public readonly List<byte> buffered = new();
        /// <summary>Seconds a call may wait; negative blocks (up to the cap).</summary>
        public double timeout = -1;
        /// <summary>
        /// Kept when a connect times out, so that a later call can wait for the same attempt; set
        /// back to null when the attempt fails.
        /// </summary>
        public Task? connecting;
        public bool closed;
    }

    /// <summary>The sockets of one machine, closed when it is disposed.</summary>
    sealed class Sockets : IDisposable
    {
        /// <summary>
        /// Holds open sockets only, since closing removes the entry; New relies on that when it
        /// counts against the limit.
        /// </summary>
        public readonly Dictionary<long, Client> clients = new();
        /// <summary>
        /// Raised before use, so the first id is 1 and ids are not reused: a Lua object whose
        /// socket was closed cannot reach a newer one.
        /// </summary>
        public long nextId;

        /// <summary>
        /// Clearing the table makes a later close with an old id find nothing, so no socket is
        /// disposed through it a second time.
        /// </summary>
        public void Dispose()
        {
            foreach (var c in clients.Values)
            {
                c.closed = true;
                c.socket.Dispose();
            }
            clients.Clear();
        }
    }

    /// <summary>What a call works with: the machine's settings, sockets and watchdog state.</summary>
    readonly record struct Ctx(LuaSandboxSettings s, Dictionary<long, Client> clients, Sockets sockets, WatchState? watch)
    {
        /// <summary>Waits up to the time left before <paramref name="deadline"/>, at most <paramref name="slice"/> seconds, less once the call is stopped.</summary>
        public void Nap(long deadline, double slice)
        {
            // The deadline is in Stopwatch ticks, the slice in seconds. A deadline already past
            // gives a negative value, for which neither branch below waits.
            double left = Math.Min(slice, (deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);
            if (watch != null) watch.Wait(left);
            else if (left > 0) _never.Wait(TimeSpan.FromSeconds(left));
        }

        /// <summary>The watchdog has stopped the call: waits end as timed out, and the script's next instruction raises the stop.</summary>
        public bool Stopped => watch?.stopped == true;
    }

    // How long one socket wait may be before the watchdog's stop is looked at again.
    const double Slice = 0.05;

    /// <summary>
    /// Wall time is read once, next to the tick count that belongs to it. GetTime adds elapsed
    /// ticks to this base, so a change of the system clock does not make a script's time jump or
    /// run backwards.
    /// </summary>
    static readonly double _epochAtStart = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
    static readonly long _ticksAtStart = Stopwatch.GetTimestamp();

    /// <summary>
    /// The work of one entry point; it returns the number of results it left on the Lua stack.
    /// </summary>
    delegate int Body(nint L, Ctx x);

    /// <summary>
    /// Runs a body and turns every exception it throws into the (ERR, message) pair. This matters
    /// because an exception that escapes an unmanaged entry point ends the process. A
    /// LuaModuleException keeps its exact text; others get the "socket: " prefix.
    /// </summary>
    static int Guard(nint L, Body body)
    {
        using var frame = new HostFrame();
        try
        {
            var state = LuaState.From(L) ?? throw new LuaModuleException("socket: no machine");
            if (!state.modules.TryGetValue(typeof(SocketCore), out var o)) state.modules[typeof(SocketCore)] = o = new Sockets();
            var sockets = (Sockets)o;
            // Only a machine with a call time limit is registered with the watchdog thread, so
            // without one the watch is null and waits end by deadline alone.
            return body(L, new Ctx(state.settings, sockets.clients, sockets, state.settings.callTimeLimit > 0 ? state.watch : null));
        }
        catch (LuaModuleException e) { return LuaModule.Fail(L, e.Message); }
        catch (Exception e) { return LuaModule.Fail(L, "socket: " + e.Message); }
    }

    /// <summary>
    /// For failures a script is expected to handle, such as a time-out: they come back as values,
    /// whereas Guard's path raises an error.
    /// </summary>
    static int Nil(nint L, string err)
    {
        lua_pushnil(L);
        LuaStrings.Push(L, err);
        return 2;
    }

    /// <summary>
    /// Finds the socket for the id in argument 1. A value that is not a number reads as 0, which is
    /// no socket's id, so it raises the same error as a closed socket.
    /// </summary>
    static Client Get(nint L, Ctx x) =>
        x.clients.TryGetValue(lua_tointegerx(L, 1, null), out var c) && !c.closed ? c : throw new LuaModuleException("calling a method on a closed socket");

    /// <summary>How long a call may wait: the socket's time-out, never more than the cap.</summary>
    static double Budget(Client c, LuaSandboxSettings s) => c.timeout < 0 ? s.maxBlock : Math.Min(c.timeout, s.maxBlock);

    /// <summary>
    /// Maps system errors to the short words scripts compare with. WouldBlock counts as a time-out,
    /// and codes not listed appear under their enum name.
    /// </summary>
    static string ErrorText(SocketError e) => e switch
    {
        SocketError.ConnectionRefused => "connection refused",
        SocketError.TimedOut or SocketError.WouldBlock => "timeout",
        SocketError.HostNotFound or SocketError.NoData => "host not found",
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected => "closed",
        _ => e.ToString(),
    };

    [UnmanagedCallersOnly]
    static int New(nint L) => Guard(L, static (L, x) =>
    {
        if (x.clients.Count >= x.s.maxSockets) return Nil(L, "too many open sockets (at most " + x.s.maxSockets + " per script machine)");
        long id = ++x.sockets.nextId;
        x.clients[id] = new Client();
        lua_pushinteger(L, id);
        return 1;
    });

    /// <summary>
    /// With a time-out of 0 this can be polled: the first call starts the attempt and returns
    /// "timeout" if it is not done, and later calls look at the same task. The host is checked only
    /// when an attempt starts, and once connected a further call returns 1 at once.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Connect(nint L) => Guard(L, static (L, x) =>
    {
        var c = Get(L, x);
        var host = LuaStrings.ToStr(L, 2) ?? throw new LuaModuleException("bad argument #1 to 'connect' (host expected)");
        int port = (int)LuaModule.CheckNumber(L, 3, "connect");
        if (c.connecting == null)
        {
            if (!x.s.MayConnect(host)) return Nil(L, "connection to " + host + " is not allowed for scripts");
            c.connecting = c.socket.ConnectAsync(host, port);
        }
        var task = c.connecting;
        long deadline = Stopwatch.GetTimestamp() + (long)(Math.Max(0, Budget(c, x.s)) * Stopwatch.Frequency);
        while (!task.IsCompleted)
        {
            if (x.Stopped || Stopwatch.GetTimestamp() >= deadline) return Nil(L, "timeout");
            // Wakes when the attempt ends, when the watchdog sets its stop event or when the time
            // is up; the loop then tests which it was. The clamp matters because the deadline may
            // pass after the test above, and a negative time span would be rejected.
            WaitHandle.WaitAny([((IAsyncResult)task).AsyncWaitHandle, x.watch?.stop.WaitHandle ?? _never.WaitHandle],
                TimeSpan.FromSeconds(Math.Clamp((deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency, 0, x.s.maxBlock)));
        }
        if (task.IsFaulted)
        {
            // Forgetting the failed task lets the next connect start a new attempt instead of
            // reporting this failure again.
            c.connecting = null;
            var e = task.Exception?.GetBaseException();
            return Nil(L, e is SocketException se ? ErrorText(se.SocketErrorCode) : e?.Message ?? "connection failed");
        }
        lua_pushinteger(L, 1);
        return 1;
    });

    /// <summary>
    /// Anything but a number, nil included, restores -1, which waits as long as the cap allows.
    /// </summary>
    [UnmanagedCallersOnly]
    static int SetTimeout(nint L) => Guard(L, static (L, x) =>
    {
        var c = Get(L, x);
        c.timeout = lua_type(L, 2) == TNUMBER ? lua_tonumberx(L, 2, null) : -1;
        lua_pushinteger(L, 1);
        return 1;
    });

    /// <summary>
    /// Returns the value as it was set, not the capped one that Budget works out.
    /// </summary>
    [UnmanagedCallersOnly]
    static int GetTimeout(nint L) => Guard(L, static (L, x) =>
    {
        lua_pushnumber(L, Get(L, x).timeout);
        return 1;
    });

    /// <summary>
    /// Socket.Connected only reflects the last operation, so a peer that has gone shows up in the
    /// next read or send rather than here.
    /// </summary>
    static bool Connected(Client c) => c.connecting is { IsCompletedSuccessfully: true } && c.socket.Connected;

    /// <summary>
    /// Sends bytes i to j, counted from 1 with negative positions from the end, and returns the
    /// position of the last byte sent. With "hello", i = 2 and j = -2, j becomes 4, "ell" is sent
    /// and the result is 4. If only "e" goes out before the deadline, the results are nil,
    /// "timeout", 2, and the script can go on from 3.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Send(nint L) => Guard(L, static (L, x) =>
    {
        var c = Get(L, x);
        if (!LuaModule.OptBytes(L, 2, out var data, "send")) throw new LuaModuleException("bad argument #1 to 'send' (string expected, got nil)");
        int i = (int)LuaModule.OptNumber(L, 3, 1, "send"), j = (int)LuaModule.OptNumber(L, 4, -1, "send");
        int n = data.Length;
        if (i < 0) i = Math.Max(1, n + i + 1);
        if (j < 0) j = n + j + 1;
        i = Math.Max(i, 1);
        j = Math.Min(j, n);
        if (!Connected(c)) return SendFailed(L, "closed", i - 1);
        var bytes = i <= j ? data[(i - 1)..j].ToArray() : [];
        int sent = 0;
        // One deadline covers the whole send, however many pieces it takes.
        long deadline = Stopwatch.GetTimestamp() + (long)(Budget(c, x.s) * Stopwatch.Frequency);
        while (sent < bytes.Length)
        {
            int got = c.socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None, out var err);
            // The system's send buffer is full; nothing was taken, so the loop waits below until
            // the socket is writable.
            if (err == SocketError.WouldBlock) got = 0;
            else if (err != SocketError.Success) return SendFailed(L, ErrorText(err), i - 1 + sent);
            sent += got;
            // Must come before the poll: with a time-out of 0 the poll fails at once, and a
            // complete send would be reported as a time-out.
            if (sent == bytes.Length) break;
            if (!PollSliced(c, x, deadline, SelectMode.SelectWrite)) return SendFailed(L, "timeout", i - 1 + sent);
        }
        lua_pushinteger(L, i - 1 + sent);
        return 1;
    });

    /// <summary>
    /// The third result is the position of the last byte sent, so that a script can resume after
    /// it.
    /// </summary>
    static int SendFailed(nint L, string err, int last)
    {
        lua_pushnil(L);
        LuaStrings.Push(L, err);
        lua_pushinteger(L, last);
        return 3;
    }

    /// <summary>
    /// At 10,000,000 ticks a second, 5,000,000 ticks give 500,000 microseconds. The lower bound
    /// matters because Poll takes a negative time as "wait for ever".
    /// </summary>
    static int Micros(long stopwatchTicks) => (int)Math.Clamp(stopwatchTicks * 1_000_000 / Stopwatch.Frequency, 0, int.MaxValue);

    // Polls in slices until the socket is ready (true) or the deadline passes or the call is stopped (false).
    static bool PollSliced(Client c, Ctx x, long deadline, SelectMode mode)
    {
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            // Tested before polling, so a time-out of 0 returns false without a look at the
            // socket; callers have already made their own attempt by then.
            if (left <= 0 || x.Stopped) return false;
            if (c.socket.Poll(Math.Min(Micros(left), (int)(Slice * 1_000_000)), mode)) return true;
        }
    }

    // Reads what has arrived into the buffer, at most up to the machine's memory left; false when the peer has closed.
    static bool Fill(Client c, long room, out SocketError error)
    {
        var chunk = new byte[8192];
        error = SocketError.Success;
        // Available stays 0 when the peer closes, but the poll reports such a socket as readable;
        // the Receive that follows then returns 0 bytes and reveals the close.
        while (c.socket.Available > 0 || c.socket.Poll(0, SelectMode.SelectRead))
        {
            // Reached only while more data is waiting, so a full buffer with nothing to add raises
            // no error.
            if (c.buffered.Count >= room) throw new LuaModuleException("not enough memory: a receive holds " + c.buffered.Count + " bytes");
            int n = c.socket.Receive(chunk, 0, chunk.Length, SocketFlags.None, out error);
            if (error == SocketError.WouldBlock) return true;
            // On an orderly close n is 0 and error remains Success, which Receive reports as
            // "closed".
            if (error != SocketError.Success || n == 0) return false;
            c.buffered.AddRange(chunk.AsSpan(0, n));
        }
        return true;
    }

    /// <summary>
    /// Returns one line, n bytes or everything up to the close. On failure the results are nil, the
    /// reason and the bytes so far. The optional prefix is put before either, so a script can hand
    /// back an earlier partial result: after nil, "timeout", "GET", a call with prefix "GET" that
    /// then reads " /" and a newline returns "GET /".
    /// </summary>
    [UnmanagedCallersOnly]
    static int Receive(nint L) => Guard(L, static (L, x) =>
    {
        var c = Get(L, x);
        string? prefix = lua_type(L, 3) == TSTRING ? LuaStrings.ToStr(L, 3) : null;
        // A count of 0 or more selects reading by length; -1 leaves the choice to the pattern,
        // where a missing one means a line.
        int count = -1;
        bool all = false;
        if (lua_type(L, 2) == TNUMBER) count = (int)lua_tonumberx(L, 2, null);
        else
        {
            var p = LuaStrings.ToStr(L, 2) ?? "*l";
            if (p is "*a" or "a") all = true;
            else if (p is not ("*l" or "l")) throw new LuaModuleException("bad argument #1 to 'receive' (invalid receive pattern)");
        }
        if (!Connected(c)) return ReceiveFailed(L, "closed", prefix, []);
        long deadline = Stopwatch.GetTimestamp() + (long)(Budget(c, x.s) * Stopwatch.Frequency);
        // What the result may take: the memory the machine's cap has left (the push itself is not capped).
        long room = Math.Min(LuaState.From(L)!.MemoryLeft, 1L << 30);
        while (true)
        {
            bool open = Fill(c, room, out var err);
            // Tried before the close is looked at, so a line that arrived together with the close
            // is still delivered.
            if (TryTake(c, count, all, open, out var result))
            {
                PushWithPrefix(L, prefix, result);
                return 1;
            }
            if (!open)
            {
                var partial = c.buffered.ToArray();
                c.buffered.Clear();
                // For "*a" the end of the connection completes the read, so the bytes are a normal
                // result, possibly an empty string.
                if (all)
                {
                    PushWithPrefix(L, prefix, partial);
                    return 1;
                }
                return ReceiveFailed(L, err == SocketError.Success ? "closed" : ErrorText(err), prefix, partial);
            }
            if (!PollSliced(c, x, deadline, SelectMode.SelectRead))
            {
                // The partial bytes now belong to the script. The buffer is emptied so that they
                // do not appear a second time in the next receive.
                var partial = c.buffered.ToArray();
                c.buffered.Clear();
                return ReceiveFailed(L, "timeout", prefix, partial);
            }
        }
    });

    // A whole line (without its end), n bytes, or nothing yet.
    static bool TryTake(Client c, int count, bool all, bool open, out byte[] result)
    {
        result = [];
        var b = c.buffered;
        // A count of 0 succeeds at once with an empty result, even when nothing is buffered.
        if (count >= 0)
        {
            if (b.Count < count) return false;
            result = b.GetRange(0, count).ToArray();
            b.RemoveRange(0, count);
            return true;
        }
        // Only the end of the connection completes this pattern, and Receive handles that itself.
        if (all) return false;
        // From "ab\r\ncd" the newline is found at 3, the result is "ab" and "cd" stays buffered.
        // Every carriage return in the line is dropped, not just the one before the newline.
        int nl = b.IndexOf((byte)'\n');
        if (nl < 0) return false;
        var line = b.GetRange(0, nl);
        line.RemoveAll(x => x == '\r');
        result = line.ToArray();
        b.RemoveRange(0, nl + 1);
        return true;
    }

    /// <summary>
    /// Joins prefix and data as bytes, so received data that is not valid text reaches the script
    /// unchanged.
    /// </summary>
    static void PushWithPrefix(nint L, string? prefix, byte[] data)
    {
        if (prefix == null)
        {
            LuaStrings.Push(L, data);
            return;
        }
        var p = System.Text.Encoding.UTF8.GetBytes(prefix);
        LuaStrings.Push(L, [.. p, .. data]);
    }

    static int ReceiveFailed(nint L, string err, string? prefix, byte[] partial)
    {
        lua_pushnil(L);
        LuaStrings.Push(L, err);
        PushWithPrefix(L, prefix, partial);
        return 3;
    }

    /// <summary>
    /// Does not go through Get, because the Lua finaliser calls this also for sockets the script
    /// has closed already; an unknown id must do nothing rather than raise.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Close(nint L) => Guard(L, static (L, x) =>
    {
        if (x.clients.Remove(lua_tointegerx(L, 1, null), out var c))
        {
            c.closed = true;
            c.socket.Dispose();
        }
        return 0;
    });

    /// <summary>
    /// A missing direction, or a word other than "send" and "receive", shuts down both.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Shutdown(nint L) => Guard(L, static (L, x) =>
    {
        var c = Get(L, x);
        var how = LuaStrings.ToStr(L, 2) ?? "both";
        c.socket.Shutdown(how switch { "send" => SocketShutdown.Send, "receive" => SocketShutdown.Receive, _ => SocketShutdown.Both });
        lua_pushinteger(L, 1);
        return 1;
    });

    /// <summary>
    /// Serves getpeername and getsockname; the flag in argument 2 picks the remote or the local
    /// end. The results are address, port and family.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Peer(nint L) => Guard(L, static (L, x) =>
    {
        var c = Get(L, x);
        bool remote = lua_toboolean(L, 2) != 0;
        if (!Connected(c) && remote) return Nil(L, "getpeername failed");
        var ep = (System.Net.IPEndPoint?)(remote ? c.socket.RemoteEndPoint : c.socket.LocalEndPoint);
        if (ep == null) return Nil(L, "not bound");
        var ip = ep.Address.IsIPv4MappedToIPv6 ? ep.Address.MapToIPv4() : ep.Address;
        LuaStrings.Push(L, ip.ToString());
        lua_pushinteger(L, ep.Port);
        LuaStrings.Push(L, ip.AddressFamily == AddressFamily.InterNetwork ? "inet" : "inet6");
        return 3;
    });

    /// <summary>
    /// The value follows Lua's truth rules: a missing one switches the option off, and the number 0
    /// switches it on.
    /// </summary>
    [UnmanagedCallersOnly]
    static int SetOption(nint L) => Guard(L, static (L, x) =>
    {
        var c = Get(L, x);
        var name = LuaStrings.ToStr(L, 2);
        bool on = lua_toboolean(L, 3) != 0;
        switch (name)
        {
            case "tcp-nodelay": c.socket.NoDelay = on; break;
            case "keepalive": c.socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, on); break;
            default: return Nil(L, "unsupported option " + name);
        }
        lua_pushinteger(L, 1);
        return 1;
    });

    /// <summary>
    /// Tells only of bytes already in this buffer; data still held by the system does not count.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Dirty(nint L) => Guard(L, static (L, x) =>
    {
        lua_pushboolean(L, Get(L, x).buffered.Count > 0 ? 1 : 0);
        return 1;
    });

    // select(read ids, write ids, timeout) → flags of the ready ones, or nil, nil, "timeout".
    [UnmanagedCallersOnly]
    static int Select(nint L) => Guard(L, static (L, x) =>
    {
        // The flags keep the order of the ids, and the Lua part uses them to pick the matching
        // objects: for ids 7 and 9 with only 9 ready, they are false, true.
        var reads = Ids(L, 1);
        var writes = Ids(L, 2);
        double t = lua_type(L, 3) == TNUMBER ? lua_tonumberx(L, 3, null) : -1;
        double budget = t < 0 ? x.s.maxBlock : Math.Min(t, x.s.maxBlock);
        long deadline = Stopwatch.GetTimestamp() + (long)(budget * Stopwatch.Frequency);
        var clients = x.clients;
        while (true)
        {
            // Buffered bytes make a socket readable because the system no longer knows of them; a
            // poll alone would let a script wait for data it already has. Ids that are unknown or
            // not connected give false.
            var r = reads.Select(id => clients.TryGetValue(id, out var c) && Connected(c) && (c.buffered.Count > 0 || c.socket.Poll(0, SelectMode.SelectRead))).ToArray();
            var w = writes.Select(id => clients.TryGetValue(id, out var c) && Connected(c) && c.socket.Poll(0, SelectMode.SelectWrite)).ToArray();
            // A stopped call counts as out of time. As this comes after the look above, a time-out
            // of 0 still reports sockets that are ready.
            long left = x.Stopped ? 0 : deadline - Stopwatch.GetTimestamp();
            if (r.Any(b => b) || w.Any(b => b) || left <= 0)
            {
                PushFlags(L, r);
                PushFlags(L, w);
                if (r.Any(b => b) || w.Any(b => b)) lua_pushnil(L);
                else LuaStrings.Push(L, "timeout");
                return 3;
            }
            var sockets = reads.Concat(writes).Where(id => clients.ContainsKey(id)).Select(id => clients[id].socket).ToList();
            // Socket.Select throws when it has no sockets at all, so this case naps in steps of 10
            // ms; a select on empty lists thus acts as a sleep.
            if (sockets.Count == 0) x.Nap(deadline, 0.01);
            else
            {
                // The lists are built anew on each pass because Socket.Select removes the sockets
                // that are not ready. Its outcome is not read: it only ends the wait early, and
                // the polls at the top of the loop decide. The 10 ms limit lets a stop be noticed
                // soon.
                var rl = reads.Where(clients.ContainsKey).Select(id => clients[id].socket).ToList();
                var wl = writes.Where(clients.ContainsKey).Select(id => clients[id].socket).ToList();
                Socket.Select(rl.Count > 0 ? rl : null, wl.Count > 0 ? wl : null, null, Math.Max(1, Math.Min(Micros(left), 10_000)));
            }
        }
    });

    /// <summary>
    /// Reads a Lua sequence of ids, popping each value so that the stack stays level. An element
    /// that is not a number becomes 0 and matches no socket.
    /// </summary>
    static long[] Ids(nint L, int i)
    {
        if (lua_type(L, i) != TTABLE) return [];
        long n = luaL_len(L, i);
        var ids = new long[n];
        for (int k = 0; k < n; k++)
        {
            lua_geti(L, i, k + 1);
            ids[k] = lua_tointegerx(L, -1, null);
            Pop(L, 1);
        }
        return ids;
    }

    /// <summary>
    /// Stores false rather than leaving a hole, so each flag stays at the position of its id,
    /// counted from 1.
    /// </summary>
    static void PushFlags(nint L, bool[] flags)
    {
        lua_createtable(L, flags.Length, 0);
        for (int k = 0; k < flags.Length; k++)
        {
            lua_pushboolean(L, flags[k] ? 1 : 0);
            lua_rawseti(L, -2, k + 1);
        }
    }

    [UnmanagedCallersOnly]
    static int GetTime(nint L) => Guard(L, static (L, _) =>
    {
        lua_pushnumber(L, _epochAtStart + Stopwatch.GetElapsedTime(_ticksAtStart).TotalSeconds);
        return 1;
    });

    /// <summary>
    /// Is not set anywhere, so waiting on it is a plain sleep; Connect also uses it to fill the
    /// second wait handle when there is no watchdog.
    /// </summary>
    static readonly ManualResetEventSlim _never = new(false);

    /// <summary>
    /// Waits at most maxBlock, so a script that needs a longer sleep must call again: with a cap of
    /// 2, sleep(60) returns after about 2 seconds. Zero or a negative time returns at once.
    /// </summary>
    [UnmanagedCallersOnly]
    static int SleepFor(nint L) => Guard(L, static (L, x) =>
    {
        double t = LuaModule.CheckNumber(L, 1, "sleep");
        if (t > 0) x.Nap(Stopwatch.GetTimestamp() + (long)(Math.Min(t, x.s.maxBlock) * Stopwatch.Frequency), x.s.maxBlock);
        return 0;
    });
}
