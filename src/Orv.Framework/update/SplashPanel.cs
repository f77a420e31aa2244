using Core;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Ui;

/// <summary>The first scene's splash: starts the update front end and steps it every frame.</summary>
public sealed class SplashPanel : Component
{
    public const string BUNDLE_CONFIG_VERSION = "bundle_config_version";
    public const float BUNDLE_PROGRESS_DELAY = 1.0f;
    public const string GUI_ALERT = "GUI_ALERT_OK";
    public const string SPLASH_LOCALIZE = "splash_localize";
    public const string ConfigErrorZh = "加载配置失败，请点击确定重试！";
    public const string BundleErrorZh = "更新资源失败，请点击确定重试！";
    public const string ConfigErrorEn = "Config Load Fail, Please Try Again!";
    public const string BundleErrorEn = "Resource Update Fail, Please Try Again!";

    public float fadeInOutTime = 1f;
    public float waitTime = 2f;
    Material? _material;

    public Material? material => _material;

    protected override void Awake()
    {
        // Kept for the fade, which this flow does not start.
        var shader = Shader.Find("KMA/ScreenWater");
        _material = shader != null ? new Material(shader) : null;
    }

    protected override void Start()
    {
        var config = GameConfig.instance;
        bool useUpdate = config?.useUpdate ?? false;
        bool useLocalAssets = config?.useLocalAssets ?? true;
        AssetMgr.useUpdate = useUpdate;
        AssetMgr.uselocalAsset = useLocalAssets;
        AssetMgr.useAbDebug = config?.useAbDebug ?? false;
        // Widgets find the atlases, textures and fonts they name through the asset manager.
        UIContent.loader = (name, type) => AssetMgr.instance.GetAsset<Asset>(name, AssetConst.GetAssetType(name), false);
        AssetsBehaviour.instance.Init(useUpdate, useLocalAssets);
    }

    protected override void Update() => AssetsBehaviour.instance.Step();
}
