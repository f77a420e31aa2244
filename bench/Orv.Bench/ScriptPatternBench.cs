using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orv.Lua;

namespace Orv.Bench
{
    /// <summary>
    /// What the sandbox's string patterns cost: every find, match, gmatch and gsub first weighs the
    /// C matcher's worst case, and calls past the bound run in Lua. Anchor: the same loops on the
    /// library's own C functions (a development machine), in the same run.
    /// </summary>
    [MemoryDiagnoser]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    [CategoriesColumn]
    [SimpleJob(warmupCount: 3, iterationCount: 8)]
    public class ScriptPatternBench
    {
        const int Calls = 100_000;

        // Lines a game's scripts take apart: a setting, a chat line, a long text over the bound.
        const string Loops = """
            local find, gsub, rep = string.find, string.gsub, string.rep
            local chat = rep("hello   there  ", 12)
            local long = rep("word ", 2000)
            function Setting(n) local k for i = 1, n do k = select(3, find("  key = value  ", "^%s*(%w+)%s*=%s*(.-)%s*$")) end return k end
            function Chat(n) local s for i = 1, n do s = gsub(chat, "%s+", " ") end return s end
            function Long(n) local s for i = 1, n do s = gsub(long, "(%w+)%s+", "%1,") end return s end
            """;

        LuaState _sandboxed = null!, _native = null!;
        LuaFunction _sSetting = null!, _sChat = null!, _sLong = null!, _nSetting = null!, _nChat = null!, _nLong = null!;

        static LuaState Machine(bool restricted)
        {
            var m = new LuaState(new LuaSandboxSettings { restricted = restricted, callTimeLimit = 0 });
            m.OpenLibs();
            if (!m.DoString(Loops)) throw new InvalidOperationException("loops did not load");
            return m;
        }

        [GlobalSetup]
        public void Setup()
        {
            _sandboxed = Machine(true);
            _native = Machine(false);
            _sSetting = _sandboxed.GetFunction("Setting")!;
            _sChat = _sandboxed.GetFunction("Chat")!;
            _sLong = _sandboxed.GetFunction("Long")!;
            _nSetting = _native.GetFunction("Setting")!;
            _nChat = _native.GetFunction("Chat")!;
            _nLong = _native.GetFunction("Long")!;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            _sandboxed.Dispose();
            _native.Dispose();
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("setting line")]
        public void SettingNative() => _nSetting.Call(Calls);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("setting line")]
        public void SettingSandboxed() => _sSetting.Call(Calls);

        [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("chat line gsub")]
        public void ChatNative() => _nChat.Call(Calls);

        [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("chat line gsub")]
        public void ChatSandboxed() => _sChat.Call(Calls);

        [Benchmark(Baseline = true, OperationsPerInvoke = 100), BenchmarkCategory("10 kB gsub (Lua path)")]
        public void LongNative() => _nLong.Call(100);

        [Benchmark(OperationsPerInvoke = 100), BenchmarkCategory("10 kB gsub (Lua path)")]
        public void LongSandboxed() => _sLong.Call(100);
    }
}
