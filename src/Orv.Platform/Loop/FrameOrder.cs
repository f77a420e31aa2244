namespace Orv.Platform.Loop;

/// <summary>
/// The phases of one frame, in the order they run. This list is the only place the order is
/// written; <see cref="Runtime.RunFrame"/> walks it.
/// </summary>
public enum FramePhase
{
    /// <summary>The backend fills this frame's input state; UI input dispatch hooks here.</summary>
    Input,
    /// <summary>The clock is read: delta, scaled and real time, frame count.</summary>
    Time,
    /// <summary>Scene loads in progress advance and may activate.</summary>
    SceneLoad,
    /// <summary>Components made ready since the last frame get their start notice, including ones added by other starts.</summary>
    Start,
    /// <summary>Fixed-rate notices, as many times as the fixed clock owes (possibly none).</summary>
    FixedUpdate,
    /// <summary>Per-frame notices, in the order the components were added.</summary>
    Update,
    /// <summary>Staged tasks whose wait (frames, seconds, condition) is over go on.</summary>
    StagedTasks,
    /// <summary>Late notices, after every task of the frame.</summary>
    LateUpdate,
    /// <summary>World cameras by depth, then UI panels by depth.</summary>
    Draw,
    /// <summary>Tasks waiting for the end of the frame go on, after the picture is complete.</summary>
    EndOfFrame,
    /// <summary>Immediate GUI notices.</summary>
    ImmediateGui,
    /// <summary>Objects and components destroyed during the frame (or whose delay ran out) go.</summary>
    DeferredDestroy,
}

// Left open on purpose: the order of components within one phase beyond "order of adding", the
// order of hooks registered for the same phase beyond "order of registration", and which of two
// tasks that become ready in the same phase goes first.
