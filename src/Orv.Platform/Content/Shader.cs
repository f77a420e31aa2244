using System.Text.Json.Nodes;

namespace Orv.Platform.Content;

/// <summary>The drawing programs a backend knows.</summary>
public enum BuiltinShader
{
    Unlit,
    /// <summary>Lit by the directional light, with linear fog.</summary>
    Lit,
    Transparent,
    Particles,
    /// <summary>Lit like <see cref="Lit"/>, coloured by the mesh's vertex colours times "_Color"; no texture.</summary>
    VertexColor,
    /// <summary>A sky gradient ("_SkyColor", "_HorizonColor", "_GroundColor") drawn behind everything.</summary>
    Skybox,
    /// <summary>Shows the material's <see cref="Material.reflection"/> by screen position (a planar mirror), tinted by "_Color".</summary>
    Mirror,
}

/// <summary>
/// One of the built-in shaders, by name ("Orv/Unlit", "Orv/Lit", "Orv/Transparent",
/// "Orv/Particles", "Orv/VertexColor", "Orv/Skybox", "Orv/Mirror"). A shader asset is JSON {"name": one of these}.
/// </summary>
public sealed class Shader : Asset
{
    static readonly Dictionary<string, Shader> _builtins = new(StringComparer.OrdinalIgnoreCase);

    Shader(string name, BuiltinShader program)
    {
        this.name = name;
        this.program = program;
    }

    public override AssetKind kind => AssetKind.Shader;
    public BuiltinShader program { get; }

    /// <summary>Blended over what is behind it, drawn back to front without writing depth.</summary>
    public bool isTransparent => program is BuiltinShader.Transparent or BuiltinShader.Particles;

    /// <summary>The queue of materials that do not set their own: sky 1000, opaque 2000, transparent 3000.</summary>
    public int renderQueue => program == BuiltinShader.Skybox ? 1000 : isTransparent ? 3000 : 2000;

    public static string NameOf(BuiltinShader s) => "Orv/" + s;

    /// <summary>The built-in shader of that name (the "Orv/" prefix may be left out); null when unknown.</summary>
    public static Shader? Find(string shaderName)
    {
        if (string.IsNullOrEmpty(shaderName)) return null;
        lock (_builtins)
        {
            if (_builtins.Count == 0)
                foreach (var s in Enum.GetValues<BuiltinShader>()) _builtins[NameOf(s)] = new Shader(NameOf(s), s);
            if (_builtins.TryGetValue(shaderName, out var found)) return found;
            return _builtins.GetValueOrDefault("Orv/" + shaderName);
        }
    }

    internal static Shader Decode(byte[] data)
    {
        var n = (string?)JsonNode.Parse(data)?["name"] ?? throw new InvalidDataException("shader has no name");
        return Find(n) ?? throw new InvalidDataException("\"" + n + "\" is not a built-in shader");
    }

    // Built-in shaders are shared; unloading a shader asset leaves them in place.
    public override void OnDestroyed() { }
}
