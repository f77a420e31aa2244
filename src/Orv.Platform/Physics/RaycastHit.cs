using System.Numerics;
using Orv.Platform.Objects;

namespace Orv.Platform.Physics;

/// <summary>Where a ray met a collider: the point, the surface normal and the distance along the ray.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Transform transform => collider.transform;
    public SceneObject sceneObject => collider.sceneObject;
}
