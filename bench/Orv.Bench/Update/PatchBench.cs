using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Core;
using Orv.DevServer.Content;

namespace Orv.Bench.Update;

/// <summary>
/// A 64 MB bundle with about 1 % of its bytes changed, over loopback from the dev content server: the
/// patch fetcher as the download step runs it (patch list, patch, base read, apply, digest, write)
/// against fetching the whole file with curl and with the update's loader, and the apply alone. The
/// setup prints the patch's size against the file's; the apply rate is the file's size over the time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class PatchBench
{
    const int Length = 64 << 20;
    string _dir = "", _cache = "", _tmp = "", _url = "", _base = "";
    byte[] _old = [], _patch = [];
    UpdateFileData _want = new();
    Dictionary<string, UpdateFileData> _cached = new();
    ContentServer? _server;

    [GlobalSetup]
    public void Setup()
    {
        Orv.Platform.Loop.PlatformLog.EchoToConsole = false;
        _dir = BenchFiles.NewDir("orv-patch");
        var rnd = new Random(3);
        _old = new byte[Length];
        rnd.NextBytes(_old);
        var next = (byte[])_old.Clone();
        // About 1 %: 200 edits of 3.3 KB spread over the file.
        for (int i = 0; i < 200; i++) rnd.NextBytes(next.AsSpan(rnd.Next(Length - 3400), 3355));
        _patch = FilePatch.Create(_old, next);
        var root = Path.Combine(_dir, "root");
        var entry = new PatchEntry("roles/big", FileDigest.Compute(_old), FileDigest.Compute(next), _patch.Length, FileDigest.Compute(_patch));
        Write(Path.Combine(root, "and", "source", "roles", "big"), next);
        Write(Path.Combine(root, "and", "source", entry.servedPath), _patch);
        Write(Path.Combine(root, "and", "version", PatchList.NAME + AssetConst.TEXT_EXTENSION), System.Text.Encoding.UTF8.GetBytes(PatchList.Format([entry])));
        _cache = Path.Combine(_dir, "cache") + "/";
        Write(_cache + "roles/big", _old);
        _tmp = _cache + "roles/big_tmp";
        _server = new ContentServer(root);
        _base = _server.Start();
        _url = _base + "and/source/roles/big";
        _want = new UpdateFileData { _md5 = entry.to, _size = next.Length.ToString() };
        _cached = new() { ["roles/big"] = new UpdateFileData { _md5 = entry.from, _size = Length.ToString() } };
        Console.WriteLine($"// patch {_patch.Length} bytes for a file of {next.Length} bytes ({100.0 * _patch.Length / next.Length:F2} %)");
    }

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [IterationSetup]
    public void Fresh()
    {
        if (File.Exists(_tmp)) File.Delete(_tmp);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Dispose();
        BenchFiles.Delete(_dir);
    }

    [Benchmark(Baseline = true)]
    public void CurlWholeFile() => BenchFiles.Run("curl", "-s", "-f", "-o", _tmp, _url);

    [Benchmark]
    public void LoaderWholeFile()
    {
        bool? ok = null;
        var loader = new WebLoader { readSleep = 0 };
        loader.LoadAssets(_url, _tmp, r => ok = r, 1024, 30);
        if (!loader.StepUntilDone() || ok != true) throw new InvalidOperationException("download failed: " + loader.error);
        loader.Clear();
    }

    [Benchmark]
    public void PatchFetcherAsTheUpdateRunsIt()
    {
        var fetcher = new PatchFetcher(_base + "and/version/" + PatchList.NAME + AssetConst.TEXT_EXTENSION, _base + "and/source/", _cache, _cached, 30_000);
        if (fetcher.TryPatch("roles/big", _want, _tmp) != _want._md5) throw new InvalidOperationException("the patch was not applied");
        if (fetcher.bytesFetched > Length / 20) throw new InvalidOperationException(fetcher.bytesFetched + " bytes fetched");
    }

    [Benchmark]
    public byte[] ApplyInMemory() => FilePatch.Apply(_old, _patch, Length);
}
