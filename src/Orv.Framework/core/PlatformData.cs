using Core.Config;

/// <summary>One platform profile: channel family, language, servers and build names.</summary>
public sealed class PlatformData
{
    public int id;
    public PlatformId platformId = PlatformId.android_base;
    public VersionType versionType = VersionType.developer;
    public Language language = Language.ZH_CN;
    public string? host;
    public string? webUrl;
    public string? versionUrl;
    public string errorLogUrl = DeploymentSettings.Get(DeploymentSettings.ErrorLogUrl);
    public int channelId;
    public string productName = "测试";
    public string apkName = "orv";
    public string bundleIdentifier = "com.orv.client";
    public string webUrlSuffix = "";
    public bool useSdk;

    /// <summary>On a desktop, the desktop publisher SDK stands in for the native one (the publisher profiles, so they run end to end).</summary>
    public bool useDesktopSdk;
    public bool preloadAppSplit;
    public bool useVoice;
    public string appFileName = "appFiles";
    public string iconPath = "Assets/App/icon_1.png";
    public string splashPath = "Assets/App/default.jpg";
    public string logoName = "";
    public string configName = "Config";
}

/// <summary>An extra per-profile setting; no client code reads them.</summary>
public sealed class OtherData
{
    public string key = "";
    public string value = "";
}

/// <summary>Extra per-profile settings.</summary>
public sealed class PlatformDataOther
{
    public string key = "";
    public string value = "";
}

/// <summary>
/// The fixed table of platform profiles, built once on first use. Servers come from
/// <see cref="DeploymentSettings"/>: one content server and one download server with a folder per
/// profile, one game web server per development profile and one login server for the release rows.
/// </summary>
public static class PlatformDataAll
{
    static PlatformData[]? _all;

    public static PlatformData[] all => _all ??= Build();

    /// <summary>Drops the table so the next use builds it again from the settings (a client that starts its dev servers, tests).</summary>
    public static void Rebuild() => _all = null;

    static PlatformData[] Build()
    {
        string content = DeploymentSettings.GetUrl(DeploymentSettings.ContentServer);
        string download = DeploymentSettings.GetUrl(DeploymentSettings.DownloadServer);
        string login = DeploymentSettings.GetUrl(DeploymentSettings.LoginServer);
        return new[]
        {
            Row(PlatformDataEnum.kma_Oversea_Test, PlatformId.android_base, VersionType.developer, 0, Language.ZH_CN, false,
                DeploymentSettings.GetUrl(DeploymentSettings.DevWebServerA), content, "测试", "orv_test", "com.orv.test",
                DeploymentSettings.Get(DeploymentSettings.TestErrorLogUrl)),
            Row(PlatformDataEnum.kma_Oversea_Dev, PlatformId.android_base, VersionType.developer, 0, Language.ZH_CN, false,
                DeploymentSettings.GetUrl(DeploymentSettings.DevWebServerB), content + "test3/", "测试", "orv_dev", "com.orv.dev"),
            Row(PlatformDataEnum.kma_vn_edit, PlatformId.android_base, VersionType.release, 1125, Language.VIETNAM, false,
                login, content + "test/", "Orv VN", "orv_vn_edit", "com.orv.vn.edit"),
            Row(PlatformDataEnum.kma_vn_show, PlatformId.android_base, VersionType.release, 1125, Language.VIETNAM, false,
                login, download + "review/", "Orv VN", "orv_vn_show", "com.orv.vn.show"),
            Row(PlatformDataEnum.kma_vn_sdk_and, PlatformId.yuenan, VersionType.release, 1125, Language.VIETNAM, true,
                login, download + "live/", "Orv VN", "orv_vn", "com.orv.vn"),
            Row(PlatformDataEnum.kma_vn_sdk_ios, PlatformId.yuenan, VersionType.release, 1126, Language.VIETNAM, true,
                login, download + "live/", "Orv VN", "orv_vn", "com.orv.vn.ios"),
            Row(PlatformDataEnum.kma_vietnam_edit_test, PlatformId.android_base, VersionType.developer, 0, Language.VIETNAM, false,
                DeploymentSettings.GetUrl(DeploymentSettings.DevWebServerC), content + "beta/", "Orv VN Beta", "orv_vn_beta", "com.orv.vn.beta"),
        };
    }

    static PlatformData Row(PlatformDataEnum key, PlatformId platformId, VersionType versionType, int channelId, Language language,
        bool useSdk, string host, string webUrl, string productName, string apkName, string bundleIdentifier, string? errorLogUrl = null)
    {
        var name = key.ToString();
        string url = Override(DeploymentSettings.WebUrlPrefix + name, webUrl);
        var row = new PlatformData
        {
            id = (int)key,
            platformId = platformId,
            versionType = versionType,
            channelId = channelId,
            language = language,
            useSdk = useSdk,
            useDesktopSdk = Flag(DeploymentSettings.DesktopSdkPrefix + name, useSdk),
            host = Override(DeploymentSettings.HostPrefix + name, host),
            webUrl = url,
            versionUrl = url,
            productName = productName,
            apkName = apkName,
            bundleIdentifier = bundleIdentifier,
        };
        if (errorLogUrl != null) row.errorLogUrl = errorLogUrl;
        return row;
    }

    static bool Flag(string key, bool fallback) => DeploymentSettings.Get(key) switch
    {
        "true" => true,
        "false" => false,
        _ => fallback,
    };

    static string Override(string key, string fallback)
    {
        var v = DeploymentSettings.GetUrl(key);
        return v.Length > 0 ? v : fallback;
    }
}
