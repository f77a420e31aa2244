using BenchmarkDotNet.Running;

// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- --filter '*Name*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
