using System.Globalization;
using System.Text;

/// <summary>Text helpers for scripts.</summary>
public static class StringUtil
{
    /// <summary>The values' texts one after another; none adds nothing. Numbers are written culture-free.</summary>
    public static string Append(params object?[]? args)
    {
        if (args == null) return "";
        var sb = new StringBuilder();
        foreach (var a in args)
            sb.Append(a is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : a?.ToString());
        return sb.ToString();
    }
}
