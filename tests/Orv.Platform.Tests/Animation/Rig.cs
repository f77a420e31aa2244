/*
 * Builds the skeleton, clips and controllers shared by the animation and skinning tests. Build
 * chains named bones through Child, and Lift and Turn make curves that address those bones by
 * path. Renaming a bone therefore breaks the curves and the tests' Find calls alike.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Tests.Animation;

/// <summary>A small skeleton (Hero / Hips / Spine / Head) and clips that move it.</summary>
internal static class Rig
{
    /// <summary>
    /// Positions are relative to the parent, so with the root at the origin Hips, Spine and Head
    /// stand at heights 1, 1.5 and 2. The skinning tests' bind poses rely on the first two.
    /// </summary>
    public static SceneObject Build(string name = "Hero")
    {
        var root = new SceneObject(name);
        var hips = Child(root.transform, "Hips", new Vector3(0, 1, 0));
        var spine = Child(hips, "Spine", new Vector3(0, 0.5f, 0));
        Child(spine, "Head", new Vector3(0, 0.5f, 0));
        return root;
    }

    static Transform Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    /// <summary>A clip that raises "Hips" from <paramref name="from"/> to <paramref name="to"/> over one second.</summary>
    public static AnimationClip Lift(string name, float from, float to, bool loop = true)
    {
        var c = new AnimationClip(name) { length = 1f, loop = loop };
        // The keys are absolute local heights, not offsets from the built pose: from = 2 puts the
        // hips at 2, not 3.
        c.curves.Add(new AnimationCurve("Hips", "localPosition.y", new[] { 0f, 1f }, new[] { from, to }));
        return c;
    }

    /// <summary>A clip that turns "Hips/Spine" about y from 0 to <paramref name="degrees"/> over one second.</summary>
    public static AnimationClip Turn(string name, float degrees)
    {
        var c = new AnimationClip(name) { length = 1f, loop = true };
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        // A curve drives a single number, so a rotation needs four. The first keys form the
        // identity, which is why w starts at 1 and the rest at 0; for 90 degrees y and w both end
        // near 0.707.
        foreach (var (axis, v) in new[] { ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W) })
            c.curves.Add(new AnimationCurve("Hips/Spine", "localRotation." + axis, new[] { 0f, 1f }, new[] { axis == "w" ? 1f : 0f, v }));
        return c;
    }

    /// <summary>
    /// An empty name makes a state without a clip path. The first named state becomes the default,
    /// or an empty string when there is none.
    /// </summary>
    public static AnimationController Controller(params string[] states)
    {
        var ctl = new AnimationController("base");
        foreach (var s in states) ctl.states.Add(new AnimatorState(s, s.Length == 0 ? "" : "Animations/base/" + s, 1f, true));
        ctl.defaultState = states.FirstOrDefault(s => s.Length > 0) ?? "";
        return ctl;
    }

    public static float HipsY(SceneObject hero) => hero.transform.Find("Hips")!.localPosition.Y;
}
