/*
 * Checks tweens by stepping a headless runtime a fixed number of frames and comparing positions,
 * values and callback counts with results worked out by hand. A test starts tweens on the shared
 * target or on objects of its own, advances time through Seconds or Frames, then asserts part way
 * and past the end. Linear easing keeps the mid-way values a plain proportion of the elapsed time.
 * Tweens are registered behind static members, so they outlive a test unless Dispose clears them.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Tween;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Tween;

/// <summary>Tweens on the frame loop of a headless runtime stepping a tenth of a second per frame.</summary>
public sealed class TweenTests : IDisposable
{
    readonly TestRuntime _rt = new(frameTime: 0.1);
    readonly Transform _t;

    public TweenTests()
    {
        _t = new SceneObject("Target").transform;
        // The first frame has no delta; from the second on each frame is 0.1 s.
        _rt.Frames(1);
    }

    public void Dispose()
    {
        // Some tests end with a tween still running; left in the static registry it would count in
        // a later test's activeCount.
        Tweens.Clear();
        _rt.Dispose();
    }

    /// <summary>Runs the frames of <paramref name="seconds"/>; a tween made between frames moves from the next one.</summary>
    void Seconds(double seconds) => _rt.Frames((int)Math.Round(seconds / 0.1));

    [Fact]
    public void A_move_eases_to_its_end_and_completes_once()
    {
        int completed = 0;
        _t.DOLocalMove(new Vector3(10, 20, 0), 1f).SetEase(EaseType.linear).OnComplete(() => completed++);
        Seconds(0.5);
        Assert.Equal(5f, _t.localPosition.X, 3);
        Assert.Equal(10f, _t.localPosition.Y, 3);
        Assert.Equal(0, completed);
        // Together with the first half second this makes 1.1 s, one frame past the end, so
        // rounding in the summed frame times cannot leave the tween unfinished.
        Seconds(0.6);
        Assert.Equal(new Vector3(10, 20, 0), _t.localPosition);
        Assert.Equal(1, completed);
        // Further frames after the end show that the callback does not fire a second time.
        Seconds(0.5);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Nothing_moves_during_the_delay_and_the_start_is_read_when_it_ends()
    {
        var tw = _t.DOLocalMoveY(10, 1f).SetEase(EaseType.linear).SetDelay(0.5f);
        Seconds(0.4);
        Assert.Equal(0f, _t.localPosition.Y);
        // Moved while the delay still has a frame to run: a tween that had read its start when it
        // was created would go from 0 and stand at 5 below, not at 6.
        _t.localPosition = new Vector3(3, 2, 1);
        Seconds(0.6);
        // Started from y = 2 after the delay; x and z are left alone.
        Assert.Equal(2f + 8f * 0.5f, _t.localPosition.Y, 3);
        Assert.Equal(3f, _t.localPosition.X);
        Assert.True(tw.isActive);
    }

    /// <summary>
    /// Each pass lasts 1 s over 10 units. Yoyo at 1.3 s is 0.3 s into the way back, so 10 - 3 = 7,
    /// and two passes end at 0 while three end at 10. Incremental at 1.5 s has added a whole pass
    /// and half of the next, 10 + 5 = 15.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.5, 5f, 10f)]
    [InlineData(LoopType.Restart, 2, 1.5, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.3, 7f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 2.5, 5f, 10f)]
    [InlineData(LoopType.Incremental, 2, 1.5, 15f, 20f)]
    public void Loops_restart_run_back_or_go_on_from_their_end(LoopType type, int loops, double at, float x, float end)
    {
        int completed = 0;
        _t.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(EaseType.linear).SetLoops(loops, type).OnComplete(() => completed++);
        Seconds(at);
        Assert.Equal(x, _t.localPosition.X, 3);
        Assert.Equal(0, completed);
        // Brings the total to one second past the last pass, whatever the time of the first check
        // was.
        Seconds(loops + 1 - at);
        Assert.Equal(end, _t.localPosition.X, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_endless_loop_runs_until_it_is_killed()
    {
        var tw = _t.DOScale(2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        // Ten seconds are twenty passes of half a second, so a loop count of -1 read as finite
        // would have ended long before.
        Seconds(10);
        Assert.True(tw.isActive);
        Assert.Equal(1, Tweens.Kill(_t));
        Assert.False(tw.isActive);
    }

    [Theory]
    [InlineData(true, 10f, 1)]
    [InlineData(false, 3f, 0)]
    public void A_kill_by_target_completes_the_tweens_only_when_asked(bool complete, float x, int callbacks)
    {
        int completed = 0;
        _t.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(EaseType.linear).OnComplete(() => completed++);
        _t.DOScale(4f, 1f).OnComplete(() => completed++);
        var other = new SceneObject("Other").transform;
        var untouched = other.DOLocalMove(Vector3.One, 1f);
        // In doubles 0.3 / 0.1 falls just below 3; the rounding in Seconds still gives three
        // frames, which puts x at 3.
        Seconds(0.3);
        // The result is the number of tweens ended: the move and the scale on this target, but not
        // the one on the other object.
        Assert.Equal(2, _t.DOKill(complete));
        Assert.Equal(x, _t.localPosition.X, 3);
        Assert.Equal(callbacks * 2, completed);
        Assert.Equal(complete ? new Vector3(4) : _t.localScale, _t.localScale);
        // Long enough for the killed tweens to have reached their ends, so an unchanged x shows
        // they really stopped, while the other object's tween finishes.
        Seconds(1);
        Assert.Equal(x, _t.localPosition.X, 3);
        Assert.True(untouched.isComplete);
        Assert.Equal(0, _t.DOKill());
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_an_error_or_a_callback()
    {
        int completed = 0;
        var go = new SceneObject("Doomed");
        go.transform.DOLocalMove(Vector3.One, 1f).OnComplete(() => completed++);
        var m = new Material(Shader.Find("Unlit")!);
        m.DOVector(Vector4.One, "_ClipRange0", 1f).OnComplete(() => completed++);
        Seconds(0.2);
        SceneObject.Destroy(go);
        m.Unload();
        // Runs well past both durations, so a callback that was merely late would be counted too.
        Seconds(2);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Material_vectors_floats_and_plain_numbers_tween_too()
    {
        var m = new Material(Shader.Find("Unlit")!);
        m.SetVector("_ClipRange0", new Vector4(0, 0, 1, 1));
        m.DOVector(new Vector4(2, 4, 1, 1), "_ClipRange0", 1f).SetEase(EaseType.linear);
        m.DOFloat(1f, "_Alpha", 1f).SetEase(EaseType.linear);
        var seen = new List<float>();
        Tweens.Float(10, 0, 0.5f, seen.Add).SetEase(EaseType.linear);
        Seconds(0.5);
        Assert.Equal(new Vector4(1, 2, 1, 1), m.GetVector("_ClipRange0"));
        Assert.Equal(0.5f, m.GetFloat("_Alpha"), 3);
        // The setter has seen the exact end value last. The first value is 8, not 10, because it
        // comes after one frame: 0.1 of 0.5 s is a fifth of the way from 10 to 0.
        Assert.Equal(0f, seen[^1]);
        Assert.Equal(8f, seen[0], 3);
    }

    [Fact]
    public void A_jump_hops_above_the_line_and_lands_on_its_end()
    {
        _t.DOJump(new Vector3(4, 0, 0), 2f, 2, 2f).SetEase(EaseType.linear);
        // A quarter of the way is the top of the first hop, half way the ground between the two.
        Seconds(0.5);
        Assert.Equal(1f, _t.position.X, 2);
        Assert.Equal(2f, _t.position.Y, 2);
        Seconds(0.5);
        Assert.Equal(0f, _t.position.Y, 2);
        // Ends at 2.1 s, one frame beyond the duration, so the landing can be compared exactly.
        Seconds(1.1);
        Assert.Equal(new Vector3(4, 0, 0), _t.position);
    }

    [Fact]
    public void A_local_rotation_takes_the_short_way_round()
    {
        // From 350° to 10° is 20° forward through 360°, or 340° back; only the short way passes 0°
        // at half time.
        _t.localEulerAngles = new Vector3(0, 0, 350);
        _t.DOLocalRotate(new Vector3(0, 0, 10), 1f).SetEase(EaseType.linear);
        Seconds(0.5);
        var z = _t.localEulerAngles.Z;
        // The angle may read as just above 0 or just below 360, so both are accepted.
        Assert.True(Math.Abs(z) < 0.5f || Math.Abs(z - 360) < 0.5f, "half way is 0°, not 180°: " + z);
        Seconds(1);
        Assert.Equal(10f, _t.localEulerAngles.Z, 2);
    }

    [Fact]
    public void Game_time_scale_slows_tweens_unless_they_run_on_real_time()
    {
        var real = new SceneObject("Real").transform;
        _t.DOLocalMoveY(10, 1f).SetEase(EaseType.linear);
        real.DOLocalMoveY(10, 1f).SetEase(EaseType.linear).SetUpdate(true);
        _rt.runtime.Time.timeScale = 0.5f;
        // Ten frames give 1 s of real time but only 0.5 s of scaled time, hence 5 against 10.
        Seconds(1);
        Assert.Equal(5f, _t.localPosition.Y, 3);
        Assert.Equal(10f, real.localPosition.Y, 3);
    }

    [Fact]
    public void A_tween_started_by_a_completion_callback_moves_from_the_next_frame_and_ended_ones_are_reused()
    {
        Orv.Platform.Tween.Tween? second = null;
        var first = _t.DOLocalMoveY(1, 0.1f).SetEase(EaseType.linear)
            .OnComplete(() => second = _t.DOLocalMoveY(3, 0.2f).SetEase(EaseType.linear));
        // One frame finishes the first tween and its callback creates the second, which must not
        // move yet: y stays at 1.
        _rt.Frames(1);
        Assert.NotNull(second);
        Assert.Equal(1f, _t.localPosition.Y, 3);
        // The ended tween joins the pool only after its callback. Had it gone in earlier, the
        // second tween could have taken it and the pool would be empty here.
        Assert.Equal(1, Tweens.pooledCount);
        _rt.Frames(1);
        Assert.Equal(2f, _t.localPosition.Y, 3);
        _rt.Frames(1);
        Assert.Equal(3f, _t.localPosition.Y, 3);
        Assert.Equal(2, Tweens.pooledCount);
        // Takes one of the two pooled tweens, so a reference kept to an ended tween may later
        // describe a different one.
        var third = _t.DOScale(2f, 1f);
        Assert.True(ReferenceEquals(third, first) || ReferenceEquals(third, second), "an ended tween was not reused");
        Assert.Equal(1, Tweens.pooledCount);
    }

    [Fact]
    public void A_curve_number_that_names_none_runs_linear()
    {
        _t.DOLocalMoveY(10, 1f).SetEase(99);
        Seconds(0.5);
        Assert.Equal(5f, _t.localPosition.Y, 3);
    }
}
