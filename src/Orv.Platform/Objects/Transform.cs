/*
 * Stores an object's placement relative to its parent, together with the parent and child links
 * that form the hierarchy. World values are not cached: getters compute them by walking up the
 * parents, so moving a parent moves its descendants, and world setters convert back into the
 * parent's space. SetParent changes both sides of the link, keeps the scene's root list in step
 * and then has the lifecycle refresh the active state.
 */
using System.Numerics;
using Orv.Platform.Loop;

namespace Orv.Platform.Objects;

/// <summary>Position, rotation and scale of a scene object relative to its parent; the hierarchy.</summary>
public sealed class Transform : Component
{
    readonly List<Transform> _children = new();
    Transform? _parent;

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.Identity;
    public Vector3 localScale { get; set; } = Vector3.One;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Vectors are rows here, so the leftmost factor applies first: scale, rotate,
            // translate, then the parent. A child at local (1,0,0) under an unrotated parent at
            // (10,0,0) with scale 2 lands at (12,0,0).
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? local : local * _parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        // The right operand of a quaternion product applies first, so the setter must cancel the
        // parent's rotation from the left.
        get => _parent == null ? localRotation : _parent.rotation * localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotations between the levels.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? localScale : localScale * _parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Turns the object so its forward points at <paramref name="worldPosition"/>, keeping <paramref name="worldUp"/> (default y) up.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var d = worldPosition - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (d.LengthSquared() > 1e-12f) rotation = LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up lies towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes, so another axis stands in: Y,
        // or X if forward is nearly vertical. Forward (0,1,0) with up Y takes X, giving right
        // (0,0,1).
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // This == treats destroyed transforms as null, so giving a root a destroyed parent changes
        // nothing.
        if (newParent == _parent) return;
        // A cycle would make the upward walks for world values and root endless, so it is refused
        // before any link changes.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become a child of itself or of its own children.");

        // Must be read before relinking, because these getters go through the current parent.
        var worldPos = position; var worldRot = rotation; var worldScale = lossyScale;
        var obj = sceneObject;
        if (_parent != null) _parent._children.Remove(this);
        else obj.owningScene?.RemoveRoot(obj);

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            obj.owningScene = newParent.sceneObject.owningScene;
        }
        else obj.owningScene?.AddRoot(obj);

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 2 under a parent scale of 4 becomes local 0.5; a zero parent axis keeps
            // the world value instead of dividing by zero.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Runs after the links are in place, so the refresh sees the new parent.
        Runtime.Require().Lifecycle.RefreshActive(obj);

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index counts positions among the remaining siblings, since this one was removed
        // first: moving A to 1 in A, B, C gives B, A, C. Clamping is what lets SetAsLastSibling
        // pass int.MaxValue.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by "/" path of child names ("a/b/c"); null when a step is missing.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform. Each step takes the first live match and does not try later siblings of
            // the same name.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.IsDestroyed && c.sceneObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        // The ?. tests the reference rather than the overloaded ==, so removal also works when the
        // parent is already marked destroyed. The _parent field itself is kept.
        _parent?._children.Remove(this);
    }
}
