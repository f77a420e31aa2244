/*
 * Runs the sample character generator, builds its output into a package and checks skins, clips
 * and controllers after loading. The constructor does this before each test, in a fixed order:
 * generate into _src, build into _out, then start the runtime that instantiating needs. Tests open
 * bundles by name and compare them with Rig and SampleCharacters, the same tables the generator's
 * files are expected to match. The last test adds a faulty skin to _src and builds once more.
 */
using System.Numerics;
using Orv.Platform.Animation;
using Orv.Platform.Content;
using Orv.Platform.Render;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;
using Orv.Tools.Generate;
using Legacy = Orv.Platform.Animation.Animation;

namespace Orv.Tools.Tests.ContentBuild;

/// <summary>Skins, animations and controllers of glTF files, checked on the sample characters the generator writes.</summary>
public sealed class GltfSkinImportTests : IDisposable
{
    readonly string _src = TempDir.Create("orv-skin");
    readonly string _out = TempDir.Create("orv-skin-package");
    readonly TestRuntime _t;

    public GltfSkinImportTests()
    {
        Assert.Equal(0, SampleCharacters.Run(new[] { "--out", _src }));
        var report = new PackageBuilder(new ContentSource(_src), _out).Build();
        Assert.Empty(report.failed);
        _t = new TestRuntime();
    }

    public void Dispose()
    {
        _t.Dispose();
        TempDir.Delete(_src);
        TempDir.Delete(_out);
    }

    Bundle Open(string name) => Bundle.LoadFromFile(Path.Combine(_out, "assets", "and", name))!;

