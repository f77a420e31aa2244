/*
 * Checks skinning on the processor and the merging of skinned meshes, using a three-vertex strip
 * whose results can be worked out by hand. Skinning.BoneMatrices turns bone transforms and bind
 * poses into one matrix per bone, and Skinning.Skin then applies these to vertices and normals, so
 * the matrices must be rebuilt after a bone moves. The combine tests need no skeleton: they check
 * how bone indices, bone names and sub-meshes are renumbered. xUnit makes a new instance for each
 * test, so each has its own TestRuntime.
 */
using System.Numerics;
using Orv.Platform.Animation;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Animation;

public sealed class SkinningTests : IDisposable
{
    readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Three vertices at y = 2: on bone 0, on bone 1, and half on each.</summary>
    static SkinnedMesh Strip(string name = "strip", params string[] bones)
    {
        // Both names and bind poses go by index, so a caller's own list needs two names to match
        // the two bind poses below.
        bones = bones.Length > 0 ? bones : new[] { "Hips", "Spine" };
        return new SkinnedMesh(name)
        {
            vertices = new[] { new Vector3(0, 2, 0), new Vector3(1, 2, 0), new Vector3(2, 2, 0) },
            normals = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX },
            triangles = new[] { 0, 1, 2 },
            boneNames = bones,
            // Bind poses: the inverse of each bone's bind position (Hips at y 1, Spine at y 1.5).
            bindposes = new[] { Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -1.5f, 0) },
            boneWeights = new[]
            {
                new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0),
                new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0),
                new BoneWeight(0, 1, 0, 0, 0.25f, 0.25f, 0, 0), // not adding up to one
            },
        };
    }

    [Fact]
    public void Vertices_follow_their_weighted_bones_and_a_missing_bone_keeps_its_bind_place()
    {
        var hero = Rig.Build();
        var hips = hero.transform.Find("Hips")!;
        var spine = hero.transform.Find("Hips/Spine")!;
        var mesh = Strip();
        var m = new Matrix4x4[2];
        Skinning.BoneMatrices(new Transform?[] { hips, spine }, mesh.bindposes, Matrix4x4.Identity, m);
        var pos = new Vector3[3];
        var nrm = new Vector3[3];
        Skinning.Skin(mesh, m, pos, nrm);
        Assert.Equal(mesh.vertices, pos); // bind pose: nothing moves

        // Vertex 1 is (1, 2, 0), or (1, 0.5, 0) seen from Spine's bind place at y 1.5. The quarter
        // turn makes that (0, 0.5, -1), and Spine, now at y 2.5, puts it at (0, 3, -1). Vertex 2
        // goes to (0, 3, -2) by Spine and stays at (2, 2, 0) by Hips; the mean is (1, 2.5, -1).
        // Its weights of 0.25 each must therefore be scaled up to a sum of one.
        spine.localPosition += new Vector3(0, 1, 0);
        spine.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Skinning.BoneMatrices(new Transform?[] { hips, spine }, mesh.bindposes, Matrix4x4.Identity, m);
        Skinning.Skin(mesh, m, pos, nrm);
        Assert.Equal(new Vector3(0, 2, 0), pos[0]);
        AssertNear(new Vector3(0, 3, -1), pos[1]); // turned a quarter about y and raised
        AssertNear(new Vector3(1, 2.5f, -1), pos[2]); // half of each
        AssertNear(new Vector3(0, 0, -1), nrm[1]);

        // The buffers still hold the moved positions, so vertex 1 passes only if Skin writes its
        // bind position back for the null bone.
        Skinning.BoneMatrices(new Transform?[] { hips, null }, mesh.bindposes, Matrix4x4.Identity, m);
        Skinning.Skin(mesh, m, pos, nrm);
        Assert.Equal(mesh.vertices[1], pos[1]);
    }

    [Fact]
    public void Skinning_into_the_renderer_space_undoes_the_renderer_object()
    {
        var hero = Rig.Build();
        hero.transform.position = new Vector3(10, 0, 0);
        var mesh = Strip();
        var m = new Matrix4x4[2];
        // The hero stands at x 10, so in world space vertex 2 would land at x 12. Passing the
        // hero's inverse matrix instead of the identity brings it back to x 2, the place it has in
        // the mesh.
        Matrix4x4.Invert(hero.transform.localToWorldMatrix, out var worldToHero);
        Skinning.BoneMatrices(new Transform?[] { hero.transform.Find("Hips"), hero.transform.Find("Hips/Spine") }, mesh.bindposes, worldToHero, m);
        var pos = new Vector3[3];
        Skinning.Skin(mesh, m, pos, new Vector3[3]);
        AssertNear(mesh.vertices[2], pos[2]);
    }

    [Fact]
    public void Combined_meshes_keep_one_sub_mesh_each_with_bones_appended()
    {
        var a = Strip("a");
        // Hips is in both meshes but with different bind poses, y -1 in the first and -1.5 in the
        // second, and the combined mesh keeps both entries.
        var b = Strip("b", "Head", "Hips");
        var c = SkinnedMeshCombine.Combine(new[] { a, b }, "body");
        Assert.Equal(6, c.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, c.triangles);
        Assert.Equal(new[] { "Hips", "Spine", "Head", "Hips" }, c.boneNames);
        Assert.Equal(new[] { new SubMesh(0, 3, 0, 3), new SubMesh(3, 3, 3, 3) }, c.subMeshes);
        // The second mesh's vertices start at 3 and its bones at 2, so its vertex 1 on bone 1
        // becomes vertex 4 on bone 3, and its vertex 2 on bone 0 becomes vertex 5 on bone 2.
        Assert.Equal((3, 2), (c.boneWeights[4].bone0, c.boneWeights[5].bone0));
        Assert.Equal(4, c.bindposes.Length);
        // The source mesh must come out of the merge with its own single sub-mesh.
        Assert.Single(a.subMeshes);
    }

    /// <summary>
    /// Here names and bind poses both agree, so three parts with two bones each end up with two
    /// bones instead of six.
    /// </summary>
    [Fact]
    public void Combined_parts_on_one_skeleton_share_their_common_bones()
    {
        var body = Strip("body");
        var legs = Strip("legs");
        var combined = SkinnedMeshCombine.Combine(new[] { body, legs, Strip("cape") }, "hero");
        Assert.Equal(new[] { "Hips", "Spine" }, combined.boneNames);
        Assert.Equal(2, combined.bindposes.Length);
        // Every part's weights point at the shared bones, and skinning moves them alike.
        Assert.Equal(new[] { 0, 1, 0, 0, 1, 0, 0, 1, 0 }, combined.boneWeights.Select(w => w.bone0));
        Assert.Equal(1, combined.boneWeights[8].bone1);
    }

    /// <summary>
    /// The quarter turn leaves small rounding errors in float, so an exact comparison would fail.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");
    }
}
