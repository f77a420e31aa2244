namespace Orv.Platform.Objects;

/// <summary>The 32 named layers of scene objects; masks are bit sets over them.</summary>
public static class Layers
{
    static readonly string[] _names = new string[32];

    static Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        _names[8] = "Phy";
        _names[9] = "Role";
        _names[10] = "Scene";
        _names[11] = "UI3D";
        _names[12] = "Effect";
    }

    /// <summary>The layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(_names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    /// <summary>Names a free layer; a layer that already has another name is refused.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        if (_names[layer] != null && _names[layer] != name)
            throw new InvalidOperationException($"Layer {layer} is already named \"{_names[layer]}\".");
        _names[layer] = name;
    }

    /// <summary>A mask holding the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