    [Fact]
    public void A_skinned_part_keeps_its_bones_bind_poses_and_weights_in_our_space_with_the_template_first()
    {
        var b = Open("roles/parts/body_1");
        try
        {
            // The template must be the bundle's first entry, ahead of the mesh and material it
            // uses.
            Assert.Equal("body_1", b.entries[0].name);
            var go = b.LoadAsset<Template>("body_1")!.Instantiate();
            var smr = go.GetComponentInChildren<SkinnedMeshRenderer>()!;
            var mesh = smr.sharedMesh!;
            Assert.Equal(Rig.Bones.Select(x => x.name), mesh.boneNames);
            // Vertex weights refer to bones by index, so the mesh's names and the renderer's
            // transforms must both follow the rig's order; one swapped pair would bend the wrong
            // limb.
            Assert.Equal(Rig.Bones.Select(x => x.name), smr.bones.Select(x => x!.sceneObject.name));
            // The bones must belong to this instance, or posing it would not move its skin.
            Assert.All(smr.bones, x => Assert.True(x!.IsChildOf(go.transform)));
            var expected = Rig.Bindposes();
            for (int i = 0; i < expected.Length; i++)
                Assert.True(Near(expected[i], mesh.bindposes[i]), "bind pose of " + mesh.boneNames[i]);
            // Bound in the bind pose, skinning moves nothing.
            smr.BakeNow();
            var baked = smr.BakedPart(0)!;
            for (int i = 0; i < mesh.vertexCount; i++) Assert.True(Vector3.Distance(mesh.vertices[i], baked.vertices[i]) < 1e-4f);
            // The highest first-bone index in the weights must still be that of R_Foot, which
            // shows that joint indices were not renumbered on import.
            Assert.Equal(Rig.IndexOf("R_Foot"), mesh.boneWeights.Max(w => w.bone0));
            Assert.Equal(BuiltinShader.VertexColor, smr.sharedMaterial!.shader.program);
            Assert.Equal(Rig.World("L_Arm"), smr.bones[Rig.IndexOf("L_Arm")]!.position, new Tolerance());
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void A_clip_file_holds_one_clip_named_after_it_that_poses_the_skeleton()
    {
        var skel = Open("roles/tgz_00");
        var run = Open("animations/tgz_00/animation/run");
        try
        {
            Assert.Equal(new[] { "run" }, run.GetAllAssetNames());
            var clip = run.LoadAsset<AnimationClip>("run")!;
            Assert.True(clip.loop);
            Assert.Equal(0.6f, clip.length, 4);
            // Looping is stored per clip: run repeats, while attack01 plays once.
            Assert.False(Open("animations/tgz_00/animation/attack01").LoadAsset<AnimationClip>("attack01")!.loop);

            // The animator sits on the skeleton child, and the Avtar component on the object above
            // it.
            var hero = skel.LoadAsset<Template>("tgz_00")!.Instantiate().transform.Find("skeleton")!.sceneObject;
            Assert.NotNull(hero.transform.parent!.sceneObject.GetComponent<Avtar>());
            var animator = hero.GetComponent<Animator>()!;
            Assert.Equal(SampleCharacters.HeroClips, animator.runtimeAnimatorController!.stateMachine.states.Select(s => s.name));
            // No frame has run yet, so this is the state the controller starts in.
            Assert.Equal("wait", animator.GetCurrentAnimatorStateInfo(0).name);

            var legacy = hero.AddComponent<Legacy>();
            legacy.AddClip(clip, "run");
            legacy.Play("run");
            // At 0.1 of 0.6 seconds the stride's phase is a sixth of a turn, or π/3. The thigh
            // angle is then -40 · sin(π/3), about -34.6 degrees around X. Sample applies the pose
            // at once, without a frame.
            legacy["run"]!.time = 0.1f; // a key: a sixth of the stride
            legacy.Sample();
            var thigh = hero.transform.Find("Hips/R_Thigh")!;
            var want = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -40f * MathF.Sin(MathF.PI / 3) * MathF.PI / 180f);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(want, thigh.localRotation)) > 0.9999f, thigh.localRotation.ToString());
        }
        finally { skel.Unload(true); run.Unload(true); }
    }

    [Fact]
    public void The_villager_carries_its_two_legacy_clips_and_its_alternation()
    {
        var b = Open("prefabs/npc/villager");
        try
        {
            var npc = b.LoadAsset<Template>("villager")!.Instantiate();
            var legacy = npc.GetComponent<Legacy>()!;
            Assert.Equal(2, legacy.GetClipCount());
            Assert.NotNull(legacy["idle"]);
            // The second idle clip must not loop, unlike a clip meant to repeat until something
            // stops it.
            Assert.False(legacy["idle2"]!.clip.loop);
            Assert.Equal(3f, npc.GetComponent<NpcAnimation>()!.speed);
            Assert.NotNull(npc.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh);
        }
        finally { b.Unload(true); }
    }

    /// <summary>
    /// The mesh names its bones, so two joints with one name could not be told apart. The build
    /// must report the file as failed instead of picking one.
    /// </summary>
    [Fact]
    public void A_skin_whose_joints_share_a_name_is_refused()
    {
        var w = new GlbWriter();
        int root = w.AddNode("twin");
        int a = w.AddNode("Bone", root);
        int c = w.AddNode("Bone", root);
        var mesh = new Rig.MeshBuilder().Box("Hips", Vector3.Zero, Vector3.One, Color.white).Build("m");
        // The builder makes a box for the rig's Hips bone. Names, bind poses and weights are then
        // replaced together, so that they agree on a skeleton of two joints and only the shared
        // name is at fault.
        mesh.boneNames = new[] { "Bone", "Bone" };
        mesh.bindposes = new[] { Matrix4x4.Identity, Matrix4x4.Identity };
        mesh.boneWeights = mesh.boneWeights.Select(_ => new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0)).ToArray();
        int skin = w.AddSkin("s", new[] { a, c }, mesh.bindposes);
        w.SetSkin(w.AddNode("mesh", root), w.AddSkinnedMesh(mesh, w.AddMaterial("m", Color.white)), skin);
        Directory.CreateDirectory(Path.Combine(_src, "Roles", "Bad"));
        File.WriteAllBytes(Path.Combine(_src, "Roles", "Bad", "twin.glb"), w.ToGlb());
        var report = new PackageBuilder(new ContentSource(_src), _out).Build();
        // The folder still holds the generated characters, so the check looks for this file's
        // entry among the failures.
        Assert.Contains(report.failed, f => f.Contains("twin.glb") && f.Contains("share a name"));
    }

    /// <summary>
    /// Compares all sixteen elements with a margin of 0.0001, since the matrices pass through file
    /// conversion and are not bit-equal.
    /// </summary>
    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }

    sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal may differ slightly in their bits, so a hash of their values
        /// could separate them. One constant keeps the contract with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
