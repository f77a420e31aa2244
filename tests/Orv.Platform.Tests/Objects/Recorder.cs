/*
 * Test components that append each lifecycle notice they receive to one static list as
 * "name:notice", so a test can check the order of notices across several objects. Both classes
 * write to Recorder's list; it outlives any single object, so entries pile up until a caller
 * clears them.
 */
using Orv.Platform.Objects;

namespace Orv.Platform.Tests.Objects;

/// <summary>Appends (object, notice) to a shared log for every notice it receives.</summary>
public class Recorder : Component
{
    public static readonly List<string> log = new();
    public Action<Recorder>? onUpdate, onStart, onAwake;

    void Note(string notice) => log.Add(sceneObject.name + ":" + notice);

    /// <summary>
    /// The notice is logged before the callback runs, so entries caused by the callback come after
    /// it.
    /// </summary>
    protected override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnGUI() => Note("OnGUI");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>Receives only per-frame notices, so walks can be told apart.</summary>
public class UpdateOnly : Component
{
    protected override void Update() => Recorder.log.Add(sceneObject.name + ":Update");
}
