namespace Orv.Platform.Content;

/// <summary>What an entry of a bundle holds; the byte stored in the bundle's asset table.</summary>
public enum AssetKind : byte
{
    /// <summary>Text and bytes (scripts, lists, data files).</summary>
    Text = 1,
    /// <summary>A PNG image.</summary>
    Texture = 2,
    SpriteAtlas = 3,
    /// <summary>TrueType font bytes.</summary>
    Font = 4,
    Material = 5,
    Shader = 6,
    Mesh = 7,
    SkinnedMesh = 8,
    AnimationClip = 9,
    AnimationController = 10,
    /// <summary>WAV or OGG bytes with their format read from the header.</summary>
    AudioClip = 11,
    /// <summary>An object tree of scene objects and components (JSON).</summary>
    Template = 12,
    Scene = 13,
    /// <summary>The bundle dependency table of a package.</summary>
    Manifest = 14,
}
