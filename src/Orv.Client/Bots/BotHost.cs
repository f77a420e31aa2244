using System.Diagnostics;
using Core.Config;
using Orv.Platform.Loop;

namespace Orv.Client.Bots;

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

    public static int Run(ClientOptions options, Action<string> say)
    {
        var root = Path.Combine(Application.persistentDataPath, BotsFolder);
        string run = RunId();
        var start = new BotStart
        {
            packageDir = Application.dataPath,
            server = options.botServer ?? "",
            settings = DeploymentSettings.InProcess().Select(p => (p.Key, p.Value)).ToArray(),
        };
        var bots = Enumerable.Range(1, options.bots)
            .Select(i => new Bot(i, "bot" + i, Path.Combine(root, "bot" + i)))
            .ToArray();
        using var stop = new CancellationTokenSource();
        using var signals = QuitSignals.Handle(() => stop.IsCancellationRequested, stop.Cancel);

        say("bots: " + bots.Length + " (run " + run + ", data in " + root + ")" +
            (options.runTime > 0 ? ", stopping after " + options.runTime + " s" : ", Ctrl+C stops them"));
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
            if (next == bots.Length && bots.All(b => b.exitCode >= 0)) break;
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
        var final = Snapshot(bots);
        process.Refresh();
        say("bots, whole run: " + BotSummary.Totals(final, clock.Elapsed.TotalSeconds, process.TotalProcessorTime.TotalSeconds));
        var table = Path.Combine(root, SummaryFile);
        try { File.WriteAllText(table, BotSummary.Table(final, bots.Select(b => b.name).ToArray())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { say("bots: the summary could not be written: " + e.Message); }
        var failed = bots.Where(b => b.exitCode != 0 && b.thread != null || BotCounters.Read(b.counters, BotCounter.Errors) > 0).ToArray();
        foreach (var b in failed)
            say("bots: " + b.name + " had " + BotCounters.Read(b.counters, BotCounter.Errors) + " fault(s)" +
                (b.exitCode > 0 ? ", its loop failed" : "") + ": " + Path.Combine(b.dataDir, BotClient.LogFile));
        say("bots: per-bot totals in " + table);
        return failed.Length > 0 ? 1 : 0;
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

    static long[][] Snapshot(Bot[] bots) => Snapshot(bots.Select(b => b.counters).ToArray());

    static long[][] Snapshot(long[][] counters) =>
        counters.Select(c => Enumerable.Range(0, c.Length).Select(i => Interlocked.Read(ref c[i])).ToArray()).ToArray();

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
