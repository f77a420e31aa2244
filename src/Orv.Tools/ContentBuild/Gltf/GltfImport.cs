using System.Text.Json.Nodes;
using Orv.Platform.Content;
using SharpGLTF.Schema2;

namespace Orv.Tools.ContentBuild.Gltf;

/// <summary>One asset a model file turns into: its name in the bundle, its kind and stored bytes.</summary>
public sealed record ImportedAsset(string name, AssetKind kind, byte[] data);

/// <summary>
/// Turns a glTF 2.0 file (.gltf with its files, or .glb) into bundle assets: one mesh per
/// primitive, one material per glTF material, one texture per image, and the node hierarchy as a
/// template (or, for a scene file, as a scene). glTF is right-handed; the game's space is
/// left-handed, so x is mirrored and triangle winding reversed. Node "extras" may carry "layer",
/// "tag", "active" and "components" (template component entries) for what glTF cannot say.
/// Any fault (unreadable file, missing picture, index beyond the vertices) raises a
/// <see cref="ContentBuildException"/> naming the file, and nothing of the file is kept.
/// </summary>
public sealed partial class GltfImport
{
    readonly string _file;
    readonly string _rel;
    readonly string _assetName;
    readonly List<ImportedAsset> _out = new();
    ModelRoot _model = null!;
    bool _asScene;

    GltfImport(string file, string rel, string assetName)
    {
        _file = file;
        _rel = rel;
        _assetName = assetName;
    }

    public static bool IsModelFile(string fileName) =>
        fileName.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The assets of a model file; <paramref name="asScene"/> makes the hierarchy a scene instead of a template.</summary>
    public static IReadOnlyList<ImportedAsset> Import(string file, string rel, string assetName, bool asScene)
    {
        var import = new GltfImport(file, rel, assetName);
        import.Run(asScene);
        return import._out;
    }

    void Run(bool asScene)
    {
        _model = Load();
        _asScene = asScene;
        ImportTextures();
        ImportMaterials();
        ImportMeshes();
        ImportSkinnedMeshes();
        ImportControllers();
        ImportAnimations();
        var roots = Roots();
        // The tree goes first: a bundle's first asset is the one its path names.
        if (asScene) _out.Insert(0, new ImportedAsset(_assetName, AssetKind.Scene, Json(new JsonObject { ["roots"] = roots })));
        else
        {
            // A template has one root: the file's single top node, or a node named after the file holding them all.
            var root = roots.Count == 1 ? roots[0]!.DeepClone().AsObject() : new JsonObject { ["name"] = _assetName, ["children"] = roots.DeepClone() };
            _out.Insert(0, new ImportedAsset(_assetName, AssetKind.Template, Json(root)));
        }
    }

    ModelRoot Load()
    {
        try
        {
            var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict };
            return ModelRoot.Load(_file, settings);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Fault("cannot read the model: " + e.Message);
        }
    }

    ContentBuildException Fault(string why) => new(_rel + ": " + why);

    static byte[] Json(JsonNode n) => System.Text.Encoding.UTF8.GetBytes(n.ToJsonString());

    string MeshName(int mesh, int primitive) => _assetName + "_mesh" + mesh + "_" + primitive;
    string MaterialName(int material) => _assetName + "_mat" + material;
    string TextureName(int image) => _assetName + "_tex" + image;
}
