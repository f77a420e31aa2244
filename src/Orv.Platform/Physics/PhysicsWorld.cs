using System.Numerics;

namespace Orv.Platform.Physics;

/// <summary>Ray casts against the enabled colliders of active objects. Main thread only.</summary>
public static class PhysicsWorld
{
    /// <summary>A mask that passes every layer.</summary>
    public const int AllLayers = ~0;

    static readonly List<Collider> _colliders = new();

    internal static void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal static void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/> among colliders whose
    /// object's layer is in <paramref name="layerMask"/>.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        bool found = false;
        // Indexed walk: a collider removed by a destroy during the cast is skipped, not fatal.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.isActiveAndEnabled || (layerMask & (1 << (c.sceneObject.layer & 31))) == 0) continue;
            if (c.Raycast(origin, direction, out var h, maxDistance) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);
}
