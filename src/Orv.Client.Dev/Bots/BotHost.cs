using System.Diagnostics;
using Core.Config;
using Orv.Platform.Loop;

namespace Orv.Client.Dev.Bots;

/// <summary>
/// Runs N headless bot clients in this process, each in its own <see cref="BotLoadContext"/> on its
/// own thread, against the dev servers the client started (or the configured ones); prints a
/// summary every <see cref="SummarySeconds"/> and stops after the run time or on Ctrl+C.
/// </summary>
public static class BotHost
{
    public const int SummarySeconds = 10;

    /// <summary>Folder below the persistent data folder that holds one data folder per bot.</summary>
    public const string BotsFolder = "bots";

    /// <summary>File in <see cref="BotsFolder"/> with every bot's totals at the end of the run.</summary>
    public const string SummaryFile = "summary.txt";

    /// <summary>Seconds the bots get to log out and end once told to stop.</summary>
    public const int StopSeconds = 30;

    sealed class Bot(int index, string name, string dataDir)
    {
        public readonly int index = index;
        public readonly string name = name;
        public readonly string dataDir = dataDir;
        public readonly long[] counters = BotCounters.New();
        public Thread? thread;
        public volatile int exitCode = -1;
    }

    public static int Run(DevOptions options, Action<string> say)
    {
        var root = Path.Combine(Application.persistentDataPath, BotsFolder);
        string run = RunId();
        var start = new BotStart
        {
            packageDir = Application.dataPath,
            server = options.botServer ?? "",
            settings = DeploymentSettings.InProcess().Select(p => (p.Key, p.Value)).ToArray(),
        };
        // A share started by another host runs its bots and nothing else; a host splits its bots over processes.
        int first = Math.Max(1, options.botShare), here = options.bots;
        bool splits = options.botShare == 0 && options.botsPerProcess > 0 && options.botsPerProcess < options.bots;
        if (splits) here = options.botsPerProcess;
        var bots = Enumerable.Range(first, here)
            .Select(i => new Bot(i, "bot" + i, Path.Combine(root, "bot" + i)))
            .ToArray();
        using var stop = new CancellationTokenSource();
        using var signals = QuitSignals.Handle(() => stop.IsCancellationRequested, stop.Cancel);
        if (options.botShare > 0) StopWhenInputCloses(stop);

        say("bots: " + bots.Length + " (run " + run + ", data in " + root + ")" +
            (options.runTime > 0 ? ", stopping after " + options.runTime + " s" : ", Ctrl+C stops them"));
        using var shares = splits ? BotShares.Start(options, options.botsPerProcess, say) : null;
        var clock = Stopwatch.StartNew();
        var process = Process.GetCurrentProcess();
        var last = Snapshot(bots);
        double lastTime = 0, lastCpu = process.TotalProcessorTime.TotalSeconds;
        int next = 0;
        // Boots are heavy (each compiles its own copy of the code): a few at a time keep the running bots on time.
        int bootsAtOnce = Math.Max(2, Environment.ProcessorCount / 2);
        while (!stop.IsCancellationRequested)
        {
            int booting = bots.Take(next).Count(b => BotCounters.Read(b.counters, BotCounter.Started) == 0 && b.exitCode < 0);
            for (; next < bots.Length && booting < bootsAtOnce; next++, booting++) Launch(bots[next], start, run, stop.Token);
            double now = clock.Elapsed.TotalSeconds;
            if (options.runTime > 0 && now >= options.runTime) break;
            if (now - lastTime >= SummarySeconds)
            {
                process.Refresh();
                var snap = Snapshot(bots);
                double cpu = process.TotalProcessorTime.TotalSeconds;
                say("bots: " + BotSummary.Of(last, snap, now - lastTime, process.WorkingSet64, cpu - lastCpu));
                (last, lastTime, lastCpu) = (snap, now, cpu);
            }
            shares?.Poll(stopping: false);
            if (next == bots.Length && bots.All(b => b.exitCode >= 0) && shares?.AllEnded != false) break;
            stop.Token.WaitHandle.WaitOne(200);
        }
        stop.Cancel();
        var deadline = Stopwatch.StartNew();
        foreach (var b in bots)
        {
            var left = TimeSpan.FromSeconds(StopSeconds) - deadline.Elapsed;
            if (b.thread != null && !b.thread.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                say("bots: " + b.name + " did not end within " + StopSeconds + " s of the stop");
        }
        shares?.Poll(stopping: true);
        bool sharesOk = shares?.Stop(TimeSpan.FromSeconds(StopSeconds + 15)) ?? true;
        var final = Snapshot(bots);
        var names = bots.Select(b => b.name).ToList();
        if (shares != null) sharesOk &= Gather(root, shares.Firsts, final, names, say);
        process.Refresh();
        say("bots, whole run: " + BotSummary.Totals(final, clock.Elapsed.TotalSeconds, process.TotalProcessorTime.TotalSeconds + (shares?.CpuSeconds ?? 0)));
        var table = Path.Combine(root, options.botShare > 0 ? BotShares.SummaryFileOf(options.botShare) : SummaryFile);
        try { File.WriteAllText(table, BotSummary.Table(final, names)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { say("bots: the summary could not be written: " + e.Message); }
        var failed = bots.Where(b => b.exitCode != 0 && b.thread != null || BotCounters.Read(b.counters, BotCounter.Errors) > 0).ToArray();
        foreach (var b in failed)
            say("bots: " + b.name + " had " + BotCounters.Read(b.counters, BotCounter.Errors) + " fault(s)" +
                (b.exitCode > 0 ? ", its loop failed" : "") + ": " + Path.Combine(b.dataDir, BotClient.LogFile));
        say("bots: per-bot totals in " + table);
        return failed.Length > 0 || !sharesOk ? 1 : 0;
    }

    /// <summary>A share ends when its host closes its standard input, or dies.</summary>
    static void StopWhenInputCloses(CancellationTokenSource stop)
    {
        new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() != null) { }
            }
            catch (IOException) { }
            try { stop.Cancel(); }
            catch (ObjectDisposedException) { }
        })
        { IsBackground = true, Name = "bot share input" }.Start();
    }

    /// <summary>Adds the children's per-bot totals (from their summary files) to this process's; false when one is missing.</summary>
    static bool Gather(string root, IEnumerable<int> firsts, List<long[]> counters, List<string> names, Action<string> say)
    {
        bool ok = true;
        foreach (int first in firsts)
        {
            var path = Path.Combine(root, BotShares.SummaryFileOf(first));
            try
            {
                foreach (var line in File.ReadLines(path).Skip(1).Where(l => l.Length > 0))
                {
                    var cells = line.Split('\t');
                    names.Add(cells[0]);
                    counters.Add(cells.Skip(1).Select(c => long.Parse(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
                }
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                say("bots: the totals of bots " + first + ".. are missing: " + e.Message);
                ok = false;
            }
        }
        return ok;
    }

    static void Launch(Bot bot, BotStart common, string run, CancellationToken stop)
    {
        var args = (common with
        {
            dataDir = bot.dataDir,
            account = bot.name + "-" + run,
            seed = HashCode.Combine(run, bot.index) & int.MaxValue,
        }).ToArgs();
        bot.thread = new Thread(() =>
        {
            try
            {
                var context = new BotLoadContext(bot.name, AppContext.BaseDirectory);
                bot.exitCode = context.Entry()(args, bot.counters, stop);
            }
            catch (Exception e)
            {
                BotCounters.Add(bot.counters, BotCounter.Errors);
                BotCounters.Set(bot.counters, BotCounter.Ended, 1);
                Console.Error.WriteLine("bots: " + bot.name + " could not start: " + e.Message);
                bot.exitCode = 1;
            }
        })
        { IsBackground = true, Name = bot.name };
        bot.thread.Start();
    }

    static List<long[]> Snapshot(Bot[] bots) =>
        bots.Select(b => Enumerable.Range(0, b.counters.Length).Select(i => Interlocked.Read(ref b.counters[i])).ToArray()).ToList();

    /// <summary>A short name of this run, part of every bot's account name so each run signs up afresh.</summary>
    static string RunId()
    {
        const string digits = "abcdefghijklmnopqrstuvwxyz0123456789";
        return string.Create(5, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = digits[Random.Shared.Next(digits.Length)];
        });
    }
}
