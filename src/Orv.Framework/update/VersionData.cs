using System.Globalization;
using System.Text;
using Orv.Platform.Loop;

/// <summary>
/// The version record: application version, resource version, the resource versions with their
/// download sizes and the display strings. Its text is one line of ";"-terminated fields.
/// </summary>
public sealed class VersionData
{
    public const char GAP_SHOW_VERSION = '.';

    public string platform = "default";
    public int appVersion = 1;
    public string appShowVersion = "1.0";
    public int updateVersion = 1;
    public string updateShowVersion = "1.0.0";
    public string versionCode = "1";
    internal List<int> _upVersions = new();
    internal List<int> _upVersionsSize = new();
    public bool initVersioned = true;

    /// <summary>Resource version numbers in publication order.</summary>
    public IReadOnlyList<int> upVersions => _upVersions;

    /// <summary>Download size of each entry of <see cref="upVersions"/>.</summary>
    public IReadOnlyList<int> upVersionsSize => _upVersionsSize;

    public string GetData()
    {
        var sb = new StringBuilder();
        sb.Append(platform).Append(AssetConst.FLG_GAP);
        sb.Append(Num(appVersion)).Append(AssetConst.FLG_GAP);
        sb.Append(appShowVersion).Append(AssetConst.FLG_GAP);
        if (_upVersions.Count == 0) sb.Append(Num(updateVersion));
        for (int i = 0; i < _upVersions.Count; i++)
        {
            if (i > 0) sb.Append(AssetConst.VERSION_GAP);
            sb.Append(Num(_upVersions[i])).Append(AssetConst.VERSION_SIZE_GAP).Append(Num(_upVersionsSize[i]));
        }
        sb.Append(AssetConst.FLG_GAP);
        sb.Append(updateShowVersion).Append(AssetConst.FLG_GAP);
        sb.Append(versionCode).Append(AssetConst.FLG_GAP);
        return sb.ToString();
    }

    /// <summary>
    /// Fills this record from its text. Malformed text (fewer than five fields, a number that does not
    /// parse) throws a <see cref="FormatException"/> and leaves the record as it was.
    /// </summary>
    public VersionData SetData(string str)
    {
        if (str == null) throw new FormatException("The version record is missing.");
        var pieces = str.Split(AssetConst.FLG_GAP);
        if (pieces.Length < 5)
            throw new FormatException("The version record \"" + str + "\" has " + pieces.Length + " fields, at least 5 are needed.");
        int app = ParseInt(pieces[1], "application version", str);
        var versions = new List<(int version, int size)>();
        foreach (var part in pieces[3].Split(AssetConst.VERSION_GAP))
        {
            var vs = part.Split(AssetConst.VERSION_SIZE_GAP);
            int version = ParseInt(vs[0], "update version", str);
            int size = vs.Length > 1 ? ParseInt(vs[1], "update size", str) : 0;
            versions.Add((version, size));
        }

        platform = pieces[0];
        appVersion = app;
        appShowVersion = pieces[2];
        updateVersion = versions[^1].version;
        foreach (var (version, size) in versions) AddVersionSize(version, size);
        updateShowVersion = pieces[4];
        if (pieces.Length > 5 && pieces[5].Length > 0) versionCode = pieces[5];
        initVersioned = false;
        return this;
    }

    public void AddVersionSize(int versionNumver, int size)
    {
        if (_upVersions.Contains(versionNumver))
        {
            PlatformLog.LogError("versionNumver exist:" + Num(versionNumver));
            return;
        }
        _upVersions.Add(versionNumver);
        _upVersionsSize.Add(size);
    }

    /// <summary>The version after <paramref name="versionNumver"/>; -1 when it is absent or the last one.</summary>
    public int GetNextVersion(int versionNumver)
    {
        int i = _upVersions.IndexOf(versionNumver);
        return i < 0 || i + 1 >= _upVersions.Count ? -1 : _upVersions[i + 1];
    }

    /// <summary>Sum of the sizes of every version after <paramref name="versionNumver"/> (0 when it is absent).</summary>
    public int GetUpdateVersionSize(int versionNumver)
    {
        int i = _upVersions.IndexOf(versionNumver);
        if (i < 0) return 0;
        int sum = 0;
        for (int j = i + 1; j < _upVersionsSize.Count; j++) sum += _upVersionsSize[j];
        return sum;
    }

    public VersionData Clone()
    {
        var c = (VersionData)MemberwiseClone();
        c._upVersions = new List<int>(_upVersions);
        c._upVersionsSize = new List<int>(_upVersionsSize);
        return c;
    }

    // Publishing side ----------------------------------------------------------------------

    public void UpdateAppVersion(VersionData old) => appVersion = old.appVersion + 1;

    public void RevertAppVersion(VersionData old) => appVersion = old.appVersion;

    public void UpdateAppShowVersion(VersionData old) => appShowVersion = BumpLast(old.appShowVersion);

    public void RevertAppShowVersion(VersionData old) => appShowVersion = old.appShowVersion;

    /// <summary>
    /// Next resource version. Without <paramref name="forceApp"/> this record shares the old record's
    /// version lists, so sizes added here are added there too.
    /// </summary>
    public void UpdateVersion(VersionData old, bool forceApp, bool updateApp)
    {
        updateVersion = old.updateVersion + 1;
        if (forceApp)
        {
            _upVersions = new List<int>();
            _upVersionsSize = new List<int>();
        }
        else
        {
            _upVersions = old._upVersions;
            _upVersionsSize = old._upVersionsSize;
        }
        updateShowVersion = updateApp ? appShowVersion + ".0" : BumpLast(old.updateShowVersion);
    }

    public void RevertUpdateVersion(VersionData old)
    {
        updateVersion = old.updateVersion;
        updateShowVersion = old.updateShowVersion;
    }

    /// <summary>The display version with its last "."-separated component increased by one (2.9 → 2.10).</summary>
    static string BumpLast(string show)
    {
        int dot = show.LastIndexOf(GAP_SHOW_VERSION);
        int last = ParseInt(show[(dot + 1)..], "display version component", show);
        return show[..(dot + 1)] + Num(last + 1);
    }

    static int ParseInt(string text, string what, string whole)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException("The " + what + " \"" + text + "\" of \"" + whole + "\" is not a number.");
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
