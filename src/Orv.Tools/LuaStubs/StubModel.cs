using System.Text.RegularExpressions;

namespace Orv.Tools.LuaStubs;

/// <summary>A declared member of a stub class: its type (of a value) or its first result (of a function).</summary>
public sealed record StubMember(string name, string? type, bool isFunction);

/// <summary>
/// The classes, members and types that a set of stub files declares, read back from their text,
/// so a check of scripts tests exactly what editors are told.
/// </summary>
public sealed partial class StubModel
{
    readonly Dictionary<string, Dictionary<string, StubMember>> _classes = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _bases = new(StringComparer.Ordinal);

    public static StubModel Read(IEnumerable<string> files)
    {
        var m = new StubModel();
        foreach (var text in files) m.Add(text);
        return m;
    }

    public IEnumerable<string> ClassNames => _classes.Keys;

    public bool IsClass(string name) => _classes.ContainsKey(name);

    /// <summary>Top-level names of the declared classes ("Core", "Engine").</summary>
    public IEnumerable<string> Roots => _classes.Keys.Select(k => k.Split('.')[0]).Distinct(StringComparer.Ordinal);

    /// <summary>A member of a class or of a registered base class, or null.</summary>
    public StubMember? Member(string className, string member)
    {
        for (string? c = className; c != null; c = _bases.GetValueOrDefault(c))
            if (_classes.TryGetValue(c, out var ms) && ms.TryGetValue(member, out var found)) return found;
        return null;
    }

    [GeneratedRegex(@"^---@class\s+([\w.]+)(?:\s*:\s*([\w.]+))?")]
    private static partial Regex ClassLine();

    [GeneratedRegex(@"^---@field\s+(\w+)\s+(\S+)")]
    private static partial Regex FieldLine();

    [GeneratedRegex(@"^---@return\s+(\S+)")]
    private static partial Regex ReturnLine();

    [GeneratedRegex(@"^(?:function\s+([\w.]+)[.:](\w+)\s*\(|([\w.]+)\[""(\w+)""\]\s*=\s*function)")]
    private static partial Regex FunctionLine();

    void Add(string text)
    {
        string? current = null, returns = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (ClassLine().Match(line) is { Success: true } c)
            {
                current = c.Groups[1].Value;
                Class(current);
                if (c.Groups[2].Success) _bases[current] = c.Groups[2].Value;
            }
            else if (FieldLine().Match(line) is { Success: true } f && current != null)
                Class(current)[f.Groups[1].Value] = new StubMember(f.Groups[1].Value, f.Groups[2].Value.TrimEnd('?'), false);
            else if (ReturnLine().Match(line) is { Success: true } r)
                returns ??= r.Groups[1].Value.TrimEnd('?');
            else if (FunctionLine().Match(line) is { Success: true } fn)
            {
                var (owner, name) = fn.Groups[1].Success ? (fn.Groups[1].Value, fn.Groups[2].Value) : (fn.Groups[3].Value, fn.Groups[4].Value);
                Class(owner)[name] = new StubMember(name, returns, true);
                returns = null;
            }
            else if (!line.StartsWith("---", StringComparison.Ordinal)) returns = null;
        }
    }

    Dictionary<string, StubMember> Class(string name)
    {
        if (!_classes.TryGetValue(name, out var ms)) _classes[name] = ms = new Dictionary<string, StubMember>(StringComparer.Ordinal);
        return ms;
    }
}
