// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- --filter '*Name*'
// Frame-rate comparisons in a window run on their own: ... -- avatars, ... -- town, ... -- crowd, ... -- effects, ... -- shadows;
// the README's first command timed from outside to its first screen: ... -- first-screen
if (args.Length > 0 && args[0] == "avatars") return Orv.Bench.Characters.AvatarFrameBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "town") return Orv.Bench.World.TownFrameBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "crowd") return Orv.Bench.World.CrowdFrameBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "first-screen") return Orv.Bench.Client.FirstScreenBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "shadows") return Orv.Bench.World.ShadowFrameBench.Run(args[1..]);
// The script debugger's cost per line with an editor attached: ... -- debug-hook [ROUNDS]
if (args.Length > 0 && args[0] == "debug-hook") return Orv.Bench.DebugHookPairs.Run(args[1..]);
if (args.Length > 0 && args[0] == "effects") return Orv.Bench.Effects.EffectFrameBench.Run(args[1..]);
// The client's boot as a whole process against the same program's usage, in turn: ... -- boot [RUNS]
if (args.Length > 0 && args[0] == "boot") return Orv.Bench.Client.BootProcessPairs.Run(args[1..]);
// A legitimate login on the dev web server, alone and under password floods, in turn: ... -- logins [ROUNDS]
if (args.Length > 0 && args[0] == "logins") return Orv.Bench.DevServer.LoginFloodPairs.Run(args[1..]);
// The dev game server under a hostile peer's floods (memory and threads): ... -- game-flood
if (args.Length > 0 && args[0] == "game-flood") return Orv.Bench.DevServer.GameFloodBench.Run(args[1..]);
// The update of 1,000 files stepped at 30 fps against curl, in turn: ... -- update-paced [ROUNDS]
if (args.Length > 0 && args[0] == "update-paced") return Orv.Bench.Update.PacedUpdatePairs.Run(args[1..]);
// Interleaved pairs of the script binding: dotnet run -c Release --project bench/Orv.Bench -- --lua-pairs
if (args is ["--lua-pairs"]) Orv.Bench.LuaCrossingPairs.Run();
else BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Orv.Bench.BenchAssembly).Assembly).Run(args);
return 0;

namespace Orv.Bench
{
    /// <summary>Anchor for finding the benchmarks of this assembly.</summary>
    public static class BenchAssembly;
}
