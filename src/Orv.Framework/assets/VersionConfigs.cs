using System.Globalization;
using System.Text.Json;

namespace ORV.Asset;

/// <summary>A dotted version ("1.2.3") read as the number its digits make (123).</summary>
public abstract class DottedVersion
{
    public string version = "";
    int _versionValue;

    /// <summary>The version without its dots as a decimal number; 0 when that is no number. Computed once while positive.</summary>
    public int versionValue
    {
        get
        {
            if (_versionValue <= 0)
                _versionValue = int.TryParse(version.Replace(".", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
            return _versionValue;
        }
    }

    internal static readonly JsonSerializerOptions json = new() { IncludeFields = true, WriteIndented = false };
}

/// <summary>The remote version record of the whole-bundle scheme.</summary>
public sealed class VersionConfig : DottedVersion
{
    public string language = "";
    public string os = "";
    public OtherData[] other = Array.Empty<OtherData>();

    public static VersionConfig? Parse(string text) => JsonSerializer.Deserialize<VersionConfig>(text, json);
}

/// <summary>The bundles of one version, as "version_config.dat" and the built-in "MAIN/config" hold them.</summary>
public sealed class VersionBundleConfig : DottedVersion
{
    public VersionBundle[] bundles = Array.Empty<VersionBundle>();

    public static VersionBundleConfig? Parse(string text) => JsonSerializer.Deserialize<VersionBundleConfig>(text, json);

    public string ToJson() => JsonSerializer.Serialize(this, json);
}

/// <summary>One whole bundle of the scheme: identifier, address and what it should be.</summary>
public sealed class VersionBundle
{
    public string id = "";
    public string url = "";
    public int level;
    public uint crc;
    public uint size;
    public bool isEncrypted;
}
