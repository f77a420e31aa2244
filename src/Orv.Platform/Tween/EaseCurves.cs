/*
 * Maps progress to a value between a start and an end, with one pure function per curve and no
 * shared state. Curve picks a function by number; a running tween calls it with 0 and 1 as the
 * ends and uses the result as the factor for its own change, so results below 0 or above 1 make
 * the target overshoot. The in-out curves work on halves: the first half runs an ease-in to the
 * midpoint and the second an ease-out from there, and both formulas must agree in the middle or
 * the motion jumps.
 */
namespace Orv.Platform.Tween;

/// <summary>
/// Easing curves over (start, end, progress); progress normally runs 0..1 and is not clamped
/// unless a curve says so. Tweens and the scripts' EaseUtil share these.
/// </summary>
public static class EaseCurves
{
    /// <summary>
    /// Sets how far the back curves overshoot: with this value easeInBack dips to about -0.1 of the
    /// change, near progress 0.42.
    /// </summary>
    const float BACK = 1.70158f;
    /// <summary>
    /// Each half of the in-out curve covers half the change, which would halve the dip as well; the
    /// larger factor keeps it at about a tenth of the whole change.
    /// </summary>
    const float BACK_IN_OUT = BACK * 1.525f;
    const float ELASTIC_PERIOD = 0.3f;
    /// <summary>
    /// A quarter period puts the sine at -1 where its angle offset is zero, so easeOutElastic
    /// starts at start + c - c, which is start.
    /// </summary>
    const float ELASTIC_SHIFT = ELASTIC_PERIOD / 4f;
    const float TWO_PI = 2f * MathF.PI;

    /// <summary>The curve numbered <paramref name="type"/> (see <see cref="EaseType"/>); other numbers give 0.</summary>
    public static float Curve(float start, float end, float value, int type) => (EaseType)type switch
    {
        EaseType.easeInQuad => easeInQuad(start, end, value),
        EaseType.easeOutQuad => easeOutQuad(start, end, value),
        EaseType.easeInOutQuad => easeInOutQuad(start, end, value),
        EaseType.easeInCubic => easeInCubic(start, end, value),
        EaseType.easeOutCubic => easeOutCubic(start, end, value),
        EaseType.easeInOutCubic => easeInOutCubic(start, end, value),
        EaseType.easeInQuart => easeInQuart(start, end, value),
        EaseType.easeOutQuart => easeOutQuart(start, end, value),
        EaseType.easeInOutQuart => easeInOutQuart(start, end, value),
        EaseType.easeInQuint => easeInQuint(start, end, value),
        EaseType.easeOutQuint => easeOutQuint(start, end, value),
        EaseType.easeInOutQuint => easeInOutQuint(start, end, value),
        EaseType.easeInSine => easeInSine(start, end, value),
        EaseType.easeOutSine => easeOutSine(start, end, value),
        EaseType.easeInOutSine => easeInOutSine(start, end, value),
        EaseType.easeInExpo => easeInExpo(start, end, value),
        EaseType.easeOutExpo => easeOutExpo(start, end, value),
        EaseType.easeInOutExpo => easeInOutExpo(start, end, value),
        EaseType.easeInCirc => easeInCirc(start, end, value),
        EaseType.easeOutCirc => easeOutCirc(start, end, value),
        EaseType.easeInOutCirc => easeInOutCirc(start, end, value),
        EaseType.linear => linear(start, end, value),
        EaseType.spring => spring(start, end, value),
        EaseType.easeInBounce => easeInBounce(start, end, value),
        EaseType.easeOutBounce => easeOutBounce(start, end, value),
        EaseType.easeInOutBounce => easeInOutBounce(start, end, value),
        EaseType.easeInBack => easeInBack(start, end, value),
        EaseType.easeOutBack => easeOutBack(start, end, value),
        EaseType.easeInOutBack => easeInOutBack(start, end, value),
        EaseType.easeInElastic => easeInElastic(start, end, value),
        EaseType.easeOutElastic => easeOutElastic(start, end, value),
        EaseType.easeInOutElastic => easeInOutElastic(start, end, value),
        _ => 0f,
    };

    /// <summary>
    /// Clamped, so progress outside 0..1 holds at the nearer end instead of extrapolating.
    /// </summary>
    public static float linear(float start, float end, float value) => start + (end - start) * Math.Clamp(value, 0f, 1f);

