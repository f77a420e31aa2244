using System.Text.RegularExpressions;
using Core.Utilities;

namespace Core.Manager;

/// <summary>A source of localized texts by key, with numbered placeholders filled from the arguments.</summary>
public interface IOTManager
{
    string GetOT(string key, params object?[]? args);
}

/// <summary>
/// The localized texts of the current language, read from OT files: "key=value" pairs, "//"
/// comments, values that may run over several lines (line breaks and tabs inside them are
/// dropped), "\n" for a line break and "#1".."#9" for the arguments of a look-up. A later
/// definition of a key replaces an earlier one.
/// </summary>
public sealed partial class OTManager : IOTManager
{
    static OTManager? _instance;
    readonly Dictionary<string, string> _text = new(StringComparer.Ordinal);

    public OTManager()
    {
        if (_instance != null) throw new InvalidOperationException("Error: Please use instance to get OTManager.");
        _instance = this;
    }

    public static OTManager instance => _instance ?? new OTManager();

    /// <summary>Forgets the single manager (tests, a restart of the whole client).</summary>
    public static void Reset() => _instance = null;

    [GeneratedRegex(@"\s*//.*\s*")] private static partial Regex CommentSplitter();
    [GeneratedRegex(@"\w+=")] private static partial Regex KeyMarker();
    [GeneratedRegex(@"[\t\r\n]+")] private static partial Regex Cleaner();
    [GeneratedRegex(@"\\n")] private static partial Regex LineBreakEscape();
    [GeneratedRegex(@"#[0-9]")] private static partial Regex Placeholder();

    public int count => _text.Count;

    public bool ContainsOT(string key) => key != null && _text.ContainsKey(key);

    public void Clear() => _text.Clear();

    /// <summary>Reads the text resource <paramref name="tag"/>/<paramref name="name"/> and adds its entries; a missing resource adds nothing.</summary>
    public void LoadOT(string tag, string name)
    {
        var text = Resourcer.GetText(tag, name);
        if (text != null) Parse(text, tag + "/" + name);
    }

    public void LoadDefaultOT() => LoadOT("CONFIG", "OT");

    /// <summary>Adds the entries of OT text <paramref name="text"/>.</summary>
    public void AddOT(string text) => Parse(text, "OT text");

    // Source names the text in the errors of its malformed lines.
    void Parse(string? text, string source)
    {
        if (string.IsNullOrEmpty(text)) return;
        WarnOfEqualsWithoutKey(text, source);
        foreach (var segment in CommentSplitter().Split(text))
        {
            Match? marker = null;
            foreach (Match next in KeyMarker().Matches(segment))
            {
                if (marker != null) Define(marker, segment[(marker.Index + marker.Length)..next.Index]);
                marker = next;
            }
            if (marker != null) Define(marker, segment[(marker.Index + marker.Length)..]);
        }
    }

    void Define(Match marker, string raw)
    {
        var value = LineBreakEscape().Replace(Cleaner().Replace(raw, ""), "\n");
        _text[marker.Value[..^1]] = value;
    }

    /// <summary>
    /// Warns of the lines that have an "=" but no key before any of them ("a = b", "=x"): they are
    /// kept as text of the value above, which may well mean them, but may also be a mistyped key.
    /// </summary>
    static void WarnOfEqualsWithoutKey(string text, string source)
    {
        int lineNumber = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNumber++;
            int comment = line.IndexOf("//", StringComparison.Ordinal);
            var content = comment >= 0 ? line[..comment] : line;
            if (!content.Contains('=') || KeyMarker().IsMatch(content)) continue;
            Logger.LogWarning("OT file " + source + " line " + lineNumber + ": no key before '=', kept as text of the value above: " + content.Trim());
        }
    }

    /// <summary>Adds one entry; an existing key keeps its text (and the clash is logged).</summary>
    public void AddOT(string key, string value)
    {
        if (_text.ContainsKey(key))
        {
            Logger.LogError("AddOT - " + "Error: Duplicate " + key + " in OT files");
            return;
        }
        _text[key] = value ?? "";
    }

    /// <summary>
    /// The text of <paramref name="key"/> with "#d" replaced by argument d (counted from 1; one digit
    /// only); the text as stored without arguments; the empty string for an unknown key. A "#0" or a
    /// number past the arguments fails with an index error.
    /// </summary>
    public string GetOT(string key, params object?[]? args)
    {
        if (key == null || !_text.TryGetValue(key, out var text)) return "";
        if (args == null || args.Length == 0) return text;
        return Placeholder().Replace(text, m =>
        {
            int d = m.Value[1] - '0';
            if (d < 1 || d > args.Length)
                throw new IndexOutOfRangeException("OT text " + key + " asks for argument " + d + " of " + args.Length);
            return Convert.ToString(args[d - 1], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        });
    }

    public static string Get(string key, params object?[]? args) => instance.GetOT(key, args);

    // Scripts pass the arguments one by one.
    public string GetOT(string key) => GetOT(key, Array.Empty<object?>());
    public string GetOT(string key, object? a1) => GetOT(key, new[] { a1 });
    public string GetOT(string key, object? a1, object? a2) => GetOT(key, new[] { a1, a2 });
    public string GetOT(string key, object? a1, object? a2, object? a3) => GetOT(key, new[] { a1, a2, a3 });
    public string GetOT(string key, object? a1, object? a2, object? a3, object? a4) => GetOT(key, new[] { a1, a2, a3, a4 });
    public static string Get(string key) => instance.GetOT(key);
    public static string Get(string key, object? a1) => instance.GetOT(key, a1);
    public static string Get(string key, object? a1, object? a2) => instance.GetOT(key, a1, a2);
    public static string Get(string key, object? a1, object? a2, object? a3) => instance.GetOT(key, a1, a2, a3);
    public static string Get(string key, object? a1, object? a2, object? a3, object? a4) => instance.GetOT(key, a1, a2, a3, a4);
}
