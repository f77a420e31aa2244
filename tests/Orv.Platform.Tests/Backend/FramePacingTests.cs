using Orv.Platform.Backend;

namespace Orv.Platform.Tests.Backend;

public sealed class FramePacingTests
{
    // frames ended, seconds since the schedule's start, seconds to wait (at 30 per second)
    [Theory]
    [InlineData(1, 0.010, 1 / 30.0 - 0.010)]  // a quick frame waits for the rest of its length
    [InlineData(3, 0.050, 0.100 - 0.050)]     // on schedule: frame 3 ends at 0.1 s
    [InlineData(3, 0.200, 0.100 - 0.200)]     // after a slow frame: no wait until back on schedule
    [InlineData(6, 0.200, 0.200 - 0.200)]
    public void A_frame_never_ends_before_its_place_on_the_schedule(long framesEnded, double elapsed, double wait)
    {
        Assert.Equal(wait, FramePacing.Wait(framesEnded, 30, elapsed), 9);
        // So game time (frames × length) is never ahead of real time once the wait is served.
        Assert.True(elapsed + Math.Max(0, FramePacing.Wait(framesEnded, 30, elapsed)) >= framesEnded / 30.0 - 1e-9);
    }

    [Theory]
    [InlineData(1, 0.5, false)]
    [InlineData(1, 1.0 + 2 / 30.0, true)]   // more than a second behind: start again rather than race
    [InlineData(40, 1.0, false)]
    public void Frames_far_behind_start_a_new_schedule(long framesEnded, double elapsed, bool restart) =>
        Assert.Equal(restart, FramePacing.Restart(framesEnded, 30, elapsed));
}
