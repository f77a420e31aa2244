/*
 * Builds a small content folder into a package and checks the result from both sides: the files on
 * disk and what the client loads from them. The constructor writes the sources into _src, and each
 * Build call makes a new PackageBuilder over the same _src and _out, so what a second build knows
 * of the first comes from disk. Tests then change a source or an output and compare the report's
 * counts, the package's bytes or the exception's message. The last tests point the client at _out
 * and load assets through it.
 */
using Core;
using Core.Utilities;
using Orv.Platform.Content;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;
using Orv.Tools.ContentBuild;

namespace Orv.Tools.Tests.ContentBuild;

/// <summary>A component the templates of the fixture content carry.</summary>
public sealed class Beacon : Component
{
    public float range;
    /// <summary>
    /// The fixture gives this as a path from the template's root, Top/Lamp, and loading must turn
    /// it into the Transform of that child in the loaded object.
    /// </summary>
    public Transform? lamp;
}

public sealed class ContentBuildTests : IDisposable
{
    readonly string _src = TempDir.Create("orv-content");
    readonly string _out = TempDir.Create("orv-package");

    /// <summary>
    /// Covers one source of each kind the builder treats differently, plus README.md, which must
    /// yield no bundle. The pictures take four bytes per pixel, so 4 by 4 needs 64.
    /// </summary>
    public ContentBuildTests()
    {
        Write("Texture/Sample/checker.png", PngEncoder.Encode(4, 4, new byte[64]));
        Write("Texture/Sample/Big.png", PngEncoder.Encode(32, 32, new byte[32 * 32 * 4]));
        Write("Materials/stone.mat.json", """{"shader":"Orv/Lit","textures":{"_MainTex":"Texture/Sample/checker"}}""");
        Write("Prefabs/Sample/Tower.prefab.json", """
            {"name":"Tower","components":[{"type":"Beacon","fields":{"range":12,"lamp":{"ref":"Top/Lamp"}}}],
             "children":[{"name":"Base"},{"name":"Top","position":[0,5,0],"children":[{"name":"Lamp"}]}]}
            """);
        Write("Configs/welcome.txt", "Welcome!");
        Write("Lua/Main.lua", "function Main() end");
        Write("Lua/Common/Global.lua", "G = 1");
        Write("MAIN/UI_LoadPanel.prefab.json", """{"name":"UI_LoadPanel","children":[{"name":"Bar"}]}""");
        Write("README.md", "not an asset");
    }

    public void Dispose()
    {
        TempDir.Delete(_src);
        TempDir.Delete(_out);
    }

    void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    void Write(string rel, byte[] data)
    {
        var f = Path.Combine(_src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, data);
    }

    BuildReport Build() => new PackageBuilder(new ContentSource(_src), _out).Build();

    /// <summary>
    /// The name "and" also works here: it is the bundle inside that folder which holds the
    /// manifest.
    /// </summary>
    string BundleFile(string name) => Path.Combine(_out, "assets", "and", name);

