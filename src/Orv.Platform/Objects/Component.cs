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

/// <summary>The notices the runtime delivers to components.</summary>
public enum Notice
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnGUI,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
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
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    internal void Notify(Notice notice)
    {
        switch (notice)
        {
            case Notice.Awake: Awake(); break;
            case Notice.OnEnable: OnEnable(); break;
            case Notice.Start: Start(); break;
            case Notice.FixedUpdate: FixedUpdate(); break;
            case Notice.Update: Update(); break;
            case Notice.LateUpdate: LateUpdate(); break;
            case Notice.OnGUI: OnGUI(); break;
            case Notice.OnDisable: OnDisable(); break;
            case Notice.OnDestroy: OnDestroy(); break;
            case Notice.OnApplicationQuit: OnApplicationQuit(); break;
        }
    }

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

    /// <summary>
    /// Calls the named method of this component (no arguments, any access) after
    /// <paramref name="time"/> seconds, in the staged-task phase, even while its object is inactive.
    /// </summary>
    public void Invoke(string methodName, float time)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException(GetType().Name + " has no method " + methodName + "()", nameof(methodName));
        Runtime.Require().Tasks.Invoke(this, time, () => m.Invoke(this, null));
    }

    public void CancelInvoke() => Runtime.Current?.Tasks.CancelInvokes(this);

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
