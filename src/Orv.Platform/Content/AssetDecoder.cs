/*
 * Maps an asset kind to the decoder that builds it and, separately, to the class that decoder
 * returns. The two switches must agree, so a new kind needs an arm in both. They differ on an
 * unknown kind: Decode throws, while TypeOf answers the base class Asset.
 */
namespace Orv.Platform.Content;

/// <summary>Turns the stored bytes of an asset into the asset object of its kind.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Exceptions from the chosen decoder pass through to the caller, as nothing is caught here.
    /// Shader and Manifest are decoded from the bytes alone, so the name given here does not reach
    /// them; the other decoders receive it.
    /// </summary>
    public static Asset Decode(AssetKind kind, string name, byte[] data) => kind switch
    {
        AssetKind.Text => new TextAsset(name, data),
        AssetKind.Texture => Texture2D.FromPng(name, data),
        AssetKind.SpriteAtlas => SpriteAtlas.Decode(name, data),
        AssetKind.Font => new FontAsset(name, data),
        AssetKind.Material => Material.Decode(name, data),
        AssetKind.Shader => Shader.Decode(data),
        AssetKind.Mesh => Mesh.Decode(name, data),
        AssetKind.SkinnedMesh => SkinnedMesh.Decode(name, data),
        AssetKind.AnimationClip => AnimationClip.Decode(name, data),
        AssetKind.AnimationController => AnimationController.Decode(name, data),
        AssetKind.AudioClip => AudioClip.FromBytes(name, data),
        AssetKind.Template => Template.Decode(name, data),
        AssetKind.Scene => SceneAsset.Decode(name, data),
        AssetKind.Manifest => BundleManifest.Decode(data),
        _ => throw new InvalidDataException("unknown asset kind " + kind),
    };

    /// <summary>The asset class a kind decodes to.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.SkinnedMesh => typeof(SkinnedMesh),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.AnimationController => typeof(AnimationController),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Manifest => typeof(BundleManifest),
        _ => typeof(Asset),
    };
}
