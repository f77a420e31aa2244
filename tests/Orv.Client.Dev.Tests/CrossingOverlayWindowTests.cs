/*
 * Feeds the script profiler twelve made-up crossings on a hand-driven clock, captures a frame with
 * the overlay shown, and checks pixels of the picture. The profiler's clock, tick rate and records
 * are static, so the test replaces them first and Dispose puts them back.
 */
using Orv.Client.Dev.Profiling;
using Orv.Lua;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Client.Dev.Tests;

public sealed class CrossingOverlayWindowTests(ITestOutputHelper output) : IDisposable
{
    [Fact]
    public void The_busiest_crossings_of_the_last_second_show_in_a_panel_at_the_top_right()
    {
        if (!Display.available)
        {
            output.WriteLine("no display: run under xvfb-run to check the crossing overlay");
            return;
        }
        long now = 0;
        ScriptProfiler.Reset();
        // Time moves only where the callback adds to now, so the measured durations do not depend
        // on the machine. At 1,000,000 ticks per second one tick is a microsecond.
        ScriptProfiler.clock = () => now;
        ScriptProfiler.ticksPerSecond = 1_000_000;
        var img = Display.CaptureThirdFrame(new WindowOptions("profiler", 800, 400, resizable: false), _ =>
        {
            CrossingOverlay.Begin().shown = true;
            for (int k = 0; k < 12; k++)
            {
                int id = ScriptProfiler.Register("Core.Sample.Member" + k, k % 3 == 0 ? CrossingDirection.ToScript : CrossingDirection.ToFramework);
                for (int i = 0; i <= k; i++)
                {
                    ScriptProfiler.Enter(id);
                    // Member k gets k + 1 calls of 100 * (k + 1) ticks: Member0 totals 100,
                    // Member11 12 * 1200 = 14400, so no two members tie.
                    now += 100 * (k + 1);
                    ScriptProfiler.Exit();
                }
            }
        }, log: output.WriteLine);

        // The panel is dark and fills the top right; its lines are light; the left half stays clear.
        int light = 0;
        for (int y = 12; y < 260; y++)
            for (int x = 800 - 560; x < 800 - 12; x++)
                if (Display.Rgb(img, x, y) is [> 200, > 200, > 200]) light++;
        Assert.True(light > 400, "no text in the panel: " + light + " light pixels");
        Assert.Equal(new byte[] { 0, 0, 0 }, Display.Rgb(img, 100, 200));
        var panel = Display.Rgb(img, 800 - 30, 250);
        Assert.True(panel[2] > 20 && panel[2] < 90, "no panel behind the lines");
        // Twelve members were registered, so exactly ten shows that the list is cut.
        Assert.Equal(10, ScriptProfiler.Top(10).Count);
    }

    public void Dispose()
    {
        ScriptProfiler.enabled = false;
        ScriptProfiler.clock = System.Diagnostics.Stopwatch.GetTimestamp;
        ScriptProfiler.ticksPerSecond = System.Diagnostics.Stopwatch.Frequency;
        ScriptProfiler.Reset();
    }
}
