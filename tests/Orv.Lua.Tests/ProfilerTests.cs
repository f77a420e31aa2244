/*
 * Checks how ScriptProfiler counts, times and reports calls that cross between C# and Lua. Two
 * tests run a small script on a real machine, and the others drive Register, Enter, Exit and
 * EndFrame by hand. The profiler's state is static, so the constructor resets it, installs a
 * settable clock and turns it on, and Dispose puts the defaults back after each test. Where a test
 * moves time itself, through At or _now, the expected tick counts are exact.
 */
using Orv.Lua.Binding;

namespace Orv.Lua.Tests;

public sealed class ProfilerTests : IDisposable
{
    public sealed class Probe
    {
        public int count { get; set; }
        public static int Add(int a, int b) => a + b;
        public static void Later(Action<int> callback) => _later = callback;
        /// <summary>
        /// Keeps the delegate after the Lua call that passed it has returned, so a test can enter
        /// the script from plain C#. The test invokes it while the machine that set it is still
        /// open.
        /// </summary>
        public static Action<int>? _later;
    }

    /// <summary>
    /// The script and the expected crossing names depend on these registrations: Constructible
    /// supplies Test.Probe.New, and reads and writes of count are reported under one name.
    /// </summary>
    static LuaClassRegistry Registry()
    {
        var r = new LuaClassRegistry();
        r.Add<Probe>("Test.Probe").Constructible().Methods("Add", "Later").ReadWrite("count");
        return r;
    }

    /// <summary>
    /// Line positions matter here: the anonymous callback is expected as "chunk:7", the line that
    /// defines Api, so adding or removing a line above it breaks that check.
    /// </summary>
    const string Script = """
        function Tick(n)
          for i = 1, n do Test.Probe.Add(i, 1) end
          local p = Test.Probe.New()
          p.count = 5
          return p.count
        end
        Api = { Handle = function(x) Test.Probe.Later(function(v) Test.Probe.Add(v, x) end) end }
        """;

    long _now;

    public ProfilerTests()
    {
        ScriptProfiler.Reset();
        // The lambda reads _now at each call, so a test moves time by writing the field and need
        // not install the clock again.
        ScriptProfiler.clock = () => _now;
        ScriptProfiler.ticksPerSecond = 1_000_000; // one tick is a microsecond
        ScriptProfiler.enabled = true;
    }

    public void Dispose()
    {
        // Recording stops before the clock and tick rate change back, so no crossing is measured
        // with a mix of the two.
        ScriptProfiler.enabled = false;
        ScriptProfiler.clock = System.Diagnostics.Stopwatch.GetTimestamp;
        ScriptProfiler.ticksPerSecond = System.Diagnostics.Stopwatch.Frequency;
        ScriptProfiler.Reset();
    }

    void At(long t) => _now = t;

    /// <summary>
    /// Direction is part of a crossing's identity, and Single throws when the pair is missing or
    /// listed twice.
    /// </summary>
    static CrossingStats Stats(string name, CrossingDirection way = CrossingDirection.ToFramework) =>
        ScriptProfiler.Crossings.Single(c => c.name == name && c.direction == way);

