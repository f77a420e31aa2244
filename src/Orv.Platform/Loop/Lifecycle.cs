/*
 * Takes components from creation to destruction and tells them about it through notices. Added,
 * RefreshEnabled and RefreshActive lead to Activate and Enable, which queue a component for its
 * Start notice; RunStarts later marks it Started, and Walk skips anything not in that state. The
 * State, enableNotified and startQueued members of the component record what has been sent, and
 * change before the handler runs, so a nested call does not send the same notice twice.
 */
using Orv.Platform.Objects;

namespace Orv.Platform.Loop;

/// <summary>
/// Delivers component notices and keeps the per-frame walk lists. Lists may change while they
/// are walked: additions go to the end and are seen by later walks, removals leave a hole that
/// is compacted after the walk.
/// </summary>
public sealed class Lifecycle
{
    readonly Runtime _runtime;
    internal readonly WalkList fixedUpdaters = new(), updaters = new(), lateUpdaters = new(), guiPassers = new(), quitListeners = new();
    readonly List<Component> _startQueue = new();
    readonly List<(PlatformObject target, double dueTime)> _deferredDestroys = new();

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    internal void Added(Component c)
    {
        var info = c.typeInfo;
        // Components are listed even while inactive, since Walk checks their state itself; turning
        // one on or off then needs no change to the lists.
        if (info.hasFixedUpdate) fixedUpdaters.Add(c);
        if (info.hasUpdate) updaters.Add(c);
        if (info.hasLateUpdate) lateUpdaters.Add(c);
        if (info.hasOnGUI) guiPassers.Add(c);
        if (info.hasQuit) quitListeners.Add(c);
        if (c.sceneObject.activeInHierarchy) Activate(c);
    }

    /// <summary>Creation notice (once), then the enable notice when enabled.</summary>
    void Activate(Component c)
    {
        if (c.State == ComponentState.Created)
        {
            c.State = ComponentState.Awake;
            Call(c, Notice.Awake);
            // The Awake handler may destroy its own component, which must then get no OnEnable.
            if (c.IsDestroyed) return;
        }
        if (c.enabled && !c.enableNotified && c.sceneObject.activeInHierarchy) Enable(c);
    }

    void Enable(Component c)
    {
        c.enableNotified = true;
        Call(c, Notice.OnEnable);
        // Re-enabling a component that has already started sends OnEnable alone, without a second
        // Start.
        if (c.State == ComponentState.Awake && !c.startQueued && !c.IsDestroyed)
        {
            c.startQueued = true;
            _startQueue.Add(c);
        }
    }

    void Disable(Component c)
    {
        // Keeps the notices paired: no OnDisable without an OnEnable before it.
        if (!c.enableNotified) return;
        c.enableNotified = false;
        Call(c, Notice.OnDisable);
    }

    internal void RefreshEnabled(Component c)
    {
        // Under an inactive object a flag change sends nothing; Activate reads the flag once
        // Propagate turns the object on.
        if (!c.sceneObject.activeInHierarchy) return;
        if (c.enabled) Activate(c);
        else Disable(c);
    }

    /// <summary>Re-evaluates the active state of an object's subtree after a flag or parent change.</summary>
    internal void RefreshActive(SceneObject o)
    {
        bool parentActive = o.transform.parent == null || o.transform.parent.sceneObject.activeInHierarchy;
        Propagate(o, parentActive && o.activeSelf);
    }

    void Propagate(SceneObject o, bool nowActive)
    {
        if (o.IsDestroyed) return;
        bool was = o.activeInHierarchyCache;
        o.activeInHierarchyCache = nowActive;
        if (was != nowActive)
        {
            // Handlers may add or remove components, so a copy is walked.
            foreach (var c in o.components.ToArray())
            {
                if (c.IsDestroyed || c is Transform) continue;
                if (nowActive) Activate(c);
                else
                {
                    // Deactivating an object stops its components' tasks, whereas RefreshEnabled
                    // sends OnDisable and leaves them running.
                    c.StopAllTasks();
                    Disable(c);
                }
            }
        }
        // A child needs both an active parent and its own flag: with activeSelf false it passes
        // false on to its whole subtree, whatever the flags below it say.
        foreach (var child in o.transform.children.ToArray())
            Propagate(child.sceneObject, nowActive && child.sceneObject.activeSelf);
    }

