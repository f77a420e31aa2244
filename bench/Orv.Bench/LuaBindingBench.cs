/*
 * Times crossings between Lua and C# by giving three Lua machines, one per binding, the same
 * script and the same small target class. In most groups a benchmark makes one call into a script
 * function that loops many times and crosses back into C# on each turn; the DataIn group loops in
 * C# and calls into Lua instead. Setup builds those three machines, while SetupLoop and SetupParts
 * build the ones that compare script speed with and without limits. RawBinding is the hand-written
 * side and keeps its objects in a static list. LuaCrossingPairs drives the same methods without
 * BenchmarkDotNet, so it calls Setup and SetupLoop itself first and Cleanup last.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orv.Lua;
using Orv.Lua.Binding;

namespace Orv.Bench
{
    /// <summary>A small framework-like class reached from scripts by each binding.</summary>
    public class BindTarget
    {
        public int count { get; set; } = 3;
        public static int Add(int a, int b) => a + b;
    }

    /// <summary>
    /// The script binding against hand-written KeraLua C functions (the floor) and NLua's
    /// reflection binding, on the same class and the same script loops.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    [SimpleJob(warmupCount: 3, iterationCount: 8)]
    public class LuaBindingBench
    {
        /// <summary>
        /// Each constant is both the loop count and the OperationsPerInvoke of its benchmarks,
        /// which is what turns a whole run into time per crossing. LuaCrossingPairs repeats the two
        /// values as its own constants, so they have to change together.
        /// </summary>
        const int Calls = 1_000_000;
        const int News = 100_000;

        /// <summary>
        /// The loops run inside Lua, so one call from C# covers n crossings and its own cost almost
        /// vanishes. Target is copied to a local to keep a global look-up out of each turn. Every
        /// machine that loads this needs a global Target with Add and New before the loops are
        /// called.
        /// </summary>
        const string Loops = """
            function StaticLoop(n) local T = Target for i = 1, n do T.Add(i, 2) end end
            function ReadLoop(n, o) local v for i = 1, n do v = o.count end return v end
            function NewLoop(n) local T = Target for i = 1, n do T.New() end end
            SocketClientLua = { DataIn = function(cmd, json) last = cmd end }
            """;

        LuaState _ours = null!;
        KeraLua.Lua _raw = null!;
        NLua.Lua _nlua = null!;
        LuaFunction _oursStatic = null!, _oursRead = null!, _oursNew = null!;
        NLua.LuaFunction _nStatic = null!, _nRead = null!, _nNew = null!, _nDataIn = null!;
        ORV.Net.TcpGameClient.DataInCallBack _dataIn = null!;
        readonly BindTarget _target = new();

        /// <summary>
        /// Having no Targets, this setup serves the benchmarks that the other two setups do not
        /// name, HostMachine_Ours among them.
        /// </summary>
        [GlobalSetup]
        public void Setup()
        {
            // The first bind is timed and printed here, on a machine thrown away at once, so its
            // one-time cost stays out of HostMachine_Ours, which binds the same registry again.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            using (var first = new LuaState()) first.Bind(ScriptApi.Registry);
            Console.WriteLine($"// compiling and binding the script surface the first time: {watch.Elapsed.TotalMilliseconds:F1} ms");
            _ours = new LuaState();
            _ours.OpenLibs();
            var registry = new LuaClassRegistry();
            // These names have to match what the Loops script uses: Target, Add and count.
            registry.Add<BindTarget>("Target").Constructible().Methods("Add").ReadWrite("count");
            _ours.Bind(registry);
            Check(_ours.DoString(Loops));
            _oursStatic = _ours.GetFunction("StaticLoop")!;
            _oursRead = _ours.GetFunction("ReadLoop")!;
            _oursNew = _ours.GetFunction("NewLoop")!;
            TcpGameClientForLua.machine = () => _ours;
            TcpGameClientForLua.New();
            // Fetched after New, with machine already pointing at _ours, so DataIn_Ours calls the
            // client's own delegate and ends in the script loaded above.
            _dataIn = ORV.Net.TcpGameClient.GetIns().dataInCallBack!;

            _raw = new KeraLua.Lua();
            RawBinding.Install(_raw);
            // KeraLua's DoString returns true when the script failed, the reverse of the LuaState
            // call above, hence the comparison with false.
            Check(_raw.DoString(Loops) == false);

            _nlua = new NLua.Lua();
            _nlua.LoadCLRPackage();
            // NLua constructs an object by calling the type, so New is wrapped in a Lua function
            // to let the shared NewLoop run unchanged. The import function exists only after
            // LoadCLRPackage.
            _nlua.DoString("import('Orv.Bench', 'Orv.Bench') local T = BindTarget Target = { Add = T.Add, New = function() return T() end }");
            _nlua.DoString(Loops);
            _nStatic = _nlua.GetFunction("StaticLoop");
            _nRead = _nlua.GetFunction("ReadLoop");
            _nNew = _nlua.GetFunction("NewLoop");
            _nDataIn = _nlua.GetFunction("SocketClientLua.DataIn");
        }

        /// <summary>
        /// Stops the run at once, as a script that did not load would leave nothing meaningful to
        /// time.
        /// </summary>
        static void Check(bool ok)
        {
            if (!ok) throw new InvalidOperationException("bench setup failed");
        }

        // A script loop of the usual kind (strings, tables, garbage) with the watchdog and the
        // memory cap on, against the same machine without them.
        const string Work = """
            function Math(n)
              local p = { x = 0, y = 0, vx = 1.5, vy = -0.5 }
              for i = 1, n do
                p.x = p.x + p.vx * 0.016
                p.y = p.y + p.vy * 0.016
                if p.x > 100 then p.vx = -p.vx end
              end
              return p.x
            end
            function Work(n)
              local t = {}
              for i = 1, n do
                t[#t + 1] = tostring(i) .. "x"
                if #t > 64 then t = {} end
              end
              return #t
            end
            """;

        LuaState _bare = null!, _guarded = null!;
        LuaFunction _bareWork = null!, _guardedWork = null!, _bareMath = null!, _guardedMath = null!;

        /// <summary>
        /// Builds two machines that differ only in their limits: zero switches both off in the
        /// first, and the second takes the default settings, so a change of those defaults changes
        /// what is measured. Work drops its table at every 65th entry, which keeps live memory
        /// small while garbage goes on; for 1,000,000 turns it returns 40.
        /// </summary>
        [GlobalSetup(Targets = new[] { nameof(ScriptLoop_Bare), nameof(ScriptLoop_WatchdogAndCap), nameof(ScriptMath_Bare), nameof(ScriptMath_WatchdogAndCap) })]
        public void SetupLoop()
        {
            _bare = new LuaState(new LuaSandboxSettings { callTimeLimit = 0, memoryLimit = 0 });
            _guarded = new LuaState(new LuaSandboxSettings());
            foreach (var m in new[] { _bare, _guarded })
            {
                m.OpenLibs();
                Check(m.DoString(Work));
            }
            _bareWork = _bare.GetFunction("Work")!;
            _guardedWork = _guarded.GetFunction("Work")!;
            _bareMath = _bare.GetFunction("Math")!;
            _guardedMath = _guarded.GetFunction("Math")!;
        }

        // The same without allocations: arithmetic on table fields.
        [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("ScriptMath")]
        public void ScriptMath_Bare() => _bareMath.Call(Calls);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptMath")]
        public void ScriptMath_WatchdogAndCap() => _guardedMath.Call(Calls);

        [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("ScriptLoop")]
        public void ScriptLoop_Bare() => _bareWork.Call(Calls);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptLoop")]
        public void ScriptLoop_WatchdogAndCap() => _guardedWork.Call(Calls);

        LuaFunction _wdWork = null!, _capWork = null!;

        /// <summary>
        /// Each machine here has one limit switched off and the other left at its default, so
        /// against ScriptLoop_Bare the two results show the share of each guard.
        /// </summary>
        [GlobalSetup(Targets = new[] { nameof(ScriptLoop_WatchdogOnly), nameof(ScriptLoop_CapOnly) })]
        public void SetupParts()
        {
            var wd = new LuaState(new LuaSandboxSettings { memoryLimit = 0 });
            var cap = new LuaState(new LuaSandboxSettings { callTimeLimit = 0 });
            foreach (var m in new[] { wd, cap })
            {
                m.OpenLibs();
                Check(m.DoString(Work));
            }
            _wdWork = wd.GetFunction("Work")!;
            _capWork = cap.GetFunction("Work")!;
        }

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptLoop")]
        public void ScriptLoop_WatchdogOnly() => _wdWork.Call(Calls);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ScriptLoop")]
        public void ScriptLoop_CapOnly() => _capWork.Call(Calls);

        /// <summary>
        /// Null checks are needed because a benchmark runs only the setup that names it: after
        /// SetupLoop alone, for instance, _raw and _nlua are still null.
        /// </summary>
        [GlobalCleanup]
        public void Cleanup()
        {
            _ours?.Dispose();
            _raw?.Dispose();
            _nlua?.Dispose();
            _bare?.Dispose();
            _guarded?.Dispose();
        }

        // What a restart costs: a fresh machine with its libraries and the whole script surface.
        [Benchmark, BenchmarkCategory("HostMachine")]
        public void HostMachine_Ours()
        {
            // The using statement puts the disposal of the machine inside the measured time as
            // well. There is no OperationsPerInvoke, so the result is the cost of one whole
            // machine.
            using var lua = new LuaState();
            lua.OpenLibs();
            lua.OpenCJson();
            lua.Bind(ScriptApi.Registry);
        }

        // A script calls a static method with two arguments.

        [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("StaticCall")]
        public void StaticCall_RawKeraLua() => RawBinding.Call(_raw, "StaticLoop", Calls);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("StaticCall")]
        public void StaticCall_Ours() => _oursStatic.Call(Calls);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("StaticCall")]
        public void StaticCall_NLua() => _nStatic.Call(Calls);

        // The same calls while the crossing profiler counts them (--profile-scripts); "Ours" is the
        // cost with the profiler off, which is its one test per crossing.
        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("StaticCall")]
        public void StaticCall_OursProfiled()
        {
            // The switch is static, so it is put back in a finally block; left on, it would slow
            // the unprofiled benchmarks that LuaCrossingPairs runs later in the same process.
            ScriptProfiler.enabled = true;
            try { _oursStatic.Call(Calls); }
            finally { ScriptProfiler.enabled = false; }
        }

        // A script reads an instance property.

        [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("ReadProperty")]
        public void ReadProperty_RawKeraLua() => RawBinding.CallWithObject(_raw, "ReadLoop", Calls, _target);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ReadProperty")]
        public void ReadProperty_Ours() => _oursRead.Call(Calls, _target);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("ReadProperty")]
        public void ReadProperty_NLua() => _nRead.Call(Calls, _target);

        // A script constructs a small class.

        [Benchmark(Baseline = true, OperationsPerInvoke = News), BenchmarkCategory("New")]
        public void New_RawKeraLua() => RawBinding.Call(_raw, "NewLoop", News);

        [Benchmark(OperationsPerInvoke = News), BenchmarkCategory("New")]
        public void New_Ours() => _oursNew.Call(News);

        [Benchmark(OperationsPerInvoke = News), BenchmarkCategory("New")]
        public void New_NLua() => _nNew.Call(News);

        // The framework calls SocketClientLua.DataIn(cmd, json).

        [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("DataIn")]
        public void DataIn_RawKeraLua()
        {
            for (int i = 0; i < Calls; i++) RawBinding.DataIn(_raw, i, "{\"a\":1}");
        }

        // The connection's data callback, as the client's per-frame delivery calls it: the name is
        // looked up on every call, like the raw anchor's two look-ups.
        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("DataIn")]
        public void DataIn_Ours()
        {
            var dataIn = _dataIn;
            for (int i = 0; i < Calls; i++) dataIn(i, "{\"a\":1}");
        }

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("DataIn")]
        public void DataIn_OursProfiled()
        {
            var dataIn = _dataIn;
            ScriptProfiler.enabled = true;
            try
            {
                for (int i = 0; i < Calls; i++) dataIn(i, "{\"a\":1}");
            }
            finally { ScriptProfiler.enabled = false; }
        }

        // NLua with the function handle cached once: it would not see a replaced function.
        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("DataIn")]
        public void DataIn_NLuaCached()
        {
            var f = _nDataIn;
            for (int i = 0; i < Calls; i++) f.Call(i, "{\"a\":1}");
        }
    }

    /// <summary>The same class bound by hand with KeraLua's own API: what any binding costs at least.</summary>
    static class RawBinding
    {
        /// <summary>
        /// Objects that Lua holds, found by their index. Slot 0 is taken by a null, so the first
        /// object gets index 1. Slots are emptied but not removed, which keeps the indexes stored
        /// in Lua valid.
        /// </summary>
        static readonly List<object?> _objects = new() { null };
        /// <summary>
        /// Lua keeps only a native pointer to each function, which the garbage collector cannot
        /// see. These fields keep the delegates alive; without them a collected delegate would
        /// crash the next call from a script.
        /// </summary>
        static readonly KeraLua.LuaFunction _add = Add, _new = New, _index = Index, _gc = Gc;

        /// <summary>
        /// Each SetField(-2, ...) pops the function just pushed and stores it in the table beneath
        /// it. SetGlobal takes the first table off the stack and the final Pop the metatable, so
        /// the stack ends as it began. The metatable name must be the one PushObject uses.
        /// </summary>
        public static void Install(KeraLua.Lua l)
        {
            l.NewTable();
            l.PushCFunction(_add);
            l.SetField(-2, "Add");
            l.PushCFunction(_new);
            l.SetField(-2, "New");
            l.SetGlobal("Target");
            l.NewMetaTable("BindTarget");
            l.PushCFunction(_index);
            l.SetField(-2, "__index");
            l.PushCFunction(_gc);
            l.SetField(-2, "__gc");
            l.Pop(1);
        }

        /// <summary>
        /// Lua passes the arguments in stack slots 1 and 2; the returned 1 tells it that one result
        /// lies on top. StaticLoop's fifth turn pushes 5 + 2 = 7.
        /// </summary>
        static int Add(IntPtr p)
        {
            var l = KeraLua.Lua.FromIntPtr(p);
            l.PushInteger(BindTarget.Add((int)l.ToInteger(1), (int)l.ToInteger(2)));
            return 1;
        }

        /// <summary>
        /// Lua receives a four-byte userdata that holds only the list index: with the list at its
        /// initial single null, the object is added and 1 is written. Setting the metatable is what
        /// routes field reads to Index and collection to Gc.
        /// </summary>
        static void PushObject(KeraLua.Lua l, object o)
        {
            _objects.Add(o);
            var box = l.NewUserData(sizeof(int));
            Marshal.WriteInt32(box, _objects.Count - 1);
            l.SetMetaTable("BindTarget");
        }

        /// <summary>
        /// Reads the index straight from the userdata memory with no type check, so slot i must
        /// hold a value made by PushObject.
        /// </summary>
        static object? ObjectAt(KeraLua.Lua l, int i) => _objects[Marshal.ReadInt32(l.ToUserData(i))];

        static int New(IntPtr p)
        {
            PushObject(KeraLua.Lua.FromIntPtr(p), new BindTarget());
            return 1;
        }

        /// <summary>
        /// Called by Lua with the object in slot 1 and the key in slot 2. A key other than count,
        /// or a slot already emptied, gives nil.
        /// </summary>
        static int Index(IntPtr p)
        {
            var l = KeraLua.Lua.FromIntPtr(p);
            if (l.ToString(2, false) == "count" && ObjectAt(l, 1) is BindTarget t) l.PushInteger(t.count);
            else l.PushNil();
            return 1;
        }

        /// <summary>
        /// Runs when Lua collects the userdata. Clearing the slot lets .NET free the object;
        /// removing the entry would shift the later ones and break their stored indexes.
        /// </summary>
        static int Gc(IntPtr p)
        {
            var l = KeraLua.Lua.FromIntPtr(p);
            _objects[Marshal.ReadInt32(l.ToUserData(1))] = null;
            return 0;
        }

        /// <summary>
        /// PCall takes the function and its one argument off the stack and asks for no results, so
        /// what the script function returns is dropped.
        /// </summary>
        public static void Call(KeraLua.Lua l, string fn, int n)
        {
            l.GetGlobal(fn);
            l.PushInteger(n);
            l.PCall(1, 0, 0);
        }

        /// <summary>
        /// Arguments go on in the order ReadLoop(n, o) declares them. The object is wrapped once
        /// per call, a cost spread over the n reads.
        /// </summary>
        public static void CallWithObject(KeraLua.Lua l, string fn, int n, object o)
        {
            l.GetGlobal(fn);
            l.PushInteger(n);
            PushObject(l, o);
            l.PCall(2, 0, 0);
        }

        public static void DataIn(KeraLua.Lua l, int cmd, string json)
        {
            l.GetGlobal("SocketClientLua");
            l.GetField(-1, "DataIn");
            l.PushInteger(cmd);
            l.PushString(json);
            l.PCall(2, 0, 0);
            // PCall has removed the function and both arguments, but the SocketClientLua table is
            // still there. Without this Pop each call would leave one more slot in use, and the
            // benchmark makes a million calls.
            l.Pop(1);
        }
    }
}
