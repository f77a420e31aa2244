/*
 * Resolves a clip's curves to transforms once, so that the clip can then be posed repeatedly
 * without path lookups. A single clip goes through Apply, which writes straight to the transforms.
 * A blend calls Accumulate for each clip on one shared dictionary and then ApplySums once; the
 * sums are not cleared here, so the caller must empty them before each blend. Both routes get
 * their pose from Evaluate, which starts from the transform's present pose. A binding keeps the
 * transforms it found, so later hierarchy changes need a new one.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Animation;

/// <summary>The local pose of one transform, summed with weights while clips are blended.</summary>
internal struct PoseSum
{
    /// <summary>
    /// Weighted sums, not a usable pose until divided by weight.
    /// </summary>
    public Vector3 position, scale;
    /// <summary>
    /// Quaternion components summed as a plain vector; ApplySums normalizes the total.
    /// </summary>
    public Vector4 rotation;
    public float weight;
}

/// <summary>
/// A clip's curves bound to the transforms below one root ("a/b" paths, "" for the root), grouped
/// by transform. Curve properties: localPosition.x|y|z, localRotation.x|y|z|w, localScale.x|y|z,
/// localEulerAngles.x|y|z. Curves whose transform or property is missing are left out.
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// First slots of the channel blocks: position 0-2, rotation 3-6, scale 7-9, Euler 10-12.
    /// Evaluate addresses the same slots by literal number, so the two must change together.
    /// </summary>
    const int PosX = 0, RotX = 3, RotW = 6, ScaleX = 7, EulerX = 10, Channels = 13;

    readonly struct Target(Transform transform, (int channel, AnimationCurve curve)[] curves, bool rotation, bool euler)
    {
        public readonly Transform transform = transform;
        public readonly (int channel, AnimationCurve curve)[] curves = curves;
        public readonly bool rotation = rotation, euler = euler;
    }

    readonly Target[] _targets;

    ClipBinding(Target[] targets) => _targets = targets;

    public int targetCount => _targets.Length;

    /// <summary>The transforms the clip moves.</summary>
    public IEnumerable<Transform> transforms => _targets.Select(t => t.transform);

    public static ClipBinding Bind(Transform root, AnimationClip clip)
    {
        var groups = new Dictionary<Transform, List<(int, AnimationCurve)>>();
        // Keeps targets in the order the clip first names them, as a dictionary promises no
        // enumeration order.
        var order = new List<Transform>();
        foreach (var c in clip.curves)
        {
            int channel = Channel(c.property);
            if (channel < 0) continue;
            var t = c.path.Length == 0 ? root : root.Find(c.path);
            if (t == null) continue;
            if (!groups.TryGetValue(t, out var list)) { groups[t] = list = new(); order.Add(t); }
            // Two curves on the same channel are both kept; the later one wins when evaluated.
            list.Add((channel, c));
        }
        return new ClipBinding(order.Select(t =>
        {
            var curves = groups[t].ToArray();
            return new Target(t, curves, curves.Any(x => x.Item1 is >= RotX and <= RotW), curves.Any(x => x.Item1 >= EulerX));
        }).ToArray());
    }

    /// <summary>
    /// Maps a property name to its slot, or -1 when it is not animated here. "localPosition.y" has
    /// its last dot at 13 of 15 characters, so one axis letter follows, and gives 0 + 1 = 1. The
    /// axis &lt; 3 guards matter: "localPosition.w" would otherwise give 3, the slot of rotation x.
    /// </summary>
    static int Channel(string property)
    {
        int dot = property.LastIndexOf('.');
        if (dot < 0 || dot != property.Length - 2) return -1;
        int axis = property[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
        if (axis < 0) return -1;
        return property[..dot] switch
        {
            "localPosition" or "m_LocalPosition" when axis < 3 => PosX + axis,
            "localRotation" or "m_LocalRotation" => RotX + axis,
            "localScale" or "m_LocalScale" when axis < 3 => ScaleX + axis,
            "localEulerAngles" or "localEulerAnglesRaw" when axis < 3 => EulerX + axis,
            _ => -1,
        };
    }

    /// <summary>Writes the pose at <paramref name="time"/> seconds onto the transforms.</summary>
    public void Apply(float time)
    {
        // One buffer serves all targets; Evaluate refills the slots it reads for each.
        Span<float> v = stackalloc float[Channels];
        foreach (var target in _targets)
        {
            if (target.transform.IsDestroyed) continue;
            Evaluate(target, time, v, out var pos, out var rot, out var scale);
            var t = target.transform;
            t.localPosition = pos;
            t.localRotation = rot;
            t.localScale = scale;
        }
    }

    /// <summary>Adds the pose at <paramref name="time"/>, times <paramref name="weight"/>, to the sums of its transforms.</summary>
    public void Accumulate(float time, float weight, Dictionary<Transform, PoseSum> sums)
    {
        Span<float> v = stackalloc float[Channels];
        foreach (var target in _targets)
        {
            if (target.transform.IsDestroyed) continue;
            Evaluate(target, time, v, out var pos, out var rot, out var scale);
            // A transform not yet in the sums yields a zeroed PoseSum, whose weight of 0 marks the
            // first contribution.
            sums.TryGetValue(target.transform, out var s);
            var q = new Vector4(rot.X, rot.Y, rot.Z, rot.W);
            // Keep every rotation on the same side as the first, so the sum does not cancel out.
            if (s.weight > 0 && Vector4.Dot(s.rotation, q) < 0) q = -q;
            s.position += pos * weight;
            s.scale += scale * weight;
            s.rotation += q * weight;
            s.weight += weight;
            // PoseSum is a struct, so the changed copy has to be stored back.
            sums[target.transform] = s;
        }
    }

    static void Evaluate(in Target target, float time, Span<float> v, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var t = target.transform;
        // Channels without a curve keep these present values. During a blend nothing is written
        // until ApplySums, so every clip starts from the same pose.
        pos = t.localPosition;
        rot = t.localRotation;
        scale = t.localScale;
        v[0] = pos.X; v[1] = pos.Y; v[2] = pos.Z;
        v[3] = rot.X; v[4] = rot.Y; v[5] = rot.Z; v[6] = rot.W;
        v[7] = scale.X; v[8] = scale.Y; v[9] = scale.Z;
        // Read only when needed; a clip that animates just y keeps the x and z angles read here.
        if (target.euler) { var e = t.localEulerAngles; v[10] = e.X; v[11] = e.Y; v[12] = e.Z; }
        foreach (var (channel, curve) in target.curves) v[channel] = curve.Evaluate(time);
        pos = new Vector3(v[0], v[1], v[2]);
        scale = new Vector3(v[7], v[8], v[9]);
        // Euler curves take precedence over quaternion curves on the same transform. With neither,
        // the rotation passes through as read.
        if (target.euler) rot = EulerMath.FromEuler(new Vector3(v[10], v[11], v[12]));
        else if (target.rotation)
        {
            var q = new Quaternion(v[3], v[4], v[5], v[6]);
            float len = q.Length();
            // Components evaluated separately need not form a unit quaternion; one too short to
            // normalize becomes identity.
            rot = len > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
    }

    /// <summary>Writes summed poses back, each divided by its weight.</summary>
    public static void ApplySums(Dictionary<Transform, PoseSum> sums)
    {
        foreach (var (t, s) in sums)
        {
            // Skipping a zero weight also avoids dividing by it below.
            if (t.IsDestroyed || s.weight <= 0) continue;
            // Weights need not add up to 1: x = 2 at weight 1 and x = 5 at weight 0.5 sum to 4.5,
            // and 4.5 / 1.5 = 3.
            t.localPosition = s.position / s.weight;
            t.localScale = s.scale / s.weight;
            var q = new Quaternion(s.rotation.X, s.rotation.Y, s.rotation.Z, s.rotation.W);
            float len = q.Length();
            // If the rotations cancel out, the transform keeps its present rotation, though
            // position and scale are still written.
            if (len > 1e-6f) t.localRotation = Quaternion.Normalize(q);
        }
    }
}
