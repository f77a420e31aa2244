/*
 * Checks the easing curves by number, through EaseUtil.Curve(start, end, t, type), and by named
 * function, and ties the numbers to EaseType so that the three agree. The helpers clerp and Punch,
 * which take no curve number, are called directly. The tests share no state.
 */
using Core.Utilities;
using Orv.Platform.Tween;

namespace Orv.Framework.Tests.ui;

public class EaseUtilTests
{
    /// <summary>
    /// Valid numbers run from 0 to 31, so 32 is the first one past the end. The result is 0 and not
    /// the start value 3.
    /// </summary>
    [Theory]
    [InlineData(32)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void Unknown_curve_numbers_give_zero(int type) => Assert.Equal(0f, EaseUtil.Curve(3, 7, 0.5f, type));

    [Fact]
    public void Every_numbered_curve_runs_from_start_to_end()
    {
        for (int type = 0; type < 32; type++)
        {
            var name = ((EaseType)type).ToString();
            // The expo curves have no special case at the ends and miss them by 2^-10.
            float tolerance = name.Contains("Expo") ? 0.01f : 1e-4f;
            // The range is 4 wide, so an expo curve misses by 4 × 2^-10, about 0.0039: inside 0.01
            // but well outside 1e-4.
            Assert.True(Math.Abs(EaseUtil.Curve(2, 6, 0, type) - 2) <= tolerance, name + " at 0");
            Assert.True(Math.Abs(EaseUtil.Curve(2, 6, 1, type) - 6) <= tolerance, name + " at 1");
        }
    }

    [Fact]
    public void Curve_numbers_select_the_named_functions()
    {
        // The index is the curve number, for example 21 for linear and 22 for spring. An entry
        // inserted in the middle would shift the number of each one after it.
        var named = new Func<float, float, float, float>[]
        {
            EaseUtil.easeInQuad, EaseUtil.easeOutQuad, EaseUtil.easeInOutQuad, EaseUtil.easeInCubic, EaseUtil.easeOutCubic,
            EaseUtil.easeInOutCubic, EaseUtil.easeInQuart, EaseUtil.easeOutQuart, EaseUtil.easeInOutQuart, EaseUtil.easeInQuint,
            EaseUtil.easeOutQuint, EaseUtil.easeInOutQuint, EaseUtil.easeInSine, EaseUtil.easeOutSine, EaseUtil.easeInOutSine,
            EaseUtil.easeInExpo, EaseUtil.easeOutExpo, EaseUtil.easeInOutExpo, EaseUtil.easeInCirc, EaseUtil.easeOutCirc,
            EaseUtil.easeInOutCirc, EaseUtil.linear, EaseUtil.spring, EaseUtil.easeInBounce, EaseUtil.easeOutBounce,
            EaseUtil.easeInOutBounce, EaseUtil.easeInBack, EaseUtil.easeOutBack, EaseUtil.easeInOutBack, EaseUtil.easeInElastic,
            EaseUtil.easeOutElastic, EaseUtil.easeInOutElastic,
        };
        // The comparison is exact, since both routes must give the same result. The times lie
        // below, at and above 0.5 to reach both halves of the in-out curves.
        for (int type = 0; type < 32; type++)
            foreach (float t in new[] { 0.1f, 0.37f, 0.5f, 0.81f })
                Assert.Equal(named[type](1, 5, t), EaseUtil.Curve(1, 5, t, type));
    }

    [Theory]
    [InlineData("easeInQuad", 0.5f, 0.25f)]
    [InlineData("easeOutQuad", 0.5f, 0.75f)]
    [InlineData("easeInOutCubic", 0.25f, 0.0625f)]
    [InlineData("easeOutCubic", 0.5f, 0.875f)]
    [InlineData("easeInQuint", 0.5f, 0.03125f)]
    [InlineData("easeInOutSine", 0.5f, 0.5f)]
    [InlineData("easeInExpo", 0f, 0.0009765625f)]      // 2^-10, not 0
    [InlineData("easeOutExpo", 1f, 0.9990234375f)]     // 1 − 2^-10, not 1
    [InlineData("linear", 1.5f, 1f)]                   // clamped
    [InlineData("linear", -0.5f, 0f)]
    [InlineData("spring", 2f, 1f)]                     // clamped
    [InlineData("easeOutBounce", 0.5f, 0.765625f)]     // second arc: 7.5625 (0.5 − 1.5/2.75)^2 + 0.75
    [InlineData("easeInBack", 0.5f, -0.0876975f)]      // overshoot 1.70158
    [InlineData("easeInOutBack", 0.25f, -0.0996818f)]  // overshoot 1.70158 × 1.525
    [InlineData("easeOutElastic", 0.5f, 1.0156250f)]   // 1 + 2^-5 · sin((0.425) 2π/0.3)
    public void Curves_give_their_formula_values(string name, float t, float expected)
    {
        // From 0 to 1 the result is the bare curve: easeOutCubic at 0.5 is 1 − 0.5^3 = 0.875.
        // Parsing the name also pins it to its number.
        float got = EaseUtil.Curve(0, 1, t, (int)Enum.Parse<EaseType>(name));
        Assert.Equal(expected, got, 5);
    }

    [Fact]
    public void Elastic_curves_hit_their_ends_exactly()
    {
        // No tolerance here: unlike the expo curves, these must return the end value itself.
        Assert.Equal(3f, EaseUtil.easeInElastic(3, 9, 0));
        Assert.Equal(9f, EaseUtil.easeInElastic(3, 9, 1));
        Assert.Equal(9f, EaseUtil.easeOutElastic(3, 9, 1));
        Assert.Equal(3f, EaseUtil.easeInOutElastic(3, 9, 0));
        Assert.Equal(9f, EaseUtil.easeInOutElastic(3, 9, 1));
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees, so halfway is 360, which is not wrapped to 0.
    /// From 10 to 350 it runs backwards, 10 − 10 = 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]   // the short way over 0
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(10f, 90f, 0.5f, 50f)]
    public void Clerp_turns_the_short_way(float from, float to, float t, float expected) =>
        Assert.Equal(expected, EaseUtil.clerp(from, to, t), 4);

    [Fact]
    public void Out_back_overshoot_and_punch()
    {
        // Leaving the overshoot out must equal passing 1.70158; a larger one carries the curve
        // higher at 0.7.
        Assert.Equal(EaseUtil.easeOutBack(0, 1, 0.3f), EaseUtil.easeOutBack(0, 1, 0.3f, 1.70158f));
        Assert.True(EaseUtil.easeOutBack(0, 1, 0.7f, 3f) > EaseUtil.easeOutBack(0, 1, 0.7f));
        Assert.Equal(0f, EaseUtil.Punch(2, 0));
        Assert.Equal(0f, EaseUtil.Punch(2, 1));
        // At 0.1 the swing is 2 · 2^-1 · sin(2π/3), about 0.866; at both ends it is 0, so a punch
        // finishes where it began.
        Assert.Equal(2f * MathF.Pow(2, -1) * MathF.Sin(0.1f * 2 * MathF.PI / 0.3f), EaseUtil.Punch(2, 0.1f), 5);
    }
}
