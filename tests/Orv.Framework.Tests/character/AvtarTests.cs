/*
 * Checks how body parts are merged into one skinned mesh on a character's skeleton, and how
 * characters of one type share animation controllers and clips. A test typically puts parts or
 * clips into bundles with the fixture, builds a character from it, drives the Avtar component and
 * then reads the renderer, the animator or the user counts. Bundles have to be added before the
 * call that loads from them. Merges and animation tables are counted in static state of Avtar,
 * shared between characters, so the fixture's clean-up after a test is what lets the next one
 * count from zero.
 */
using Core;
using Core.Utilities;
using Orv.Platform.Animation;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

namespace Orv.Framework.Tests.Character;

public sealed class AvtarTests : IDisposable
{
    readonly AvatarFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards. The fixture clears
    /// Avtar's static tables first and drops the bundles second, so clips are released while their
    /// packages still exist.
    /// </summary>
    public void Dispose() => _f.Dispose();

    string[] Errors => _f.p.log.Lines(LogKind.Error);

    [Fact]
    public void Parts_merge_onto_the_skeleton_with_bones_bound_by_name_and_a_part_with_a_missing_bone_is_left_out()
    {
        // The fixture weights vertex i fully to bone i % bones.Length, so these six vertices
        // alternate between Hips and Spine.
        _f.AddPart("body", 6, "Hips", "Spine");
        _f.AddPart("head", 3, "Head");
        // The part's own skeleton copy has a Tail, but the character's skeleton is built without
        // one, so this bone cannot be found by name.
        _f.AddPart("tail", 3, "Hips", "Tail");
        var (avatar, skeleton) = _f.Character("tgz_00");

        avatar.ChangeSkinnedMesh("body", Resourcer.GetPrefab("Roles", "body"), true);
        var smr = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        var body = avatar.GetSkinMeshInfo("body")!;
        Assert.Same(body.mesh, smr.sharedMesh); // one part: its own mesh
        Assert.Equal(new[] { "Hips", "Spine" }, body.bonesName);

        // With false the part is only recorded. The merge happens in the next call, which passes
        // true and so handles tail and head together.
        avatar.ChangeSkinnedMesh("tail", Resourcer.GetPrefab("Roles", "tail"), false);
        avatar.ChangeSkinnedMesh("head", Resourcer.GetPrefab("Roles", "head"), true);
        var merged = smr.sharedMesh!;
        Assert.NotSame(body.mesh, merged);
        Assert.Equal(2, merged.subMeshCount);
        // Six vertices of body plus three of head; the three of tail are missing because the whole
        // part is left out, not just its unbound bone.
        Assert.Equal(9, merged.vertexCount);
        Assert.Equal(new[] { "body_mat", "head_mat" }, smr.sharedMaterials.Select(m => m.name));
        // The skeleton's own transforms, not those of the part templates.
        Assert.Equal(new[] { "Hips", "Spine", "Head" }.Select(b => AvatarFixture.Bone(skeleton, b)), smr.bones);
        // The two lists match here because no bone is used by two parts; with shared bones
        // avatar.bones repeats them and the renderer's list does not.
        Assert.Equal(smr.bones, avatar.bones);
        Assert.Contains(Errors, e => e.Contains("\"tail\"") && e.Contains("\"Tail\""));
        // A part that could not be merged stays registered, in the order it was asked for, so it
        // can still be looked up or replaced.
        Assert.Equal(new[] { "body", "tail", "head" }, avatar.parts.Select(p => p.skinMeshName));
    }

