/*
 * Times unpacking the same file tree from a tar archive and from a PackFolder archive. Setup
 * writes the tree and packs it both ways once, and Fresh empties the output directory before each
 * iteration, so extraction does not meet files from an earlier one.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orv.Platform.Loop;

namespace Orv.Bench.Update;

/// <summary>Unpacking 2,000 files of 100 KiB (200 MB) from a packed archive against tar -xf of the same files.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class UnpackBench
{
    const int Files = 2000;
    const int FileSize = 100 * 1024;
    string _dir = "", _upk = "", _tar = "", _out = "";

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToConsole = false;
        _dir = BenchFiles.NewDir("orv-unpack");
        var src = Path.Combine(_dir, "src");
        // Spreads the files over 40 directories of 50 each; the index is also the seed, so files
        // differ but repeat between runs.
        for (int i = 0; i < Files; i++)
            BenchFiles.WriteRandom(Path.Combine(src, "d" + (i % 40), "f" + i + ".bin"), FileSize, i);
        _upk = Path.Combine(_dir, "all.upk");
        _tar = Path.Combine(_dir, "all.tar");
        PackFolder.Pack(src, _upk, null, null);
        BenchFiles.Run("tar", "-cf", _tar, "-C", src, ".");
        _out = Path.Combine(_dir, "out");
    }

    [IterationSetup]
    public void Fresh()
    {
        BenchFiles.Delete(_out);
        // Must exist before the run, because tar -C changes into it and does not create it.
        Directory.CreateDirectory(_out);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFiles.Delete(_dir);

    [Benchmark(Baseline = true)]
    public void TarExtract() => BenchFiles.Run("tar", "-xf", _tar, "-C", _out);

    [Benchmark]
    public void PackFolderUnpack() => PackFolder.Unpack(_upk, _out, null, null, null, true, false);
}
