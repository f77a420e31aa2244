using System.Diagnostics;
using System.Globalization;
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Prefs;

namespace Orv.Bench.Update;

/// <summary>
/// The update as the client runs it: the production <see cref="VersionMgr"/> against the loopback content
/// server, stepped once per frame by a headless runtime paced at 30 fps (the rate the configuration sets
/// before the version check), 1,000 files of 50 MB in all. In each round, in turn: curl one file after
/// the other, the update one file in flight, curl --parallel --parallel-max 4, the update four in flight.
/// Reports the medians, the ratios to curl and how late the update's frames came against the 30 fps
/// schedule (the most late of all rounds, and the share of frames later than the step budget).
/// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- update-paced [ROUNDS]
/// </summary>
public static class PacedUpdatePairs
{
    const int Files = 1000;
    const long Total = 50L << 20;
    const int Fps = 30;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 5;
        PlatformLog.EchoToConsole = false;
        Logger.level = 2;
        var dir = BenchFiles.NewDir("orv-paced");
        try
        {
            var (server, curlConfig) = Publish(dir);
            using var _ = server;
            Application.dataPath = Path.Combine(dir, "package");
            Application.persistentDataPath = Path.Combine(dir, "data");
            Application.targetFrameRate = Fps;
            var rt = Runtime.Create(new RuntimeOptions { backend = new HeadlessBackend(pace: true), clock = new RealClock() });
            try
            {
                var times = new Dictionary<string, List<double>>();
                var frames = new Dictionary<string, List<int>>();
                double maxLate = 0;
                long late = 0, total = 0;
                double budget = VersionMgr.instance.stepBudgetMs;
                void Add(string name, double ms, int f = 0)
                {
                    (times.TryGetValue(name, out var l) ? l : times[name] = new()).Add(ms);
                    (frames.TryGetValue(name, out var fl) ? fl : frames[name] = new()).Add(f);
                }
                // A first round warms the JIT, the server and the disk cache; it is not counted.
                for (int round = -1; round < rounds; round++)
                {
                    var curl1 = Curl(dir, curlConfig, null);
                    var (u1, f1, lates1) = Update(rt, dir, 1);
                    var curl4 = Curl(dir, curlConfig, 4);
                    var (u4, f4, lates4) = Update(rt, dir, 4);
                    if (round < 0) continue;
                    Add("curl, one in flight", curl1);
                    Add("update, one in flight", u1, f1);
                    Add("curl --parallel-max 4", curl4);
                    Add("update, four in flight", u4, f4);
                    foreach (var l in lates1.Concat(lates4))
                    {
                        total++;
                        maxLate = Math.Max(maxLate, l);
                        if (l > budget) late++;
                    }
                }
                Console.WriteLine(FormattableString.Invariant($"{rounds} rounds, {Files} files of {Total >> 20} MB, frames paced at {Fps} fps, step budget {budget} ms"));
                foreach (var (name, list) in times)
                    Console.WriteLine(FormattableString.Invariant($"  {name,-24} median {Median(list),8:F3} s  (min {list.Min(),7:F3}, max {list.Max(),7:F3})  frames {Median(frames[name].Select(x => (double)x).ToList()),6:F0}"));
                Console.WriteLine(FormattableString.Invariant($"  update / curl, one in flight    median {Median(times["update, one in flight"].Zip(times["curl, one in flight"], (a, b) => a / b).ToList()),6:F2}"));
                Console.WriteLine(FormattableString.Invariant($"  update / curl, four in flight   median {Median(times["update, four in flight"].Zip(times["curl --parallel-max 4"], (a, b) => a / b).ToList()),6:F2}"));
                Console.WriteLine(FormattableString.Invariant($"  from every file staged to the end (switch)  median {Median(tails),6:F1} ms"));
                Console.WriteLine(FormattableString.Invariant($"  frames during the update: {total}, later than the 30 fps schedule by more than the step budget: {late}, most late {maxLate:F1} ms"));
                return 0;
            }
            finally
            {
                VersionMgr.Reset();
                rt.Dispose();
            }
        }
        finally { BenchFiles.Delete(dir); }
    }

    /// <summary>The files and lists on the server, the package beside them, and curl's list of the same URLs.</summary>
    static (ContentServer server, string curlConfig) Publish(string dir)
    {
        var root = Path.Combine(dir, "root");
        var rnd = new Random(3);
        var list = new List<KeyValuePair<string, UpdateFileData>>();
        long left = Total;
        for (int i = 0; i < Files; i++)
        {
            long size = i == Files - 1 ? left : Math.Min(left, rnd.Next(1, (int)(2 * Total / Files)));
            left -= size;
            var rel = "res/f" + i.ToString(CultureInfo.InvariantCulture);
            var file = Path.Combine(root, "and", "source", rel);
            BenchFiles.WriteRandom(file, size, i);
            list.Add(new(rel, new UpdateFileData { _md5 = FileDigest.Compute(file), _size = size.ToString(CultureInfo.InvariantCulture) }));
        }
        Write(Path.Combine(root, "and", "version", "UpdateListFile.txt"), AssetConst.DicToUpdateList(list, false));
        Write(Path.Combine(root, "and", "version", "versionData.txt"), "default;1;1.0;2;1.0.1;1;");
        var server = new ContentServer(root);
        var url = server.Start();
        var curl = new System.Text.StringBuilder();
        foreach (var (rel, _) in list) curl.Append("url = \"").Append(url).Append("and/source/").Append(rel).Append("\"\noutput = \"").Append(Path.Combine(dir, "curl", rel)).Append("\"\n");
        var curlConfig = Path.Combine(dir, "curl.cfg");
        File.WriteAllText(curlConfig, curl.ToString());
        var package = Path.Combine(dir, "package");
        Write(Path.Combine(package, "versionData.txt"), "default;1;1.0;1;1.0.0;1;");
        Write(Path.Combine(package, "preloadFiles.txt"), ";");
        Write(Path.Combine(package, "deCodeFiles.txt"), "");
        Write(Path.Combine(package, "UpdateListFile.txt"), "");
        Write(Path.Combine(package, "assets", "and", "lua", "lua"), "scripts");
        VersionMgr.sourcesUpdateURL = url;
        VersionMgr.versionFileURL = url;
        return (server, curlConfig);
    }

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    static double Curl(string dir, string config, int? parallel)
    {
        BenchFiles.Delete(Path.Combine(dir, "curl"));
        var sw = Stopwatch.StartNew();
        if (parallel is { } p) BenchFiles.Run("curl", "-s", "-f", "--create-dirs", "--parallel", "--parallel-max", p.ToString(CultureInfo.InvariantCulture), "-K", config);
        else BenchFiles.Run("curl", "-s", "-f", "--create-dirs", "-K", config);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>One whole update from an empty cache; its wall time, its frames and how late each frame ended against the schedule.</summary>
    static (double seconds, int frames, List<double> lateMs) Update(Runtime rt, string dir, int inFlight)
    {
        VersionMgr.Reset();
        AssetMgr.Reset();
        BenchFiles.Delete(Path.Combine(dir, "data"));
        PreferenceStore.Reload();
        PreferenceStore.SetString(VersionMgr.LOCAL_APP_DECODE_FLG, "1.0");
        VersionMgr.filesInFlight = inFlight;
        var vm = VersionMgr.instance;
        bool done = false;
        string? error = null;
        var lates = new List<double>();
        // The update is stepped from the frame, as the splash steps the front end.
        using var hook = rt.OnPhase(FramePhase.Update, vm.Step);
        var sw = Stopwatch.StartNew();
        vm.Init();
        vm.StartUpdate(() => done = true, null, null, (t, m) => error = t + " " + m, true, has =>
        {
            if (has) vm.UpdateNextVersion();
            else vm.LoadPreload();
        }, null);
        int frames = 0;
        double period = 1000.0 / Fps, last = 0;
        bool queued = false;
        double staged = 0;
        while (!done && error == null)
        {
            rt.RunFrame();
            frames++;
            double now = sw.Elapsed.TotalMilliseconds;
            queued |= vm.needUpdateFile.Count > 0;
            if (queued && staged == 0 && vm.needUpdateFile.Count == 0) staged = now;
            if (frames > 1) lates.Add(Math.Max(0, now - last - period));
            last = now;
            if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the update did not end within 5 minutes");
        }
        double seconds = sw.Elapsed.TotalSeconds;
        if (error != null) throw new InvalidOperationException(error);
        if (vm.localUpdateDataList.Count != Files + 1) throw new InvalidOperationException("files missing: " + vm.localUpdateDataList.Count);
        tails.Add(seconds * 1000 - staged);
        return (seconds, frames, lates);
    }

    /// <summary>Milliseconds from the frame that saw every file staged to the end of the update (the switch and the frames around it).</summary>
    static readonly List<double> tails = new();

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
