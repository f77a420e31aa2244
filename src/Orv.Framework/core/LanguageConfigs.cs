using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>One text of the update front end in one language.</summary>
public sealed class LanguageData
{
    public LanguageId id;
    public string? value;
}

/// <summary>The front-end texts and font names of one language.</summary>
public sealed class LanguageConfig
{
    public Language language;
    public LanguageData[] datas = Array.Empty<LanguageData>();
    public string[] fonts = Array.Empty<string>();
}

/// <summary>
/// The language table of the first scene: one <see cref="LanguageConfig"/> per language. Shipped as
/// a JSON data file with enum names as text, e.g. {"tpls":[{"language":"ZH_CN","datas":[{"id":"Notice","value":"提示"}],"fonts":[]}]}.
/// </summary>
public sealed class LanguageConfigs
{
    public LanguageConfig[] tpls = Array.Empty<LanguageConfig>();

    static readonly JsonSerializerOptions _json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        Converters = { new JsonStringEnumConverter() },
    };

    public static LanguageConfigs Parse(string json) =>
        JsonSerializer.Deserialize<LanguageConfigs>(json, _json) ?? throw new JsonException("The language table is empty.");

    /// <summary>Reads the table from a file; an unreadable file gives an empty table and an error line saying why.</summary>
    public static LanguageConfigs Load(string path)
    {
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Logger.LogError("Language table {0} is unreadable: {1}", path, e.Message);
            return new LanguageConfigs();
        }
    }
}

/// <summary>The language column names of a localized text table.</summary>
public static class LanguageTypeData
{
    public static readonly string[] all = { "simplified_Chinese", "Korean", "Vietnam" };

    /// <summary>The header row of a localized text table: KEY,simplified_Chinese,Korean,Vietnam.</summary>
    public static string GetLanguageConectStr() => "KEY," + string.Join(",", all);
}

/// <summary>Per-language layout override of a localized label.</summary>
public sealed class LocalizeData
{
    public Language language = Language.ZH_CN;
    public float maxWidth;
    public float lrInterval;
    public int alignment = 2;
    public Vector3 localPosition;
    public bool needSprite;
}
