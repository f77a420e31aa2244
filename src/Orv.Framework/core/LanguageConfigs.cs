using System.Numerics;
using System.Text.Json;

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

    // Read before the first frame: walking the document costs a fraction of the serializer's first use.
    public static LanguageConfigs Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) throw new JsonException("The language table is empty.");
        return new LanguageConfigs { tpls = List(Field(Object(root, "the table"), "tpls"), ReadConfig) };
    }

    static LanguageConfig ReadConfig(JsonElement e)
    {
        Object(e, "a language");
        return new LanguageConfig
        {
            language = Name<Language>(Field(e, "language")),
            datas = List(Field(e, "datas"), d => new LanguageData { id = Name<LanguageId>(Field(Object(d, "a text"), "id")), value = Text(Field(d, "value")) }),
            fonts = List(Field(e, "fonts"), f => Text(f) ?? throw new JsonException("a font name that is null")),
        };
    }

    static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new JsonException(what + " is not an object: " + e.GetRawText());

    /// <summary>The member <paramref name="name"/> of an object (names are case-sensitive), or an undefined element.</summary>
    static JsonElement Field(JsonElement o, string name) => o.TryGetProperty(name, out var v) ? v : default;

    static T[] List<T>(JsonElement e, Func<JsonElement, T> read) => e.ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => Array.Empty<T>(),
        JsonValueKind.Array => e.EnumerateArray().Select(read).ToArray(),
        _ => throw new JsonException("not a list: " + e.GetRawText()),
    };

    static string? Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Undefined or JsonValueKind.Null => null,
        JsonValueKind.String => e.GetString(),
        _ => throw new JsonException("not a text: " + e.GetRawText()),
    };

    /// <summary>An enum member by its name (or its number); an unknown name is a bad table.</summary>
    static T Name<T>(JsonElement e) where T : struct, Enum
    {
        if (e.ValueKind == JsonValueKind.Undefined) return default;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) return (T)Enum.ToObject(typeof(T), n);
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && !int.TryParse(s, out _) && Enum.TryParse<T>(s, true, out var v) && Enum.IsDefined(v)) return v;
        throw new JsonException("unknown " + typeof(T).Name + " " + e.GetRawText());
    }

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
