/*
 * Opens the JSON templates of the update screens in a headless UI scene and checks their element
 * paths, sprite names and button clicks. The constructor builds the atlas from its source files
 * and puts a recording loader into the static UIContent.loader, so sprites resolve without a built
 * bundle. Each test opens a template under the UI camera, which the scene must have created first,
 * and then inspects the objects or runs frames. Dispose puts the earlier loader back, because it
 * is shared by the whole process.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Backend;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;
using Xunit.Abstractions;

namespace Orv.Platform.Tests.Ui;

/// <summary>The update front end's templates in content/MAIN: the element paths its code binds, their atlas, and their buttons.</summary>
public sealed class FrontEndTemplateTests : IDisposable
{
    readonly UiScene _ui = new();
    /// <summary>
    /// Read before the constructor body replaces the loader, so this holds the one to restore.
    /// </summary>
    readonly Func<string, Type, Asset?> _oldLoader = UIContent.loader;
    /// <summary>
    /// Names asked of the loader, in order, including those it answered with null.
    /// </summary>
    readonly List<string> _looked = new();

    public FrontEndTemplateTests()
    {
        var atlas = LoadSourceAtlas("UI_LoadAtlas");
        UIContent.loader = (name, type) =>
        {
            // Recorded before the name is checked, so a request for any other asset also shows up
            // in the assertion on this list.
            _looked.Add(name);
            // The type test matters because the same name can be asked for as another kind of
            // asset; the atlas is returned only where the requested type can hold it.
            return name == "ComAtlas/UI_LoadAtlas" && type.IsInstanceOfType(atlas) ? atlas : null;
        };
    }

    public void Dispose()
    {
        UIContent.loader = _oldLoader;
        _ui.Dispose();
    }

    /// <summary>The atlas as the content builder stores it, made from its source JSON and picture.</summary>
    internal static SpriteAtlas LoadSourceAtlas(string name)
    {
        var json = JsonNode.Parse(File.ReadAllText(RepoPaths.Content("ComAtlas", name + ".atlas.json")))!;
        var png = File.ReadAllBytes(RepoPaths.Content("ComAtlas", (string)json["texture"]!));
        var atlas = new SpriteAtlas("ComAtlas/" + name, Texture2D.FromPng(name, png));
        foreach (var s in json["sprites"]!.AsArray())
        {
            // The border is optional in the source; a sprite without one gets a zero vector.
            var b = s!["border"]?.AsArray();
            atlas.AddSprite((string)s["name"]!, (int)s["x"]!, (int)s["y"]!, (int)s["width"]!, (int)s["height"]!,
                b == null ? default : new Vector4((float)b[0]!, (float)b[1]!, (float)b[2]!, (float)b[3]!));
        }
        return atlas;
    }

    SceneObject Open(string template) => OpenUnderUiCamera(template);

    internal static SceneObject OpenUnderUiCamera(string template)
    {
        // Takes the template from the repository's content folder, so a missing or renamed file
        // fails here and not in an assertion. The UI camera lookup is forced non-null: calling
        // this without a UI scene set up throws.
        var t = Template.Parse(template, File.ReadAllText(RepoPaths.Content("MAIN", template + ".prefab.json")));
        return UITools.AddChild(UIRoot.FindUICamera()!, t);
    }

    /// <summary>
    /// Each row is a template, an element path relative to its root and the component required
    /// there. Renaming an element in a template breaks its row. One txt_title row asks for a
    /// UICollider where the other templates have a UILabel.
    /// </summary>
    [Theory]
    [InlineData("UI_LoadPanel", "trsContent/txtVersion/version", typeof(UILabel))]
    [InlineData("UI_LoadPanel", "trsContent/txtNewVersion/version", typeof(UILabel))]
    [InlineData("UI_LoadPanel", "trsContent/txtVersion", typeof(UILabel))]
    [InlineData("UI_LoadPanel", "trsContent/txtNewVersion", typeof(UILabel))]
    [InlineData("UI_LoadPanel", "trsContent/stateDes", typeof(UILabel))]
    [InlineData("UI_LoadPanel", "trsContent/updateFilesDes", typeof(UILabel))]
    [InlineData("UI_LoadPanel", "trsContent/slider", typeof(UISlider))]
    [InlineData("UI_LoadPanel", "trsContent/slider/highLight/glow", typeof(UISprite))]
    [InlineData("UI_LoadPanel", "bg", typeof(UISprite))]
    [InlineData("UI_LoadConfirmPanel2", "trsContent/txt_title", typeof(UILabel))]
    [InlineData("UI_LoadConfirmPanel2", "trsContent/txt_label", typeof(UILabel))]
    [InlineData("UI_LoadConfirmPanel2", "trsContent/txt_label2", typeof(UILabel))]
    [InlineData("UI_LoadConfirmPanel2", "trsContent/btn_ok", typeof(UIButton))]
    [InlineData("UI_LoadConfirmPanel2", "trsContent/btn_ok/Label", typeof(UILabel))]
    [InlineData("UI_LoadConfirmPanel2", "trsContent/btn_cancel", typeof(UIButton))]
    [InlineData("UI_LoadConfirmPanel2", "trsContent/btn_cancel/Label", typeof(UILabel))]
    [InlineData("UI_LoadConfirmPanel", "trsContent/txt_title", typeof(UICollider))]
    [InlineData("UI_LoadConfirmPanel", "trsContent/txt_label", typeof(UILabel))]
    [InlineData("UI_LoadConfirmPanel", "trsContent/btn_ok/Label", typeof(UILabel))]
    [InlineData("UI_ExitPanel", "trsContent/txt_title", typeof(UILabel))]
    [InlineData("UI_ExitPanel", "trsContent/txt_label", typeof(UILabel))]
    [InlineData("UI_ExitPanel", "trsContent/btn_ok/Label", typeof(UILabel))]
    [InlineData("UI_ExitPanel", "trsContent/btn_cancel/Label", typeof(UILabel))]
    public void Every_bound_element_path_exists_with_its_widget(string template, string path, Type component)
    {
        var go = Open(template);
        var t = go.transform.Find(path);
        Assert.True(t != null, template + " has no " + path);
        Assert.NotNull(t!.sceneObject.GetComponent(component));
        // The panel is looked for on the template's root, not on the element the path leads to.
        Assert.NotNull(go.GetComponent<UIPanel>());
    }

    [Theory]
    [InlineData("UI_LoadPanel")]
    [InlineData("UI_LoadConfirmPanel")]
    [InlineData("UI_LoadConfirmPanel2")]
    [InlineData("UI_ExitPanel")]
    public void A_template_draws_its_sprites_from_the_atlas_and_its_captions(string template)
    {
        var go = Open(template);
        // Draws are recorded only as a frame is rendered, so one must run before they are read.
        _ui.test.Frames(1);
        var draws = _ui.test.backend.lastFrameDraws;
        Assert.Contains(draws, d => d.kind == DrawKind.Texture);
        Assert.All(_looked, n => Assert.Equal("ComAtlas/UI_LoadAtlas", n));
        // Inactive objects are included because a misspelt sprite name on a hidden element would
        // not show in the draws.
        foreach (var s in go.GetComponentsInChildren<UISprite>(includeInactive: true))
            Assert.True(s.frame != null, s.name + " names sprite \"" + s.spriteName + "\", which the atlas lacks");
    }

    [Fact]
    public void The_dialog_buttons_take_clicks_and_the_mask_keeps_them_from_what_lies_below()
    {
        // Covers 1280 by 720 at depth 0 and counts its own clicks, so a click that gets through
        // the dialog is noticed.
        var below = _ui.Widget<Box>("Below", _ui.Panel("Game", depth: 0), 0, 0, 1280, 720);
        int belowClicks = 0;
        UIEventListener.Get(below.sceneObject).onClick += _ => belowClicks++;
        var dialog = Open("UI_LoadConfirmPanel2");
        string? clicked = null;
        foreach (var name in new[] { "btn_ok", "btn_cancel" })
        {
            var b = dialog.transform.Find("trsContent/" + name)!.sceneObject.GetComponent<UIButton>()!;
            // Each pass of foreach has its own name variable, so the two handlers report different
            // buttons.
            b.onClick.Add(() => clicked = name);
        }
        // The first two points lie on the buttons; the third misses both, and no button may react
        // to it.
        foreach (var (x, expected) in new[] { (-130f, "btn_ok"), (130f, "btn_cancel"), (500f, null) })
        {
            // Reset for each point, otherwise the button clicked before could satisfy or spoil the
            // next check.
            clicked = null;
            var at = _ui.Screen(x, -115);
            _ui.Queue(i => { i.mousePosition = at; i.SetMouseButton(MouseButton.Left, true); });
            _ui.Queue(i => i.SetMouseButton(MouseButton.Left, false));
            // One frame for the press and one for the release; both queued in a single frame would
            // not make a click sequence.
            _ui.test.Frames(2);
            Assert.Equal(expected, clicked);
        }
        // Checked after the three clicks, so it also covers the one at x = 500 that hit no button.
        Assert.Equal(0, belowClicks);
    }
}
