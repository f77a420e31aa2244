using System.Diagnostics;
using System.Globalization;

using Orv.Bench.Update;

namespace Orv.Bench.Client;

/// <summary>
/// The client started as a whole process, headless with nothing to update, until the scripts' Main has
/// run (the boot-times run quits there), against the same program asked for its usage (the runtime's
/// start and the program's load, nothing else), in turn in one run. Reports the medians of the time
/// from the process start to the line Main logs, of each whole process, and of the pairwise ratio.
/// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- boot [RUNS]
/// </summary>
public static class BootProcessPairs
{
    const string MainLine = "sample game started";

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 10;
        var client = Path.Combine(AppContext.BaseDirectory, "Orv.Client.Dev.dll");
        var data = BenchFiles.NewDir("orv-boot-process");
        try
        {
            string[] boot = [client, "--headless", "--boot-times", "--data-dir", data];
            string[] usage = [client, "--help"];
            // The first start builds the sample and installs it into the cache; the counted ones find both current.
            if (Start(boot, data).main is null) throw new InvalidOperationException("the first boot did not reach Main");
            Start(usage, data);
            var toMain = new List<double>();
            var whole = new List<double>();
            var anchor = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                // Alternate which goes first, so drift in the machine's speed falls on both alike.
                var (a, b) = i % 2 == 0 ? (Start(usage, data), Start(boot, data)) : Swap(Start(boot, data), Start(usage, data));
                if (b.main is not { } m) throw new InvalidOperationException("a boot did not reach Main");
                toMain.Add(m);
                whole.Add(b.whole);
                anchor.Add(a.whole);
            }
            Console.WriteLine(FormattableString.Invariant($"{runs} runs each, in turn"));
            Console.WriteLine(FormattableString.Invariant($"  process start to Main   median {Median(toMain),7:F0} ms  (min {toMain.Min(),5:F0}, max {toMain.Max(),5:F0})"));
            Console.WriteLine(FormattableString.Invariant($"  boot, whole process     median {Median(whole),7:F0} ms  (min {whole.Min(),5:F0}, max {whole.Max(),5:F0})"));
            Console.WriteLine(FormattableString.Invariant($"  anchor (--help), whole  median {Median(anchor),7:F0} ms  (min {anchor.Min(),5:F0}, max {anchor.Max(),5:F0})"));
            Console.WriteLine(FormattableString.Invariant($"  start to Main / anchor  median {Median(toMain.Zip(anchor, (x, y) => x / y).ToList()),7:F2}"));
            return 0;
        }
        finally { BenchFiles.Delete(data); }
    }

    static ((double whole, double? main) anchor, (double whole, double? main) boot) Swap((double, double?) boot, (double, double?) anchor) => (anchor, boot);

    /// <summary>One process: its whole wall time, and when it printed Main's line (both in ms from its start).</summary>
    static (double whole, double? main) Start(string[] args, string data)
    {
        // A preferred port that another program holds moves the dev server: forget the addresses an earlier run pinned.
        foreach (var pinned in new[] { AssetsBehaviour.SourcesUrlFile, AssetsBehaviour.VersionUrlFile })
            if (File.Exists(Path.Combine(data, "assets", pinned))) File.Delete(Path.Combine(data, "assets", pinned));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double? main = null;
        p.OutputDataReceived += (_, e) =>
        {
            if (main == null && e.Data?.StartsWith(MainLine, StringComparison.Ordinal) == true) main = clock.Elapsed.TotalMilliseconds;
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("dotnet " + string.Join(' ', args) + " did not end within 60 s");
        }
        double whole = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        return (whole, main);
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
