/*
 * Times a full update of many small files through VersionMgr, against curl fetching the same URLs.
 * Setup writes the served tree with its update list, a local package with an older version line,
 * and a curl config, then starts the server and a headless runtime. Fresh clears the state and
 * files of the previous iteration. Update then alternates one VersionMgr step with one runtime
 * frame until a callback reports the end or an error. VersionMgr, Application and PreferenceStore
 * hold static state, so the order of resets and settings matters.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;

namespace Orv.Bench.Update;

/// <summary>
/// An update of 1,000 files totalling 50 MB from the loopback content server, the state machine
/// stepped once per headless frame, one file at a time and with four in flight, against curl
/// fetching the same URLs in one run, one after the other and four at a time. The frames per file of
/// the last update are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class VersionMgrBench
{
    const int Files = 1000;
    const long Total = 50L << 20;
    string _dir = "", _curlConfig = "";
    ContentServer? _server;
    Runtime? _runtime;
    /// <summary>
    /// Set at the end of a successful Update and read by Cleanup. It stays 0 in a process that runs
    /// only a curl benchmark.
    /// </summary>
    int _frames;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToConsole = false;
        Logger.level = 2;
        _dir = BenchFiles.NewDir("orv-vmgr");
        var root = Path.Combine(_dir, "root");
        var rnd = new Random(3);
        var list = new List<KeyValuePair<string, UpdateFileData>>();
        var curl = new System.Text.StringBuilder();
        long left = Total;
        for (int i = 0; i < Files; i++)
        {
            // Draws sizes from 1 to 104,856 bytes, as 2 * 52,428,800 / 1000 truncates to 104,857
            // and the upper bound is exclusive. The mean is thus near Total / Files. The last file
            // takes whatever is left, so the sum is exactly Total; should the budget run out
            // early, the remaining files are empty.
            long size = i == Files - 1 ? left : Math.Min(left, rnd.Next(1, (int)(2 * Total / Files)));
            left -= size;
            var rel = "res/f" + i.ToString(CultureInfo.InvariantCulture);
            var file = Path.Combine(root, "and", "source", rel);
            BenchFiles.WriteRandom(file, size, i);
            // Digest and size describe the file just written, so this must follow WriteRandom.
            list.Add(new(rel, new UpdateFileData { _md5 = FileDigest.Compute(file), _size = size.ToString(CultureInfo.InvariantCulture) }));
        }
        Write(Path.Combine(root, "and", "version", "UpdateListFile.txt"), AssetConst.DicToUpdateList(list, false));
        // Carries 2;1.0.1 where the package's line below has 1;1.0.0, which gives the update a
        // newer version to find.
        Write(Path.Combine(root, "and", "version", "versionData.txt"), "default;1;1.0;2;1.0.1;1;");
        _server = new ContentServer(root);
        var url = _server.Start();
        // Writes one url and output pair per file, so a single curl process fetches the whole list
        // into the curl directory.
        foreach (var (rel, _) in list) curl.Append("url = \"").Append(url).Append("and/source/").Append(rel).Append("\"\noutput = \"").Append(Path.Combine(_dir, "curl", rel)).Append("\"\n");
        _curlConfig = Path.Combine(_dir, "curl.cfg");
        File.WriteAllText(_curlConfig, curl.ToString());

        var package = Path.Combine(_dir, "package");
        Write(Path.Combine(package, "versionData.txt"), "default;1;1.0;1;1.0.0;1;");
        Write(Path.Combine(package, "preloadFiles.txt"), ";");
        Write(Path.Combine(package, "deCodeFiles.txt"), "");
        Write(Path.Combine(package, "UpdateListFile.txt"), "");
        Write(Path.Combine(package, "assets", "and", "lua", "lua"), "scripts");
        Application.dataPath = package;
        Application.persistentDataPath = Path.Combine(_dir, "data");
        // Both addresses are set once here for all iterations, unlike filesInFlight, which each
        // Update sets.
        VersionMgr.sourcesUpdateURL = url;
        VersionMgr.versionFileURL = url;
        _runtime = Runtime.Create(new RuntimeOptions { backend = new HeadlessBackend(), clock = new RealClock() });
    }

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Drops the managers' state and both download directories, so that every iteration fetches all
    /// files again. The preferences are reloaded after the data directory is gone, and the flag is
    /// set after the reload.
    /// </summary>
    [IterationSetup]
    public void Fresh()
    {
        VersionMgr.Reset();
        AssetMgr.Reset();
        BenchFiles.Delete(Path.Combine(_dir, "data"));
        BenchFiles.Delete(Path.Combine(_dir, "curl"));
        PreferenceStore.Reload();
        PreferenceStore.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, "1.0");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // With 1000 files, 2500 frames print as 2.50.
        Console.WriteLine("// frames per file of the last update: " + ((double)_frames / Files).ToString("F2", CultureInfo.InvariantCulture) + " (" + _frames + " frames)");
        VersionMgr.Reset();
        _runtime?.Dispose();
        _server?.Dispose();
        BenchFiles.Delete(_dir);
    }

    const int InFlight = 4;

    [Benchmark(Baseline = true)]
    public void CurlOneRun() => BenchFiles.Run("curl", "-s", "-f", "--create-dirs", "-K", _curlConfig);

    [Benchmark]
    public void CurlParallel() => BenchFiles.Run("curl", "-s", "-f", "--create-dirs", "--parallel", "--parallel-max", InFlight.ToString(CultureInfo.InvariantCulture), "-K", _curlConfig);

    [Benchmark]
    public void UpdateSteppedPerFrame() => Update(1);

    [Benchmark]
    public void UpdateFourInFlight() => Update(InFlight);

    /// <summary>
    /// Runs one complete update with the given number of files in flight, and throws if it reports
    /// an error or ends with an unexpected number of files.
    /// </summary>
    void Update(int inFlight)
    {
        VersionMgr.filesInFlight = inFlight;
        var vm = VersionMgr.instance;
        bool done = false;
        string? error = null;
        vm.Init();
        // The callbacks only record the outcome in locals that the loop below tests. The one
        // taking has chooses the next stage: fetch the next version if there is one, otherwise go
        // on to the preload.
        vm.StartUpdate(() => done = true, null, null, (t, m) => error = t + " " + m, true, has =>
        {
            if (has) vm.UpdateNextVersion();
            else vm.LoadPreload();
        }, null);
        int frames = 0;
        while (!done && error == null)
        {
            // One step per frame makes the frame count equal the step count, so a file's share of
            // frames shows how long the state machine waits on it.
            vm.Step();
            _runtime!.RunFrame();
            frames++;
        }
        if (error != null) throw new InvalidOperationException(error);
        // Expects 1001 entries, one more than the served files.
        if (vm.localUpdateDataList.Count != Files + 1) throw new InvalidOperationException("files missing: " + vm.localUpdateDataList.Count);
        _frames = frames;
    }
}
