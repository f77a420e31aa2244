using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Core.Utilities;

/// <summary>An object waiting to be recycled: seconds left and whether it may go to its pool.</summary>
public sealed class DelayDestroyInfo : IClear
{
    public float delay;
    public bool canPool;

    public DelayDestroyInfo Init(float delay, bool canPool)
    {
        this.delay = delay;
        this.canPool = canPool;
        return this;
    }

    // The record is refilled by Init before every use.
    public void Clear() { }
}

/// <summary>A template waiting in the instantiation queue with where its instance goes.</summary>
public sealed class LoadInfo : IClear
{
    public string? path;
    public Action<SceneObject?>? onComplete;
    public Template? prefab;
    public Transform? parent;
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    public void Clear()
    {
        path = null;
        onComplete = null;
        prefab = null;
        parent = null;
    }
}