    [Fact]
    public void Parts_on_one_skeleton_give_the_renderer_each_bone_once()
    {
        // The three parts name five bones in all, Hips, Spine, Hips, Spine, Head, of which three
        // are distinct.
        _f.AddPart("body", 3, "Hips", "Spine");
        _f.AddPart("legs", 3, "Hips");
        _f.AddPart("head", 3, "Spine", "Head");
        var (avatar, skeleton) = _f.Character("tgz_00");
        avatar.ChangeSkinnedMesh("body", Resourcer.GetPrefab("Roles", "body"), false);
        avatar.ChangeSkinnedMesh("legs", Resourcer.GetPrefab("Roles", "legs"), false);
        avatar.ChangeSkinnedMesh("head", Resourcer.GetPrefab("Roles", "head"), true);

        var smr = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        // Repeats collapse to the first occurrence, and the mesh's bone names must keep the same
        // order as the renderer's transforms, since skinning pairs them by index.
        Assert.Equal(new[] { "Hips", "Spine", "Head" }.Select(b => AvatarFixture.Bone(skeleton, b)), smr.bones);
        Assert.Equal(new[] { "Hips", "Spine", "Head" }, smr.sharedMesh!.boneNames);
        // The merge's list still names the bones part after part.
        Assert.Equal(new[] { "Hips", "Spine", "Hips", "Spine", "Head" }, avatar.bones.Select(b => b.sceneObject.name));
    }

    [Fact]
    public void A_swapped_part_goes_to_the_end_and_removing_the_last_part_keeps_the_drawn_mesh()
    {
        _f.AddPart("body", 3, "Hips");
        _f.AddPart("head", 3, "Head");
        _f.AddPart("head2", 6, "Head");
        var (avatar, skeleton) = _f.Character("tgz_00");
        // Head goes in first on purpose: only then does the later swap visibly move it behind
        // body.
        avatar.ChangeSkinnedMesh("head", Resourcer.GetPrefab("Roles", "head"), false);
        avatar.ChangeSkinnedMesh("body", Resourcer.GetPrefab("Roles", "body"), true);
        // The first argument is the slot and the prefab is what fills it. Reusing "head" drops the
        // old entry and appends the new one, giving 3 + 6 = 9 vertices.
        avatar.ChangeSkinnedMesh("head", Resourcer.GetPrefab("Roles", "head2"), true);
        var smr = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { "body_mat", "head2_mat" }, smr.sharedMaterials.Select(m => m.name));
        Assert.Equal(9, smr.sharedMesh!.vertexCount);

