/*
 * Times fetching one large file from an in-process content server, by a curl process and by
 * WebLoader driven in two ways. Setup writes the file under the server's root and starts the
 * server; Fresh removes the previous download before each iteration. Each loader benchmark waits
 * for its callback and then has Check compare the file's length.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Core;
using Orv.DevServer.Content;

namespace Orv.Bench.Update;

/// <summary>A 200 MB download over loopback from the dev content server: the resumable loader against curl -o.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBench
{
    const long Length = 200L << 20;
    string _dir = "", _local = "", _url = "";
    ContentServer? _server;

    [GlobalSetup]
    public void Setup()
    {
        Orv.Platform.Loop.PlatformLog.EchoToConsole = false;
        _dir = BenchFiles.NewDir("orv-download");
        // The path below root must match the URL built from Start's result, which is joined
        // without adding a slash.
        BenchFiles.WriteRandom(Path.Combine(_dir, "root", "and", "source", "big.bin"), Length, 7);
        _server = new ContentServer(Path.Combine(_dir, "root"));
        _url = _server.Start() + "and/source/big.bin";
        _local = Path.Combine(_dir, "local", "big.bin_tmp");
    }

    /// <summary>
    /// A file left from the last iteration would let a resumable loader skip work, so it has to go.
    /// </summary>
    [IterationSetup]
    public void Fresh()
    {
        if (File.Exists(_local)) File.Delete(_local);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Threader.Clear();
        _server?.Dispose();
        BenchFiles.Delete(_dir);
    }

    /// <summary>
    /// Setup does not create the local directory, hence --create-dirs; -f turns an HTTP error into
    /// a nonzero exit code, which Run reports.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void CurlOutput() => BenchFiles.Run("curl", "-s", "-f", "--create-dirs", "-o", _local, _url);

    [Benchmark]
    public void LoaderOnItsOwnThread()
    {
        var done = new ManualResetEventSlim();
        bool ok = false;
        var loader = new WebLoader { readSleep = 0 };
        // The result is stored before the event is set, so the waiting benchmark thread reads the
        // final value.
        loader.LoadAssets(_url, _local, r =>
        {
            ok = r;
            done.Set();
        }, 512, 30);
        Threader.RunFunc(loader.ThreadRun, true);
        if (!done.Wait(TimeSpan.FromMinutes(5)) || !ok) throw new InvalidOperationException("download failed: " + loader.error);
        loader.Clear();
        Check();
    }

    [Benchmark]
    public void LoaderSteppedInALoop()
    {
        // Null means that the callback has not run yet; the loop steps the loader without pause
        // until it does.
        bool? ok = null;
        var loader = new WebLoader();
        loader.LoadAssets(_url, _local, r => ok = r, 1024, 30);
        while (ok == null) loader.Step();
        if (ok != true) throw new InvalidOperationException("download failed");
        Check();
    }

    /// <summary>
    /// Compares the length alone, not the content.
    /// </summary>
    void Check()
    {
        if (new FileInfo(_local).Length != Length) throw new InvalidOperationException("short file");
    }
}
