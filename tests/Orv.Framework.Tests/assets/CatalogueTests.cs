/*
 * Pins the path rules of the asset catalogue: which kind a path belongs to, which folder a kind
 * has, and whether a path may be unloaded, ships with the app or takes a certain texture suffix.
 * The rules work on the text of the path, so the cases vary letter case, root folder and ending to
 * mark where each rule stops.
 */
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.Assets;

public class CatalogueTests
{
    /// <summary>
    /// Only the root counts: GUI/Lua/x is gui, and Other/Lua/x is def because Lua is not at the
    /// start. The same path gives role with a capital R and def without it.
    /// </summary>
    [Theory]
    [InlineData("Roles/tgz_00", AssetType.role)]
    [InlineData("roles/tgz_00", AssetType.def)]
    [InlineData("Sound", AssetType.def)]
    [InlineData("Effect/UIEffect", AssetType.effect)]
    [InlineData("GUI/Lua/x", AssetType.gui)]
    [InlineData("Other/Lua/x", AssetType.def)]
    [InlineData("localization/cn", AssetType.localization)]
    [InlineData("", AssetType.def)]
    public void Kind_is_decided_by_a_case_sensitive_root_prefix(string path, AssetType expected) =>
        Assert.Equal(expected, AssetConst.GetAssetType(path));

    [Fact]
    public void Every_kind_but_def_has_a_root_that_classifies_back_to_it()
    {
        var all = AssetConst.GetAllType();
        // The count and both ends of the list are pinned, so adding a kind means updating this
        // test.
        Assert.Equal(21, all.Length);
        Assert.Equal(AssetType.localization, all[0]);
        Assert.Equal(AssetType.materials, all[^1]);
        // A round trip for each kind: its folder plus "x" must classify back to it, which would
        // fail if another kind's root claimed the path first.
        foreach (var t in all) Assert.Equal(t, AssetConst.GetAssetType(AssetConst.GetAssetDir(t) + "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetConst.GetAssetDir(AssetType.def));
    }

    /// <summary>
    /// An unknown root may be unloaded; only the shared kinds are held back.
    /// </summary>
    [Theory]
    [InlineData("Common/x", false)]
    [InlineData("ComAtlas/a", false)]
    [InlineData("Shader/s", false)]
    [InlineData("Nowhere/x", true)]
    [InlineData("Roles/tgz_00", true)]
    public void Shared_kinds_stay_loaded(string path, bool canUnload) =>
        Assert.Equal(canUnload, AssetConst.CanUnLoadAsset(path));

    /// <summary>
    /// Letter case decides here too: Texture/map gives .jpg and Texture/Map gives .png.
    /// </summary>
    [Theory]
    [InlineData("Texture/map/a", ".jpg")]
    [InlineData("Texture/Map/a", ".png")]
    [InlineData("x/LoadBg/a", ".jpg")]
    [InlineData("Boss/b", ".jpg")]
    public void Texture_suffix(string path, string suffix) => Assert.Equal(suffix, AssetConst.GetTextureSuffix(path));

    /// <summary>
    /// Roles/tgz_00 must match in full, as one more digit makes it fail.
    /// </summary>
    [Theory]
    [InlineData("Roles/tgz_00", true)]
    [InlineData("Roles/tgz_001", false)]
    [InlineData("Lua/main", true)]
    [InlineData("Fonts/x", true)]
    [InlineData("GUI/x", false)]
    public void App_sources_by_root_word_or_preload_list(string path, bool expected) =>
        Assert.Equal(expected, AssetConst.IsAppSources(path));

    [Fact]
    public void Pack_bundles_resources_and_preload_kinds()
    {
        var packs = AssetConst.GetAllType().Where(AssetConst.IsPackBundle).ToArray();
        // The comparison includes order, so the sequence of the kinds is fixed along with their
        // membership.
        Assert.Equal(new[] { AssetType.lua, AssetType.font, AssetType.common, AssetType.shader }, packs);
        Assert.True(AssetConst.InResoures("MAIN/UI_LoadPanel"));
        Assert.False(AssetConst.InResoures("GUI/GUI"));
        Assert.Equal(new[] { AssetType.comAtlas, AssetType.comUITextures, AssetType.shader, AssetType.comTextures, AssetType.common },
            AssetConst.GetPreloadType());
    }

    [Fact]
    public void Folders_and_names()
    {
        Assert.Equal("appSpliteUpk12", AssetConst.GetAppSpliteUpkPath(12));
        Assert.Equal(Application.persistentDataPath + "/assets/", AssetConst.localCacheURI);
        Assert.Equal("file://" + AssetConst.localStreamURI, AssetConst.www_localStreamURI);
        Assert.EndsWith("/and/", AssetConst.localStreamURI);
        Assert.Equal(1 << 8, AssetConst.PHY_LAYER);
        Assert.Equal("Roles/Heros/h1", AssetPathConfig.GetHeroPrefabPath("h1"));
        Assert.Equal("Terrains/m", AssetPathConfig.GetMapTerrainPath("m"));
        Assert.Null(AssetConst.GetAppFiles("appFiles"));
        // The middle folder is the text of the enum's zero value, so renaming that member would
        // move the folder.
        Assert.Equal(Application.dataPath + "_Bundle/" + default(PlatformDataEnum) + "/and", AssetConst.bundleDir);
    }
}
