/*
 * Turns raw per-bot counter arrays, indexed by BotCounter, into figures and text for people to
 * read. Of compares two readings of the same bots and fills an immutable record, which ToString
 * renders as one line. Totals and Table skip the record and work from a single reading: the first
 * sums it over the bots, the second writes it out as tab-separated text. Nothing is kept between
 * calls, so the caller owns the readings and must pass them in matching order.
 */
using System.Globalization;
using System.Text;

namespace Orv.Client.Dev.Bots;

/// <summary>The host's view of its bots over one period: figures from two readings of every bot's counters.</summary>
public sealed record BotSummary
{
    public int bots { get; init; }
    public int started { get; init; }
    public int connected { get; init; }
    public double fpsMean { get; init; }
    public double fpsMin { get; init; }
    public double receivedPerSecond { get; init; }
    public double sentPerSecond { get; init; }
    /// <summary>
    /// This and the four counts below are the totals in the closing reading, not the growth over
    /// the period, unlike the per-second rates.
    /// </summary>
    public long walks { get; init; }
    public long chats { get; init; }
    public long mapChanges { get; init; }
    public long rounds { get; init; }
    public long errors { get; init; }
    /// <summary>
    /// The whole process's working set divided by the started bots, so shared memory is spread over
    /// them: 300 MB with 3 started gives 100.
    /// </summary>
    public double workingSetPerBotMb { get; init; }
    /// <summary>
    /// Processor seconds per elapsed second: 15 s of processor time in a 10 s period is 1.5 cores.
    /// </summary>
    public double cores { get; init; }

    /// <summary>Boot times of the bots that started in the period, in seconds (0 when none did).</summary>
    public double bootMean { get; init; }
    public double bootMax { get; init; }

    /// <param name="before">Each bot's counters at the start of the period.</param>
    /// <param name="after">The same bots' counters at its end.</param>
    /// <param name="workingSet">Bytes of the process's working set.</param>
    /// <param name="cpuSeconds">Processor time the process spent in the period.</param>
    public static BotSummary Of(IReadOnlyList<long[]> before, IReadOnlyList<long[]> after, double seconds, long workingSet, double cpuSeconds)
    {
        int started = 0, connected = 0, running = 0, booted = 0;
        double bootSum = 0, bootMax = 0;
        // fpsMin starts at the largest double so that the first measured bot replaces it; the
        // result shows 0 instead when no bot was measured.
        double fpsSum = 0, fpsMin = double.MaxValue, received = 0, sent = 0;
        long walks = 0, chats = 0, maps = 0, rounds = 0, errors = 0;
        // Bots are paired by index, so before needs at least as many entries as after, in the same
        // order.
        for (int i = 0; i < after.Count; i++)
        {
            long Delta(BotCounter c) => after[i][(int)c] - before[i][(int)c];
            if (after[i][(int)BotCounter.Started] != 0) started++;
            // Only a bot whose Started went from zero to nonzero between the readings counts here,
            // so consecutive periods that share a reading don't count one boot twice.
            if (after[i][(int)BotCounter.Started] != 0 && before[i][(int)BotCounter.Started] == 0)
            {
                double boot = after[i][(int)BotCounter.BootMilliseconds] / 1000.0;
                bootSum += boot;
                bootMax = Math.Max(bootMax, boot);
                booted++;
            }
            if (after[i][(int)BotCounter.Connected] != 0) connected++;
            walks += after[i][(int)BotCounter.Walks];
            chats += after[i][(int)BotCounter.Chats];
            maps += after[i][(int)BotCounter.MapChanges];
            rounds += after[i][(int)BotCounter.Rounds];
            errors += after[i][(int)BotCounter.Errors];
            received += Delta(BotCounter.Received);
            sent += Delta(BotCounter.Sent);
            // Frame rates are those of bots that ran through the whole period.
            if (before[i][(int)BotCounter.Started] == 0 || after[i][(int)BotCounter.Ended] != 0 || seconds <= 0) continue;
            // Dividing by a double keeps the fraction: 595 frames in 10 s is 59.5. The check above
            // has already ruled out a zero period.
            double fps = Delta(BotCounter.Frames) / seconds;
            fpsSum += fps;
            fpsMin = Math.Min(fpsMin, fps);
            running++;
        }
        return new BotSummary
        {
            bots = after.Count,
            started = started,
            connected = connected,
            fpsMean = running > 0 ? fpsSum / running : 0,
            fpsMin = running > 0 ? fpsMin : 0,
            receivedPerSecond = seconds > 0 ? received / seconds : 0,
            sentPerSecond = seconds > 0 ? sent / seconds : 0,
            walks = walks,
            chats = chats,
            mapChanges = maps,
            rounds = rounds,
            errors = errors,
            workingSetPerBotMb = started > 0 ? workingSet / (1024.0 * 1024.0) / started : 0,
            cores = seconds > 0 ? cpuSeconds / seconds : 0,
            bootMean = booted > 0 ? bootSum / booted : 0,
            bootMax = bootMax,
        };
    }

    public override string ToString()
    {
        // The invariant culture keeps the decimal point the same on every machine.
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv,
            "{0}/{1} connected ({2} started) | fps per bot: mean {3:0.0}, min {4:0.0} | messages/s: in {5:0}, out {6:0} | " +
            "working set per bot: {7:0.0} MB | cpu: {8:0.00} cores | walks {9}, chats {10}, map changes {11}, rounds {12} | errors: {13}",
            connected, bots, started, fpsMean, fpsMin, receivedPerSecond, sentPerSecond, workingSetPerBotMb, cores,
            walks, chats, mapChanges, rounds, errors)
            + (bootMax > 0 ? string.Format(inv, " | boot: mean {0:0.0} s, max {1:0.0} s", bootMean, bootMax) : "");
    }

    /// <summary>The sums over the whole run.</summary>
    public static string Totals(IReadOnlyList<long[]> counters, double seconds, double cpuSeconds)
    {
        // Goes through the bots again for each counter asked for; with no bots the sum is 0.
        long Sum(BotCounter c) => counters.Sum(b => b[(int)c]);
        return string.Format(CultureInfo.InvariantCulture,
            "{0} bots, {1:0} s | frames {2}, messages in {3}, out {4} | sign-ins {5}, walks {6}, chats {7}, map changes {8}, rounds {9} | cpu: {10:0.00} cores | errors: {11}",
            counters.Count, seconds, Sum(BotCounter.Frames), Sum(BotCounter.Received), Sum(BotCounter.Sent), Sum(BotCounter.SignIns),
            Sum(BotCounter.Walks), Sum(BotCounter.Chats), Sum(BotCounter.MapChanges), Sum(BotCounter.Rounds),
            seconds > 0 ? cpuSeconds / seconds : 0, Sum(BotCounter.Errors));
    }

    /// <summary>One line per bot with its totals, for the run's summary file.</summary>
    public static string Table(IReadOnlyList<long[]> counters, IReadOnlyList<string> names)
    {
        var sb = new StringBuilder();
        sb.Append("bot");
        // The header and the rows loop over the same enum values in the same order, which keeps
        // each column under its name, and a new BotCounter member adds a column by itself.
        foreach (var c in Enum.GetValues<BotCounter>()) sb.Append('\t').Append(c.ToString().ToLowerInvariant());
        sb.Append('\n');
        for (int i = 0; i < counters.Count; i++)
        {
            // names is matched to counters by index and must be at least as long.
            sb.Append(names[i]);
            foreach (var c in Enum.GetValues<BotCounter>()) sb.Append('\t').Append(counters[i][(int)c].ToString(CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