    /// <summary>Start notices for components that became ready since the last frame, including those added meanwhile.</summary>
    internal void RunStarts()
    {
        // Count is read again on each turn, so a component queued by a Start handler is started in
        // this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared even when the component is skipped below, so that its next Enable can queue
            // it again.
            c.startQueued = false;
            if (c.IsDestroyed || c.State != ComponentState.Awake || !c.isActiveAndEnabled) continue;
            c.State = ComponentState.Started;
            Call(c, Notice.Start);
        }
        _startQueue.Clear();
    }

    internal void Walk(WalkList list, Notice notice)
    {
        list.BeginWalk();
        try
        {
            // The count is fixed up front, which keeps components added by a handler out of this
            // walk; indexes stay valid because removals only leave null entries.
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c == null || c.State != ComponentState.Started || !c.isActiveAndEnabled) continue;
                Call(c, notice);
            }
        }
        finally { list.EndWalk(); }
    }

    internal void NotifyQuit()
    {
        quitListeners.BeginWalk();
        try
        {
            for (int i = 0; i < quitListeners.Count; i++)
            {
                var c = quitListeners[i];
                // Looser than Walk: a disabled or not yet started component is told too, provided
                // it has had Awake.
                if (c != null && !c.IsDestroyed && c.State != ComponentState.Created) Call(c, Notice.OnApplicationQuit);
            }
        }
        finally { quitListeners.EndWalk(); }
    }

    // Destroy ----------------------------------------------------------------------

    internal void DestroyLater(PlatformObject target, float delay)
    {
        if (target is Transform) throw new InvalidOperationException("A transform cannot be destroyed; destroy its scene object instead.");
        // Due in scaled time: a delay of 2 at time 10 falls due at 12, and a time scale of 0 holds
        // it back. A negative delay counts as 0.
        _deferredDestroys.Add((target, _runtime.Time.time + Math.Max(0f, delay)));
    }

    internal void RunDeferredDestroys()
    {
        if (_deferredDestroys.Count == 0) return;
        double now = _runtime.Time.time;
        var due = new List<PlatformObject>();
        // Due targets are taken out before any is destroyed, because OnDestroy handlers may call
        // DestroyLater and change this list. A target queued twice is harmless, as DestroyNow
        // ignores a destroyed one.
        _deferredDestroys.RemoveAll(d =>
        {
            if (d.dueTime > now) return false;
            due.Add(d.target);
            return true;
        });
        foreach (var t in due) DestroyNow(t);
    }

    internal void DestroyNow(PlatformObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed; destroy its scene object instead.");
            case Component c:
                DestroyComponent(c);
                c.sceneObject.DetachComponent(c);
                break;
            case SceneObject o:
                DestroyObject(o);
                // Just the top object is unlinked from its parent and scene; its descendants are
                // destroyed while still attached to it.
                o.transform.DetachFromParentForDestroy();
                o.owningScene?.RemoveRoot(o);
                break;
            default:
                target.MarkObjectDestroyed();
                if (target is IDestroyable d) d.OnDestroyed();
                break;
        }
    }

    void DestroyObject(SceneObject o)
    {
        // The object's own components go first, then its children, and the transform and the
        // object are marked last, so OnDestroy handlers run before either is marked.
        foreach (var c in o.components.ToArray())
            if (c is not Transform) DestroyComponent(c);
        foreach (var child in o.transform.children.ToArray()) DestroyObject(child.sceneObject);
        o.transform.MarkDestroyed();
        o.MarkDestroyed();
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllTasks();
        Disable(c);
        // A component that never became active had no Awake, so it gets no OnDestroy either.
        bool wasAwake = c.State != ComponentState.Created;
        c.MarkDestroyed();
        fixedUpdaters.Remove(c); updaters.Remove(c); lateUpdaters.Remove(c); guiPassers.Remove(c); quitListeners.Remove(c);
        if (wasAwake) Call(c, Notice.OnDestroy);
    }

    static void Call(Component c, Notice notice)
    {
        // A throwing handler is logged and the caller carries on. Its notice is not repeated,
        // since the state has already moved on.
        try { c.Notify(notice); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }
}

/// <summary>Non-scene platform objects (assets) that release resources when destroyed.</summary>
public interface IDestroyable
{
    /// <summary>
    /// Called by DestroyNow after the object has been marked destroyed.
    /// </summary>
    void OnDestroyed();
}
