/*
 * Forwards each easing call to EaseCurves with the same arguments in the same order, which is what
 * keeps script results equal to those of the tweens. The class does no arithmetic, range check or
 * clamping and holds no state, so calls are independent of each other. Curve selects by number,
 * the other methods by name. A change to a curve's shape belongs in EaseCurves; made here, it
 * would reach scripts but not tweens.
 */
using Orv.Platform.Tween;

namespace Core.Utilities;

/// <summary>The easing curves for scripts, by number or by name; the tweens use the same curves.</summary>
public static class EaseUtil
{
    /// <summary>
    /// The number is passed on unchecked, so EaseCurves alone decides which curve it means and what
    /// an unknown one yields.
    /// </summary>
    public static float Curve(float start, float end, float value, int type) => EaseCurves.Curve(start, end, value, type);
    /// <summary>
    /// The order is start, end, value throughout, up to Punch: a quarter of the way from 10 to 30
    /// is (10, 30, 0.25). All are floats, so the compiler does not catch swapped arguments.
    /// </summary>
    public static float linear(float start, float end, float value) => EaseCurves.linear(start, end, value);
    public static float clerp(float start, float end, float value) => EaseCurves.clerp(start, end, value);
    public static float spring(float start, float end, float value) => EaseCurves.spring(start, end, value);
    /// <summary>
    /// From here the names follow the usual easing convention: In changes slowly near the start,
    /// Out slowly near the end, and InOut slowly at both.
    /// </summary>
    public static float easeInQuad(float start, float end, float value) => EaseCurves.easeInQuad(start, end, value);
    public static float easeOutQuad(float start, float end, float value) => EaseCurves.easeOutQuad(start, end, value);
    public static float easeInOutQuad(float start, float end, float value) => EaseCurves.easeInOutQuad(start, end, value);
    public static float easeInCubic(float start, float end, float value) => EaseCurves.easeInCubic(start, end, value);
    public static float easeOutCubic(float start, float end, float value) => EaseCurves.easeOutCubic(start, end, value);
    public static float easeInOutCubic(float start, float end, float value) => EaseCurves.easeInOutCubic(start, end, value);
    public static float easeInQuart(float start, float end, float value) => EaseCurves.easeInQuart(start, end, value);
    public static float easeOutQuart(float start, float end, float value) => EaseCurves.easeOutQuart(start, end, value);
    public static float easeInOutQuart(float start, float end, float value) => EaseCurves.easeInOutQuart(start, end, value);
    public static float easeInQuint(float start, float end, float value) => EaseCurves.easeInQuint(start, end, value);
    public static float easeOutQuint(float start, float end, float value) => EaseCurves.easeOutQuint(start, end, value);
    public static float easeInOutQuint(float start, float end, float value) => EaseCurves.easeInOutQuint(start, end, value);
    public static float easeInSine(float start, float end, float value) => EaseCurves.easeInSine(start, end, value);
    public static float easeOutSine(float start, float end, float value) => EaseCurves.easeOutSine(start, end, value);
    public static float easeInOutSine(float start, float end, float value) => EaseCurves.easeInOutSine(start, end, value);
    public static float easeInExpo(float start, float end, float value) => EaseCurves.easeInExpo(start, end, value);
    public static float easeOutExpo(float start, float end, float value) => EaseCurves.easeOutExpo(start, end, value);
    public static float easeInOutExpo(float start, float end, float value) => EaseCurves.easeInOutExpo(start, end, value);
    public static float easeInCirc(float start, float end, float value) => EaseCurves.easeInCirc(start, end, value);
    public static float easeOutCirc(float start, float end, float value) => EaseCurves.easeOutCirc(start, end, value);
    public static float easeInOutCirc(float start, float end, float value) => EaseCurves.easeInOutCirc(start, end, value);
    public static float easeInBounce(float start, float end, float value) => EaseCurves.easeInBounce(start, end, value);
    public static float easeOutBounce(float start, float end, float value) => EaseCurves.easeOutBounce(start, end, value);
    public static float easeInOutBounce(float start, float end, float value) => EaseCurves.easeInOutBounce(start, end, value);
    /// <summary>
    /// Back curves by convention overshoot their range, and nothing here clamps the result, so a
    /// caller should not rely on it staying between start and end.
    /// </summary>
    public static float easeInBack(float start, float end, float value) => EaseCurves.easeInBack(start, end, value);
    public static float easeOutBack(float start, float end, float value) => EaseCurves.easeOutBack(start, end, value);
    /// <summary>
    /// The extra s is handed through as given; a call with three arguments binds to the overload
    /// above and leaves that choice to EaseCurves. The In and InOut forms of Back offer no such
    /// parameter here.
    /// </summary>
    public static float easeOutBack(float start, float end, float value, float s) => EaseCurves.easeOutBack(start, end, value, s);
    public static float easeInOutBack(float start, float end, float value) => EaseCurves.easeInOutBack(start, end, value);
    /// <summary>
    /// Elastic curves also swing past their ends by convention, so the same care applies to values
    /// that must stay in range.
    /// </summary>
    public static float easeInElastic(float start, float end, float value) => EaseCurves.easeInElastic(start, end, value);
    public static float easeOutElastic(float start, float end, float value) => EaseCurves.easeOutElastic(start, end, value);
    public static float easeInOutElastic(float start, float end, float value) => EaseCurves.easeInOutElastic(start, end, value);
    /// <summary>
    /// Takes an amplitude in place of start and end, so it cannot be swapped in for the other
    /// curves. The amplitude comes first and value second.
    /// </summary>
    public static float Punch(float amplitude, float value) => EaseCurves.Punch(amplitude, value);
}
