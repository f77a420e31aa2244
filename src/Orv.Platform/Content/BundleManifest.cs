using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orv.Platform.Content;

/// <summary>
/// The dependency table of a package (object "AssetBundleManifest" of the manifest bundle).
/// Stored as JSON {"bundles": {bundle: [direct dependencies]}}; the full lists are worked out on load.
/// </summary>
public sealed class BundleManifest : Asset
{
    readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);
    readonly HashSet<string> _cyclic = new(StringComparer.Ordinal);

    public BundleManifest(IReadOnlyDictionary<string, string[]> direct)
    {
        name = "AssetBundleManifest";
        foreach (var kv in direct) _direct[kv.Key] = kv.Value;
    }

    public override AssetKind kind => AssetKind.Manifest;

    public string[] GetAllAssetBundles() => _direct.Keys.ToArray();

    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every bundle <paramref name="bundle"/> needs, directly or through others; a dependency comes before the bundles that need it.</summary>
    public string[] GetAllDependencies(string bundle) => (string[])Full(bundle).Clone();

    /// <summary>Whether the walk from <paramref name="bundle"/> met a dependency that leads back to a bundle still being walked.</summary>
    public bool InCycle(string bundle)
    {
        Full(bundle);
        return _cyclic.Contains(bundle);
    }

    // Worked out on first ask, not on load: a package may list thousands of bundles while a game asks for few,
    // and the full lists of a long chain add up to the square of its length.
    string[] Full(string bundle)
    {
        if (_all.TryGetValue(bundle, out var done)) return done;
        if (!_direct.ContainsKey(bundle)) return Array.Empty<string>();
        done = Walk(bundle, out bool cycle);
        _all[bundle] = done;
        if (cycle) _cyclic.Add(bundle);
        return done;
    }

    // Depth first with an explicit stack, so a chain of any length cannot overflow the thread's stack;
    // each bundle and each link is visited once.
    string[] Walk(string start, out bool cycle)
    {
        cycle = false;
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        var open = new HashSet<string>(StringComparer.Ordinal) { start };
        var stack = new Stack<(string bundle, int next)>();
        stack.Push((start, 0));
        while (stack.Count > 0)
        {
            var (b, next) = stack.Pop();
            var deps = _direct.TryGetValue(b, out var d) ? d : Array.Empty<string>();
            if (next < deps.Length)
            {
                stack.Push((b, next + 1));
                var dep = deps[next];
                if (seen.Add(dep))
                {
                    open.Add(dep);
                    stack.Push((dep, 0));
                }
                else if (open.Contains(dep)) cycle = true; // listed once all the same
                continue;
            }
            open.Remove(b);
            if (stack.Count > 0) order.Add(b);
        }
        return order.ToArray();
    }

    public byte[] ToJson()
    {
        var bundles = new JsonObject();
        foreach (var kv in _direct) bundles[kv.Key] = new JsonArray(kv.Value.Select(v => (JsonNode)JsonValue.Create(v)!).ToArray());
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["bundles"] = bundles });
    }

    internal static BundleManifest Decode(byte[] data)
    {
        var root = JsonNode.Parse(data) ?? throw new InvalidDataException("empty manifest");
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var kv in root["bundles"] as JsonObject ?? new JsonObject()) direct[kv.Key] = Json.StringArray(kv.Value);
        return new BundleManifest(direct);
    }
}
