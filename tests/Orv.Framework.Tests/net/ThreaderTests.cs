/*
 * Checks the background job runner, Threader, which runs queued jobs on one shared worker and jobs
 * marked aloneThread on a thread of their own. Threader is static, so the tests share its state,
 * and Dispose clears it after each one. Jobs signal the test through events or counters, and every
 * wait is bounded by Patience so a stuck worker fails the test instead of hanging it.
 */
using Core;
using Orv.Framework.Tests.Update;

namespace Orv.Framework.Tests.Net;

public class ThreaderTests : IDisposable
{
    public void Dispose() => Threader.Clear();

    // Generous: the bound only matters when the worker is truly stuck, not on a loaded machine.
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Checks the condition once more after the deadline, so a result that came during the last
    /// sleep still counts. A timeout returns false for the caller to assert on.
    /// </summary>
    static bool WaitFor(Func<bool> cond)
    {
        var until = DateTime.UtcNow + Patience;
        while (!cond() && DateTime.UtcNow < until) Thread.Sleep(5);
        return cond();
    }

    [Fact]
    public void Jobs_added_at_once_run_in_order_on_one_background_thread()
    {
        var order = new List<(int job, int thread, bool background)>();
        var ready = new ManualResetEventSlim();
        for (int i = 0; i < 3; i++)
        {
            // Each closure needs its own copy. Sharing i, the jobs could all see 3, and the one
            // that signals at 2 would never do so.
            int n = i;
            Threader.RunFunc(() =>
            {
                lock (order) order.Add((n, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsBackground));
                if (n == 2) ready.Set();
            });
        }
        Assert.True(ready.Wait(Patience));
        Assert.Equal(new[] { 0, 1, 2 }, order.Select(o => o.job));
        Assert.Single(order.Select(o => o.thread).Distinct());
        Assert.All(order, o => Assert.True(o.background));
        Assert.NotEqual(Environment.CurrentManagedThreadId, order[0].thread);
    }

    [Fact]
    public void A_failing_job_is_logged_and_the_worker_goes_on()
    {
        using var log = new LogCapture();
        var ran = new ManualResetEventSlim();
        Threader.RunFunc(() => throw new InvalidOperationException("boom"));
        // Jobs run in order, so once this one has run the failing one is over and its log line has
        // been written.
        Threader.RunFunc(ran.Set);
        Assert.True(ran.Wait(Patience));
        Assert.Contains(log.Lines(), l => l.StartsWith("Threader job failed") && l.Contains("boom"));
    }

    [Fact]
    public void Clear_returns_with_no_loop_or_job_still_running_and_restarts_nothing()
    {
        int ticks = 0;
        bool loopEnded = false, jobEnded = false;
        var jobStarted = new ManualResetEventSlim();
        Threader.RunFunc(() =>
        {
            while (Threader.Sleep(10)) Interlocked.Increment(ref ticks);
            // Reached only when Threader.Sleep returns false, which is how a running job learns
            // that it should stop.
            loopEnded = true;
        }, aloneThread: true);
        Threader.RunFunc(() =>
        {
            jobStarted.Set();
            while (Threader.Sleep(10)) { }
            jobEnded = true;
        });
        // Both jobs must really be running before Clear. One still waiting in the queue might
        // never start, and its ended flag would stay false.
        Assert.True(WaitFor(() => Volatile.Read(ref ticks) > 2));
        Assert.True(jobStarted.Wait(Patience));

        Threader.Clear();
        // The flags are read without waiting, so they prove that Clear itself waits for both jobs
        // to finish.
        Assert.True(loopEnded);
        Assert.True(jobEnded);
        int after = Volatile.Read(ref ticks);
        // Five times the loop's 10 ms sleep, enough for a surviving loop to show up in the
        // counter.
        Thread.Sleep(50);
        Assert.Equal(after, Volatile.Read(ref ticks));

        // A new job after Clear gets a new worker.
        var again = new ManualResetEventSlim();
        Threader.RunFunc(again.Set);
        Assert.True(again.Wait(Patience));
    }

    [Fact]
    public void Sleep_outside_a_threader_thread_just_waits()
    {
        // On an ordinary thread there is nothing to stop, so Sleep reports "go on" and code
        // written as a Sleep loop works there too.
        Assert.True(Threader.Sleep(1));
        Assert.False(Threader.stopRequested);
    }
}
