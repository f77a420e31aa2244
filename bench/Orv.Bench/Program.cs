// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- --filter '*Name*'
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Orv.Bench.BenchAssembly).Assembly).Run(args);

namespace Orv.Bench
{
    /// <summary>Anchor for finding the benchmarks of this assembly.</summary>
    public static class BenchAssembly;
}
