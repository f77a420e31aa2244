using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Render;

namespace Orv.Platform.Content;

/// <summary>
/// A shader and its properties. Stored as JSON: {"shader": name, "renderQueue": n, "floats": {..},
/// "colors": {name: [r, g, b, a]}, "vectors": {name: [x, y, z, w]}, "textures": {name: asset path}}.
/// Texture properties refer to textures by asset path; the renderer resolves them. A non-zero
/// "_Cull" float hides back faces.
/// </summary>
public sealed class Material : Asset
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texturePaths = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader.name;
    }

    /// <summary>A copy with its own property tables.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._texturePaths) _texturePaths[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public override AssetKind kind => AssetKind.Material;
    public Shader shader { get; set; }
    public int renderQueue { get; set; } = -1;

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>The picture a mirror material shows (what a reflection camera drew); not saved with the material.</summary>
    public Orv.Platform.Render.RenderTexture? reflection { get; set; }

    /// <summary>Whether drawing with <paramref name="other"/> looks the same: the same shader, queue and properties.</summary>
    public bool DrawsLike(Material? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is null || other.shader != shader || other.renderQueue != renderQueue) return false;
        return Same(_floats, other._floats) && Same(_colors, other._colors) && Same(_vectors, other._vectors)
            && Same(_texturePaths, other._texturePaths) && Same(_textures, other._textures);

        static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b)
        {
            if (a.Count != b.Count) return false;
            foreach (var (k, v) in a)
                if (!b.TryGetValue(k, out var w) || !EqualityComparer<T>.Default.Equals(v, w)) return false;
            return true;
        }
    }

    public bool HasProperty(string p) => _floats.ContainsKey(p) || _colors.ContainsKey(p) || _vectors.ContainsKey(p) || _texturePaths.ContainsKey(p) || _textures.ContainsKey(p);

    public float GetFloat(string p) => _floats.GetValueOrDefault(p);
    public void SetFloat(string p, float v) => _floats[p] = v;
    public Color GetColor(string p) => _colors.TryGetValue(p, out var c) ? c : Color.white;
    public void SetColor(string p, Color c) => _colors[p] = c;
    public Vector4 GetVector(string p) => _vectors.GetValueOrDefault(p);
    public void SetVector(string p, Vector4 v) => _vectors[p] = v;
    /// <summary>The texture of a property; a path the material file names is looked up on first use.</summary>
    public Texture2D? GetTexture(string p)
    {
        if (_textures.TryGetValue(p, out var t) && t != null) return t;
        if (!_texturePaths.TryGetValue(p, out var path) || path.Length == 0) return null;
        var found = AssetLookup.Find<Texture2D>(path, bundle);
        if (found != null) _textures[p] = found;
        return found;
    }

    /// <summary>The queue this material draws in: its own, or its shader's.</summary>
    public int effectiveRenderQueue => renderQueue >= 0 ? renderQueue : shader.renderQueue;

    public void SetTexture(string p, Texture2D? t)
    {
        if (t == null) _textures.Remove(p);
        else _textures[p] = t;
    }

    /// <summary>The asset path a texture property names in the material file; null when it names none.</summary>
    public string? GetTexturePath(string p) => _texturePaths.GetValueOrDefault(p);
    public IReadOnlyDictionary<string, string> texturePaths => _texturePaths;

    internal static Material Decode(string name, byte[] data)
    {
        var root = JsonNode.Parse(data)?.AsObject() ?? throw new InvalidDataException("empty material");
        var shaderName = (string?)root["shader"] ?? Shader.NameOf(BuiltinShader.Unlit);
        var m = new Material(Shader.Find(shaderName) ?? throw new InvalidDataException("\"" + shaderName + "\" is not a built-in shader")) { name = name };
        if (root["renderQueue"] is JsonValue q) m.renderQueue = (int)q;
        foreach (var kv in Members(root, "floats")) m._floats[kv.Key] = (float)kv.Value!;
        foreach (var kv in Members(root, "colors"))
        {
            var v = Json.Floats(kv.Value, 4, 1f);
            m._colors[kv.Key] = new Color(v[0], v[1], v[2], v[3]);
        }
        foreach (var kv in Members(root, "vectors"))
        {
            var v = Json.Floats(kv.Value, 4, 0f);
            m._vectors[kv.Key] = new Vector4(v[0], v[1], v[2], v[3]);
        }
        foreach (var kv in Members(root, "textures")) m._texturePaths[kv.Key] = (string?)kv.Value ?? "";
        return m;
    }

    static IEnumerable<KeyValuePair<string, JsonNode?>> Members(JsonObject root, string key) =>
        root[key] as JsonObject ?? new JsonObject();
}
