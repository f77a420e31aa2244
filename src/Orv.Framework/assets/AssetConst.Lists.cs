/// <summary>The asset lists that are preloaded or kept in memory.</summary>
public static partial class AssetConst
{
    /// <summary>Base models of the four role types and their controllers.</summary>
    public static readonly List<string> preloadFiles = new()
    {
        "Roles/tgz_00", "Roles/mxz_00", "Roles/tqm_00", "Roles/tyg_00",
        "Roles/Controller/tgz_00", "Roles/Controller/mxz_00", "Roles/Controller/tqm_00", "Roles/Controller/tyg_00",
    };

    /// <summary>Records the bundle manager keeps when their reference count reaches zero (exact, case-sensitive paths).</summary>
    public static readonly List<string> stayMemery = new() { "Roles/tgz_001", "Roles/mxz_001", "Roles/tqm_001", "Roles/tyg_001" };

    static List<AssetType>? _preloadType;

    static readonly AssetType[] _allTypes = BuildAllTypes();

    static AssetType[] BuildAllTypes()
    {
        var all = new List<AssetType>();
        foreach (AssetType t in Enum.GetValues<AssetType>())
            if (t != AssetType.def) all.Add(t);
        all.Sort();
        return all.ToArray();
    }

    /// <summary>Every kind except <see cref="AssetType.def"/>, in value order.</summary>
    public static AssetType[] GetAllType() => (AssetType[])_allTypes.Clone();

    /// <summary>The kinds loaded before the game starts, built on first use.</summary>
    public static List<AssetType> GetPreloadType() =>
        _preloadType ??= new List<AssetType> { AssetType.comAtlas, AssetType.comUITextures, AssetType.shader, AssetType.comTextures, AssetType.common };

    /// <summary>
    /// Always none: the files installed with the application come from the "streamingFiles" list of the
    /// update machinery, not from a resource of this name.
    /// </summary>
    public static List<string>? GetAppFiles(string appFileName) => null;
}