    [Fact]
    public void The_counts_match_a_script_that_crosses_a_known_number_of_times()
    {
        // This test does not move _now, so with the settable clock the durations would be zero and
        // the totalTicks check below would fail.
        ScriptProfiler.clock = System.Diagnostics.Stopwatch.GetTimestamp;
        using var m = new Machine(Registry());
        m.Run(Script);
        using (var tick = m.lua.GetFunction("Tick")!)
            for (int i = 0; i < 3; i++) Assert.True(tick.Call(4));
        m.lua.Call("Api.Handle", 7);
        // Each call enters Lua from C# and runs Add(v, 7), where 7 is the x captured by
        // Api.Handle.
        Probe._later!(2);
        Probe._later!(3);

        // ToDictionary throws on a repeated key, so this also requires one entry per pair of
        // direction and name.
        var calls = ScriptProfiler.Crossings.Where(c => c.calls > 0).ToDictionary(c => (c.direction, c.name), c => c.calls);
        Assert.Equal(3, calls[(CrossingDirection.ToScript, "Tick")]);
        // Three Ticks of four loop rounds give 12, and the two callback calls add one each.
        Assert.Equal(12 + 2, calls[(CrossingDirection.ToFramework, "Test.Probe.Add")]);
        Assert.Equal(3, calls[(CrossingDirection.ToFramework, "Test.Probe.New")]);
        // Each Tick writes count once and reads it once, so 3 x 2.
        Assert.Equal(6, calls[(CrossingDirection.ToFramework, "Test.Probe.count")]);
        Assert.Equal(1, calls[(CrossingDirection.ToScript, "Api.Handle")]);
        Assert.Equal(1, calls[(CrossingDirection.ToFramework, "Test.Probe.Later")]);
        Assert.Equal(2, calls[(CrossingDirection.ToScript, "chunk:7")]); // the callback, known by where it is defined
        // A folded line ends with a space and a time that varies from run to run; cutting at the
        // last space leaves the stack alone.
        var folded = ScriptProfiler.FoldedStacks().Select(l => l[..l.LastIndexOf(' ')]).ToList();
        Assert.Contains("lua:Tick;Test.Probe.Add", folded);
        Assert.Contains("lua:Api.Handle;Test.Probe.Later", folded);
        Assert.Contains("lua:chunk:7;Test.Probe.Add", folded);
        Assert.True(ScriptProfiler.Crossings.Single(c => c.name == "Tick").totalTicks > 0);
        Assert.Empty(m.errors);
    }

    [Fact]
    public void Switched_off_it_counts_nothing()
    {
        // Turned off before the machine exists, so registration and calls both happen with
        // profiling off.
        ScriptProfiler.enabled = false;
        using var m = new Machine(Registry());
        m.Run(Script);
        using (var tick = m.lua.GetFunction("Tick")!) Assert.True(tick.Call(4));
        ScriptProfiler.EndFrame(1);
        Assert.All(ScriptProfiler.Crossings, c => Assert.Equal(0, c.calls));
        Assert.Equal(0, ScriptProfiler.FrameCount);
    }

    [Fact]
    public void Nested_crossings_split_their_time_into_own_and_total_and_fold_into_stacks()
    {
        int tick = ScriptProfiler.Register("Tick", CrossingDirection.ToScript);
        int add = ScriptProfiler.Register("Test.Add", CrossingDirection.ToFramework);
        // Tick spans 0 to 100 and contains Add for 20 and 5 ticks, which leaves 75 of its own. The
        // last Add, from 200 to 201, runs with nothing around it.
        At(0); ScriptProfiler.Enter(tick);
        At(10); ScriptProfiler.Enter(add);
        At(30); ScriptProfiler.Exit();
        At(40); ScriptProfiler.Enter(add);
        At(45); ScriptProfiler.Exit();
        At(100); ScriptProfiler.Exit();
        At(200); ScriptProfiler.Enter(add);
        At(201); ScriptProfiler.Exit();

        var t = Stats("Tick", CrossingDirection.ToScript);
        var a = Stats("Test.Add");
        Assert.Equal((1L, 100L, 75L), (t.calls, t.totalTicks, t.selfTicks));
        Assert.Equal((3L, 26L, 26L), (a.calls, a.totalTicks, a.selfTicks));
        // Time is folded per whole path, so Add's 26 ticks split into 25 below Tick and 1 at the
        // root.
        Assert.Equal(new[] { "lua:Tick 75", "lua:Tick;Test.Add 25", "Test.Add 1" }, ScriptProfiler.FoldedStacks().ToArray());
    }

