/*
 * Hashes one random file, written once in setup and deleted in cleanup, through an md5sum process,
 * FileDigest and EncryptUtil, so that all three read the same bytes.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Orv.Bench.Update;

/// <summary>MD5 of a 100 MB file: the update's digest against md5sum of the same (cached) file.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DigestBench
{
    string _dir = "", _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = BenchFiles.NewDir("orv-md5");
        _file = Path.Combine(_dir, "data.bin");
        // 100L << 20 is 104,857,600 bytes; the fixed seed repeats the content from run to run.
        BenchFiles.WriteRandom(_file, 100L << 20, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFiles.Delete(_dir);

    /// <summary>
    /// The time includes starting the process, which the in-process methods do not pay.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Md5sum() => BenchFiles.Run("md5sum", _file);

    [Benchmark]
    public string FileDigestCompute() => FileDigest.Compute(_file);

    [Benchmark]
    public string Md5file() => Core.Utilities.EncryptUtil.md5file(_file);
}
