using System.Numerics;
using Orv.Platform.Objects;

namespace Orv.Platform.Physics;

/// <summary>
/// A shape that ray casts can hit. Shapes are described in the object's local space; a cast
/// carries the ray into that space, so moved, turned and scaled objects are hit where they are.
/// </summary>
public abstract class Collider : Component
{
    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);
    protected override void OnDestroy() => PhysicsWorld.Remove(this);

    /// <summary>
    /// The first hit along the local segment from <paramref name="from"/> to <paramref name="to"/>,
    /// as the fraction 0..1 of the segment, with the local surface normal.
    /// </summary>
    internal abstract bool IntersectLocal(Vector3 from, Vector3 to, out float fraction, out Vector3 normal);

    /// <summary>The first hit of this collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float len = direction.Length();
        if (len <= 0 || !(maxDistance > 0) || float.IsNaN(len)) return false;
        var dir = direction / len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e7f;

        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var from = Vector3.Transform(origin, toLocal);
        var to = Vector3.Transform(origin + dir * maxDistance, toLocal);
        if (!IntersectLocal(from, to, out float fraction, out var localNormal)) return false;

        var localPoint = Vector3.Lerp(from, to, fraction);
        var point = Vector3.Transform(localPoint, toWorld);
        // Normals follow the inverse transpose so that non-uniform scale keeps them perpendicular.
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        hit = new RaycastHit(point, normal, fraction * maxDistance, this);
        return true;
    }
}
