/*
 * Checks the profile table in PlatformDataAll, the deployment settings that override it, and
 * GameConfig, which picks one profile when it is created and publishes it to static fields. Make
 * builds a configuration on an inactive object and then activates it, so the creation code sees
 * the finished fields. Since Logger, AssetConst, VersionMgr and the profile table are shared by
 * the process, Dispose and the finally blocks put back the values that tests change.
 */
using Core;
using Core.Config;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Core;

public sealed class GameConfigTests : IDisposable
{
    readonly TestRuntime _rt = new();
    /// <summary>
    /// Read when the test object is built, before a configuration can overwrite the static level.
    /// </summary>
    readonly int _level = Logger.level;

    public void Dispose()
    {
        _rt.Dispose();
        Logger.level = _level;
        // Reload comes before Rebuild, because the table is built from the settings and would
        // otherwise keep a test's overrides.
        DeploymentSettings.Reload();
        PlatformDataAll.Rebuild();
    }

    /// <summary>
    /// The Vietnamese entry covers three lookup cases: Notice occurs twice, Btn_Ok is present but
    /// empty, and ExitGame is absent.
    /// </summary>
    static LanguageConfigs Table() => new()
    {
        tpls = new[]
        {
            new LanguageConfig { language = Language.ZH_CN, datas = new[] { new LanguageData { id = LanguageId.Notice, value = "提示" } }, fonts = new[] { "zh" } },
            new LanguageConfig
            {
                language = Language.VIETNAM,
                datas = new[]
                {
                    new LanguageData { id = LanguageId.Notice, value = "Thông báo" },
                    new LanguageData { id = LanguageId.Btn_Ok, value = "" },
                    new LanguageData { id = LanguageId.Notice, value = "repeat" },
                },
                fonts = new[] { "vi" },
            },
        },
    };

