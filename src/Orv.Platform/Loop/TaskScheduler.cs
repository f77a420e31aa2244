/*
 * Runs staged tasks step by step, along with delayed calls. Advance runs one step, turns the
 * yielded value into a wait stored on the task, and files the task in a waiting list;
 * RunFrameTasks and RunEndOfFrameTasks go through those lists in their own frame phases and call
 * Advance again.
 */
namespace Orv.Platform.Loop;

/// <summary>Resumes staged tasks in the frame phases where their waits end.</summary>
public sealed class TaskScheduler
{
    readonly Runtime _runtime;
    /// <summary>
    /// Each pair is swapped at the start of a pass: the old list is walked while Advance adds to
    /// the other, so a task filed during a pass is next looked at in a later one.
    /// </summary>
    List<StagedTask> _waiting = new(), _spare = new();
    List<StagedTask> _endOfFrame = new(), _spareEnd = new();

    readonly List<(Objects.Component owner, double due, Action call)> _invokes = new();

    internal TaskScheduler(Runtime runtime) => _runtime = runtime;

    public int pendingCount => _waiting.Count + _endOfFrame.Count + _invokes.Count;

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of scaled time unless <paramref name="owner"/> is destroyed first; its object's active state does not matter.</summary>
    internal void Invoke(Objects.Component owner, float seconds, Action call) =>
        _invokes.Add((owner, _runtime.Time.time + Math.Max(0, seconds), call));

    internal void CancelInvokes(Objects.Component owner) => _invokes.RemoveAll(i => ReferenceEquals(i.owner, owner));

    /// <summary>
    /// The first step runs at once, inside the caller.
    /// </summary>
    internal void Begin(StagedTask task) => Advance(task);

    /// <summary>The staged-task phase: resumes every task whose wait is over.</summary>
    internal void RunFrameTasks()
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            var (owner, due, call) = _invokes[i];
            // Stepping i back after a removal keeps the next entry from being skipped.
            if (owner.IsDestroyed) { _invokes.RemoveAt(i--); continue; }
            if (_runtime.Time.time < due) continue;
            // Removed before the call, so a call that throws is not tried again.
            _invokes.RemoveAt(i--);
            try { call(); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
        (_waiting, _spare) = (_spare, _waiting);
        _waiting.Clear();
        foreach (var t in _spare)
        {
            // Stopping a task leaves it in the list; it is dropped here.
            if (t.isDone) continue;
            if (IsReady(t)) Advance(t);
            else _waiting.Add(t);
        }
        _spare.Clear();
    }

    internal void RunEndOfFrameTasks()
    {
        (_endOfFrame, _spareEnd) = (_spareEnd, _endOfFrame);
        _endOfFrame.Clear();
        foreach (var t in _spareEnd)
            if (!t.isDone) Advance(t);
        _spareEnd.Clear();
    }

    bool IsReady(StagedTask t)
    {
        var time = _runtime.Time;
        if (t.resumeWhen != null) return t.resumeWhen();
        if (t.waitingOn != null) return t.waitingOn.isDone;
        // Zero means no time wait, so the frame number decides.
        if (t.resumeTime > 0) return (t.resumeScaled ? time.time : time.realtimeSinceStartup) >= t.resumeTime;
        return time.frameCount >= t.resumeFrame;
    }

    void Advance(StagedTask t)
    {
        t.resumeWhen = null; t.waitingOn = null; t.resumeTime = 0; t.atEndOfFrame = false;
        if (!t.Step(out var yielded)) return;
        var time = _runtime.Time;
        switch (yielded)
        {
            case null:
                // Yielding null in frame 10 gives 11, so the task is ready in the next frame's
                // pass.
                t.resumeFrame = time.frameCount + 1;
                break;
            case FramesWait f:
                t.resumeFrame = time.frameCount + f.frames;
                break;
            case SecondsWait s:
                t.resumeScaled = s.scaled;
                // The tiny minimum keeps resumeTime above zero, even for a wait of 0 seconds at
                // time 0, so IsReady still sees a time wait.
                t.resumeTime = (s.scaled ? time.time : time.realtimeSinceStartup) + Math.Max(s.seconds, 1e-9);
                break;
            case EndOfFrameWait:
                _endOfFrame.Add(t);
                return;
            case UntilWait u:
                t.resumeWhen = u.condition;
                break;
            case IAwaitable a:
                // Another staged task lands here too, and being stopped also counts as done.
                t.waitingOn = a;
                break;
            default:
                t.resumeFrame = time.frameCount + 1;
                break;
        }
        _waiting.Add(t);
    }
}
