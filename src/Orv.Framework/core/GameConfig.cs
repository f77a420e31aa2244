using System.Numerics;
using Core;
using Core.Config;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

/// <summary>
/// The configuration component of the first scene. Set its fields before its object becomes
/// active: on creation it selects the platform profile, publishes the content URLs, fills the
/// front-end texts and works out the two local roots.
/// </summary>
public sealed class GameConfig : Component
{
    static GameConfig? _instance;

    /// <summary>Signing key of the telemetry requests: a deployment setting, never part of the code.</summary>
    public static string clientSecret = DeploymentSettings.Get(DeploymentSettings.ClientSecret);

    public bool debugFlg;
    public bool useLocalAssets = true;
    public bool useUpdate;
    public bool useAbDebug;
    public bool uasAppSplit = true;
    public Vector2 uiSize;
    public int frameRate = 30;
    public float cameraLensRotation = -45f;
    public float cameraAngle = 39f;
    public float cameraOffsetY = 0.64f;
    public float cameraDistance = 12f;
    public int maxPlayerCount = 30;
    public bool useLight;
    public Logger.LogLevel logLevel = Logger.LogLevel.DEBUG;
    public bool useLog = true;
    public bool useSdkToken;
    public bool autoLogin;
    public string? autoOpen;
    public LanguageConfigs languageConfig = new();
    public PlatformDataEnum platformTag;

    public int platformTagValue;
    LanguageConfig? _curConfig;
    readonly Dictionary<LanguageId, string> _languageDic = new();
    string _cachePath = "";
    string _localAssetsPath = "";
    PlatformData? _platformData;

    public static GameConfig? instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The selected profile: the first row whose id equals <see cref="platformTag"/> (cached; null when none).</summary>
    public PlatformData? platformData
    {
        get
        {
            if (_platformData != null) return _platformData;
            int key = (int)platformTag;
            return _platformData = Array.Find(PlatformDataAll.all, p => p.id == key);
        }
        set => _platformData = value;
    }

    PlatformData profile => platformData ?? throw new InvalidOperationException("No platform profile matches platformTag " + platformTag + ".");

    public string? webUrl => profile.webUrl;
    public string? host => profile.host;
    public string loginUrl => host + "user/login";
    public string registerUrl => host + "user/register";
    public string serverlistUrl => host + "server/server_list";
    public string noticeUrl => host + "user/notice";
    public PlatformId platformId => profile.platformId;
    public string strPlatformId => profile.platformId.ToString();
    public bool useSdk => profile.useSdk;
    public string logoName => profile.logoName;
    public string cachePath => _cachePath;
    public string localAssetsPath => _localAssetsPath;

    public static bool PreloadAppSplit() => instance?.profile.preloadAppSplit ?? false;
    public static bool UseVoice() => instance?.profile.useVoice ?? false;

    public void SetLogLevel(Logger.LogLevel level)
    {
        logLevel = level;
        Logger.level = (int)level;
    }

    /// <summary>The front-end text for <paramref name="id"/> in the selected language; "" when missing.</summary>
    public string GetLanguageById(LanguageId id) => _languageDic.TryGetValue(id, out var v) ? v : "";

    public string[] GetFonts() => _curConfig?.fonts ?? Array.Empty<string>();

    protected override void Awake()
    {
        autoLogin = false;
        autoOpen = null;
        platformTagValue = (int)platformTag;
        Logger.level = (int)logLevel;

        var data = profile;
        VersionMgr.sourcesUpdateURL = data.webUrl ?? "";
        VersionMgr.versionFileURL = data.versionUrl ?? "";

        _curConfig = Array.Find(languageConfig.tpls, c => c.language == data.language);
        if (_curConfig == null) PlatformLog.LogError("找不到配置文件" + data.language);
        _languageDic.Clear();
        foreach (var d in _curConfig?.datas ?? Array.Empty<LanguageData>())
        {
            // The first text of an id wins; a repeat is a mistake in the table.
            if (!_languageDic.TryAdd(d.id, d.value ?? "")) Logger.LogWarning("Language table repeats {0} for {1}", d.id, data.language);
        }

        Logger.LogWarning("versionUrl={0},webUrl={1}", data.versionUrl, data.webUrl);
        AssetConst.appSplit = uasAppSplit;
        ScriptDebugLog.enabled = useLog;
        Application.targetFrameRate = frameRate;

        if (instance != null)
        {
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(sceneObject);
        _cachePath = Application.persistentDataPath + "/";
        _localAssetsPath = LocalAssetsPath(Application.platform, Application.dataPath);
    }

    /// <summary>The installed package's asset root as a URL for the web request loader.</summary>
    public static string LocalAssetsPath(RuntimePlatform platform, string dataPath) => platform switch
    {
        RuntimePlatform.Android => "jar:file://" + dataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => "file://" + dataPath + "/Raw/",
        RuntimePlatform.OSXEditor => "file://" + dataPath + "/StreamingAssets/",
        // "file:///" + a drive path; a rooted path already brings its own slash.
        _ => (dataPath.StartsWith('/') ? "file://" : "file:///") + dataPath + "/StreamingAssets/",
    };

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
