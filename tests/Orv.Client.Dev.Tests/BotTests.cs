/*
 * Checks the headless bots at two levels. The slow tests start Orv.Client.Dev.dll as a child
 * process with --bots, then judge it by its exit code, its console output and the files it leaves
 * under the test's data folder, which Totals and Faults read back. The quick tests call the parts
 * directly: fault classification, the period summary, the text form of a bot's start and the
 * option parser. In the process tests the run must have ended before the summary file is read,
 * since the assertions are about final totals.
 */
using Orv.Client.Dev.Bots;
using Orv.Platform.Loop;
using Orv.TestSupport;

namespace Orv.Client.Dev.Tests;

public sealed class BotTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no run sees the bots, logs
    /// or summary of another one. Dispose removes the folder after the case.
    /// </summary>
    readonly string _data = TempDir.Create("orv-bots");

    public void Dispose() => TempDir.Delete(_data);

    string BotsDir => Path.Combine(_data, BotHost.BotsFolder);

    /// <summary>Every bot's totals from the run's summary file, by bot name.</summary>
    Dictionary<string, Dictionary<BotCounter, long>> Totals()
    {
        // The summary is tab-separated: a heading line, then one line per bot with its name in
        // cell 0. Cell i belongs to the counter named by heading i, in any letter case. With a
        // heading cell "walks" at 1, the row "bot1, 7" gives Totals()["bot1"][BotCounter.Walks] ==
        // 7. A heading that is no BotCounter, or a bot listed twice, throws and so fails the test.
        var lines = File.ReadAllLines(Path.Combine(BotsDir, BotHost.SummaryFile));
        var columns = lines[0].Split('\t');
        return lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split('\t')).ToDictionary(
            cells => cells[0],
            cells => Enumerable.Range(1, cells.Length - 1).ToDictionary(i => Enum.Parse<BotCounter>(columns[i], ignoreCase: true), i => long.Parse(cells[i])));
    }

    /// <summary>
    /// Picks the log lines that begin with the fault mark. A bot without a log file makes this
    /// throw, so an empty result also proves that the log was written.
    /// </summary>
    string[] Faults(string bot) =>
        File.ReadAllLines(Path.Combine(BotsDir, bot, BotClient.LogFile)).Where(l => l.StartsWith(BotClient.FaultMark, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Twenty_bots_for_30_s_each_walk_chat_and_change_map_with_no_fault_in_their_logs()
    {
        var (code, output) = ChildProcess.Run("Orv.Client.Dev.dll", "--headless", "--bots", "20", "--run-time", "30", "--data-dir", _data);
        // The exit code is checked first, with the whole output as the message, because a failed
        // run would otherwise show up only as some missing line.
        Assert.True(code == 0, output);
        Assert.Contains("bots: 20 (run ", output);
        // The number of connected bots is left open, as a periodic line may be printed while bots
        // are still joining; the total of 20 is fixed.
        Assert.Matches(@"bots: \d+/20 connected \(\d+ started\) \| fps per bot: mean [\d.]+, min [\d.]+ \| messages/s: in \d+, out \d+ \| working set per bot: [\d.]+ MB", output);
        var totals = Totals();
        Assert.Equal(20, totals.Count);
        foreach (var (bot, t) in totals)
        {
            Assert.True(t[BotCounter.Walks] > 0, bot + " never walked\n" + output);
            Assert.True(t[BotCounter.Chats] > 0, bot + " never chatted\n" + output);
            // The entry into the town is one handshake; a change of map is a second one.
            Assert.True(t[BotCounter.MapChanges] >= 2, bot + " never changed map\n" + output);
            Assert.True(t[BotCounter.Received] > 0 && t[BotCounter.Sent] > 0, bot + " exchanged no frames");
            Assert.Equal(0, t[BotCounter.Errors]);
            Assert.Equal(1, t[BotCounter.Ended]);
            Assert.Empty(Faults(bot));
            // Each bot kept a data folder of its own: its cache and its log.
            Assert.True(Directory.Exists(Path.Combine(BotsDir, bot, "assets")), bot + " has no cache of its own");
        }
        // Nothing of the bots reached the console but the host's lines.
        Assert.DoesNotContain("AssetsBehaviour: content ready", output);
    }

    [Fact]
    public void Bots_split_over_processes_all_play_on_the_host_servers_and_their_totals_come_together()
    {
        // Four bots at two per process make two shares: bots 1-2 stay in the host and bots 3-4 go
        // to a child process, which is known by its first bot, 3.
        var (code, output) = ChildProcess.Run("Orv.Client.Dev.dll", "--headless", "--bots", "4", "--bots-per-process", "2", "--run-time", "20", "--data-dir", _data);
        Assert.True(code == 0, output);
        Assert.Contains("bots: bots 3-4 run in process ", output);
        // The child prints its own lines, marked with its first bot.
        Assert.Contains("[3] bots: 2 (run ", output);
        Assert.Matches(@"\[3\] bots: 2/2 connected", output);
        // It started no servers of its own.
        Assert.Single(output.Split('\n'), l => l.Contains("game server 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("bots, whole run: 4 bots", output);
        var totals = Totals();
        // The names are sorted before comparing, so the order in which the shares are merged does
        // not matter.
        Assert.Equal(["bot1", "bot2", "bot3", "bot4"], totals.Keys.Order());
        foreach (var (bot, t) in totals)
        {
            Assert.True(t[BotCounter.Walks] > 0 && t[BotCounter.Chats] > 0, bot + " did not walk and chat\n" + output);
            Assert.Equal(0, t[BotCounter.Errors]);
            Assert.Equal(1, t[BotCounter.Ended]);
            Assert.Empty(Faults(bot));
        }
        // The child's share has a summary file of its own name; once the totals are merged into
        // the common file it must not remain.
        Assert.False(File.Exists(Path.Combine(BotsDir, BotShares.SummaryFileOf(3))));
    }

    [Fact]
    public void Bots_that_cannot_reach_their_game_server_end_with_a_non_zero_exit_naming_their_logs()
    {
        // A port nobody listens on: every connect is refused.
        var (code, output) = ChildProcess.Run("Orv.Client.Dev.dll", "--headless", "--bots", "2", "--run-time", "12", "--bot-server", "127.0.0.1:1", "--data-dir", _data);
        Assert.True(code == 1, output);
        // With --bot-server given, the host must use that address and start no game server itself.
        Assert.DoesNotContain("game server 127.0.0.1:", output);
        foreach (var bot in new[] { "bot1", "bot2" })
        {
            Assert.Contains("bots: " + bot + " had ", output);
            Assert.Contains(Path.Combine(BotsDir, bot, BotClient.LogFile), output);
            // The refused connection must be in the bot's log as a marked fault, not just as an
            // ordinary line, because Faults filters on the mark.
            Assert.Contains(Faults(bot), l => l.Contains("bot: game connection failed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Ctrl_C_stops_the_bots_through_their_normal_quit()
    {
        // No --run-time is given, so the interrupt is what ends this run.
        using var host = new ChildProcess("Orv.Client.Dev.dll", ["--headless", "--bots", "3", "--data-dir", _data]);
        host.WaitForLine("Ctrl+C stops them");
        // Once they play: a summary comes every 10 s.
        host.WaitForLine("fps per bot", TimeSpan.FromSeconds(60));
        // Interrupting before the summary line could hit bots that are still starting, and their
        // scripts might have nothing to say about a quit.
        host.Interrupt();
        int code = host.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, code + ":\n" + host.output);
        Assert.Contains("bots, whole run: 3 bots", host.output);
        foreach (var (bot, t) in Totals())
        {
            Assert.Equal(1, t[BotCounter.Ended]);
            // Connected is a state of 0 or 1, not a running count, so 0 in the final totals means
            // that the bot's connection was down at the end.
            Assert.Equal(0, t[BotCounter.Connected]);
            // The scripts heard the quit.
            Assert.Contains(File.ReadAllLines(Path.Combine(BotsDir, bot, BotClient.LogFile)), l => l.StartsWith("bot " + bot + "-", StringComparison.Ordinal) && l.EndsWith(" quits", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The columns are the log kind, the message, whether the bot had started, and whether a fault
    /// is expected. Exceptions, asserts and marked errors count even before the start, while other
    /// errors count after it unless they are known progress lines. "TcpGameClient" alone is
    /// progress but "TcpGameClient receive failed: reset" is a fault, so matching on the prefix
    /// would hide real failures.
    /// </summary>
    public static TheoryData<LogKind, string, bool, bool> FaultCases => new()
    {
        { LogKind.Exception, "NullReferenceException: x", false, true },
        { LogKind.Assert, "assertion", false, true },
        // Script errors count from the first line on.
        { LogKind.Error, BotClient.FaultMark + "[Lua] function not found: Main", false, true },
        // The boot's update writes its progress at error severity.
        { LogKind.Error, "-------------- DecodeApp ---------------------", false, false },
        { LogKind.Error, "Walk grid \"town\" not found", true, true },
        { LogKind.Error, "bot: walk failed: no reachable point", true, true },
        // The connection's progress lines, also at error severity, are normal operation.
        { LogKind.Error, "TcpGameClient", true, false },
        { LogKind.Error, "----------->>>>netStatuCallBack:event_connection_succeed", true, false },
        { LogKind.Error, "TcpGameClient receive failed: reset", true, true },
        { LogKind.Warning, "reConnect,ip=127.0.0.1", true, false },
        { LogKind.Log, "bot started", true, false },
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void Faults_are_script_errors_exceptions_and_error_lines_after_the_start_but_not_progress_lines(LogKind kind, string message, bool started, bool fault) =>
        Assert.Equal(fault, BotClient.IsFault(kind, message, started));

    /// <summary>
    /// Builds one bot's counter array, indexed by BotCounter. The three flags are stored as 1 or 0,
    /// and counters not named here keep what BotCounters.New gave them.
    /// </summary>
    static long[] Counters(long frames, long received, long sent, bool started = true, bool ended = false, bool connected = true, long errors = 0)
    {
        var c = BotCounters.New();
        c[(int)BotCounter.Frames] = frames;
        c[(int)BotCounter.Received] = received;
        c[(int)BotCounter.Sent] = sent;
        c[(int)BotCounter.Started] = started ? 1 : 0;
        c[(int)BotCounter.Ended] = ended ? 1 : 0;
        c[(int)BotCounter.Connected] = connected ? 1 : 0;
        c[(int)BotCounter.Errors] = errors;
        return c;
    }

    [Fact]
    public void A_summary_takes_frame_rates_only_from_bots_that_ran_through_the_period()
    {
        // Position i in both arrays is the same bot, 10 seconds apart. The third bot starts within
        // the period and the fourth ends within it; the fourth's 10 frames would otherwise pull
        // the minimum down to 1 a second.
        var before = new[] { Counters(0, 0, 0), Counters(100, 10, 5), Counters(0, 0, 0, started: false, connected: false), Counters(50, 0, 0) };
        var after = new[] { Counters(300, 100, 20), Counters(380, 30, 15), Counters(40, 5, 2), Counters(60, 0, 0, ended: true, connected: false, errors: 2) };
        var s = BotSummary.Of(before, after, 10, workingSet: 4L * 50 * 1024 * 1024, cpuSeconds: 5);
        Assert.Equal(4, s.bots);
        Assert.Equal(4, s.started);
        Assert.Equal(3, s.connected);
        // 30 and 28 frames a second; the bot that started in the period and the one that ended are left out.
        Assert.Equal(29, s.fpsMean, 6);
        Assert.Equal(28, s.fpsMin, 6);
        // Message rates, unlike frame rates, take in the bot that started late: 100 + 20 + 5
        // received over 10 s is 12.5 a second.
        Assert.Equal((100 + 20 + 5) / 10.0, s.receivedPerSecond, 6);
        Assert.Equal((20 + 10 + 2) / 10.0, s.sentPerSecond, 6);
        // The 200 MB working set is shared by 4 bots, and 5 s of processor time in 10 s is half a
        // core.
        Assert.Equal(50, s.workingSetPerBotMb, 6);
        Assert.Equal(0.5, s.cores, 6);
        Assert.Equal(2, s.errors);
    }

    [Fact]
    public void A_bot_start_crosses_the_load_contexts_as_texts_and_back_unchanged()
    {
        // The folder holds a space and one setting's value holds an equals sign, so a split at the
        // wrong character would show up in the round trip.
        var start = new BotStart
        {
            dataDir = "/tmp/d x", packageDir = "/p", account = "bot3-abcde", seed = 42, server = "127.0.0.1:7000",
            settings = [("contentServer", "http://127.0.0.1:8090/"), ("webUrl.kma_vn_edit", "http://h/?a=b")],
        };
        var back = BotStart.Parse(start.ToArgs());
        // Comparing the two starts whole would compare their settings collections by identity, not
        // by content. The settings are therefore emptied on both sides here and compared item by
        // item next.
        Assert.Equal(start with { settings = [] }, back with { settings = [] });
        Assert.Equal(start.settings, back.settings);
        Assert.Throws<ArgumentException>(() => BotStart.Parse(["nonsense"]));
    }

    [Theory]
    [InlineData(new[] { "--bots", "3" }, "--bots runs headless clients")]
    [InlineData(new[] { "--headless", "--bots", "0" }, "--bots needs a positive whole number")]
    [InlineData(new[] { "--headless", "--bots", "2", "--bot-server", "nowhere" }, "--bot-server needs HOST:PORT")]
    [InlineData(new[] { "--headless", "--bots", "2", "--bot-server", "h:70000" }, "--bot-server needs HOST:PORT")]
    [InlineData(new[] { "--headless", "--run-time", "5" }, "--run-time belongs to --bots N")]
    [InlineData(new[] { "--headless", "--bots", "2", "--frames", "5" }, "--bots takes none of")]
    [InlineData(new[] { "--headless", "--bots-per-process", "0" }, "--bots-per-process belongs to --bots N")]
    [InlineData(new[] { "--headless", "--bots", "2", "--bots-per-process", "-1" }, "--bots-per-process needs a whole number")]
    [InlineData(new[] { "--headless", "--bot-share", "3" }, "--bot-share belongs to --bots N")]
    public void Bot_options_that_do_not_fit_say_why(string[] args, string error)
    {
        // A refused command line gives null and a message. Only the beginning of the message is
        // compared, so its ending may name details. The port 70000 is refused because ports end at
        // 65535.
        Assert.Null(DevOptions.Parse(args, out var message));
        Assert.StartsWith(error, message);
    }

    [Fact]
    public void Bot_options_parse()
    {
        var o = DevOptions.Parse(["--headless", "--bots", "200", "--bot-server", "10.0.0.5:7001", "--run-time", "60"], out var error);
        Assert.Null(error);
        Assert.Equal((200, "10.0.0.5:7001", 60), (o!.bots, o.botServer, o.runTime));
        Assert.Equal(DevOptions.DefaultBotsPerProcess, o.botsPerProcess);
        // Zero is a legal value here, although -1 is refused, and it must come through as 0 and
        // not be replaced by the default.
        Assert.Equal(0, DevOptions.Parse(["--headless", "--bots", "200", "--bots-per-process", "0"], out _)!.botsPerProcess);
    }
}
