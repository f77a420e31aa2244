using Orv.Platform.Objects;

namespace ORV.Utils;

/// <summary>Object-tree helpers for scripts: find a child, adopt a child, set layers, horizontal distance.</summary>
public sealed class GameUtility
{
    /// <summary>The child at the "/" path below <paramref name="_target"/>; failing that, the first match in each child's subtree in order, depth first.</summary>
    public static Transform? FindChild(Transform? _target, string? _childName)
    {
        if (_target == null || string.IsNullOrEmpty(_childName)) return null;
        var found = _target.Find(_childName);
        if (found != null) return found;
        foreach (var c in _target.children)
        {
            found = FindChild(c, _childName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A component of the child <see cref="FindChild(Transform?, string?)"/> finds.</summary>
    public static T? FindChild<T>(Transform? _target, string? _childName) where T : class => FindChild(_target, _childName)?.sceneObject.GetComponent<T>();

    /// <summary>Parents <paramref name="child"/> under <paramref name="target"/> at the origin, unrotated, unscaled, on the target's layer.</summary>
    public static void AddChildToTarget(Transform? target, Transform? child)
    {
        if (target == null || child == null) return;
        child.SetParent(target, false);
        child.localScale = System.Numerics.Vector3.One;
        child.localPosition = System.Numerics.Vector3.Zero;
        child.localEulerAngles = System.Numerics.Vector3.Zero;
        SetChildLayer(child, target.sceneObject.layer);
    }

    public static void SetChildLayer(Transform? target, int layer)
    {
        if (target == null) return;
        target.sceneObject.layer = layer;
        foreach (var c in target.children) SetChildLayer(c, layer);
    }

    /// <summary>√((x₁−x₂)² + (z₁−z₂)²): height is left out.</summary>
    public static float Distance(Transform? source, Transform? target)
    {
        if (source == null || target == null) return 0f;
        var a = source.position;
        var b = target.position;
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