    [Fact]
    public void A_crossing_nested_in_itself_counts_its_time_once()
    {
        int f = ScriptProfiler.Register("f", CrossingDirection.ToScript);
        At(0); ScriptProfiler.Enter(f);
        At(10); ScriptProfiler.Enter(f);
        At(20); ScriptProfiler.Exit();
        At(50); ScriptProfiler.Exit();
        var s = Stats("f", CrossingDirection.ToScript);
        // The inner 10 ticks lie within the outer 50, so adding both would wrongly give 60. Own
        // time is 40 for the outer call plus 10 for the inner.
        Assert.Equal((2L, 50L, 50L), (s.calls, s.totalTicks, s.selfTicks));
    }

    [Fact]
    public void Frames_keep_per_frame_maxima_and_the_last_second_lets_old_frames_go()
    {
        int a = ScriptProfiler.Register("A", CrossingDirection.ToFramework);
        int b = ScriptProfiler.Register("B", CrossingDirection.ToFramework);
        void Calls(int id, int n, long each)
        {
            for (int i = 0; i < n; i++)
            {
                ScriptProfiler.Enter(id);
                _now += each;
                ScriptProfiler.Exit();
            }
        }

        Calls(a, 5, 10);
        ScriptProfiler.EndFrame(0.0);
        Calls(a, 2, 10);
        Calls(b, 1, 500);
        ScriptProfiler.EndFrame(0.5);
        // Ordered by time, not calls: B spent 500 ticks in one call, A 70 in seven.
        Assert.Equal(new[] { ("B", 1L), ("A", 7L) }, ScriptProfiler.Top(10).Select(x => (x.crossing.name, x.calls)).ToArray());

        ScriptProfiler.EndFrame(1.2); // the first frame leaves the window
        Assert.Equal(new[] { ("B", 1L), ("A", 2L) }, ScriptProfiler.Top(10).Select(x => (x.crossing.name, x.calls)).ToArray());
        // The frame that ended at 0.5 is now 1.1 seconds old, and the two later frames held no
        // calls.
        ScriptProfiler.EndFrame(1.6);
        Assert.Empty(ScriptProfiler.Top(10));

        var s = Stats("A");
        // Both maxima come from the first frame, 5 calls of 10 ticks. A took part in two frames,
        // while FrameCount below also counts the empty ones.
        Assert.Equal((7L, 5L, 50L, 2), (s.calls, s.maxFrameCalls, s.maxFrameTicks, s.frames));
        Assert.Equal(4, ScriptProfiler.FrameCount);
    }

    [Fact]
    public void The_report_lists_each_crossing_with_its_way_calls_and_times()
    {
        int a = ScriptProfiler.Register("Core.Utilities.MathUtil.Int", CrossingDirection.ToFramework);
        for (int i = 0; i < 3; i++)
        {
            ScriptProfiler.Enter(a);
            // At a microsecond per tick this is one millisecond, so three calls read 3.000 in the
            // report and 3000 in the folded file.
            _now += 1000;
            ScriptProfiler.Exit();
        }
        ScriptProfiler.EndFrame(0);
        var line = ScriptProfiler.TextReport().Split('\n').Single(l => l.EndsWith("Core.Utilities.MathUtil.Int", StringComparison.Ordinal));
        Assert.Equal(new[] { "Lua->C#", "3", "3.000", "3.000", "3.00", "3", "3.000", "Core.Utilities.MathUtil.Int" },
            line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var dir = Path.Combine(Path.GetTempPath(), "orv-profile-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The test does not create dir, so WriteReport has to; otherwise the reads and the
            // cleanup would throw.
            ScriptProfiler.WriteReport(Path.Combine(dir, "r.txt"), Path.Combine(dir, "r.folded"));
            Assert.Equal(new[] { "Core.Utilities.MathUtil.Int 3000" }, File.ReadAllLines(Path.Combine(dir, "r.folded")));
            Assert.Contains("Core.Utilities.MathUtil.Int", File.ReadAllText(Path.Combine(dir, "r.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
