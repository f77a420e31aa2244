/*
 * Checks how glTF models and scenes pass through the package build. Each test composes a file in
 * memory, mostly with GlbWriter, writes it under _src, builds into _out, then opens the resulting
 * bundle and compares it with the values that went in. A TestRuntime must exist before templates
 * are instantiated or scenes loaded. Unlike the faults that make a build throw, a bad model is
 * listed in the report's failed entries while the other bundles are still made.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;
using Orv.Tools.Generate;
using OMesh = Orv.Platform.Content.Mesh;

namespace Orv.Tools.Tests.ContentBuild;

public sealed class GltfImportTests : IDisposable
{
    readonly string _src = TempDir.Create("orv-gltf");
    readonly string _out = TempDir.Create("orv-gltf-package");

    public void Dispose()
    {
        TempDir.Delete(_src);
        TempDir.Delete(_out);
    }

    string Path_(string rel) => Path.Combine(_src, rel);
    string BundleFile(string name) => Path.Combine(_out, "assets", "and", name);
    BuildReport Build() => new PackageBuilder(new ContentSource(_src), _out).Build();

    /// <summary>
    /// One triangle with a normal, uv and colour at each corner. The corners differ on all three
    /// axes, so a swapped or mirrored axis would change them. A badIndex of zero or more replaces
    /// the last index: 7 points past the three vertices, while the default keeps 2.
    /// </summary>
    static OMesh Tri(string name, int badIndex = -1) => new(name)
    {
        vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 2) },
        normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) },
        colors = new[] { Color.red, Color.green, Color.blue },
        triangles = new[] { 0, 1, badIndex >= 0 ? badIndex : 2 },
    };

    /// <summary>
    /// A root with one child that carries the mesh, so the test can tell local from world values.
    /// The child's extras hold what glTF has no place for: a layer and a component with its field
    /// values. The picture is 2 by 2 pixels, hence 16 bytes.
    /// </summary>
    static byte[] House(int badIndex = -1)
    {
        var g = new GlbWriter();
        int mat = g.AddMaterial("walls", new Color(0.8f, 0.7f, 0.5f), PngEncoder.Encode(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));
        int mesh = g.AddMesh(Tri("wall", badIndex), mat);
        int root = g.AddNode("House", position: new Vector3(1, 0, 0));
        g.AddNode("Roof", root, new Vector3(2, 3, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), new Vector3(1, 2, 1), mesh,
            new JsonObject { ["layer"] = 10, ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["fields"] = new JsonObject { ["intensity"] = 0.5 } }) });
        return g.ToGlb();
    }

    void Write(string rel, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path_(rel))!);
        File.WriteAllBytes(Path_(rel), data);
    }

    [Fact]
    public void A_model_becomes_a_template_with_its_meshes_materials_and_pictures_in_our_space()
    {
        Write("Prefabs/Houses/House.glb", House());
        var r = Build();
        Assert.Empty(r.failed);
        using var t = new TestRuntime();
        var bundle = Bundle.LoadFromFile(BundleFile("prefabs/houses/house"))!;
        try
        {
            // The parts made from one model are named after it with a kind and a number, so they
            // stay distinct within the bundle.
            Assert.Equal(new[] { "House", "House_mat0", "House_mesh0_0", "House_tex0" }, bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
            var go = bundle.LoadAsset<Template>("House")!.Instantiate();
            Assert.Equal(new Vector3(1, 0, 0), go.transform.position);
            var roof = go.transform.Find("Roof")!;
            Assert.Equal(new Vector3(2, 3, 4), roof.localPosition);
            // The dot product of two unit quaternions nears 1 as they agree, which allows for
            // rounding on the way through the file.
            Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), roof.localRotation) > 0.9999f);
            Assert.Equal(new Vector3(1, 2, 1), roof.localScale);
            Assert.Equal(10, roof.sceneObject.layer);
            Assert.Equal(0.5f, roof.sceneObject.GetComponent<Light>()!.intensity);

            var mesh = roof.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
            // The writer gets engine-space values and the importer must give the same ones back,
            // so any change of axes made for the file has to be undone exactly, and the winding of
            // the triangle with it.
            Assert.Equal(Tri("x").vertices, mesh.vertices);
            Assert.Equal(Tri("x").uv, mesh.uv);
            Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
            var mat = roof.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
            Assert.Equal(BuiltinShader.VertexColor, mat.shader.program);
            Assert.Equal(2, mat.mainTexture!.width);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void A_scene_file_becomes_a_scene_that_loads_by_name()
    {
        var g = new GlbWriter();
        int mesh = g.AddMesh(Tri("ground"), g.AddMaterial("grass", Color.green));
        // The file has two roots, Scene and Sun, and both must arrive. Ground is found by its path
        // below Scene, Sun by its bare name.
        int scene = g.AddNode("Scene");
        g.AddNode("Ground", scene, mesh: mesh);
        g.AddNode("Sun", extras: new JsonObject { ["components"] = new JsonArray(new JsonObject { ["type"] = "Light" }) });
        Write("Scenes/meadow.scene.glb", g.ToGlb());
        Assert.Empty(Build().failed);
        using var t = new TestRuntime();
        var bundle = Bundle.LoadFromFile(BundleFile("scenes/meadow"))!;
        try
        {
            // The scene is asked for by file name without folder or extensions, and its bundle
            // must be open by then. Its objects are looked up straight afterwards, with no frame
            // run in between.
            t.runtime.Scenes.LoadScene("meadow");
            Assert.NotNull(SceneObject.Find("Scene/Ground")?.GetComponent<MeshRenderer>());
            Assert.NotNull(SceneObject.Find("Sun")?.GetComponent<Light>());
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// The rows give the fault, the file to write and words the failure must contain. Empty words
    /// match any text, so those rows check only that the failure names the file.
    /// </summary>
    public static TheoryData<string, string, string> BadModels => new()
    {
        { "not a model", "Prefabs/Bad/Broken.glb", "cannot read" },
        { "index out of range", "Prefabs/Bad/Broken.glb", "" },
        { "missing picture", "Prefabs/Bad/Broken.gltf", "" },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void A_bad_model_is_reported_and_leaves_nothing_while_the_rest_builds(string fault, string rel, string words)
    {
        // The good model is built beside the bad one to show that one failure does not stop the
        // rest.
        Write("Prefabs/Houses/House.glb", House());
        switch (fault)
        {
            case "not a model": Write(rel, "glTF but not really"u8.ToArray()); break;
            case "index out of range": Write(rel, House(badIndex: 7)); break;
            case "missing picture":
                Write(rel, System.Text.Encoding.UTF8.GetBytes("""
                    {"asset":{"version":"2.0"},"images":[{"uri":"gone.png"}],"textures":[{"source":0}],
                     "materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0}}}],"nodes":[{"name":"A"}],"scenes":[{"nodes":[0]}],"scene":0}
                    """));
                break;
        }
        var r = Build();
        // Single also proves that the good model added no failure of its own.
        var failure = Assert.Single(r.failed);
        Assert.Contains(rel, failure);
        Assert.Contains(words, failure);
        Assert.False(File.Exists(BundleFile("prefabs/bad/broken")));
        Assert.True(File.Exists(BundleFile("prefabs/houses/house")));
        // The failed model must be missing from the report and the update list too, or a client
        // would ask for a bundle that does not exist.
        Assert.DoesNotContain("prefabs/bad/broken", r.bundleFiles);
        Assert.DoesNotContain("prefabs/bad/broken", File.ReadAllText(Path.Combine(_out, "UpdateListFile.txt")));
    }
}