    [Fact]
    public void A_build_makes_one_bundle_per_asset_path_a_script_pack_the_manifest_and_the_lists()
    {
        var r = Build();
        // Bundle names are source paths in lower case without their extensions, in ordinal order.
        // Scripts share lua/lua, and the MAIN template goes into gui/gui instead of getting a
        // bundle of its own.
        Assert.Equal(new[] { "and", "configs/welcome", "gui/gui", "lua/lua", "materials/stone", "prefabs/sample/tower", "texture/sample/big", "texture/sample/checker" }, r.bundleFiles);
        Assert.All(r.bundleFiles, f => Assert.True(File.Exists(BundleFile(f)), f));

        // The built-in UI template is also in the UI pack, where an updating client looks for it.
        var gui = Bundle.LoadFromFile(BundleFile("gui/gui"))!;
        try { Assert.Equal(new[] { "UI_LoadPanel" }, gui.GetAllAssetNames()); }
        finally { gui.Unload(true); }

        var lua = Bundle.LoadFromFile(BundleFile("lua/lua"))!;
        // Script assets keep only the file name, so Lua/Common/Global.lua becomes Global. Two
        // scripts with one name in different folders would therefore clash.
        try { Assert.Equal(new[] { "Global", "Main" }, lua.GetAllAssetNames()); }
        finally { lua.Unload(true); }

        var and = Bundle.LoadFromFile(BundleFile("and"))!;
        try
        {
            var m = and.LoadAsset<BundleManifest>("AssetBundleManifest")!;
            // The stone material names the checker texture, and the manifest must record that as a
            // dependency between bundles.
            Assert.Equal(new[] { "texture/sample/checker" }, m.GetAllDependencies("materials/stone"));
        }
        finally { and.Unload(true); }

        var list = AssetConst.UpdateListToDic(File.ReadAllText(Path.Combine(_out, "UpdateListFile.txt")));
        // The update list must cover exactly the reported bundles, with the digest and byte length
        // of the file on disk, as checked here for lua/lua.
        Assert.Equal(r.bundleFiles, list.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(FileDigest.Compute(BundleFile("lua/lua")), list["lua/lua"]._md5);
        Assert.Equal(new FileInfo(BundleFile("lua/lua")).Length.ToString(), list["lua/lua"]._size);
        Assert.Equal(string.Join(",", r.bundleFiles), File.ReadAllText(Path.Combine(_out, "streamingFiles.txt")));
        Assert.Equal(File.ReadAllText(Path.Combine(_out, "deCodeFiles.txt")), File.ReadAllText(Path.Combine(_out, "Assets", "appFiles.txt")));
        Assert.Equal(new VersionData().GetData(), File.ReadAllText(Path.Combine(_out, "versionData.txt")));
        // The fixture has no preloadFiles.txt, so the build writes the empty list, a lone
        // semicolon.
        Assert.Equal(";", File.ReadAllText(Path.Combine(_out, "preloadFiles.txt")));
        Assert.True(File.Exists(Path.Combine(_out, "MAIN", "UI_LoadPanel")));
    }

    [Fact]
    public void Unchanged_inputs_are_not_rebuilt_and_removed_ones_disappear()
    {
        Assert.Equal(8, Build().built); // seven bundles and one built-in resource
        // The write time shows later that an unchanged bundle's file was left alone, which the
        // counts alone would not prove.
        var stamp = File.GetLastWriteTimeUtc(BundleFile("texture/sample/big"));

        var again = Build();
        Assert.Equal((0, 8, 0), (again.built, again.unchanged, again.removed));

        Write("Lua/Common/Global.lua", "G = 2");
        File.Delete(Path.Combine(_src, "Configs/welcome.txt"));
        var third = Build();
        // The eight items of the first build split up: the script pack is rebuilt for Global.lua,
        // welcome is removed, and the other six stay as they are.
        Assert.Equal((1, 6, 1), (third.built, third.unchanged, third.removed));
        Assert.False(File.Exists(BundleFile("configs/welcome")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(BundleFile("texture/sample/big")));
        Assert.DoesNotContain("configs/welcome", File.ReadAllText(Path.Combine(_out, "UpdateListFile.txt")));

        File.Delete(BundleFile("lua/lua")); // an output lost since is made again
        Assert.Equal(1, Build().built);
    }

    /// <summary>
    /// Each row adds one bad file to the good fixture, so the message must come from that file. The
    /// second Main.lua is valid by itself and fails only beside Lua/Main.lua.
    /// </summary>
    [Theory]
    [InlineData("Lua/Other/Main.lua", "the same asset name Main")]
    [InlineData("Prefabs/bad.prefab.json", "bad.prefab.json")]
    [InlineData("Materials/wood.mat.json", "needs Texture/none")]
    [InlineData("Texture/broken.png", "Texture/broken.png: not a PNG or JPEG picture")]
    [InlineData("preloadFiles.txt", "preloadFiles.txt: the list must start with \";\"")]
    public void A_content_folder_that_cannot_be_built_names_the_file(string rel, string message)
    {
        // The content follows from the file name: a valid script, a material with a missing
        // texture, text posing as a picture, a preload list without its leading semicolon, or else
        // a lone brace that is not complete JSON.
        Write(rel, rel.EndsWith(".lua", StringComparison.Ordinal) ? "x = 1" : rel.Contains("mat") ? """{"textures":{"_MainTex":"Texture/none"}}"""
            : rel.EndsWith(".png", StringComparison.Ordinal) ? "not a picture" : rel == "preloadFiles.txt" ? "Texture/Sample/checker" : "{");
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Each list starts with the required semicolon and breaks one later rule: no empty name
    /// between commas, no second semicolon, and no spaces around a name.
    /// </summary>
    [Theory]
    [InlineData(";Texture/Sample/checker,,Configs/welcome", "an empty name")]
    [InlineData(";Texture/Sample/checker;Configs/welcome", "only the first character may be")]
    [InlineData(";Texture/Sample/checker, Configs/welcome", "has spaces around it")]
    public void A_preload_list_the_client_would_misread_is_refused_at_build_time(string list, string message)
    {
        Write("preloadFiles.txt", list);
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("cut inside a chunk", 40)]
    [InlineData("cut before IEND", -12)]
    public void A_truncated_png_is_refused(string why, int keep)
    {
        var png = PngEncoder.Encode(8, 8, new byte[256]);
        // A positive keep is a length from the start, and a negative one drops bytes from the end.
        // A PNG signature and header chunk take 33 bytes, so 40 stops inside the next chunk; the
        // closing IEND chunk takes 12, so -12 removes exactly that.
        Write("Texture/cut.png", png[..(keep > 0 ? keep : png.Length + keep)]);
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.True(e.Message.Contains("Texture/cut.png") && e.Message.Contains("cut short"), why + ": " + e.Message);
    }

    /// <summary>
    /// The broken picture is combined with a changed, an added and a removed source, so a build
    /// that touched the package before checking all its inputs would show up in the snapshot.
    /// </summary>
    [Fact]
    public void A_failing_build_leaves_the_last_good_package_as_it_was()
    {
        Build();
        var before = Snapshot();
        Write("Configs/welcome.txt", "Changed!");                 // a bundle that would be rewritten
        Write("Configs/extra.txt", "new");                        // and one that would be added
        File.Delete(Path.Combine(_src, "Texture/Sample/Big.png")); // and one that would be removed
        Write("Texture/broken.png", "not a picture");
        Assert.Throws<ContentBuildException>(() => Build());

        Assert.Equal(before, Snapshot());
        // The staging folder sits beside the package, outside what Snapshot reads, so its removal
        // needs a check of its own.
        Assert.False(Directory.Exists(_out.TrimEnd(Path.DirectorySeparatorChar) + ".staging"));
        File.Delete(Path.Combine(_src, "Texture/broken.png"));
        // The failed build must not have recorded the new sources as built, or this count would be
        // lower.
        Assert.Equal(2, Build().built);   // welcome and extra
        Assert.Equal("Changed!", Bundle.LoadFromFile(BundleFile("configs/welcome"))!.LoadAllAssets<TextAsset>()[0].text);
    }

    /// <summary>Every file of the package with its bytes' digest.</summary>
    string Snapshot() => string.Join("\n", Directory.GetFiles(_out, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
        .Select(f => Path.GetRelativePath(_out, f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    [Fact]
    public void The_client_loads_the_package_it_builds()
    {
        Build();
        using var rt = new TestRuntime();
        Application.dataPath = _out;
        // The asset manager is reached through a static instance, so it is reset once the data
        // path is set and again at the end, to keep this package's state out of other tests.
        AssetMgr.Reset();
        try
        {
            Assert.Equal("G = 1"u8.ToArray(), Resourcer.GetLua("Lua", "Common/Global.lua"));
            var tower = Resourcer.Get("Prefabs", "Sample/Tower")!;
            Assert.Equal("Tower", tower.name);
            // The reference must point into this very object, hence Same and not Equal.
            Assert.Same(tower.transform.Find("Top/Lamp"), tower.GetComponent<Beacon>()!.lamp);
            Assert.Equal(12f, tower.GetComponent<Beacon>()!.range);
            Assert.NotNull(Resourcer.GetMaterial("Materials/stone"));
            // No call above asks for this texture; loading the stone material had to open its
            // bundle.
            Assert.NotNull(AssetMgr.instance.assets.GetValueOrDefault("texture/sample/checker")); // opened as a dependency
            Assert.Equal(32, Resourcer.GetTexture("Texture", "Sample/Big")!.width);
            Assert.Equal("Welcome!", Resourcer.GetText("Configs", "welcome"));
            Assert.Equal("UI_LoadPanel", Resourcer.GetUIPrefab("MAIN", "UI_LoadPanel")!.rootName);
            Assert.Equal(new VersionData().GetData(), BuiltinResources.Load<TextAsset>("versionData")!.text);
            Assert.Empty(AssetMgr.instance.notExistFiles);
        }
        finally { AssetMgr.Reset(); }
    }

    [Fact]
    public void The_sample_content_folder_builds_and_every_bundle_opens()
    {
        // Climbs from the test binaries to the folder holding Orv.sln. At the file system's root
        // GetDirectoryName returns null, and the search ends with an exception instead of looping.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Orv.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Orv.sln above the tests");
        var r = new PackageBuilder(new ContentSource(Path.Combine(root, "content")), _out).Build();
        Assert.Contains("prefabs/sample/buoy", r.bundleFiles);
        foreach (var f in r.bundleFiles)
        {
            // Opening a bundle does not prove its assets are readable, so each one is loaded by
            // name as well.
            var b = Bundle.LoadFromFile(BundleFile(f), out var error);
            Assert.True(b != null, f + ": " + error);
            try { Assert.All(b!.GetAllAssetNames(), n => Assert.NotNull(b.LoadAsset(n))); }
            finally { b!.Unload(true); }
        }
        using var rt = new TestRuntime();
        Application.dataPath = _out;
        Assert.NotNull(BuiltinResources.Load<Template>("MAIN/UI_LoadPanel"));
        Assert.All(Directory.GetFiles(Path.Combine(_out, "MAIN")), f => Assert.NotNull(BuiltinResources.Load("MAIN/" + Path.GetFileName(f))));
    }
}