    /// <summary>Angles in degrees, the short way round.</summary>
    public static float clerp(float start, float end, float value)
    {
        // A difference beyond 180 either way is corrected by one full turn. From 350 to 10, c is
        // -340, so the angle rises by 20 and ends at 370; from 10 to 350 it falls by 20 and ends
        // at -10. The result is not wrapped back into 0..360, and a difference of exactly 180 goes
        // directly.
        float c = end - start;
        if (c < -180f) return start + (360f - start + end) * value;
        if (c > 180f) return start - (360f - end + start) * value;
        return start + c * value;
    }

    public static float spring(float start, float end, float value)
    {
        // The clamp also protects the power below: past 1 its base would be negative and the
        // result NaN.
        float t = Math.Clamp(value, 0f, 1f);
        // A sine that quickens with progress, faded out by the power of 1 - t, is added to t, and
        // the sum is stretched by a factor that shrinks to 1. Progress 0.5 already gives about
        // 1.05; at 1 the sine term vanishes and the result is 1.
        t = (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
        return start + (end - start) * t;
    }

    public static float easeInQuad(float start, float end, float value) => (end - start) * value * value + start;

    public static float easeOutQuad(float start, float end, float value) => -(end - start) * value * (value - 2f) + start;

    public static float easeInOutQuad(float start, float end, float value)
    {
        // Doubled progress makes each half run over a full unit: 0.25 gives u = 0.5 and 0.125 of
        // the change, 0.75 gives 0.875.
        float c = end - start, u = value * 2f;
        if (u < 1f) return c / 2f * u * u + start;
        // Shifts by 1, not by 2 as the higher powers do, because u * (u - 2) expects the second
        // half to run from 0 to 1.
        u -= 1f;
        return -c / 2f * (u * (u - 2f) - 1f) + start;
    }

    public static float easeInCubic(float start, float end, float value) => (end - start) * value * value * value + start;

    public static float easeOutCubic(float start, float end, float value)
    {
        // Shifted progress runs from -1 to 0. An odd power keeps the minus sign, so adding 1
        // yields 0 to 1.
        float u = value - 1f;
        return (end - start) * (u * u * u + 1f) + start;
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        float c = end - start, u = value * 2f;
        if (u < 1f) return c / 2f * u * u * u + start;
        // Puts the second half on -1..0; the + 2 below, halved, then carries it from the midpoint
        // to the end.
        u -= 2f;
        return c / 2f * (u * u * u + 2f) + start;
    }

    public static float easeInQuart(float start, float end, float value) => (end - start) * value * value * value * value + start;

    public static float easeOutQuart(float start, float end, float value)
    {
        float u = value - 1f;
        // An even power loses the sign of u, so the bracket runs from 0 to -1 and the leading
        // minus turns it round.
        return -(end - start) * (u * u * u * u - 1f) + start;
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        float c = end - start, u = value * 2f;
        if (u < 1f) return c / 2f * u * u * u * u + start;
        u -= 2f;
        return -c / 2f * (u * u * u * u - 2f) + start;
    }

    public static float easeInQuint(float start, float end, float value) => (end - start) * value * value * value * value * value + start;

    public static float easeOutQuint(float start, float end, float value)
    {
        float u = value - 1f;
        return (end - start) * (u * u * u * u * u + 1f) + start;
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        float c = end - start, u = value * 2f;
        if (u < 1f) return c / 2f * u * u * u * u * u + start;
        u -= 2f;
        return c / 2f * (u * u * u * u * u + 2f) + start;
    }

    public static float easeInSine(float start, float end, float value)
    {
        float c = end - start;
        return -c * MathF.Cos(value * (MathF.PI / 2f)) + c + start;
    }

    public static float easeOutSine(float start, float end, float value) => (end - start) * MathF.Sin(value * (MathF.PI / 2f)) + start;

    public static float easeInOutSine(float start, float end, float value) => -(end - start) / 2f * (MathF.Cos(MathF.PI * value) - 1f) + start;

    // No special case at the ends: easeInExpo(0, 1, 0) is 2^-10, not 0.
    public static float easeInExpo(float start, float end, float value) => (end - start) * MathF.Pow(2f, 10f * (value - 1f)) + start;

    /// <summary>
    /// Starts exactly at start but reaches only 1 - 2^-10 of the change at progress 1; a finishing
    /// tween applies factor 1 itself, which closes the gap.
    /// </summary>
    public static float easeOutExpo(float start, float end, float value) => (end - start) * (1f - MathF.Pow(2f, -10f * value)) + start;

    public static float easeInOutExpo(float start, float end, float value)
    {
        float c = end - start, u = value * 2f;
        // Both halves give c / 2 at u = 1. The outer ends miss start and end by about 0.0005 of
        // the change.
        if (u < 1f) return c / 2f * MathF.Pow(2f, 10f * (u - 1f)) + start;
        return c / 2f * (2f - MathF.Pow(2f, -10f * (u - 1f))) + start;
    }

    /// <summary>
    /// Progress beyond 1 or below -1 makes the root's argument negative and the result NaN.
    /// </summary>
    public static float easeInCirc(float start, float end, float value) => -(end - start) * (MathF.Sqrt(1f - value * value) - 1f) + start;

    public static float easeOutCirc(float start, float end, float value)
    {
        float u = value - 1f;
        return (end - start) * MathF.Sqrt(1f - u * u) + start;
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        float c = end - start, u = value * 2f;
        if (u < 1f) return -c / 2f * (MathF.Sqrt(1f - u * u) - 1f) + start;
        u -= 2f;
        return c / 2f * (MathF.Sqrt(1f - u * u) + 1f) + start;
    }

    public static float easeInBounce(float start, float end, float value)
    {
        float c = end - start;
        // Mirrors the out curve in both time and value. Start is passed as 0 and added once at the
        // end.
        return c - easeOutBounce(0f, c, 1f - value) + start;
    }

    public static float easeOutBounce(float start, float end, float value)
    {
        float c = end - start, u = value;
        // Four parabolas with the same steepness, 2.75 squared: the first reaches the end value at
        // 1 / 2.75, and each later one is shifted to its own centre, where it dips to 0.75, 0.9375
        // and 0.984375. Progress 0.5 falls in the second: u is about -0.045, giving 0.765625.
        if (u < 1f / 2.75f) return c * (7.5625f * u * u) + start;
        if (u < 2f / 2.75f)
        {
            u -= 1.5f / 2.75f;
            return c * (7.5625f * u * u + 0.75f) + start;
        }
        if (u < 2.5f / 2.75f)
        {
            u -= 2.25f / 2.75f;
            return c * (7.5625f * u * u + 0.9375f) + start;
        }
        u -= 2.625f / 2.75f;
        return c * (7.5625f * u * u + 0.984375f) + start;
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        float c = end - start;
        // Each half runs a whole bounce curve on doubled progress and scales it by 0.5; the second
        // adds the half already covered.
        if (value < 0.5f) return easeInBounce(0f, c, value * 2f) * 0.5f + start;
        return easeOutBounce(0f, c, value * 2f - 1f) * 0.5f + c * 0.5f + start;
    }

    public static float easeInBack(float start, float end, float value) =>
        (end - start) * value * value * ((BACK + 1f) * value - BACK) + start;

    public static float easeOutBack(float start, float end, float value) => easeOutBack(start, end, value, BACK);

    /// <summary>Out-back with overshoot <paramref name="s"/>.</summary>
    public static float easeOutBack(float start, float end, float value, float s)
    {
        // With s = 0 this reduces to easeOutCubic; a larger s passes the end further before
        // settling back.
        float u = value - 1f;
        return (end - start) * (u * u * ((s + 1f) * u + s) + 1f) + start;
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        float c = end - start, u = value * 2f;
        if (u < 1f) return c / 2f * (u * u * ((BACK_IN_OUT + 1f) * u - BACK_IN_OUT)) + start;
        u -= 2f;
        return c / 2f * (u * u * ((BACK_IN_OUT + 1f) * u + BACK_IN_OUT) + 2f) + start;
    }

    public static float easeInElastic(float start, float end, float value)
    {
        // The formula alone would miss start by about 0.0005 of the change here, so both ends are
        // returned exactly.
        if (value == 0f) return start;
        if (value == 1f) return end;
        float c = end - start;
        return start - c * MathF.Pow(2f, 10f * (value - 1f)) * MathF.Sin((value - 1f - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD);
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        if (value == 0f) return start;
        if (value == 1f) return end;
        float c = end - start;
        return start + c + c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD);
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        if (value == 0f) return start;
        float u = value * 2f;
        if (u == 2f) return end;
        // Centres progress so that b runs from -1 to 1 and both halves share one sine angle. At b
        // = 0 the sine is -1, and both formulas give start + c / 2.
        float c = end - start, b = u - 1f;
        float a = (b - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD;
        if (u < 1f) return start - c / 2f * MathF.Pow(2f, 10f * b) * MathF.Sin(a);
        return start + c + c / 2f * MathF.Pow(2f, -10f * b) * MathF.Sin(a);
    }

    /// <summary>A decaying shake: 0 at both ends.</summary>
    public static float Punch(float amplitude, float value)
    {
        // At 1 the decayed sine is still slightly off zero, so the end is forced to 0.
        if (value == 0f || value == 1f) return 0f;
        return amplitude * MathF.Pow(2f, -10f * value) * MathF.Sin(value * TWO_PI / ELASTIC_PERIOD);
    }
}
