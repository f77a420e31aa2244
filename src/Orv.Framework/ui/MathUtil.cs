using System.Globalization;

namespace Core.Utilities;

/// <summary>Number conversions for scripts (halves round to even) and random numbers.</summary>
public static class MathUtil
{
    /// <summary>The random generator; tests put a seeded one here.</summary>
    public static Random generator = new();

    /// <summary>A number or numeric text as a 32-bit integer; fractions round to the nearest, halves to even.</summary>
    public static int Int(object? o) => checked((int)Math.Round(Number(o), MidpointRounding.ToEven));

    public static long Long(object? o) => checked((long)Math.Round(Number(o), MidpointRounding.ToEven));

    /// <summary>A number or numeric text as a float with two decimals, halves to even.</summary>
    public static float Float(object? o)
    {
        // Beyond the decimal range there are no decimals left to round.
        if (o is double or float && Convert.ToDouble(o, CultureInfo.InvariantCulture) is var d && !(Math.Abs(d) < 1e27)) return (float)d;
        return (float)Math.Round(Number(o), 2, MidpointRounding.ToEven);
    }

    /// <summary>min ≤ r &lt; max; min when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>min ≤ r ≤ max, both ends included.</summary>
    public static float Random(float min, float max)
    {
        const int STEPS = 1 << 24;
        double t = generator.Next(0, STEPS + 1) / (double)STEPS;
        return (float)(min + (max - min) * t);
    }

    /// <summary>False for none or the empty text; true when every character is a number in the Unicode sense.</summary>
    public static bool IsNumeric(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (char c in str)
            if (!char.IsNumber(c)) return false;
        return true;
    }

    // Decimal keeps texts such as "2.675" exact, so their halves round the way they read.
    static decimal Number(object? o) => o switch
    {
        null => 0m,
        string s => decimal.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture),
        double d => (decimal)d,
        float f => (decimal)f,
        _ => Convert.ToDecimal(o, CultureInfo.InvariantCulture),
    };
}
