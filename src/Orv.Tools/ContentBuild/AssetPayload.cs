using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orv.Platform.Content;

namespace Orv.Tools.ContentBuild;

/// <summary>The bytes a source asset is stored as, and the fingerprint of everything it is made from.</summary>
public static class AssetPayload
{
    /// <summary>Raised when the stored form of the builder changes, so older outputs are rebuilt.</summary>
    public const int FormatVersion = 4;

    static readonly AssetKind[] _jsonKinds =
    {
        AssetKind.Template, AssetKind.Scene, AssetKind.Material, AssetKind.Shader, AssetKind.Mesh, AssetKind.SkinnedMesh,
        AssetKind.AnimationClip, AssetKind.AnimationController,
    };

    /// <summary>The bundle entries a source asset becomes: itself, or the meshes, materials, pictures and tree of a model file.</summary>
    public static IReadOnlyList<Gltf.ImportedAsset> Entries(SourceAsset a, ContentSource source)
    {
        if (Gltf.GltfImport.IsModelFile(a.file))
            return a.kind == AssetKind.AnimationClip
                ? Gltf.GltfImport.ImportClips(a.file, source.Rel(a.file), a.assetName)
                : Gltf.GltfImport.Import(a.file, source.Rel(a.file), a.assetName, a.kind == AssetKind.Scene);
        return new[] { new Gltf.ImportedAsset(a.assetName, a.kind, Read(a, source)) };
    }

    public static byte[] Read(SourceAsset a, ContentSource source)
    {
        if (a.kind == AssetKind.SpriteAtlas) return EmbedAtlasTexture(a, source);
        var data = File.ReadAllBytes(a.file);
        // A picture the client cannot decode would only show up as a missing texture in the game.
        if (a.kind == AssetKind.Texture && PictureFile.Problem(data) is { } problem)
            throw new ContentBuildException(source.Rel(a.file) + ": " + problem);
        if (Array.IndexOf(_jsonKinds, a.kind) >= 0 && ContentSource.ReadJson(a.file) == null)
            throw new ContentBuildException(source.Rel(a.file) + ": empty JSON");
        return data;
    }

    /// <summary>A hash over the builder's format, the settings and every input file with its asset name and kind.</summary>
    public static string Fingerprint(IEnumerable<SourceAsset> assets, ContentSource source, string extra = "")
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(System.Text.Encoding.UTF8.GetBytes(FormatVersion + "|" + source.compress + "|" + extra));
        foreach (var a in assets)
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes("|" + a.assetName + "|" + (int)a.kind + "|"));
            h.AppendData(File.ReadAllBytes(a.file));
            if (source.extraInputs.TryGetValue(a, out var extras))
                foreach (var f in extras) h.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexString(h.GetHashAndReset());
    }

    static byte[] EmbedAtlasTexture(SourceAsset a, ContentSource source)
    {
        var node = ContentSource.ReadJson(a.file) as JsonObject ?? throw new ContentBuildException(source.Rel(a.file) + ": an atlas is a JSON object");
        var picture = File.ReadAllBytes(source.extraInputs[a][0]);
        if (PictureFile.Problem(picture) is { } problem) throw new ContentBuildException(source.Rel(source.extraInputs[a][0]) + ": " + problem);
        node["texture"] = Convert.ToBase64String(picture);
        return System.Text.Encoding.UTF8.GetBytes(node.ToJsonString());
    }
}
