using System.Text;

/// <summary>
/// String settings kept in "/User/user_config.bytes" below the persistent data folder: a 32-bit
/// little-endian byte count, then "key:value" entries joined by "," in UTF-8. Bytes after the text
/// (left from a longer earlier save) are ignored.
/// </summary>
public sealed class UserConfig
{
    static UserConfig? _instance;

    public static UserConfig? instance => _instance;

    public readonly string dbPath = "/User/user_config.bytes";
    public Dictionary<string, string> configDic = new();

    UserConfig() { }

    public static UserConfig GetInstance()
    {
        if (_instance != null) return _instance;
        _instance = new UserConfig();
        _instance.Load();
        return _instance;
    }

    /// <summary>Forgets the store so the next use reads the file again (a new data folder, tests).</summary>
    internal static void Reset() => _instance = null;

    public string GetValue(string key) => configDic.TryGetValue(key, out var v) ? v : "";

    /// <summary>Replaces or adds an entry. Keys and values holding "," or ":" would break the file, so they are refused.</summary>
    public void SetConfig(string key, string value)
    {
        if (!Storable(key) || !Storable(value))
        {
            Logger.LogError("UserConfig.SetConfig refused {0}:{1}: keys and values must not contain \",\" or \":\"", key, value);
            return;
        }
        configDic[key] = value;
    }

    public void Save()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in configDic)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(k).Append(':').Append(v);
        }
        using var stream = IOStream.OpenStream(dbPath, FileMode.OpenOrCreate);
        if (stream == null) return;
        try
        {
            stream.fileStream.Position = 0;
            stream.WriteString(sb.ToString(), true);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("UserConfig.Save {0} failed: {1}", stream.path, e.Message);
        }
    }

    void Load()
    {
        string text;
        using (var stream = IOStream.OpenStream(dbPath, FileMode.OpenOrCreate))
        {
            if (stream == null) return;
            try { text = stream.ReadString(); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Logger.LogError("{0} is unreadable, starting with no settings: {1}", stream.path, e.Message);
                return;
            }
        }
        Parse(text, configDic);
    }

    /// <summary>Adds the "key:value" parts of <paramref name="text"/>; the first of a key wins, malformed parts are skipped.</summary>
    internal static void Parse(string text, Dictionary<string, string> into)
    {
        if (text.Length == 0) return;
        foreach (var part in text.Split(','))
        {
            var kv = part.Split(':');
            if (kv.Length == 2) into.TryAdd(kv[0], kv[1]);
        }
    }

    static bool Storable(string? s) => s != null && s.IndexOf(',') < 0 && s.IndexOf(':') < 0;
}
