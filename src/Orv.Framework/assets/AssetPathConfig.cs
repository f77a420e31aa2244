/// <summary>Folders of the asset paths that game code builds from a bare name.</summary>
public static class AssetPathConfig
{
    /// <summary>
    /// These folders can be reassigned at run time, and the builders below read them on each call,
    /// so a new value affects only paths built afterwards. Keep the trailing slash: the name is
    /// appended with no separator.
    /// </summary>
    public static string _configPath = "Configs/";
    public static string _uiPrefabPath = "UIPrefab/";
    public static string _mapPath = "Maps/";
    public static string _heroPath = "Roles/Heros/";
    public static string _monsterPath = "Roles/Monsters/";
    public static string _skillPath = "Effect/SkillEffect/";
    public static string _mapTerrainPath = "Terrains/";

    public const string skillSoundEffectPath = "Sound/SkillSound/";
    public const string uiSoundEffectPath = "Sound/UISound/";
    public const string bgMusicPath = "Sound/BgMusic/";
    /// <summary>
    /// Has no trailing slash, unlike the folders above, so a name joined to it needs its own
    /// separator.
    /// </summary>
    public const string UIEFFECT = "Effect/UIEffect";

    /// <summary>
    /// Plain concatenation: "hero" gives "Configs/hero", and a null or empty name gives the bare
    /// folder.
    /// </summary>
    public static string GetConfigPath(string name) => _configPath + name;
    public static string GetUIPrefabPath(string name) => _uiPrefabPath + name;
    public static string GetMapPrefabPath(string name) => _mapPath + name;
    public static string GetHeroPrefabPath(string name) => _heroPath + name;
    public static string GetMonsterPrefabPath(string name) => _monsterPath + name;
    public static string GetSkillPrefabPath(string name) => _skillPath + name;
    public static string GetMapTerrainPath(string name) => _mapTerrainPath + name;
}
