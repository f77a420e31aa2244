/*
 * Checks how the runtime turns clock readings into frame deltas, scaled and unscaled time, fixed
 * steps and the end of a run. Most tests step the shared runtime by 0.05 s a frame; the pause test
 * drives a ManualClock of its own.
 */
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Loop;

public class FrameTimeTests : IDisposable
{
    readonly TestRuntime _t = new(frameTime: 0.05);

    public void Dispose() => _t.Dispose();

    sealed class FixedCounter : Component
    {
        public int count;
        protected override void FixedUpdate() => count++;
    }

    [Fact]
    public void A_pause_left_out_does_not_reach_the_next_frames_delta()
    {
        // The fixture's runtime is closed before another is created. The class's Dispose closes it
        // a second time, so TestRuntime must accept that.
        _t.Dispose();
        var clock = new ManualClock();
        using var rt = Runtime.Create(new RuntimeOptions { clock = clock });
        rt.RunFrame();
        clock.Advance(0.03);
        rt.RunFrame();
        // A debugger held the game 20 s inside this frame; then 0.03 s of work.
        clock.Advance(20);
        // Called before the frame that would see the gap: 20.03 s passed on the clock, less 20
        // leaves 0.03.
        rt.Time.ExcludePause(20);
        clock.Advance(0.03);
        rt.RunFrame();
        Assert.Equal(0.03f, rt.Time.deltaTime, 5);
        Assert.Equal(0.06, rt.Time.time, 5);
    }

    [Fact]
    public void Scaled_and_unscaled_time_advance_with_the_clock()
    {
        // The first frame only sets the starting point, so its delta is zero. The four after it
        // give 4 × 0.05 = 0.2 s unscaled and half of that scaled, though frameCount is 5.
        _t.Frames(1);
        Assert.Equal(0f, _t.runtime.Time.deltaTime);
        _t.runtime.Time.timeScale = 0.5f;
        _t.Frames(4);
        var time = _t.runtime.Time;
        Assert.Equal(0.025f, time.deltaTime, 5);
        Assert.Equal(0.05f, time.unscaledDeltaTime, 5);
        Assert.Equal(0.1, time.time, 5);
        Assert.Equal(0.2, time.unscaledTime, 5);
        Assert.Equal(5, time.frameCount);
    }

    [Fact]
    public void Fixed_steps_follow_the_scaled_clock_and_stop_at_time_scale_zero()
    {
        var f = new SceneObject("f").AddComponent<FixedCounter>();
        _t.Frames(11); // ten frames of 0.05 s after the first = 0.5 s = 25 fixed steps of 0.02 s
        Assert.Equal(25, f.count);
        _t.runtime.Time.timeScale = 0;
        _t.Frames(5);
        Assert.Equal(25, f.count);
    }

    [Fact]
    public void Negative_time_scale_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _t.runtime.Time.timeScale = -1);
    }

    [Fact]
    public void Quit_request_ends_the_run_after_the_current_frame()
    {
        int frames = 0;
        // Quit comes inside frame 3, which still completes and is counted. The limit of 100 keeps
        // a failing test from running forever.
        using var hook = _t.runtime.OnPhase(FramePhase.Update, () => { if (++frames == 3) Application.Quit(); });
        Assert.Equal(3, _t.runtime.Run(maxFrames: 100));
    }
}
