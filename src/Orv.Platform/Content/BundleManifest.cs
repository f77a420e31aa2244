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

    public BundleManifest(IReadOnlyDictionary<string, string[]> direct)
    {
        name = "AssetBundleManifest";
        foreach (var kv in direct) _direct[kv.Key] = kv.Value;
        foreach (var b in _direct.Keys) _all[b] = Walk(b);
    }

    public override AssetKind kind => AssetKind.Manifest;

    public string[] GetAllAssetBundles() => _direct.Keys.ToArray();

    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Every bundle <paramref name="bundle"/> needs, directly or through others; a dependency comes before the bundles that need it.</summary>
    public string[] GetAllDependencies(string bundle) => _all.TryGetValue(bundle, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    string[] Walk(string start)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        Visit(start);
        return order.ToArray();

        void Visit(string b)
        {
            if (!_direct.TryGetValue(b, out var deps)) return;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue; // cycles and repeats are listed once
                Visit(d);
                order.Add(d);
            }
        }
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
