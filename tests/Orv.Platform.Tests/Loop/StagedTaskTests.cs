/*
 * Checks when tasks started on a component go on after each kind of wait, and what stops them. The
 * tasks write name@frameCount into a shared log, so one list shows both the order and the frame of
 * each step. Frames last 0.1 s and run only when a test asks for them, so a task started before
 * any frame logs frame 0.
 */
using System.Collections;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Loop;

public class StagedTaskTests : IDisposable
{
    readonly TestRuntime _t = new(frameTime: 0.1);
    readonly List<string> _log = new();
    readonly Host _host;

    public StagedTaskTests() => _host = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => _t.Dispose();

    sealed class Host : Component;

    /// <summary>
    /// Logs once before the wait and once after it: one entry means still waiting or stopped, two
    /// mean the wait is over.
    /// </summary>
    IEnumerator Steps(object? wait, string name)
    {
        _log.Add(name + "@" + _t.runtime.Time.frameCount);
        yield return wait;
        _log.Add(name + "@" + _t.runtime.Time.frameCount);
    }

    public static TheoryData<string, object?, int> Waits => new()
    {
        { "one frame", null, 1 },
        { "next frame", Wait.NextFrame, 1 },
        { "three frames", Wait.Frames(3), 3 },
        // 0.25 s at 0.1 s per frame: 0.1, 0.2 not yet, 0.3 goes on.
        { "scaled seconds", Wait.Seconds(0.25f), 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void First_step_runs_at_once_and_the_wait_decides_the_frame_of_the_next(string name, object? wait, int frames)
    {
        // The first frame has a delta of zero, so it is run beforehand; otherwise the timed wait
        // would need one frame more than its row says.
        _t.Frames(1);
        _host.StartTask(Steps(wait, name));
        Assert.Equal(new[] { name + "@1" }, _log);
        // Stops one frame short of the wait to show that it does not end early; for a one-frame
        // wait this runs no frames at all.
        _t.Frames(frames - 1);
        Assert.Single(_log);
        _t.Frames(1);
        Assert.Equal(name + "@" + (1 + frames), _log[^1]);
    }

    [Fact]
    public void Seconds_stretch_with_the_time_scale()
    {
        _t.Frames(1);
        _t.runtime.Time.timeScale = 0.5f;
        // At half speed a frame adds 0.05 s, so 0.2 s takes four frames: after three only 0.15 s
        // has passed.
        _host.StartTask(Steps(Wait.Seconds(0.2f), "slow"));
        _t.Frames(3);
        Assert.Single(_log);
        _t.Frames(1);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_drawing_in_the_same_frame()
    {
        var phases = new List<string>();
        using var draw = _t.runtime.OnPhase(FramePhase.Draw, () => phases.Add("draw"));
        using var gui = _t.runtime.OnPhase(FramePhase.ImmediateGui, () => phases.Add("gui"));
        IEnumerator Routine()
        {
            // Start runs the task up to here outside any frame. This wait carries it into the
            // frame, so that the end-of-frame wait is entered while that frame is still under way.
            yield return null;
            yield return Wait.EndOfFrame;
            phases.Add("task");
        }
        _host.StartTask(Routine());
        _t.Frames(1);
        Assert.Equal(new[] { "draw", "task", "gui" }, phases);
    }

    [Fact]
    public void Tasks_stop_with_their_component_and_when_the_object_is_deactivated()
    {
        var a = _host.StartTask(Steps(Wait.Frames(2), "a"));
        _host.enabled = false; // a disabled component keeps its tasks
        _t.Frames(2);
        Assert.Equal(2, _log.Count);

        // Logs b@2 at once, but deactivating the object stops it before its second step, so no
        // further b entry appears.
        var b = _host.StartTask(Steps(null, "b"));
        _host.sceneObject.SetActive(false);
        Assert.True(b.isDone && b.wasStopped);
        // Must be active again before the next start, since starting a task on an inactive object
        // throws. This does not revive b.
        _host.sceneObject.SetActive(true);

        var c = _host.StartTask(Steps(null, "c"));
        SceneObject.DestroyImmediate(_host);
        _t.Frames(2);
        Assert.True(c.wasStopped);
        Assert.Equal(new[] { "a@0", "a@2", "b@2", "c@2" }, _log);
    }

    [Fact]
    public void A_task_waits_on_another_task_and_on_a_condition()
    {
        bool open = false;
        IEnumerator Outer()
        {
            // The outer task goes on in the same frame in which the inner one ends, hence inner@2
            // and outer@2.
            yield return _host.StartTask(Steps(Wait.Frames(2), "inner"));
            _log.Add("outer@" + _t.runtime.Time.frameCount);
            yield return Wait.Until(() => open);
            _log.Add("opened@" + _t.runtime.Time.frameCount);
        }
        _host.StartTask(Outer());
        _t.Frames(3);
        // The condition was still false in frame 3, so the task is first let through in frame 4.
        open = true;
        _t.Frames(1);
        Assert.Equal(new[] { "inner@0", "inner@2", "outer@2", "opened@4" }, _log);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_an_error()
    {
        _host.sceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => _host.StartTask(Steps(null, "x")));
    }
}
