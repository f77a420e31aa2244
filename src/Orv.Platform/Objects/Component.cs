using System.Collections;
using Orv.Platform.Loop;

namespace Orv.Platform.Objects;

/// <summary>Where a component is in its life. Moves forward only.</summary>
public enum ComponentState
{
    /// <summary>Attached, but its object has not been active yet.</summary>
    Created,
    /// <summary>Creation notice delivered; waiting for its first frame.</summary>
    Awake,
    /// <summary>Start notice delivered; receives per-frame notices while enabled.</summary>
    Started,
    Destroyed,
}

/// <summary>
/// Behaviour attached to a scene object. The runtime delivers the notices below on the main
/// thread; a type only joins the per-frame walks whose notice it overrides.
/// </summary>
public abstract class Component : PlatformObject
{
    SceneObject? _owner;
    bool _enabled = true;
    internal bool enableNotified;
    internal bool startQueued;
    internal List<StagedTask>? tasks;
    internal readonly ComponentTypeInfo typeInfo;

    protected Component()
    {
        typeInfo = ComponentTypeInfo.For(GetType());
    }

    public ComponentState State { get; internal set; } = ComponentState.Created;

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => sceneObject.transform;

    public new string name
    {
        get => _owner?.name ?? "";
        set { if (_owner != null) _owner.name = value; }
    }

    public string tag { get => sceneObject.tag; set => sceneObject.tag = value; }

    /// <summary>Whether the component receives per-frame notices while its object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (State != ComponentState.Destroyed) Runtime.Require().Lifecycle.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && _owner != null && _owner.activeInHierarchy;

    internal void Attach(SceneObject owner) => _owner = owner;
    internal void MarkDestroyed() { IsDestroyed = true; State = ComponentState.Destroyed; }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    // Notices. Overriding one is what makes the runtime deliver it.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a staged task owned by this component. Its first step runs at once; it ends with
    /// the component and when the component's object is deactivated.
    /// </summary>
    public StagedTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a staged task on destroyed component {GetType().Name}.");
        if (!sceneObject.activeInHierarchy)
            throw new InvalidOperationException($"Cannot start a staged task on {GetType().Name}: object \"{sceneObject.name}\" is inactive.");
        var task = new StagedTask(this, routine);
        (tasks ??= new List<StagedTask>()).Add(task);
        Runtime.Require().Tasks.Begin(task);
        return task;
    }

    public void StopTask(StagedTask? task)
    {
        if (task == null || task.Owner != this) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        if (tasks == null) return;
        foreach (var t in tasks.ToArray()) t.Stop();
        tasks.Clear();
    }
}
