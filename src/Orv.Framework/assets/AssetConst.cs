using Orv.Platform.Loop;
using Orv.Platform.Objects;

/// <summary>
/// The asset vocabulary shared by the update machinery and the bundle manager: root folder of each
/// asset kind, local folders and addresses, fixed file names, separators and flags.
/// </summary>
public static partial class AssetConst
{
    public const string PLATFROM_DIR = "and";
    public const string PLATFROM_MAINFEST = "and.manifest";
    public const string ABSOLUTE_LOCAL_FILE = "file://";
    public static string procedureExtension = ".apk";
    public const bool newVersionOnly = true;
    public const bool asyncAllBundle = false;
    public static string BUNDLEED = "_Bundle/";
    public const bool bundlesFont = false;
    public const string DECODE_FILES = "deCodeFiles";
    public const string UPDATE_VERSION = "versionData";
    public const string PRELOAD_FILES = "preloadFiles";
    /// <summary>The game's scenes in build order after the first one, one name a line, at the top of the package.</summary>
    public const string SCENE_LIST = "sceneList";
    public const string APP_URL_CONFIG = "appUrlConfig.txt";
    public const string APP_STREAM_FILES = "streamingFiles";

    /// <summary>Whether the application ships only part of its resources; set from the configuration.</summary>
    public static bool appSplit = false;

    public const bool update_upk_lz4 = true;
    public const bool app_splite_lz4 = true;
    public const string APP_SPLITE_FILE = "Assets/appFiles";
    public const string UPDATE_UPK = "update.upk";
    public const string BUNDLE_EXTENSION = ".bundle";
    public const string TEXT_EXTENSION = ".txt";
    public const string BASE_VERSION = "baseVersion";
    public const string UPDATE_LIST_FILE = "UpdateListFile";
    public const string incrementFileList = "incrementFileList";
    public const string UIDir = "GUI";
    public const string FNOT_PATH = "Font/Font";
    public const char FLG_GAP = ';';
    public const char FILE_GAP = ',';
    public const char FILE_INFO_GAP = ':';
    public const int BASE_VERSION_NUMBER = 1;
    public const char VERSION_GAP = ',';
    public const char VERSION_SIZE_GAP = '=';
    public const string EFFECT_COM = "EffectCom";
    public const string SCENE_COM = "SceneCom";
    public const string ACTION_COM = "Action";

    /// <summary>Root folder of every kind that has one, in the order <see cref="GetAssetType"/> tries them.</summary>
    static readonly (AssetType type, string dir)[] _assets =
    {
        (AssetType.font, "Font/"),
        (AssetType.appSources, "MAIN/"),
        (AssetType.comUITextures, "ComUITextures/"),
        (AssetType.comAtlas, "ComAtlas/"),
        (AssetType.gui, "GUI/"),
        (AssetType.shader, "Shader/"),
        (AssetType.comTextures, "ComTextures/"),
        (AssetType.common, "Common/"),
        (AssetType.effect, "Effect/"),
        (AssetType.equip, "Equip/"),
        (AssetType.role, "Roles/"),
        (AssetType.scenes, "Scenes/"),
        (AssetType.prefab, "Prefabs/"),
        (AssetType.texture, "Texture/"),
        (AssetType.terrains, "Terrains/"),
        (AssetType.sound, "Sound/"),
        (AssetType.lua, "Lua/"),
        (AssetType.anim, "Animations/"),
        (AssetType.localization, "localization/"),
        (AssetType.materials, "Materials/"),
        (AssetType.uibg, "uibg/"),
    };

    // Folders and addresses --------------------------------------------------------------

    /// <summary>The update cache: persistent data folder + "/assets/".</summary>
    public static string localCacheURI => Application.persistentDataPath + "/assets/";

    /// <summary>
    /// The bundles installed with the application. On Android the data path is the package file and
    /// "!assets/" addresses a file inside it; on other platforms the package is a folder and the same
    /// files sit in its "assets" sub-folder.
    /// </summary>
    public static string localStreamURI =>
        Application.platform == RuntimePlatform.Android
            ? Application.dataPath + "!assets/" + PLATFROM_DIR + "/"
            : Application.dataPath + "/assets/" + PLATFROM_DIR + "/";

    public static string www_localCacheURI => ABSOLUTE_LOCAL_FILE + localCacheURI;
    public static string www_localStreamURI => ABSOLUTE_LOCAL_FILE + localStreamURI;

    /// <summary>Bundles built for the configured platform tag (the default tag before a configuration exists).</summary>
    public static string bundleDir =>
        Application.dataPath + BUNDLEED + (GameConfig.instance?.platformTag ?? default).ToString() + "/" + PLATFROM_DIR;

    public static string appSplitFileDir => Application.dataPath + "/app_file_dir/";

    public static string GetAppSpliteUpkPath(int appversion) => "appSpliteUpk" + appversion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Mask of the ground layer "Phy" for terrain ray casts.</summary>
    public static int PHY_LAYER => 1 << (Layers.NameToLayer("Phy") % 32);

    // Classification ---------------------------------------------------------------------

    /// <summary>Root folder of <paramref name="t"/>; <see cref="AssetType.def"/> has none and is refused.</summary>
    public static string GetAssetDir(AssetType t)
    {
        foreach (var (type, dir) in _assets)
            if (type == t) return dir;
        throw new ArgumentOutOfRangeException(nameof(t), t, "The asset kind has no root folder.");
    }

    /// <summary>The first kind whose root starts <paramref name="path"/> (case-sensitive), else <see cref="AssetType.def"/>.</summary>
    public static AssetType GetAssetType(string path)
    {
        if (string.IsNullOrEmpty(path)) return AssetType.def;
        foreach (var (type, dir) in _assets)
            if (path.StartsWith(dir, StringComparison.Ordinal)) return type;
        return AssetType.def;
    }

    /// <summary>Kinds whose bundle holds many assets and is loaded once as a whole.</summary>
    public static bool IsPackBundle(AssetType t) =>
        t is AssetType.lua or AssetType.font or AssetType.common or AssetType.shader;

    /// <summary>False for the shared kinds that stay loaded after preloading.</summary>
    public static bool CanUnLoadAsset(string fn) =>
        GetAssetType(fn) is not (AssetType.comAtlas or AssetType.comUITextures or AssetType.common
            or AssetType.shader or AssetType.comTextures);

    public static bool NeedBundle(AssetType t) => true;

    public static bool InResoures(AssetType t) => t is AssetType.font or AssetType.appSources;

    public static bool InResoures(string path) =>
        path != null && (path.StartsWith("Font", StringComparison.Ordinal) || path.StartsWith("MAIN", StringComparison.Ordinal));

    static readonly string[] _appSourceRoots = { "Font", "MAIN", "ComUITextures", "ComAtlas", "ComTextures", "Shader", "Lua", "Common" };

    public static bool IsAppSources(string path)
    {
        if (path == null) return false;
        foreach (var root in _appSourceRoots)
            if (path.StartsWith(root, StringComparison.Ordinal)) return true;
        return preloadFiles.Contains(path);
    }

    static readonly string[] _jpgFolders = { "LoadBg/", "map/", "realm/", "Boss/" };

    public static string GetTextureSuffix(string path)
    {
        foreach (var f in _jpgFolders)
            if (path.Contains(f, StringComparison.Ordinal)) return ".jpg";
        return ".png";
    }
}
