/*
 * Turns the model's pictures and materials into bundle assets: pictures keep their bytes,
 * materials become small JSON objects. A material points to its picture by the name TextureName
 * builds from the picture's index, the same name the texture asset is stored under.
 * ImportMaterials scans the meshes before it converts anything, because Material chooses its
 * shader from what that scan leaves in _meshesWithColours.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Content;
using SharpGLTF.Schema2;

namespace Orv.Tools.ContentBuild.Gltf;

public sealed partial class GltfImport
{
    /// <summary>
    /// Holds material indices, not mesh indices: those used by at least one primitive with a
    /// COLOR_0 attribute.
    /// </summary>
    readonly HashSet<int> _meshesWithColours = new();

    void ImportTextures()
    {
        foreach (var image in _model.LogicalImages)
        {
            byte[] bytes;
            try { bytes = image.Content.Content.ToArray(); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw Fault("picture " + image.LogicalIndex + " is missing: " + e.Message); }
            if (bytes.Length == 0 || StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes)) == null)
                throw Fault("picture " + (image.Name ?? image.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " is not a PNG or JPEG picture");
            _out.Add(new ImportedAsset(TextureName(image.LogicalIndex), AssetKind.Texture, bytes));
        }
    }

    void ImportMaterials()
    {
        // One coloured primitive is enough to mark a material, so uncoloured primitives sharing it
        // get the same shader.
        foreach (var mesh in _model.LogicalMeshes)
            foreach (var p in mesh.Primitives)
                if (p.Material != null && p.GetVertexAccessor("COLOR_0") != null) _meshesWithColours.Add(p.Material.LogicalIndex);
        foreach (var mat in _model.LogicalMaterials)
            _out.Add(new ImportedAsset(MaterialName(mat.LogicalIndex), AssetKind.Material, Json(Material(mat))));
    }

    JsonObject Material(SharpGLTF.Schema2.Material mat)
    {
        var color = Vector4.One;
        string? texture = null;
        if (mat.FindChannel("BaseColor") is { } ch)
        {
            color = ch.Color;
            if (ch.Texture?.PrimaryImage is { } img) texture = TextureName(img.LogicalIndex);
        }
        // The first match wins: a blended material that is also unlit becomes Transparent, and
        // vertex colours count only when neither applies.
        BuiltinShader shader = mat.Alpha == AlphaMode.BLEND ? BuiltinShader.Transparent
            : mat.Unlit ? BuiltinShader.Unlit
            : _meshesWithColours.Contains(mat.LogicalIndex) ? BuiltinShader.VertexColor
            : BuiltinShader.Lit;
        // A shader named in the extras overrides the choice above; an unknown name stops the
        // import.
        if (mat.Extras is JsonObject ex && (string?)ex["shader"] is { } named)
            shader = Shader.Find(named)?.program ?? throw Fault("material " + mat.Name + ": \"" + named + "\" is not a built-in shader");
        var o = new JsonObject
        {
            ["shader"] = Shader.NameOf(shader),
            ["colors"] = new JsonObject { ["_Color"] = new JsonArray(color.X, color.Y, color.Z, color.W) },
        };
        if (texture != null) o["textures"] = new JsonObject { ["_MainTex"] = texture };
        // A single-sided glTF material hides its back faces; the software driver pays for each one drawn.
        if (!mat.DoubleSided) o["floats"] = new JsonObject { ["_Cull"] = 1 };
        return o;
    }
}
