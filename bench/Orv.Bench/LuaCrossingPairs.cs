using System.Diagnostics;

namespace Orv.Bench
{
    /// <summary>
    /// The binding benchmarks run as interleaved pairs in one process: anchor, ours, anchor, ours…
    /// so that a busy machine slows both sides alike; prints the median time per operation of
    /// each side and the median of the per-round ratios.
    /// Run: dotnet run -c Release --project bench/Orv.Bench -- --lua-pairs
    /// </summary>
    public static class LuaCrossingPairs
    {
        const int Rounds = 21;

        public static void Run()
        {
            var b = new LuaBindingBench();
            b.Setup();
            b.SetupLoop();
            const int calls = 1_000_000, news = 100_000;
            Pair("Lua → C# static call, raw KeraLua", b.StaticCall_RawKeraLua, b.StaticCall_Ours, calls);
            Pair("DataIn(cmd, json), raw KeraLua", b.DataIn_RawKeraLua, b.DataIn_Ours, calls);
            Pair("DataIn(cmd, json), NLua cached", b.DataIn_NLuaCached, b.DataIn_Ours, calls);
            Pair("instance property read, raw KeraLua", b.ReadProperty_RawKeraLua, b.ReadProperty_Ours, calls);
            Pair("New of a small class, raw KeraLua", b.New_RawKeraLua, b.New_Ours, news);
            Pair("Lua → C# static call, crossing profiler off", b.StaticCall_Ours, b.StaticCall_OursProfiled, calls);
            Pair("DataIn(cmd, json), crossing profiler off", b.DataIn_Ours, b.DataIn_OursProfiled, calls);
            Pair("script loop (strings, tables), no watchdog or cap", b.ScriptLoop_Bare, b.ScriptLoop_WatchdogAndCap, calls);
            Pair("script loop (arithmetic), no watchdog or cap", b.ScriptMath_Bare, b.ScriptMath_WatchdogAndCap, calls);
            b.Cleanup();
        }

        static void Pair(string anchorName, Action anchor, Action ours, int ops)
        {
            anchor();
            ours();
            var a = new double[Rounds];
            var o = new double[Rounds];
            var r = new double[Rounds];
            for (int i = 0; i < Rounds; i++)
            {
                a[i] = Time(anchor, ops);
                o[i] = Time(ours, ops);
                r[i] = o[i] / a[i];
            }
            Console.WriteLine($"{anchorName,-52} anchor {Median(a),8:F1} ns   ours {Median(o),8:F1} ns   ratio {Median(r):F2} (rounds {Rounds})");
        }

        static double Time(Action run, int ops)
        {
            var sw = Stopwatch.StartNew();
            run();
            return sw.Elapsed.TotalNanoseconds / ops;
        }

        static double Median(double[] values)
        {
            var s = values.Order().ToArray();
            return s[s.Length / 2];
        }
    }
}
