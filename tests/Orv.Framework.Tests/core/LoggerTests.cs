/*
 * Tests the static Logger: its level filter, time marks, start-up pruning of log files, and the
 * component that writes queued lines to disk when a frame runs. Level, queue and marks are static
 * and would leak from one test into the next, so the constructor resets the logger and Dispose
 * puts the saved level back before resetting again. Log lines are either captured with LogCapture
 * or read back from the files after a frame.
 */
using Orv.Framework.Tests.Update;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Core;

public sealed class LoggerTests : IDisposable
{
    readonly int _level = Logger.level;
    /// <summary>
    /// Frames of 40 ms make the expected gaps whole numbers: three frames are 120 ms.
    /// </summary>
    readonly TestRuntime _rt = new(frameTime: 0.04);

    public LoggerTests() => Logger.ResetForNewRun();

    public void Dispose()
    {
        Logger.level = _level;
        Logger.ResetForNewRun();
        _rt.Dispose();
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "F")]
    [InlineData(3, "FE")]
    [InlineData(4, "FEW")]
    [InlineData(5, "FEWL")]
    public void Each_level_lets_through_only_the_calls_above_it(int level, string passing)
    {
        Logger.level = level;
        using var log = new LogCapture();
        Logger.LogFatal("F");
        Logger.LogError("E{0}", "");
        Logger.LogWarning("W");
        Logger.Log("L");
        // A call passes when its severity number is below the level: at 3 fatal (1) and error (2)
        // pass, at 1 nothing does.
        Assert.Equal(passing, string.Concat(log.Lines()));
    }

    [Fact]
    public void Time_gaps_name_the_later_mark_and_the_sum_runs_from_the_first()
    {
        _rt.Frames(1);
        long first = Logger.SetTimeGap("a");
        _rt.Frames(3);
        Assert.Equal(120, Logger.SetTimeGap("b"));
        _rt.Frames(1);
        var text = Logger.GetTimes();
        Assert.StartsWith("b:120,", text);
        // The sum ends at the GetTimes call, not at the last mark: 120 ms from a to b plus one
        // more 40 ms frame.
        Assert.EndsWith("useSumTime:160", text);
        Assert.Contains(",startTime=" + first + ",", text);
        // The marks are reset: the next mark is a first one again.
        Assert.StartsWith(",startTime=", Logger.GetTimes());
    }

    [Theory]
    [InlineData(512_000, true)]
    [InlineData(512_001, false)]
    public void Start_up_pruning_keeps_a_file_of_the_limit_and_deletes_a_larger_one(int size, bool survives)
    {
        var path = Logger._logPath + "/Error";
        Directory.CreateDirectory(Logger._logPath);
        File.WriteAllBytes(path, new byte[size]);
        Logger.InitLog();
        Assert.Equal(survives, File.Exists(path));
    }

    [Fact]
    public void The_component_writes_each_enabled_kind_to_its_own_file_in_the_gui_pass()
    {
        Logger.level = 5;
        new SceneObject("Logger").AddComponent<Logger>();
        new SceneObject("Second").AddComponent<Logger>();
        Logger.LogError("broken {0}", 1);
        Logger.LogWarning("careful");
        Logger.Log("chatter");
        _rt.Frames(1);

        var error = File.ReadAllText(Logger._logPath + "/Error");
        // Two pieces mean the text occurs once, so the second Logger component did not write the
        // line again.
        Assert.Equal(2, error.Split("broken 1").Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\nbroken 1\n", error);
        Assert.EndsWith("\n", error);
        Assert.Contains("careful", File.ReadAllText(Logger._logPath + "/Warning"));
        // Even at level 5 a plain log line makes no file, yet it does not stay in the pending
        // count.
        Assert.False(File.Exists(Logger._logPath + "/Log"));
        Assert.Equal(0, Logger.pendingLogCount);
    }

    [Fact]
    public void Lines_logged_from_other_threads_reach_the_file()
    {
        new SceneObject("Logger").AddComponent<Logger>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (int n = 0; n < 25; n++) Logger.LogError("t{0}-{1}", i, n);
        })).ToArray();
        foreach (var t in threads) t.Start();
        // The threads have ended before the frame runs, so a single frame has to write all 4 × 25
        // lines.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        _rt.Frames(1);
        var lines = File.ReadAllLines(Logger._logPath + "/Error");
        // Timestamp lines start with a digit, so only the messages are counted.
        Assert.Equal(100, lines.Count(l => l.StartsWith('t')));
    }
}
