/*
 * Exercises UIUtil's static helpers for finding children, adding components by kind name, sizing
 * widgets, mapping world points to the UI and steering effects. The constructor builds a small
 * screen whose names and label count the look-up tests depend on, and other tests hang their own
 * objects under it or beside it. Most results are read straight after the call, but render queues
 * and destroyed objects settle only when the runtime runs a frame. Error messages are checked
 * through the log capture.
 */
using System.Numerics;
using Core.Common;
using Core.Utilities;
using Orv.Framework.Tests.Update;
using Orv.Platform.Animation;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.ui;

public sealed class UIUtilTests : IDisposable
{
    readonly TestRuntime _rt = new();
    readonly LogCapture _log = new();
    readonly SceneObject _screen;

    /// <summary>
    /// Holds four labels in hierarchy order: item1 to item3, then "deep" inside the inactive
    /// "hidden". Adding a label or renaming a child here changes the counts and orders that the
    /// look-up tests expect.
    /// </summary>
    public UIUtilTests()
    {
        var root = UIRoot.Create();
        _screen = new SceneObject("Screen");
        _screen.transform.SetParent(root.transform, false);
        _screen.AddComponent<UIPanel>();
        for (int i = 1; i <= 3; i++) Child(_screen, "item" + i).AddComponent<UILabel>();
        var hidden = Child(_screen, "hidden");
        hidden.SetActive(false);
        Child(hidden, "deep").AddComponent<UILabel>();
        Child(Child(_screen, "box"), "icon").AddComponent<UISprite>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Parents with false, so the child keeps its local transform instead of its world position.
    /// </summary>
    static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// The index range includes both ends: 1 to 3 gives item1, item2 and item3. A minimum above the
    /// maximum gives null, not an empty array, and logs an error.
    /// </summary>
    [Fact]
    public void Children_by_prefix_and_index_range_and_a_range_the_wrong_way_round()
    {
        var found = UIUtil.GetChildrenByName(_screen, "UILabel", "item", 1, 3)!;
        Assert.Equal(new[] { "item1", "item2", "item3" }, found.Select(c => c!.name));
        Assert.Null(UIUtil.GetChildrenByName(_screen, "UILabel", "item", 3, 1));
        Assert.Contains("[UIUtil - GetChildrenByName] minIndex is upper than maxIndex.", _log.Lines(LogKind.Error));
        // A name that is not there leaves its place empty; the deep form follows the hierarchy instead.
        Assert.Equal(new[] { "item2", null }, UIUtil.GetChildrenByName(_screen, "UILabel", new[] { "item2", "deep" })!.Select(c => c?.name));
        Assert.Equal(new[] { "item1", "deep" }, UIUtil.GetChildrenByName(_screen, "UILabel", true, new[] { "deep", "item1" })!.Select(c => c!.name));
    }

    /// <summary>
    /// A plain name is a path from the screen, so "deep" alone finds nothing while "hidden/deep"
    /// does, even though "hidden" is inactive. The count of 4 likewise includes the label under it.
    /// </summary>
    [Fact]
    public void A_deep_look_up_finds_inactive_children_and_a_plain_one_only_what_the_path_names()
    {
        Assert.Null(UIUtil.GetChildByName(_screen, "UILabel", "deep"));
        Assert.Equal("deep", UIUtil.GetChildByName(_screen, "UILabel", "deep", true)!.name);
        Assert.Equal("deep", UIUtil.GetChildByName(_screen, "UILabel", "hidden/deep")!.name);
        Assert.Equal("icon", UIUtil.GetChildByName(_screen, "box/icon")!.name);
        Assert.Equal(4, UIUtil.GetComponentsInChildren(_screen, "UILabel")!.Length);
        var labels = UIUtil.GetComponentsInChildren(_screen, "UILabel")!;
        Assert.Equal("item3", UIUtil.GetChildInComponents(labels, "item3")!.name);
        // Kinds match by exact type: a label is no sprite, and no base class matches.
        Assert.Empty(UIUtil.GetComponentsInChildren(_screen, "UIWidget")!);
    }

    [Fact]
    public void A_kind_of_the_table_is_added_when_missing_and_a_kind_outside_it_gives_none_with_no_message()
    {
        var box = _screen.transform.Find("box")!.sceneObject;
        var label = UIUtil.GetComponent(box, "UILabel");
        Assert.IsType<UILabel>(label);
        Assert.Same(label, UIUtil.GetComponent(box, "UILabel"));
        Assert.IsType<LuaUIEventListener>(UIUtil.GetComponent(box.transform, "LuaUIEventListener"));
        // The UI hit area is the toolkit's collider, and asking twice adds one.
        Assert.IsType<UICollider>(UIUtil.GetComponent(box, "BoxCollider"));
        Assert.Same(box.GetComponent<UICollider>(), UIUtil.GetComponent(box, "BoxCollider"));

        // Taken after the three kinds above were added, so an equal count at the end proves that
        // the two unknown kinds attached nothing.
        int count = box.GetComponents<Component>().Length;
        Assert.Null(UIUtil.GetComponent(box, "UIFancyThing"));
        Assert.Null(UIUtil.GetComponent(box, "Avatar"));
        Assert.Equal(count, box.GetComponents<Component>().Length);
        Assert.Empty(_log.Lines());
    }

    /// <summary>
    /// The height is the width times the image's height over its width: 80 × 20 / 40 = 40 for the
    /// texture, 64 × 16 / 32 = 32 for the sprite. A sprite name missing from the atlas leaves the
    /// widget at 7 × 9.
    /// </summary>
    [Theory]
    [InlineData("texture", 0, 40, 20)]
    [InlineData("texture", -5, 40, 20)]
    [InlineData("texture", 80, 80, 40)]
    [InlineData("sprite", 0, 32, 16)]
    [InlineData("sprite", -1, 32, 16)]
    [InlineData("sprite", 64, 64, 32)]
    [InlineData("unknown sprite", 64, 7, 9)]
    public void AdjustHeight_keeps_the_aspect_and_a_width_of_zero_or_less_takes_the_image_width(string kind, int w, int width, int height)
    {
        UIWidget widget;
        if (kind == "texture")
        {
            var t = Child(_screen, "pic").AddComponent<UITexture>();
            t.mainTexture = new Texture2D("pic", 40, 20);
            widget = t;
        }
        else
        {
            var atlas = new SpriteAtlas("icons", new Texture2D("icons", 64, 64));
            // The sprite is 32 × 16 in a square 64 × 64 texture, so taking the aspect from the
            // texture instead of the sprite would fail the sprite rows.
            atlas.AddSprite("gem", 0, 0, 32, 16);
            var sp = Child(_screen, "icon").AddComponent<UISprite>();
            sp.atlas = UIContent.Atlas(atlas);
            sp.spriteName = kind == "sprite" ? "gem" : "nothing";
            widget = sp;
        }
        // A size that no image here would produce, so an untouched widget can be told from a
        // resized one.
        widget.width = 7;
        widget.height = 9;
        UIUtil.AdjustHeight(widget, w);
        Assert.Equal((width, height), (widget.width, widget.height));
    }

    /// <summary>
    /// Assigns the shared material, so a change made through the renderer shows in the instance the
    /// test holds.
    /// </summary>
    static Renderer Rendered(SceneObject parent, string name, Material m)
    {
        var r = Child(parent, name).AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Exactly 0.5 still counts as faded and turns shadows off; 0.51 turns them on. The body sits
    /// two levels down, so the fade has to reach past direct children, while the root's own
    /// material keeps its alpha of 1. Red, green and blue must survive the change.
    /// </summary>
    [Theory]
    [InlineData(0.5f, ShadowCastingMode.Off, false)]
    [InlineData(0.51f, ShadowCastingMode.On, true)]
    public void A_fade_sets_the_alpha_below_the_root_and_casts_shadows_only_above_one_half(float alpha, ShadowCastingMode shadows, bool receive)
    {
        var role = new SceneObject("Role");
        var own = new Material(Shader.Find("Lit")!);
        own.SetColor("_Color", Color.red);
        role.AddComponent<MeshRenderer>().sharedMaterial = own;
        var body = new Material(Shader.Find("Lit")!);
        body.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f, 1));
        var r = Rendered(Child(role, "Hips"), "Body", body);
        UIUtil.SetRoleAlpha(role.transform, alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, alpha), body.GetColor("_Color"));
        Assert.Equal(shadows, r.shadowCastingMode);
        Assert.Equal(receive, r.receiveShadows);
        Assert.Equal(1f, own.GetColor("_Color").a);
    }

    /// <summary>
    /// The scene has a UI camera but none tagged as the main camera, and the UI camera is not used
    /// in its place.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_world_points_come_back_unchanged()
    {
        var p = new Vector3(1, 2, 3);
        Assert.Equal(p, UIUtil.WorldToUI(p));
        Assert.Equal(p, UIUtil.WorldToView(p));
    }

    [Fact]
    public void A_world_point_lands_on_the_ui_point_over_the_same_pixel()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Puts the camera on the z axis, so points with x and y of zero project to the middle of
        // the screen.
        cam.transform.position = new Vector3(0, 0, -10);
        // Straight ahead is the middle of the screen: the UI's origin.
        Assert.Equal(Vector3.Zero, UIUtil.WorldToUI(new Vector3(0, 0, 5)));
        var right = UIUtil.WorldToUI(new Vector3(2, 1, 0));
        // Builds the expected point by a separate route, from world to screen pixel to UI, to
        // compare with what UIUtil returned; its z is flattened to 0.
        var screen = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        var ui = UIRoot.ScreenToUi(UIRoot.FindUICamera()!.transform, new Vector2(screen.X, screen.Y));
        Assert.Equal(new Vector3(ui.X, ui.Y, 0), right);
        Assert.True(right.X > 0 && right.Y > 0);
        var view = UIUtil.WorldToView(new Vector3(0, 0, 5));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), view);

        var target = new SceneObject("HpBar");
        var source = new SceneObject("Hero");
        source.transform.position = new Vector3(0, -1, 0);
        // The last argument lifts the source point: y of -1 plus 1 is 0, straight ahead of the
        // camera, so the target lands on the UI's origin.
        UIUtil.WorldToUI(target, source, 1f);
        Assert.Equal(Vector3.Zero, target.transform.position);
    }

    /// <summary>
    /// Each burst ends at its delay plus its lifetime: 0.5 + 1 = 1.5 for the first and 2 for the
    /// second, so the effect lasts 2. One looping system is enough to make the length -1.
    /// </summary>
    [Fact]
    public void A_looping_effect_has_no_length_and_two_bursts_last_as_long_as_the_later_end()
    {
        var fx = new SceneObject("Fx");
        var a = Child(fx, "a").AddComponent<ParticleSystem>();
        var b = Child(fx, "b").AddComponent<ParticleSystem>();
        foreach (var ps in new[] { a, b }) { ps.loop = false; ps.emissionRate = 0; ps.burstCount = 5; }
        a.startDelay = 0.5f;
        a.startLifetime = 1f;
        b.startLifetime = 2f;
        Assert.Equal(2f, UIUtil.GetParticleSystemLength(fx));
        b.loop = true;
        Assert.Equal(-1f, UIUtil.GetParticleSystemLength(fx));

        fx.transform.localScale = new Vector3(2, 2, 2);
        // The number is the scale to reach, not a factor. Going from 2 to 3 multiplies the
        // particle sizes by 1.5 and leaves the transform at 3.
        UIUtil.ScaleParticleSystem(fx, 3f);
        Assert.Equal(1.5f, a.startSize);
        Assert.Equal(3f, fx.transform.localScale.X);
        UIUtil.PauseParticleSystem(fx);
        UIUtil.StopParticleSystem(fx);
        Assert.All(new[] { a, b }, ps => Assert.False(ps.isPlaying));
        UIUtil.PlayParticleSystem(fx);
        Assert.All(new[] { a, b }, ps => Assert.True(ps.isPlaying));
    }

    /// <summary>
    /// The system with emission off has a lifetime of 4 and would set the length if it counted; the
    /// result stays at 1.
    /// </summary>
    [Fact]
    public void A_system_with_emission_off_adds_nothing_to_the_length_and_scaling_also_scales_start_rotation()
    {
        var fx = new SceneObject("Fx");
        var a = Child(fx, "a").AddComponent<ParticleSystem>();
        var off = Child(fx, "off").AddComponent<ParticleSystem>();
        foreach (var ps in new[] { a, off }) { ps.loop = false; ps.emissionRate = 0; ps.burstCount = 5; }
        a.startLifetime = 1f;
        off.startLifetime = 4f;
        off.emissionEnabled = false;
        Assert.Equal(1f, UIUtil.GetParticleSystemLength(fx));
        off.loop = true; // skipped before its loop is looked at
        Assert.Equal(1f, UIUtil.GetParticleSystemLength(fx));

        a.startRotation = 30f;
        fx.transform.localScale = new Vector3(2, 2, 2);
        // From scale 2 to 3 is a factor of 1.5, so the rotation goes from 30 to 45.
        UIUtil.ScaleParticleSystem(fx, 3f);
        Assert.Equal(45f, a.startRotation);
        // This form multiplies by the scale the transform has now, which the call above left at 3:
        // 45 × 3 = 135. It builds on the earlier result, so the order of the two calls matters.
        UIUtil.ScaleParticleSystem(fx, true);
        Assert.Equal(135f, a.startRotation);
    }

    /// <summary>
    /// An enabled animator makes the length -1 even when no particle system loops. Pausing sets its
    /// speed to 0 and resuming sets it back to 1.
    /// </summary>
    [Fact]
    public void Animators_follow_play_and_pause_and_make_the_length_unknown()
    {
        var fx = new SceneObject("Fx");
        var ps = Child(fx, "sparks").AddComponent<ParticleSystem>();
        ps.loop = false;
        var anim = Child(fx, "ring").AddComponent<Animator>();
        Assert.Equal(-1f, UIUtil.GetParticleSystemLength(fx));
        UIUtil.PauseParticleSystem(fx);
        Assert.Equal(0f, anim.speed);
        UIUtil.ResumeParticleSystem(fx);
        Assert.Equal(1f, anim.speed);
        anim.enabled = false;
        // With the animator disabled the particle system decides again. Its emission rate is left
        // at the default here, and the end is the delay plus the longer of duration and lifetime.
        Assert.Equal(ps.startDelay + MathF.Max(ps.duration, ps.startLifetime), UIUtil.GetParticleSystemLength(fx));
    }

    /// <summary>
    /// The root's own renderer is used only while no skinned mesh lies below it. Once "Body" exists
    /// the value goes there and the root's material keeps 0.25. The call without a property name
    /// writes "_Alpha".
    /// </summary>
    [Fact]
    public void A_shader_float_goes_to_the_skinned_meshes_below_or_else_to_the_objects_own_renderer()
    {
        var role = new SceneObject("Role");
        var own = new Material(Shader.Find("Lit")!);
        own.SetFloat("_Alpha", 1);
        role.AddComponent<MeshRenderer>().sharedMaterial = own;
        UIUtil.SetShaderFloat(role, 0.25f);
        Assert.Equal(0.25f, own.GetFloat("_Alpha"));
        var skin = new Material(Shader.Find("Lit")!);
        skin.SetFloat("_Alpha", 1);
        Child(role, "Body").AddComponent<SkinnedMeshRenderer>().sharedMaterial = skin;
        UIUtil.SetShaderFloat(role, "_Alpha", 0.5f);
        Assert.Equal(0.5f, skin.GetFloat("_Alpha"));
        Assert.Equal(0.25f, own.GetFloat("_Alpha"));
    }

    /// <summary>
    /// With half sizes of 100 and 50, the vector holds the negated window centre over the half
    /// size, -50 / 100 = -0.5 and 20 / 50 = 0.4, then one over each half size, 0.01 and 0.02.
    /// </summary>
    [Fact]
    public void The_clip_mask_is_the_widget_window_seen_from_the_texture()
    {
        var tex = Child(_screen, "pic").AddComponent<UITexture>();
        tex.material = new Material(Shader.Find("Unlit")!);
        var window = Child(_screen, "window").AddComponent<UISprite>();
        window.width = 200;
        window.height = 100;
        window.transform.localPosition = new Vector3(50, -20, 0);
        var v = UIUtil.SetOrGetUIMask(tex, window, true);
        Assert.Equal(new Vector4(-0.5f, 0.4f, 0.01f, 0.02f), v);
        // Passing false returns zero but leaves the material's clip range as the first call set
        // it, which the next assert confirms.
        Assert.Equal(Vector4.Zero, UIUtil.SetOrGetUIMask(tex, window, false));
        Assert.Equal(v, tex.material.GetVector("_ClipRange0"));
        // The texture now shows only the window: 200 × 100 around (50, −20).
        var clip = tex.ClipWindow()!.Value;
        // The window's lower left corner is its centre less half its size: 50 - 100 = -50 and -20
        // - 50 = -70.
        Assert.Equal((-50f, -70f, 200f, 100f), (clip.x, clip.y, clip.width, clip.height));
        // Without a window the result is zero too, but this time an error is logged.
        Assert.Equal(Vector4.Zero, UIUtil.SetOrGetUIMask(tex, null, true));
        Assert.Contains("UIMask参数不正确", _log.Lines(LogKind.Error));
    }

    [Fact]
    public void Effects_draw_just_above_their_widget_and_the_anchor_follows_it()
    {
        var w = _screen.transform.Find("item2")!.sceneObject.GetComponent<UILabel>()!;
        var fx = Child(w.sceneObject, "fx");
        var m = new Material(Shader.Find("Particles")!);
        Rendered(fx, "glow", m);
        // The panel needs a frame before it can tell the label's render queue; the lines below
        // rely on that value being present.
        _rt.Frames(1);
        int at = w.panel!.RenderQueueOf(w)!.Value;
        UIUtil.SetEffectOrder(fx, w, 2);
        Assert.Equal(at + 2, m.renderQueue);
        UIUtil.SetEffectByGo(fx);
        Assert.Equal(4001, m.renderQueue);

        // The target is not passed in: the anchor finds the label on the effect's parent.
        var anchor = UIUtil.AddEffectAnchor(fx, 1)!;
        Assert.Same(w, anchor.target);
        // Moves the label in the drawing order. After some frames the anchor must have set the
        // material to the label's new queue plus 1, without another call to UIUtil.
        w.depth = 100;
        _rt.Frames(3);
        Assert.Equal(w.panel.RenderQueueOf(w)!.Value + 1, m.renderQueue);
    }

    /// <summary>
    /// The box gets a second child, so that removal has to cope with a list that shrinks as it
    /// goes. Both results are read after a frame, when the destruction has taken effect.
    /// </summary>
    [Fact]
    public void Children_go_last_first_and_a_recycled_screen_without_pooling_is_destroyed()
    {
        var box = _screen.transform.Find("box")!;
        Child(box.sceneObject, "second");
        UIUtil.RemoveAllChildren(box);
        _rt.Frames(1);
        Assert.Equal(0, box.childCount);
        UIUtil.RecycleUI(_screen.AddComponent<LuaPanel>());
        _rt.Frames(1);
        Assert.True(_screen.IsDestroyed);
    }
}
