using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Core;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;

namespace Orv.Bench.Update;

/// <summary>
/// The split package's install as the update runs it on its worker (unpack with the 1 ms pause per
/// entry, the move into the cache, a digest per file, the list written), for 2,000 files of 100 KiB,
/// against tar -xf of the same files followed by the same pauses; and the unpack alone, without pauses,
/// against tar -xf alone.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SplitInstallBench
{
    const int Files = 2000;
    const int FileSize = 100 * 1024;
    string _dir = "", _upk = "", _tar = "", _out = "";

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToConsole = false;
        Logger.level = 2;
        _dir = BenchFiles.NewDir("orv-split");
        var src = Path.Combine(_dir, "src");
        for (int i = 0; i < Files; i++)
            BenchFiles.WriteRandom(Path.Combine(src, "d" + (i % 40), "f" + i + ".bin"), FileSize, i);
        _upk = Path.Combine(_dir, "all.upk");
        _tar = Path.Combine(_dir, "all.tar");
        PackFolder.Pack(src, _upk, null, null);
        BenchFiles.Run("tar", "-cf", _tar, "-C", src, ".");
        _out = Path.Combine(_dir, "out");
        Application.persistentDataPath = Path.Combine(_dir, "data");
    }

    [IterationSetup]
    public void Fresh()
    {
        BenchFiles.Delete(_out);
        Directory.CreateDirectory(_out);
        VersionMgr.Reset();
        BenchFiles.Delete(Application.persistentDataPath);
        PreferenceStore.Reload();
        Directory.CreateDirectory(AssetConst.localCacheURI);
        File.Copy(_upk, VersionMgr.localAppSplitURL);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VersionMgr.Reset();
        BenchFiles.Delete(_dir);
    }

    [Benchmark(Baseline = true)]
    public void TarExtractWithPauses()
    {
        BenchFiles.Run("tar", "-xf", _tar, "-C", _out);
        for (int i = 0; i < Files; i++) Thread.Sleep(1);
    }

    [Benchmark]
    public void TarExtract() => BenchFiles.Run("tar", "-xf", _tar, "-C", _out);

    [Benchmark]
    public void PackFolderUnpack() => PackFolder.Unpack(_upk, _out, null, null, null, true, false);

    [Benchmark]
    public void SplitInstall()
    {
        var vm = VersionMgr.instance;
        vm.localCacheURI = AssetConst.localCacheURI;
        if (!vm.AppSplitDecode(AssetConst.localCacheURI)) throw new InvalidOperationException("the split package did not install");
        if (vm.localUpdateDataList.Count != Files) throw new InvalidOperationException("files missing: " + vm.localUpdateDataList.Count);
    }
}
