using System.Numerics;
using Orv.Lua;
using Orv.Platform.Objects;
using Orv.Platform.Tween;
using Orv.Platform.Ui;
using PTween = Orv.Platform.Tween.Tween;

/// <summary>
/// Tween shortcuts for scripts; each passes straight to the tweening library and returns its
/// tween. Tweens handed to scripts are never pooled, as a script may keep them past their end.
/// </summary>
public class LuaTween
{
    const string ClipRange = "_ClipRange0";

    static PTween Out(PTween t) => t.SetRecyclable(false);

    public static PTween? DOLocalMoveY(Transform? target, float endValue, float duration, bool snapping) =>
        target == null ? null : Out(target.DOLocalMoveY(endValue, duration, snapping));

    public static PTween? DOMove(Transform? target, Vector3 to, float duration) =>
        target == null ? null : Out(target.DOMove(to, duration));

    public static PTween? DOLocalMove(Transform? target, Vector3 to, float duration) =>
        target == null ? null : Out(target.DOLocalMove(to, duration));

    public static PTween? DOJump(Transform? target, Vector3 to, float jumpPower, float duration, int numJumps) =>
        target == null ? null : Out(target.DOJump(to, jumpPower, numJumps, duration));

    public static PTween? DOScale(Transform? target, float to, float duration) =>
        target == null ? null : Out(target.DOScale(to, duration));

    public static PTween? DOLocalRotate(Transform? target, Vector3 to, float duration) =>
        target == null ? null : Out(target.DOLocalRotate(to, duration));

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>; <paramref name="callBack"/> receives each value.</summary>
    public static PTween DOFloat(Action<float>? callBack, float from, float to, float duration) =>
        Out(Tweens.Float(from, to, duration, callBack ?? (_ => { })));

    /// <param name="loopType">0 restart, 1 yoyo, 2 incremental.</param>
    public static PTween DOFloatLoop(Action<float>? callBack, float from, float to, float duration, int loopTimes, int loopType) =>
        DOFloat(callBack, from, to, duration).SetLoops(loopTimes, Enum.IsDefined((LoopType)loopType) ? (LoopType)loopType : LoopType.Restart);

    /// <summary>The clip rectangle "_ClipRange0" of a UI texture's material, to (x, y, z, w) of <paramref name="endValue"/>.</summary>
    public static PTween? DOVector(UITexture? sprite, LuaTable? endValue, float duration) =>
        DOVector(sprite, endValue == null ? Vector4.Zero : new Vector4(Num(endValue, "x"), Num(endValue, "y"), Num(endValue, "z"), Num(endValue, "w")), duration);

    public static PTween? DOVector(UITexture? sprite, Vector4 endValue, float duration)
    {
        if (sprite?.material is not { } m) return null;
        var t = Out(m.DOVector(endValue, ClipRange, duration));
        // Kills by the widget reach the tween of its material.
        t.SetTarget(sprite);
        return t;
    }

    static float Num(LuaTable t, string key) => t[key] is { } v ? Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture) : 0f;

    /// <summary>Sets the completion callback of <paramref name="t"/>.</summary>
    public static PTween? OnComplete(PTween? t, Action? action) => t?.OnComplete(action);

    /// <summary>Stops every tween of <paramref name="target"/> (completing them first when asked); how many.</summary>
    public static int DOKill(object? target, bool complete) => Tweens.Kill(target, complete);

    public static void DOKillTween(PTween? tw, bool complete) => Tweens.Kill(tw, complete);
}
