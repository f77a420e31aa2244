/*
 * Drives TickManager by hand with chosen frame deltas and checks when timers fire, complete, pause
 * and leave the list. Constructing a Timer is enough to put it in the shared manager, so the tests
 * never register one themselves. That manager outlives a test, which is why it is reset both
 * before and after each one.
 */
using ORV.Utils;
using Timer = ORV.Utils.Timer;

namespace Orv.Framework.Tests.Core;

public sealed class TickManagerTests : IDisposable
{
    public TickManagerTests() => TickManager.Reset();
    public void Dispose() => TickManager.Reset();

    sealed class Recorder
    {
        public readonly List<int> fires = new();
        /// <summary>
        /// completeAfterFire holds the number of firings seen when the timer completed, which
        /// proves the completion came after the last firing and not before it.
        /// </summary>
        public int completes, completeAfterFire = -1;
        public Timer Attach(Timer t, Func<int> update)
        {
            t.timerHandler = _ => fires.Add(update());
            t.completeHandler = () => { completes++; completeAfterFire = fires.Count; };
            return t;
        }
    }

    [Fact]
    public void Timer_fires_only_strictly_past_the_period_and_completes_after_its_last_firing()
    {
        int update = 0;
        var rec = new Recorder();
        var t = rec.Attach(new Timer(1.0f, 2), () => update);
        var mgr = TickManager.GetIns();
        for (update = 1; update <= 5; update++) mgr.Update(0.5f);

        // The time reaches exactly 1.0 on update 2, which is not enough. Update 3 makes it 1.5,
        // fires and keeps 0.5, so the next firing is on update 5.
        Assert.Equal(new[] { 3, 5 }, rec.fires);
        Assert.Equal(1, rec.completes);
        Assert.Equal(2, rec.completeAfterFire);
        Assert.False(t.isValid);
        Assert.Contains(t, mgr.timers); // dropped on the next pass, not during the firing one
        mgr.Update(0.5f);
        Assert.DoesNotContain(t, mgr.timers);
        Assert.Equal(2, rec.fires.Count);
    }

    [Fact]
    public void Endless_timer_keeps_firing_and_a_paused_one_keeps_its_time()
    {
        int fires = 0;
        var endless = new Timer(0.1f, 0) { timerHandler = _ => fires++ };
        var mgr = TickManager.GetIns();
        for (int i = 0; i < 100; i++) mgr.Update(0.2f);
        Assert.Equal(100, fires);
        Assert.True(endless.isValid);

        int pausedFires = 0;
        var paused = new Timer(1f, 0) { timerHandler = _ => pausedFires++ };
        mgr.Update(0.75f);
        paused.isPause = true;
        for (int i = 0; i < 10; i++) mgr.Update(5f);
        Assert.Equal(0, pausedFires);
        Assert.Equal(0.75f, paused._time);
        paused.isPause = false;
        mgr.Update(0.5f);
        Assert.Equal(1, pausedFires);
        // The ten paused updates add nothing: 0.75 + 0.5 − 1 leaves 0.25.
        Assert.Equal(0.25f, paused._time, 5);
    }

    [Fact]
    public void A_long_frame_fires_once_keeps_the_surplus_and_passes_the_frame_delta()
    {
        var got = new List<float>();
        var t = new Timer(1f, 0) { timerHandler = d => got.Add(d) };
        TickManager.GetIns().Update(3.5f);
        Assert.Equal(new[] { 3.5f }, got);
        // One firing takes off one period, 3.5 − 1, however many periods the frame covered.
        Assert.Equal(2.5f, t._time);
    }

    [Fact]
    public void Newest_tick_runs_first_ticks_added_during_the_walk_wait_a_frame_and_null_is_ignored()
    {
        var order = new List<string>();
        var mgr = TickManager.GetIns();
        mgr.Register(null);
        mgr.UnRegister(null);
        Timer? late = null;
        var a = new Timer(0f, 0) { timerHandler = _ => order.Add("a") };
        var b = new Timer(0f, 0);
        b.timerHandler = _ =>
        {
            order.Add("b");
            // The timer is created inside the walk and only on the first call, so it must not run
            // until the second update, where it comes first as the newest.
            late ??= new Timer(0f, 0) { timerHandler = _ => order.Add("late") };
        };
        mgr.Update(0.1f);
        Assert.Equal(new[] { "b", "a" }, order);
        order.Clear();
        mgr.UnRegister(a);
        mgr.Update(0.1f);
        Assert.Equal(new[] { "late", "b" }, order);
        Assert.Equal(2, mgr.timers.Count);
    }
}
