namespace Orv.TestSupport;

/// <summary>
/// Runs a call that a defect could turn into an endless loop, so the test fails with a reason
/// instead of hanging the run. The bound is far above any honest run; it is not a speed check.
/// </summary>
public static class HangGuard
{
    public static TimeSpan bound = TimeSpan.FromSeconds(60);

    public static T Finishes<T>(Func<T> call, string what)
    {
        var task = Task.Factory.StartNew(call, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!task.Wait(bound)) Xunit.Assert.Fail($"{what} did not finish within {bound.TotalSeconds} s");
        return task.Result;
    }
}
