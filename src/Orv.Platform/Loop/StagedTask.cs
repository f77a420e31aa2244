using System.Collections;
using Orv.Platform.Objects;

namespace Orv.Platform.Loop;

/// <summary>A routine that runs in steps across frames, owned by a component.</summary>
public sealed class StagedTask : IAwaitable
{
    readonly IEnumerator _routine;
    internal long resumeFrame;
    internal double resumeTime;
    internal bool resumeScaled;
    internal Func<bool>? resumeWhen;
    internal IAwaitable? waitingOn;
    internal bool atEndOfFrame;

    internal StagedTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _routine = routine;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone { get; private set; }
    public bool wasStopped { get; private set; }

    internal void Stop()
    {
        if (isDone) return;
        isDone = true;
        wasStopped = true;
        Owner.tasks?.Remove(this);
    }

    /// <summary>Runs one step; false when the routine has ended.</summary>
    internal bool Step(out object? yielded)
    {
        if (isDone) throw new InvalidOperationException("A finished staged task cannot be resumed.");
        bool more;
        try { more = _routine.MoveNext(); }
        catch (Exception e)
        {
            PlatformLog.LogException(e);
            more = false;
        }
        yielded = more ? _routine.Current : null;
        if (!more)
        {
            isDone = true;
            Owner.tasks?.Remove(this);
        }
        return more;
    }
}
