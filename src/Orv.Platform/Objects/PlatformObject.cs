namespace Orv.Platform.Objects;

/// <summary>
/// Base of everything the platform owns (scene objects, components, assets). A destroyed object
/// compares equal to null, so framework code can test liveness with <c>x != null</c>.
/// </summary>
public abstract class PlatformObject
{
    static int _nextId;
    readonly int _id = Interlocked.Increment(ref _nextId);

    public string name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at once or at the end of the frame).</summary>
    public bool IsDestroyed { get; private protected set; }

    public int GetInstanceID() => _id;

    internal void MarkObjectDestroyed() => IsDestroyed = true;

    public static bool IsAlive(PlatformObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(PlatformObject? a, PlatformObject? b)
    {
        bool aDead = !IsAlive(a), bDead = !IsAlive(b);
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(PlatformObject? a, PlatformObject? b) => !(a == b);

    public static implicit operator bool(PlatformObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => _id;
    public override string ToString() => name + " (" + GetType().Name + ")";
}