    /// <summary>
    /// The caller's setup runs after the defaults, so it can replace the language table as well as
    /// add settings, and before activation, when the values are read.
    /// </summary>
    static GameConfig Make(PlatformDataEnum tag, Action<GameConfig>? setup = null)
    {
        var o = new SceneObject("Config");
        o.SetActive(false);
        var c = o.AddComponent<GameConfig>();
        c.platformTag = tag;
        c.languageConfig = Table();
        setup?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void The_table_holds_the_seven_profiles_in_order_with_loopback_defaults()
    {
        var all = PlatformDataAll.all;
        Assert.Equal(new[] { 0, 1, 2, 3, 18, 19, 20 }, all.Select(p => p.id));
        // Each enum member needs a profile with its numeric value as id; a member added without
        // one fails here.
        Assert.All(Enum.GetValues<PlatformDataEnum>(), e => Assert.Contains(all, p => p.id == (int)e));
        foreach (var p in all)
        {
            Assert.Matches(@"^http://127\.0\.0\.1:8080/$", p.host);
            Assert.StartsWith("http://127.0.0.1:", p.webUrl);
            Assert.EndsWith("/", p.webUrl);
            Assert.Equal(p.webUrl, p.versionUrl);
            Assert.False(p.preloadAppSplit || p.useVoice);
            Assert.Equal("", p.logoName);
        }
        // ToDictionary throws on a repeated key, so this also proves that the ids are unique.
        var byKey = all.ToDictionary(p => (PlatformDataEnum)p.id);
        Assert.Equal(byKey[PlatformDataEnum.kma_vn_sdk_and].webUrl, byKey[PlatformDataEnum.kma_vn_sdk_ios].webUrl);
        Assert.Equal(4, all.Count(p => p.language == Language.VIETNAM && p.versionType == VersionType.release));
        Assert.NotEqual(byKey[PlatformDataEnum.kma_Oversea_Test].errorLogUrl, byKey[PlatformDataEnum.kma_Oversea_Dev].errorLogUrl);
        Assert.Single(all.Select(p => p.errorLogUrl).Distinct(), u => u == byKey[PlatformDataEnum.kma_Oversea_Test].errorLogUrl);
    }

    [Fact]
    public void Deployment_settings_override_servers_per_process_and_per_profile()
    {
        DeploymentSettings.Set(DeploymentSettings.ContentServer, "http://127.0.0.1:5555");
        // A setting for one profile wins over the content server, which supplies the base address
        // for the other profiles checked here. Neither value ends in a slash, and the table adds
        // it.
        DeploymentSettings.Set(DeploymentSettings.WebUrlPrefix + "kma_vn_show", "http://10.0.0.9:81/show");
        // The table is built from the settings, so it must be rebuilt after both are set and
        // before it is read.
        PlatformDataAll.Rebuild();
        var byKey = PlatformDataAll.all.ToDictionary(p => (PlatformDataEnum)p.id);
        Assert.Equal("http://127.0.0.1:5555/", byKey[PlatformDataEnum.kma_Oversea_Test].webUrl);
        // Profiles share the server but keep their own folder: test3 is appended here, live for
        // the SDK profile and nothing for kma_Oversea_Test.
        Assert.Equal("http://127.0.0.1:5555/test3/", byKey[PlatformDataEnum.kma_Oversea_Dev].webUrl);
        Assert.Equal("http://127.0.0.1:5555/live/", byKey[PlatformDataEnum.kma_vn_sdk_and].webUrl); // download server follows the content server
        Assert.Equal("http://10.0.0.9:81/show/", byKey[PlatformDataEnum.kma_vn_show].webUrl);
        Assert.Equal("ORV_CONTENT_SERVER", DeploymentSettings.VariableName(DeploymentSettings.ContentServer));
        // A dot and the step from a small to a capital letter both become an underscore: webUrl
        // gives WEB_URL, and the prefix ORV_ goes in front.
        Assert.Equal("ORV_WEB_URL_KMA_VN_EDIT", DeploymentSettings.VariableName("webUrl.kma_vn_edit"));
    }

    [Fact]
    public void Creation_selects_the_profile_publishes_the_urls_and_fixes_the_local_roots()
    {
        // autoLogin and autoOpen are set here to show that creation clears them under this
        // profile, whereas the log level and frame rate are taken over.
        var c = Make(PlatformDataEnum.kma_vn_sdk_ios, g => { g.autoLogin = true; g.autoOpen = "x"; g.logLevel = Logger.LogLevel.ERROR; g.frameRate = 45; });
        Assert.Same(c, GameConfig.instance);
        Assert.Equal(19, c.platformData!.id);
        Assert.Equal(1126, c.platformData.channelId);
        Assert.Equal("yuenan", c.strPlatformId);
        Assert.True(c.useSdk);
        Assert.Equal(19, c.platformTagValue);
        Assert.False(c.autoLogin);
        Assert.Null(c.autoOpen);
        Assert.Equal(3, Logger.level);
        Assert.Equal(45, Application.targetFrameRate);
        // VersionMgr gets its addresses from creation alone, so a configuration must exist before
        // they are used.
        Assert.Equal(c.webUrl, VersionMgr.sourcesUpdateURL);
        Assert.Equal(c.platformData.versionUrl, VersionMgr.versionFileURL);
        // Both local roots end in a slash, so a relative name can be appended directly.
        Assert.Equal(Application.persistentDataPath + "/", c.cachePath);
        Assert.EndsWith("/StreamingAssets/", c.localAssetsPath);
        Assert.Equal("DontDestroyOnLoad", c.sceneObject.scene.name);
    }

    [Fact]
    public void Urls_append_their_paths_to_the_host_without_a_doubled_slash()
    {
        var c = Make(PlatformDataEnum.kma_Oversea_Dev);
        // The host already ends in a slash, so the appended part must not start with one.
        Assert.Equal(c.host + "user/login", c.loginUrl);
        Assert.DoesNotContain("//user", c.loginUrl);
        Assert.EndsWith("/user/register", c.registerUrl);
        Assert.EndsWith("/server/server_list", c.serverlistUrl);
        Assert.EndsWith("/user/notice", c.noticeUrl);
    }

    [Fact]
    public void Language_lookup_uses_the_profiles_language_first_entry_wins_and_missing_is_empty()
    {
        var c = Make(PlatformDataEnum.kma_vn_edit);
        // The first of the two Notice entries wins, not "repeat".
        Assert.Equal("Thông báo", c.GetLanguageById(LanguageId.Notice));
        // An empty text and a missing id both give an empty string, so a caller cannot tell them
        // apart.
        Assert.Equal("", c.GetLanguageById(LanguageId.Btn_Ok));
        Assert.Equal("", c.GetLanguageById(LanguageId.ExitGame));
        Assert.Equal(new[] { "vi" }, c.GetFonts());
    }

    [Fact]
    public void A_missing_language_logs_the_configuration_error_and_leaves_the_texts_empty()
    {
        var lines = new List<string>();
        // Held in a variable so that the same handler can be taken off the static event in the
        // finally block.
        PlatformLog.MessageHandler h = (m, _, _) => lines.Add(m);
        PlatformLog.MessageReceived += h;
        try
        {
            // An empty table has no entry for the profile's language, whose name ends the message.
            // Creation still completes, and the lookups answer with empty results.
            var c = Make(PlatformDataEnum.kma_Oversea_Test, g => g.languageConfig = new LanguageConfigs());
            Assert.Contains("找不到配置文件ZH_CN", lines);
            Assert.Equal("", c.GetLanguageById(LanguageId.Notice));
            Assert.Empty(c.GetFonts());
        }
        finally { PlatformLog.MessageReceived -= h; }
    }

    [Fact]
    public void A_second_configuration_overwrites_the_statics_then_destroys_itself()
    {
        var first = Make(PlatformDataEnum.kma_Oversea_Test);
        var second = Make(PlatformDataEnum.kma_vn_show, g => { g.logLevel = Logger.LogLevel.FATAL; g.frameRate = 12; });
        // The second configuration has already written its level, frame rate and addresses during
        // activation, before it is destroyed. They stay in force although instance still points to
        // the first.
        Assert.Equal(2, Logger.level);
        Assert.Equal(12, Application.targetFrameRate);
        Assert.Equal(second.platformData!.webUrl, VersionMgr.sourcesUpdateURL);
        _rt.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameConfig.instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Creation_copies_uasAppSplit_into_the_asset_constants_split_switch(bool split)
    {
        bool saved = AssetConst.appSplit;
        try
        {
            // Starts from the opposite value, so both cases fail if nothing is copied.
            AssetConst.appSplit = !split;
            Make(PlatformDataEnum.kma_Oversea_Test, g => g.uasAppSplit = split);
            Assert.Equal(split, AssetConst.appSplit);
        }
        finally { AssetConst.appSplit = saved; }
    }

    /// <summary>
    /// Unix paths begin with a slash and Windows drive paths do not, so the Windows prefix carries
    /// one more. Android points inside the package archive with !/assets/, iOS uses Raw, and the
    /// other platforms use StreamingAssets. LocalAssetsPath takes platform and path as arguments,
    /// so one machine can check them all.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "/data/app/x.apk", "jar:file:///data/app/x.apk!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/var/app/X.app/Data", "file:///var/app/X.app/Data/Raw/")]
    [InlineData(RuntimePlatform.OSXEditor, "/Users/me/proj/Assets", "file:///Users/me/proj/Assets/StreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsEditor, "C:/proj/Assets", "file:///C:/proj/Assets/StreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "C:/game/Data", "file:///C:/game/Data/StreamingAssets/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/opt/game/package", "file:///opt/game/package/StreamingAssets/")]
    public void Local_assets_root_takes_the_platforms_prefix_and_suffix(RuntimePlatform platform, string dataPath, string expected) =>
        Assert.Equal(expected, GameConfig.LocalAssetsPath(platform, dataPath));

    [Fact]
    public void The_language_table_reads_enum_names_from_json_and_the_header_row_joins_the_columns()
    {
        // Enum values are matched by name in the JSON, so renaming a Language or LanguageId member
        // would break existing tables.
        var t = LanguageConfigs.Parse("""{"tpls":[{"language":"KOREAN","datas":[{"id":"Btn_Ok","value":"확인"}],"fonts":["ko"]}]}""");
        Assert.Equal(Language.KOREAN, t.tpls[0].language);
        Assert.Equal(LanguageId.Btn_Ok, t.tpls[0].datas[0].id);
        Assert.Equal("확인", t.tpls[0].datas[0].value);
        // The header is the word KEY followed by the language column names, joined by commas
        // without spaces.
        Assert.Equal("KEY,simplified_Chinese,Korean,Vietnam", LanguageTypeData.GetLanguageConectStr());
    }
}