        avatar.RemoveSkinMeshInfo("head", true);
        // Back to a single part, the renderer gets that part's own mesh again instead of a merge.
        Assert.Same(avatar.GetSkinMeshInfo("body")!.mesh, smr.sharedMesh);
        avatar.RemoveSkinMeshInfo("body", true);
        // With no parts left there is nothing to generate, so the renderer keeps the last mesh
        // although the part list is empty.
        Assert.NotNull(smr.sharedMesh);
        Assert.Empty(avatar.parts);
        // An unknown name on an empty list must be tolerated; the check is simply that nothing
        // throws.
        avatar.RemoveSkinMeshInfo("nothing", true);
    }

    [Fact]
    public void A_merged_body_is_drawn_one_sub_mesh_per_material_and_skinned_by_the_skeleton()
    {
        _f.AddPart("body", 6, "Hips", "Spine");
        // The red colour keeps head's material different from body's. With equal colours both
        // would be baked into one part and BakedPart(1) would not hold the head.
        _f.AddColoredPart("head", 3, "[1,0,0,1]", "Head");
        var (avatar, skeleton) = _f.Character("tgz_00");
        avatar.ChangeSkinnedMesh("body", Resourcer.GetPrefab("Roles", "body"), false);
        avatar.ChangeSkinnedMesh("head", Resourcer.GetPrefab("Roles", "head"), true);
        var smr = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        // Moving the bone after the merge shows that baking reads the live skeleton and not the
        // pose at merge time.
        AvatarFixture.Bone(skeleton, "Head").localPosition += new System.Numerics.Vector3(0, 0, 2);
        smr.BakeNow();
        Assert.Equal(6, smr.BakedPart(0)!.vertexCount);
        Assert.Equal(3, smr.BakedPart(1)!.vertexCount);
        // Bind poses are the identity: a vertex lands where its bone is, moved with it.
        var head = AvatarFixture.Bone(skeleton, "Head");
        // System.Numerics applies matrices left to right, so this goes from bone to world to
        // skeleton space. Each fixture vertex is (0, 1, 0), and the head bone sits at height 1 +
        // 0.5 + 0.5 = 2, moved by 2 along z, so the expected point is (0, 3, 2).
        var expected = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0, 1, 0), head.localToWorldMatrix * Inverse(skeleton.transform.localToWorldMatrix));
        Assert.True(System.Numerics.Vector3.Distance(expected, smr.BakedPart(1)!.vertices[0]) < 1e-4f);
    }

    [Fact]
    public void Parts_whose_materials_look_alike_are_skinned_and_drawn_in_one_call()
    {
        _f.AddPart("body", 6, "Hips", "Spine");
        // Body and head both get the default white from AddPart, so their separate materials look
        // the same; the blue hat is the odd one out.
        _f.AddPart("head", 3, "Head");
        _f.AddColoredPart("hat", 3, "[0,0,1,1]", "Head");
        var (avatar, skeleton) = _f.Character("tgz_00");
        foreach (var p in new[] { "body", "head", "hat" }) avatar.ChangeSkinnedMesh(p, Resourcer.GetPrefab("Roles", p), false);
        avatar.Generate();
        var smr = skeleton.GetComponent<SkinnedMeshRenderer>()!;
        // The merged mesh keeps one sub-mesh and one material per part. Joining parts of equal
        // look shows only in the baked output, where 6 + 3 vertices share part 0.
        Assert.Equal(3, smr.sharedMesh!.subMeshCount);
        Assert.Equal(3, smr.sharedMaterials.Length);
        smr.BakeNow();
        Assert.Equal(9, smr.BakedPart(0)!.vertexCount); // body and head: one look
        Assert.Equal(3, smr.BakedPart(1)!.vertexCount);
        Assert.Null(smr.BakedPart(2));

        // A camera draws the two looks, two calls.
        var cam = new SceneObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new System.Numerics.Vector3(0, 1, -5);
        cam.AddComponent<Camera>();
        _f.p.Frame();
        // The name prefix singles out draws of this character's merge, so anything else drawn in
        // the frame does not upset the count.
        Assert.Equal(2, _f.p.rt.backend.lastFrameWorldDraws.Count(d => d.mesh.StartsWith("skeleton_merged")));
    }

    [Fact]
    public void Characters_in_the_same_parts_draw_one_counted_merge_each_bent_by_its_own_skeleton()
    {
        _f.AddPart("body", 6, "Hips", "Spine");
        _f.AddPart("head", 3, "Head");
        _f.AddPart("head2", 3, "Head");
        var (a, skelA) = _f.Character("tgz_00");
        var (b, skelB) = _f.Character("tgz_00");
        // Both characters receive the same parts in the same order, which gives them the same
        // sequence of part meshes to merge.
        foreach (var c in new[] { a, b })
        {
            c.ChangeSkinnedMesh("body", Resourcer.GetPrefab("Roles", "body"), false);
            c.ChangeSkinnedMesh("head", Resourcer.GetPrefab("Roles", "head"), true);
        }
        var smrA = skelA.GetComponent<SkinnedMeshRenderer>()!;
        var smrB = skelB.GetComponent<SkinnedMeshRenderer>()!;
        var merged = smrA.sharedMesh!;
        // MergeUsers finds a merge by its list of part meshes, so this list is kept to query the
        // count after the characters have moved on to other parts.
        var parts = new[] { a.GetSkinMeshInfo("body")!.mesh!, a.GetSkinMeshInfo("head")!.mesh! };
        Assert.Same(merged, smrB.sharedMesh);
        Assert.Equal(2, Avtar.MergeUsers(parts));

        // One mesh, two poses: each character's own head bone moves its own copy.
        AvatarFixture.Bone(skelB, "Head").localPosition += new System.Numerics.Vector3(0, 0, 2);
        smrA.BakeNow();
        smrB.BakeNow();
        // The last vertex of part 0 belongs to head, since both parts look alike and head is
        // merged after body. Only B's bone moved, by 2 along z, and 1.9 leaves room for rounding.
        Assert.True(smrB.BakedPart(0)!.vertices[^1].Z - smrA.BakedPart(0)!.vertices[^1].Z > 1.9f);

        // Regenerating in the same parts keeps the merge; a swapped part leaves the other's merge drawn.
        a.Generate();
        // Regenerating with unchanged parts must not count the same character twice, so the count
        // stays at 2.
        Assert.Same(merged, smrA.sharedMesh);
        Assert.Equal(2, Avtar.MergeUsers(parts));
        a.ChangeSkinnedMesh("head", Resourcer.GetPrefab("Roles", "head2"), true);
        Assert.NotSame(merged, smrA.sharedMesh);
        Assert.Equal(1, Avtar.MergeUsers(parts));
        // B still draws the old merge, so A leaving it lowers the count to 1 without destroying
        // the mesh.
        Assert.False(merged.IsDestroyed);

        // DestroyImmediate is needed because the count is read on the next line, with no frame in
        // between.
        SceneObject.DestroyImmediate(b.sceneObject);
        Assert.Equal(0, Avtar.MergeUsers(parts));
        Assert.True(merged.IsDestroyed);
        // A's merge of body and head2 has A as its only user, so it must go together with A.
        var mine = smrA.sharedMesh!;
        SceneObject.DestroyImmediate(a.sceneObject);
        Assert.True(mine.IsDestroyed);
    }

    /// <summary>
    /// A matrix without an inverse comes back filled with NaN, which makes the distance comparison
    /// of the calling test false.
    /// </summary>
    static System.Numerics.Matrix4x4 Inverse(System.Numerics.Matrix4x4 m)
    {
        System.Numerics.Matrix4x4.Invert(m, out var inv);
        return inv;
    }

    [Fact]
    public void Characters_of_one_type_share_a_counted_table_and_the_last_one_releases_the_clips()
    {
        _f.AddClip("tgz_00", "run");
        var (a, _) = _f.Character("tgz_00");
        var (b, _) = _f.Character("tgz_00");
        // Users are counted by SetAnimation, which the fixture calls while building a character,
        // so the count is 2 before any clip is loaded.
        Assert.Equal(2, Avtar.TableUsers("tgz_00"));
        var ctl = a.LoadAnimation("run")!;
        Assert.Same(ctl, b.LoadAnimation("run"));
        var clip = ctl["run"]!;
        // The bundle's record stays as long as the table holds the clip; it is gone once the last
        // character releases it.
        Assert.NotNull(_f.p.Record("Animations/tgz_00/Animation/run"));

        SceneObject.DestroyImmediate(a.sceneObject);
        Assert.Equal(1, Avtar.TableUsers("tgz_00"));
        Assert.False(clip.IsDestroyed);
        Assert.False(ctl.IsDestroyed);

        SceneObject.DestroyImmediate(b.sceneObject);
        Assert.Equal(0, Avtar.TableUsers("tgz_00"));
        Assert.Null(Avtar.TableOf("tgz_00"));
        Assert.True(ctl.IsDestroyed);
        Assert.Null(_f.p.Record("Animations/tgz_00/Animation/run"));
    }

    [Fact]
    public void A_second_SetAnimation_changes_nothing()
    {
        var (a, skeleton) = _f.Character("tgz_00");
        // A different animator, type and third argument make any part of the second call that took
        // effect visible, including a new table for "mon_01".
        var other = new SceneObject("other").AddComponent<Animator>();
        a.SetAnimation(other, "mon_01", "x");
        Assert.Same(skeleton.GetComponent<Animator>(), a.animator);
        Assert.Equal("tgz_00", a.type);
        Assert.Equal(1, Avtar.TableUsers("tgz_00"));
        Assert.Null(Avtar.TableOf("mon_01"));
    }

    /// <summary>
    /// Each row gives a type, the animation played and the clips that must then be installed. For
    /// "tgz_00", wait brings stand and atstand, and run brings atstand; for "mon_01", attack01
    /// brings stand, and run brings nothing extra.
    /// </summary>
    [Theory]
    [InlineData("tgz_00", "wait", new[] { "wait", "stand", "atstand" })]
    [InlineData("tgz_00", "run", new[] { "run", "atstand" })]
    [InlineData("mon_01", "attack01", new[] { "stand", "attack01" })]
    [InlineData("mon_01", "run", new[] { "run" })]
    public void Stand_rules_install_the_extra_clips(string type, string play, string[] overridden)
    {
        // All five clips are available for the type, so a slot without an override comes from the
        // rules and not from a failed load.
        foreach (var c in new[] { "wait", "stand", "atstand", "run", "attack01" }) _f.AddClip(type, c);
        var (a, _) = _f.Character(type);
        Assert.True(a.PlayAnimation(play));
        var ctl = Avtar.TableOf(type)![play];
        // Slots without an override are skipped, and both sides are sorted because only the set of
        // clips matters.
        Assert.Equal(overridden.Order(), ctl.clips.Where(p => p.overrideClip != null).Select(p => p.originalClip!.name).Order());
    }

    [Fact]
    public void PlayAnimation_shows_the_first_pose_at_once_and_a_missing_clip_gives_false()
    {
        // The curve starts at 7 while the skeleton rests with Hips at 1, so reading 7 without
        // running a frame proves that the pose was applied inside the call.
        _f.AddClip("tgz_00", "run", y: 7f);
        var (a, skeleton) = _f.Character("tgz_00");
        Assert.True(a.PlayAnimation("run"));
        Assert.Equal(7f, AvatarFixture.Bone(skeleton, "Hips").localPosition.Y);
        Assert.True(skeleton.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.False(a.PlayAnimation("fly"));
        Assert.Null(a.LoadAnimation("fly"));
    }

    [Fact]
    public void PlayAnimation_under_an_inactive_parent_switches_the_controller_without_playing()
    {
        _f.AddClip("tgz_00", "run", y: 7f);
        var (a, skeleton) = _f.Character("tgz_00");
        a.sceneObject.SetActive(false);
        Assert.True(a.PlayAnimation("run"));
        var animator = skeleton.GetComponent<Animator>()!;
        Assert.Same(Avtar.TableOf("tgz_00")!["run"], animator.runtimeAnimatorController);
        // Hips still at its rest height of 1, not the clip's 7, shows that no pose was sampled
        // even though the controller was replaced.
        Assert.Equal(1f, AvatarFixture.Bone(skeleton, "Hips").localPosition.Y);
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
    }

    [Fact]
    public void A_state_without_a_clip_is_reported_and_the_search_goes_on()
    {
        _f.AddClip("tgz_00", "run");
        var parent = new SceneObject("p");
        var skel = new SceneObject("skeleton");
        skel.transform.SetParent(parent.transform);
        var animator = skel.AddComponent<Animator>();
        var ctl = new AnimationController("c");
        // The state with no clip name comes before "run", so a search that stopped at it would
        // never reach the wanted state.
        ctl.states.Add(new AnimatorState("empty", "", 1, true));
        ctl.states.Add(new AnimatorState("run", "run", 1, true));
        ctl.defaultState = "empty";
        animator.runtimeAnimatorController = ctl;
        var a = parent.AddComponent<Avtar>();
        a.SetAnimation(animator, "tgz_00", "");
        Assert.True(a.PlayAnimation("run"));
        Assert.Contains(Errors, e => e.StartsWith("tgz_00 注意"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
    }

    [Fact]
    public void The_bundle_managers_clear_releases_every_table()
    {
        _f.AddClip("tgz_00", "run");
        _f.AddClip("mon_01", "run");
        var (a, _) = _f.Character("tgz_00");
        var (b, _) = _f.Character("mon_01");
        a.LoadAnimation("run");
        b.LoadAnimation("run");
        // Both characters are still alive here: clearing drops the tables whatever their user
        // counts are.
        AssetMgr.instance.Clear();
        Assert.Null(Avtar.TableOf("tgz_00"));
        Assert.Null(Avtar.TableOf("mon_01"));
        // The line is compared in full, so changing the wording or the trailing number of the log
        // message breaks this test.
        Assert.Contains(Errors, e => e == "--------------- Avtar.Clear ----------------- 0");
    }
}
