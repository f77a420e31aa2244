/*
 * Checks that UIContent hands out assets it already holds and asks its loader only for unknown
 * names. The loader is static, so it is saved before the test replaces it and restored in Dispose.
 */
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Ui;

public sealed class UIContentTests : IDisposable
{
    readonly TestRuntime _rt = new();
    readonly Func<string, Type, Asset?> _loader = UIContent.loader;

    public void Dispose()
    {
        UIContent.loader = _loader;
        _rt.Dispose();
    }

    [Fact]
    public void A_font_named_by_a_label_is_the_one_the_game_loaded_and_other_names_ask_the_loader_once()
    {
        var face = new FontAsset("Heiti", File.ReadAllBytes(RepoPaths.Content("Font", "Heiti.otf")));
        var asked = new List<string>();
        // Like the game's bundle manager: a bundle already open hands out nothing the second time.
        UIContent.loader = (name, type) => { asked.Add(name); return asked.Count(n => n == name) == 1 && name == "Font/Title" ? face : null; };
        UIContent.Remember("Font/Heiti", face);

        var label = new SceneObject("l").AddComponent<UILabel>();
        label.fontName = "Font/Heiti";
        Assert.Same(UIContent.Font(face), label.activeFont);
        // The remembered name was served without asking the loader.
        Assert.Empty(asked);

        Assert.Same(face, UIContent.Load<FontAsset>("Font/Title"));
        // The loader returns null on a second request, so this succeeds only if the first result
        // was kept.
        Assert.Same(face, UIContent.Load<FontAsset>("Font/Title"));
        Assert.Equal(new[] { "Font/Title" }, asked);

        // An unloaded asset is not handed out again.
        face.Unload();
        // The loader has nothing under this name, so a non-null result could only be the unloaded
        // font.
        Assert.Null(UIContent.Load<FontAsset>("Font/Heiti"));
    }
}
