/*
 * Holds typed settings in one static dictionary, with values kept as culture-independent text
 * beside their kind. The public getters and setters go through TryGet and Set, which take the lock
 * and call Entries; that loads the file on first use or when the data path has changed. Changes
 * stay in memory and raise _dirty until Save writes them out. Whatever touches _entries,
 * _loadedFrom or _dirty must hold _lock, and Entries itself relies on its caller for that.
 */
using System.Globalization;
using System.Text.Json;
using Orv.Platform.Loop;

namespace Orv.Platform.Prefs;

/// <summary>
/// Key/value settings kept between runs (integers, floats, strings) in "prefs.json" in the
/// persistent data folder. Loaded on first use; written atomically on <see cref="Save"/> and at quit.
/// </summary>
public static class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// These names are written to the file, so renaming one makes Load skip the entries already
    /// saved under the old name.
    /// </summary>
    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind kind, string text);

    static readonly object _lock = new();
    static Dictionary<string, Entry>? _entries;
    /// <summary>
    /// The path _entries was read from, compared on each access so that a changed data folder
    /// triggers a fresh load.
    /// </summary>
    static string? _loadedFrom;
    static bool _dirty;

    public static string filePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>
    /// The default comes back when the key is missing, was stored as another kind or does not
    /// parse. After SetFloat("a", 1f), GetInt("a", 5) gives 5, though HasKey("a") is true.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var t) ? t : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    /// <summary>
    /// The "R" format keeps enough digits for the same float to be parsed back.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));
    /// <summary>
    /// A null value is stored as empty text, so the key exists afterwards.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    public static bool HasKey(string key)
    {
        lock (_lock) return Entries().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        // Removing a key that is not there leaves the store unchanged and causes no write at quit.
        lock (_lock) if (Entries().Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        lock (_lock)
        {
            Entries().Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store to a temporary file and renames it over the old one, so a crash never leaves half a file.</summary>
    public static void Save()
    {
        lock (_lock)
        {
            var entries = Entries();
            var path = filePath;
            try
            {
                // The folder may not exist yet on a first run, and writing the temporary file
                // would fail without it.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var tmp = path + ".tmp";
                File.WriteAllBytes(tmp, Write(entries));
                File.Move(tmp, path, overwrite: true);
                // Reached just when both the write and the rename succeeded; after a failure the
                // flag stays set, so SaveIfLoaded tries again.
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.LogError("Preferences could not be saved to " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>Saves when something changed since the last save; called when the application quits.</summary>
    public static void SaveIfLoaded()
    {
        bool dirty;
        // Reads _entries directly instead of calling Entries, so quitting does not load a file
        // nobody used.
        lock (_lock) dirty = _entries != null && _dirty;
        if (dirty) Save();
    }

    /// <summary>Forgets the in-memory store so the next use reads the file again (a new data folder, tests).</summary>
    public static void Reload()
    {
        // Changes not yet saved are dropped along with the entries.
        lock (_lock)
        {
            _entries = null;
            _dirty = false;
        }
    }

    static bool TryGet(string key, Kind kind, out string text)
    {
        lock (_lock)
        {
            // The kind must match as well as the key; a mismatch is treated like a missing key.
            if (Entries().TryGetValue(key, out var e) && e.kind == kind) { text = e.text; return true; }
        }
        text = "";
        return false;
    }

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            Entries()[key] = e;
            _dirty = true;
        }
    }

    static Dictionary<string, Entry> Entries()
    {
        // The path is worked out on each call. When it differs from _loadedFrom, the entries in
        // memory are replaced by those of the new file, and _dirty is cleared because they match
        // what was just read.
        var path = filePath;
        if (_entries != null && _loadedFrom == path) return _entries;
        _entries = Load(path);
        _loadedFrom = path;
        _dirty = false;
        return _entries;
    }

    static Dictionary<string, Entry> Load(string path)
    {
        // Ordinal comparison makes keys case-sensitive and independent of culture.
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object of keys");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Damage is handled at two levels: a null value, a list not of length two or an
                // unknown kind skips that one key, while a value that is not a list, or holds
                // something other than text, throws and empties the whole result.
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (p.Value.ValueKind != JsonValueKind.Array) throw new JsonException("the value of " + p.Name + " is not a list");
                // ToArray runs Text on the elements here, inside the try, so its JsonException
                // reaches the catch below.
                var pair = p.Value.EnumerateArray().Select(Text).ToArray();
                if (pair is not { Length: 2 } || !Enum.TryParse<Kind>(pair[0], out var kind)) continue;
                result[p.Name] = new Entry(kind, pair[1] ?? "");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            PlatformLog.LogError("Preferences file " + path + " is unreadable, starting with an empty store: " + e.Message);
            // Drops the keys read before the error, so callers get a full load or an empty store,
            // not a part of one.
            result.Clear();
        }
        return result;
    }

    // The file is read before the first frame: a plain reader and writer cost a fraction of the
    // serializer's first use. The shape: {"key": ["String", "text"], ...}.

    static string? Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw new JsonException("a value that is not text: " + e.GetRawText()),
    };

    static byte[] Write(Dictionary<string, Entry> entries)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since disposing flushes its
        // pending bytes into the buffer.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                w.WriteStartArray(key);
                w.WriteStringValue(e.kind.ToString());
                w.WriteStringValue(e.text);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
