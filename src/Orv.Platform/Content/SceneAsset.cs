using System.Text.Json.Nodes;
using Orv.Platform.Scenes;

namespace Orv.Platform.Content;

/// <summary>
/// A scene stored in a bundle: JSON {"roots": [objects in the template form]}. While its bundle is
/// open the scene can be loaded by its name through the scene registry.
/// </summary>
public sealed class SceneAsset : Asset
{
    readonly TemplateTree _tree;

    SceneAsset(string name, TemplateTree tree)
    {
        this.name = name;
        _tree = tree;
    }

    public override AssetKind kind => AssetKind.Scene;
    public int rootCount => _tree.roots.Length;

    /// <summary>Creates the scene's root objects; the registry calls this with the new scene active.</summary>
    public void Build(Scene scene)
    {
        foreach (int r in _tree.roots) _tree.Build(r, null, cloneName: false, bundle);
    }

    internal static SceneAsset Decode(string name, byte[] data)
    {
        var root = JsonNode.Parse(data) as JsonObject ?? throw new InvalidDataException("a scene is a JSON object");
        var roots = (root["roots"] as JsonArray ?? new JsonArray()).Select(n => n as JsonObject ?? throw new InvalidDataException("a root is a JSON object")).ToList();
        return new SceneAsset(name, TemplateTree.Parse(roots));
    }
}
