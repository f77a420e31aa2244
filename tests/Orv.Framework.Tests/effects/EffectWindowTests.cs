/*
 * Draws the effects in a real window and judges the pixels. Setups maps a name to the code that
 * builds a scene; Effects hands the names to the theory, which runs the setup inside the capture
 * callback and compares the image with the picture of that name. The other tests build their own
 * scene and sample chosen pixels, with screen points worked out in the callback while the camera
 * exists. What a setup shows has to hold still or follow a fixed course, or the pictures would not
 * match from run to run.
 */
using System.Numerics;
using Core;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Framework.Tests.Effects;

/// <summary>Each effect drawn in a real window over the same small world and compared with its reference picture.</summary>
public sealed class EffectWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// A key is both the test case's name and the end of its reference picture's name, so renaming
    /// one means renaming the picture too. The values are delegates because scene objects may only
    /// be built once the window's runtime is up, not when this table is initialised.
    /// </summary>
    static readonly Dictionary<string, Action> Setups = new()
    {
        ["plain"] = () => EffectScene.World(),
        ["fade"] = () =>
        {
            EffectScene.World();
            ScreenEffect.instance.color = new Color(0.1f, 0, 0.2f);
            // From 0.6 to 0.6 in no time: the overlay is at its final strength at once, and the
            // picture does not depend on how far a fade has got.
            ScreenEffect.instance.Fade(0.6f, 0.6f, 0f);
        },
        ["guide-mask-rectangle"] = () =>
        {
            EffectScene.World();
            GuideMaskEffect.ApplyGuideMaskEffect(EffectScene.Button(new Vector2(300, -150)), false, 12);
        },
        ["guide-mask-circle"] = () =>
        {
            EffectScene.World();
            // The square widget suits the round cut-out that the true asks for; the case above
            // passes false for a rectangle.
            GuideMaskEffect.ApplyGuideMaskEffect(EffectScene.Button(new Vector2(-300, 150), 120, 120), true, 10);
        },
        ["scene-mask"] = () =>
        {
            EffectScene.World();
            EffectScene.Button(new Vector2(300, -150));
            // A static switch, set before the mask is applied.
            GuideSceneMaskEffect.useGreyMask = true;
            GuideSceneMaskEffect.ApplyGuideSceneMaskEffect(SceneObject.Find("red")!.transform, 60);
        },
        ["wave"] = () =>
        {
            var cam = EffectScene.World();
            // The plain ground is one even colour, so tiles are laid on it to make the distortion
            // visible.
            Checker();
            var wave = cam.sceneObject.AddComponent<CameraEffect>();
            wave.totalFactor = 4;
            wave.waveSpeed = 12;
            wave.waveWidth = 0.35f;
        },
        ["blurred-background"] = () =>
        {
            EffectScene.World();
            EffectScene.Button(new Vector2(-300, 150));
            // Dialog runs later, with the finished capture. The button built above is therefore
            // part of the blurred picture, while the dialog itself is not.
            RenderTextureManager.instance.CaptureScreen(4, 3, Dialog);
        },
        ["glow"] = () =>
        {
            EffectScene.World();
            GlowEffect.SetGlow(true);
            // Both parts are needed: the effect switched on and at least one object with a
            // GlowColor, or there is nothing to draw.
            SceneObject.Find("red")!.AddComponent<GlowColor>().color = new Color(1f, 0.9f, 0.3f);
        },
        ["hero-portrait"] = () =>
        {
            EffectScene.World();
            var root = UIRoot.Create();
            var panel = new SceneObject("Portrait panel");
            panel.transform.SetParent(root.transform, false);
            panel.AddComponent<UIPanel>().depth = 20;
            var frame = new SceneObject("Frame");
            frame.transform.SetParent(panel.transform, false);
            var back = frame.AddComponent<UITexture>();
            back.mainTexture = EffectScene.Solid(new Color(0.25f, 0.2f, 0.3f));
            back.width = back.height = 300;
            var view = new SceneObject("Portrait");
            view.transform.SetParent(panel.transform, false);
            var tex = view.AddComponent<UITexture>();
            tex.width = tex.height = 280;
            // Puts the portrait above the frame's backing in the same panel. The 280 square view
            // leaves a border of 10 units of the 300 square backing.
            tex.depth = 1;
            var hero = view.AddComponent<HeroAnimationCamera>();
            hero.texture_width = hero.texture_height = 280;
            hero.index = 1;
            // A stand-in hero: a blue body with a skin-coloured head, added once the stage camera exists.
            var add = view.AddComponent<Adder>();
            add.hero = hero;
        },
        ["texture-placement"] = () =>
        {
            EffectScene.World();
            var sheet = Quad("sheet", new Vector3(-1.3f, 1.5f, 0), Sheet());
            var s = sheet.sceneObject.AddComponent<SpriteSheetAnimator>();
            s.columns = 2;
            s.rows = 2;
            // At zero frames a second the sheet stays on one frame, which keeps the picture
            // steady.
            s.framesPerSecond = 0;
            var scroll = Quad("scroll", new Vector3(1.3f, 1.5f, 0), Sheet());
            // The placement is set by hand, scale 2 and offset a quarter, because a UVScroller
            // would move it with time.
            TexturePlacement.Set(scroll.material!, new Vector2(2, 2), new Vector2(0.25f, 0.25f));
        },
        ["mirror"] = () =>
        {
            var cam = EffectScene.World();
            cam.transform.position = new Vector3(0, 1.2f, -6);
            cam.transform.eulerAngles = new Vector3(8, 0, 0);
            // A standing mirror behind the boxes, facing the camera, the camera's boxes seen in it from behind.
            var glass = Quad("mirror", new Vector3(0, 1.2f, 2.5f), EffectScene.Solid(Color.white));
            glass.transform.localScale = new Vector3(5, 2.4f, 1);
            // The reflection camera leaves out the mirror's own layer, so the glass needs a layer
            // that the boxes do not share.
            glass.sceneObject.layer = Layers.NameToLayer("Water");
            glass.sceneObject.AddComponent<MirrorReflection>();
            // Stands between the camera at z = -6 and the red and yellow boxes, and also before
            // the glass at z = 2.5. Its mirror image appears as far behind the glass as it stands
            // before it, at z = 7.5.
            EffectScene.Box("blue behind", new Vector3(0, 0.4f, -2.5f), Color.blue, new Vector3(0.8f, 0.8f, 0.8f));
        },
        ["quality-and-frame-rate"] = () =>
        {
            EffectScene.World();
            new SceneObject("Quality").AddComponent<QualityPanel>();
            FrameRateReadout.Show(true);
        },
    };

    /// <summary>
    /// Passes only the names, which the test runner can show and store; the delegate is looked up
    /// again in the test.
    /// </summary>
    public static TheoryData<string> Effects => new(Setups.Keys);

    [WindowFact]
    public void A_floor_mirror_shows_what_stands_on_it_and_nothing_that_lies_below_it()
    {
        // Set inside the callback, where the camera exists, and read after the capture has
        // returned.
        Vector3 horizon = default;
        var img = Display.CaptureThirdFrame(new WindowOptions("orv mirror", 480, 270, resizable: false), _ =>
        {
            var cam = EffectScene.MainCamera();
            cam.transform.position = new Vector3(0, 2.5f, -6);
            cam.transform.eulerAngles = new Vector3(20, 0, 0);
            WorldScene.Sun(new Vector3(50, -30, 0));
            // A still lake facing up, a red box standing on it and a blue one sunk under it.
            var lake = Quad("lake", Vector3.Zero, EffectScene.Solid(Color.white));
            lake.transform.localScale = new Vector3(12, 12, 1);
            lake.transform.eulerAngles = new Vector3(90, 0, 0);
            lake.sceneObject.layer = Layers.NameToLayer("Water");
            lake.sceneObject.AddComponent<MirrorReflection>();
            EffectScene.Box("red", new Vector3(0, 0.5f, 0), Color.red);
            // Its top is at -0.7 + 0.3 = -0.4, wholly under the lake, whose surface hides it from
            // the camera. Only a reflection that failed to cut at the mirror plane could show it.
            // Red and blue are both full, so that the pixel count can tell it from the red box.
            EffectScene.Box("sunk", new Vector3(0, -0.7f, -2.5f), new Color(1f, 0f, 1f), new Vector3(1.5f, 0.6f, 1.5f));
            // The foot of the red box's front face: the box is centred on z = 0 and one unit deep.
            // Screen rows grow downwards, so red pixels in later rows than this are in the lake.
            horizon = cam.WorldToScreenPoint(new Vector3(0, 0, -0.5f));
        }, log: output.WriteLine);
        int red = 0, sunk = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Display.Rgb(img, x, y);
                if (c[0] > 150 && c[1] < 70 && c[2] > 150) sunk++;
                // The two colour tests cannot both hold, as one wants blue above 150 and the other
                // below 60. Red above the foot is the box itself and is not counted.
                if (y > horizon.Y && c[0] > 120 && c[1] < 50 && c[2] < 60) red++;
            }
        output.WriteLine($"sunk box pixels {sunk}, red pixels under the box's foot {red} (from row {horizon.Y})");
        Assert.True(red > 200, "the red box's image in the lake");
        Assert.True(sunk < 20, $"nothing of the sunk box shows in the lake: {sunk} pixels of it");
    }

    [WindowTheory]
    [InlineData(1, "between the two widgets")]
    [InlineData(2, "over both widgets")]
    public void A_3D_effect_in_a_panel_draws_at_its_render_order_among_the_widgets(int offset, string where)
    {
        var img = Display.CaptureThirdFrame(new WindowOptions("orv ui effect", 480, 270, resizable: false), _ =>
        {
            EffectScene.World();
            var root = UIRoot.Create();
            var panel = new SceneObject("Panel");
            panel.transform.SetParent(root.transform, false);
            panel.AddComponent<UIPanel>().depth = 10;
            // Each square is 300 units wide. Centred at -150 and 150, the lower one covers -300 to
            // 0 and the upper one 0 to 300, so they meet in the middle without overlapping.
            UIWidget Square(string name, float x, Color c, int depth)
            {
                var go = new SceneObject(name);
                go.transform.SetParent(panel.transform, false);
                go.transform.localPosition = new Vector3(x, 0, 0);
                var w = go.AddComponent<UITexture>();
                w.mainTexture = EffectScene.Solid(c);
                w.width = w.height = 300;
                w.depth = depth;
                return w;
            }
            var under = Square("under", -150, Color.red, 0);
            Square("over", 150, Color.blue, 1);
            // A green box in the panel, in UI units, on the UI layer.
            var fx = new SceneObject("effect") { layer = Layers.NameToLayer("UI") };
            fx.transform.SetParent(panel.transform, false);
            // The cube is 260 units wide around the panel's centre, -130 to 130, and so lies over
            // half of each square.
            fx.transform.localScale = new Vector3(260, 260, 260);
            fx.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Cube();
            // Unlit, so the sampled green does not depend on the sun.
            fx.AddComponent<MeshRenderer>().sharedMaterial = EffectScene.Mat(BuiltinShader.Unlit, Color.green, "effect");
            // The order counts from the lower widget: an offset of 1 puts the effect above it but
            // below the upper one, 2 puts it above both.
            global::Core.Utilities.UIUtil.SetEffectOrder(fx, under, offset);
        }, log: output.WriteLine);
        // Screen pixels: the UI's 1280 x 720 units fit 480 x 270, 0.375 pixels a unit, from the centre.
        byte[] At(float x) => Display.Rgb(img, (int)(240 + x * 0.375f), 135);
        // The samples fall at x = 146, 217 and 262 of 480, on the middle row. At -250 there is
        // only the lower square, at -60 the cube lies on the lower one, and at 60 it meets the
        // upper one.
        output.WriteLine($"{where}: under only {string.Join(",", At(-250))}, under and effect {string.Join(",", At(-60))}, all three {string.Join(",", At(60))}");
        Assert.True(At(-250)[0] > 200 && At(-250)[1] < 60, "the lower widget alone shows red");
        Assert.True(At(-60)[1] > 200 && At(-60)[0] < 60, "the effect covers the lower widget");
        var top = At(60);
        // Only this sample depends on the offset: blue when the upper widget wins, green when the
        // effect does.
        if (offset == 1) Assert.True(top[2] > 200 && top[1] < 60, "the upper widget covers the effect: " + string.Join(",", top));
        else Assert.True(top[1] > 200 && top[2] < 60, "the effect covers the upper widget too: " + string.Join(",", top));
    }

    [WindowFact]
    public void The_glow_lights_a_halo_around_the_body_and_leaves_the_body_as_it_is()
    {
        Vector3 centre = default, beside = default, ground = default;
        var img = Display.CaptureThirdFrame(new WindowOptions("orv glow", 480, 270, resizable: false), _ =>
        {
            var cam = EffectScene.World();
            GlowEffect.SetGlow(true);
            SceneObject.Find("red")!.AddComponent<GlowColor>().color = new Color(1f, 0.9f, 0.3f);
            centre = cam.WorldToScreenPoint(new Vector3(-1.5f, 0.5f, -0.5f));
            // The box's left side is at x = -2, so this point is 0.1 outside it, where only the
            // halo can change the colour. The ground point lies away from the box and gives the
            // colour to compare with.
            beside = cam.WorldToScreenPoint(new Vector3(-2.1f, 0.5f, -0.5f));
            ground = cam.WorldToScreenPoint(new Vector3(0, 0, -2f));
        }, log: output.WriteLine);
        var body = Display.Rgb(img, (int)centre.X, (int)centre.Y);
        var halo = Display.Rgb(img, (int)beside.X, (int)beside.Y);
        var grass = Display.Rgb(img, (int)ground.X, (int)ground.Y);
        output.WriteLine($"body {string.Join(",", body)}, halo {string.Join(",", halo)}, grass {string.Join(",", grass)}");
        Assert.True(body[0] > 150 && body[1] < 60 && body[2] < 60, "the body keeps its red: " + string.Join(",", body));
        // Measured against the plain grass rather than fixed values, since the halo is added to
        // what lies behind it. A yellow glow has to raise both red and green.
        Assert.True(halo[1] > grass[1] + 40 && halo[0] > grass[0] + 60, "a yellow halo just outside the body: " + string.Join(",", halo));
    }

    [Theory, MemberData(nameof(Effects))]
    public void Each_effect_draws_as_its_reference_picture(string effect)
    {
        if (!Display.available)
        {
            // Returning early counts as a pass in xUnit, so this message is the only sign that no
            // picture was compared.
            output.WriteLine("no display: run under xvfb-run to check the window");
            return;
        }
        var img = Display.CaptureThirdFrame(new WindowOptions("orv effects", 480, 270, resizable: false), _ => Setups[effect](), log: output.WriteLine);
        PictureCheck.Matches(img, "Orv.Framework.Tests", "effect-" + effect);
    }

    /// <summary>
    /// Waits in Update until the portrait has made its camera, then builds the figure once and
    /// hangs it under that camera. It cannot be done in the setup, because the camera does not
    /// exist yet at that point.
    /// </summary>
    sealed class Adder : Component
    {
        public HeroAnimationCamera? hero;
        bool _done;

        protected override void Update()
        {
            // The pattern covers a missing hero as well as a missing camera; in both cases the
            // next frame tries again.
            if (_done || hero?.heroCamera is not { } cam) return;
            _done = true;
            var model = new SceneObject("Hero");
            model.transform.SetParent(cam.transform, false);
            // The body reaches from 0 to 1.2 and the head from 1.25 to 1.65, in the model's own
            // space.
            Part(model, "body", new Vector3(0, 0.6f, 0), new Vector3(0.6f, 1.2f, 0.4f), new Color(0.2f, 0.35f, 0.9f));
            Part(model, "head", new Vector3(0, 1.45f, 0), new Vector3(0.4f, 0.4f, 0.4f), new Color(0.95f, 0.75f, 0.6f));
            model.transform.localEulerAngles = new Vector3(0, 30, 0);
        }

        static void Part(SceneObject parent, string name, Vector3 at, Vector3 size, Color c)
        {
            var r = EffectScene.Box(name, Vector3.Zero, c, size);
            // Parenting without keeping the world placement leaves the box's scale as its local
            // scale; the position is then set relative to the model, so the model's turn carries
            // the parts along.
            r.transform.SetParent(parent.transform, false);
            r.transform.localPosition = at;
        }
    }

    /// <summary>
    /// Receives the finished capture and shows it over the whole 1280 x 720 UI, with a plain box
    /// above it. The depth of 100 lifts the panel over the button's panel at 10.
    /// </summary>
    static void Dialog(RenderTexture? blurred)
    {
        var root = UIRoot.Create("DialogRoot");
        var panel = new SceneObject("Dialog");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>().depth = 100;
        var back = new SceneObject("Background");
        back.transform.SetParent(panel.transform, false);
        var t = back.AddComponent<UITexture>();
        t.mainTexture = blurred;
        t.width = 1280;
        t.height = 720;
        var box = new SceneObject("Box");
        box.transform.SetParent(panel.transform, false);
        var b = box.AddComponent<UITexture>();
        b.mainTexture = EffectScene.Solid(new Color(0.95f, 0.95f, 0.9f));
        b.width = 500;
        b.height = 300;
        b.depth = 1;
    }

    static void Checker()
    {
        // Lays every second tile of a 9 x 4 grid, 18 in all. The lowest bit also tells odd from
        // even for negative sums, where the remainder of -3 by 2 would be -1. Rows are 1.2 apart,
        // the depth of a tile, so corners meet.
        for (int x = -4; x <= 4; x++)
            for (int z = 0; z < 4; z++)
                if (((x + z) & 1) == 0) EffectScene.Box("tile", new Vector3(x, 0.01f, z * 1.2f), Color.white, new Vector3(1, 0.02f, 1.2f));
    }

    /// <summary>
    /// Makes a 2 x 2 quad whose face looks along -z, towards the cameras used here. Unlit and
    /// tinted white, it shows the texture's own colours. Callers that need another size or angle
    /// change the transform afterwards.
    /// </summary>
    static MeshRenderer Quad(string name, Vector3 at, Texture2D texture)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        go.transform.localScale = new Vector3(2, 2, 1);
        go.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Quad(name);
        var r = go.AddComponent<MeshRenderer>();
        var m = EffectScene.Mat(BuiltinShader.Unlit, Color.white, name);
        m.mainTexture = texture;
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>A 2 × 2 sheet of 8-pixel frames: red, green (top row), blue, white (bottom row).</summary>
    static Texture2D Sheet()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = (x < 8, y < 8) switch { (true, true) => Color.red, (false, true) => Color.green, (true, false) => Color.blue, _ => Color.white };
                // Four bytes a pixel, row by row: x = 9, y = 2 gives (2 * 16 + 9) * 4 = 164, a
                // green pixel.
                int i = (y * n + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, 255);
            }
        return new Texture2D("sheet", n, n, px);
    }
}
