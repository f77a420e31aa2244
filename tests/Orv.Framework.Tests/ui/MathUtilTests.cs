/*
 * Pins down the conversions, random ranges and digit check of MathUtil, and the joining done by
 * StringUtil.Append. The tests stand alone, but the random one swaps a static generator and must
 * put it back.
 */
using Core.Utilities;

namespace Orv.Framework.Tests.ui;

public class MathUtilTests
{
    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, whether it comes as a
    /// number or as text.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData(" 17 ", 17)]
    [InlineData(7, 7)]
    [InlineData(7.6f, 8)]
    public void Int_rounds_numbers_and_texts_halves_to_even(object o, int expected) => Assert.Equal(expected, MathUtil.Int(o));

    [Fact]
    public void Long_and_float_conversions()
    {
        Assert.Equal(5_000_000_000L, MathUtil.Long("5000000000.5"));
        // Float keeps two decimals with the same rule: 2.675 goes up to 2.68 and 2.125 down to
        // 2.12.
        Assert.Equal(2.68f, MathUtil.Float("2.675"));
        Assert.Equal(2.12f, MathUtil.Float(2.125));
        Assert.Equal(0f, MathUtil.Float(null));
        // A value beyond the int range throws and does not wrap round.
        Assert.Throws<OverflowException>(() => MathUtil.Int(5_000_000_000L));
        Assert.Throws<FormatException>(() => MathUtil.Int("twelve"));
    }

    [Fact]
    public void Random_integers_exclude_max_and_floats_include_both_ends()
    {
        var keep = MathUtil.generator;
        try
        {
            // The fixed seed makes each run draw the same numbers.
            MathUtil.generator = new Random(7);
            var seen = new HashSet<int>();
            for (int i = 0; i < 500; i++) seen.Add(MathUtil.Random(3, 6));
            Assert.Equal(new[] { 3, 4, 5 }, seen.Order());
            // An empty range returns its lower bound.
            Assert.Equal(4, MathUtil.Random(4, 4));
            for (int i = 0; i < 500; i++) Assert.InRange(MathUtil.Random(-1f, 1f), -1f, 1f);
        }
        finally { MathUtil.generator = keep; }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0123", true)]
    [InlineData("١٢٣", true)]     // Arabic-Indic digits are numbers too
    [InlineData("½", true)]
    [InlineData("12a", false)]
    [InlineData("-1", false)]
    [InlineData("1.5", false)]
    public void IsNumeric_checks_every_character(string? s, bool expected) => Assert.Equal(expected, MathUtil.IsNumeric(s));

    [Fact]
    public void Append_joins_texts_and_values()
    {
        Assert.Equal("a1b2.5True", StringUtil.Append("a", 1, "b", 2.5, true));
        Assert.Equal("xy", StringUtil.Append("x", null, "y"));
        // A lone null is the params array itself, not one null element.
        Assert.Equal("", StringUtil.Append(null));
    }
}
