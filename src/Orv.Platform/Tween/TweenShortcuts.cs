/*
 * Extension methods that turn a call on a transform or material into a registered tween. They hand
 * the kind, the target and the end value to Tweens, which takes a pooled or new tween and puts it
 * on the running list; jumps and rotations then fill in extra fields. The start value is read from
 * the target only when the tween begins, after any delay. The returned tween can be chained with
 * ease, loop and delay settings, since it first advances in a later frame.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Tween;

/// <summary>Tweens started from what they animate: <c>transform.DOMove(to, 0.3f)</c>.</summary>
public static class TweenShortcuts
{
    public static Tween DOMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Tweens.OnTransform(TweenKind.Position, t, to, duration, snapping);

    public static Tween DOLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false) =>
        Tweens.OnTransform(TweenKind.LocalPosition, t, to, duration, snapping);

    /// <summary>Only the local y; x and z stay free for other tweens.</summary>
    public static Tween DOLocalMoveY(this Transform t, float to, float duration, bool snapping = false) =>
        Tweens.OnTransform(TweenKind.LocalPositionY, t, new Vector3(to, 0, 0), duration, snapping);

    /// <summary>To <paramref name="to"/> (world space) along a line, hopping <paramref name="numJumps"/> times <paramref name="jumpPower"/> high.</summary>
    public static Tween DOJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(TweenKind.Jump, t, to, jumpPower, numJumps, duration, snapping);

    public static Tween DOLocalJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(TweenKind.LocalJump, t, to, jumpPower, numJumps, duration, snapping);

    static Tween Jump(TweenKind kind, Transform t, Vector3 to, float jumpPower, int numJumps, float duration, bool snapping)
    {
        // The tween is already registered here, but the jump fields can still be set because the
        // frame step skips it in the frame it was made.
        var tw = Tweens.OnTransform(kind, t, to, duration, snapping);
        tw.jumpPower = jumpPower;
        // At least one jump, because the height calculation returns 0 for a count of 0 or less and
        // the move would be flat. With 2 jumps of power 3, factor 0.25 is the middle of the first
        // hop, 3 above the line.
        tw.numJumps = Math.Max(1, numJumps);
        return tw;
    }

    public static Tween DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to), duration);

    public static Tween DOScale(this Transform t, Vector3 to, float duration) =>
        Tweens.OnTransform(TweenKind.Scale, t, to, duration, false);

    /// <summary>To the local rotation of <paramref name="eulerTo"/> (degrees) the shortest way round.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 eulerTo, float duration)
    {
        var tw = Tweens.OnTransform(TweenKind.LocalRotation, t, eulerTo, duration, false);
        // Applying this kind slerps between quaternions, so this field sets the final pose; the
        // Euler vector passed above does not. It must be set before the tween begins, when the
        // step for incremental loops is derived from it.
        tw.toRotation = EulerMath.FromEuler(eulerTo);
        return tw;
    }

    /// <summary>
    /// The number travels in the X component, the only one read back for this kind.
    /// </summary>
    public static Tween DOFloat(this Material m, float to, string property, float duration) =>
        Tweens.OnMaterial(TweenKind.MaterialFloat, m, property, new Vector4(to, 0, 0, 0), duration);

    public static Tween DOVector(this Material m, Vector4 to, string property, float duration) =>
        Tweens.OnMaterial(TweenKind.MaterialVector, m, property, to, duration);

    /// <summary>Kills the tweens of this transform; how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>
    /// Matches by reference on the tween's current target, so a tween renamed through SetTarget is
    /// no longer found by its material.
    /// </summary>
    public static int DOKill(this Material m, bool complete = false) => Tweens.Kill(m, complete);
}
