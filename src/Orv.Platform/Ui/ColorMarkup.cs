using System.Globalization;
using System.Text;
using Orv.Platform.Render;

namespace Orv.Platform.Ui;

/// <summary>A stretch of label text drawn in one colour.</summary>
public readonly record struct TextRun(string text, Color color);

/// <summary>
/// Inline markup of labels: "[rrggbb]" and "[rrggbbaa]" start a colour (hex), "[-]" goes back to
/// the colour before; "[b]", "[i]", "[u]", "[s]", "[sub]", "[sup]", "[url=…]" and their closing
/// tags are accepted and dropped. Anything else in brackets is plain text.
/// </summary>
public static class ColorMarkup
{
    static readonly string[] _styleTags = { "b", "i", "u", "s", "sub", "sup", "/b", "/i", "/u", "/s", "/sub", "/sup", "/url" };

    /// <summary>Splits <paramref name="text"/> into coloured runs; unmarked text has <paramref name="baseColor"/>. A markup colour keeps the base alpha as a factor.</summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var current = baseColor;
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && TryTag(text, i, out int len, out var color, out bool pop))
            {
                if (color != null || pop)
                {
                    Flush();
                    if (pop) current = stack.Count > 0 ? stack.Pop() : baseColor;
                    else
                    {
                        stack.Push(current);
                        var c = color!.Value;
                        current = c.WithAlpha(c.a * baseColor.a);
                    }
                }
                i += len;
                continue;
            }
            sb.Append(text[i++]);
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), current));
            sb.Clear();
        }
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text, Color.white)) sb.Append(r.text);
        return sb.ToString();
    }

    static bool TryTag(string s, int at, out int length, out Color? color, out bool pop)
    {
        length = 0; color = null; pop = false;
        int close = s.IndexOf(']', at + 1);
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body is "-") { pop = true; return true; }
        if ((body.Length == 6 || body.Length == 8) && uint.TryParse(body, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            color = body.Length == 6
                ? Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        foreach (var t in _styleTags) if (body.SequenceEqual(t)) return true;
        if (body.StartsWith("url=")) return true;
        return false;
    }
}
