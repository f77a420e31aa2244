using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>
/// The UI toolkit's language: texts by key for each language, the language in use, and a notice
/// to every <see cref="UILocalize"/> when it changes.
/// </summary>
public static class UILocalization
{
    static readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    static string _language = "";

    /// <summary>Whether a language has been chosen in this run; clearing it makes the next assignment notify even for the same language.</summary>
    public static bool localizationHasBeenSet { get; set; }

    /// <summary>Called after the language changed, once the labels have their new texts.</summary>
    public static event Action? onLocalize;

    public static string language
    {
        get => _language;
        set
        {
            value ??= "";
            if (localizationHasBeenSet && value == _language) return;
            _language = value;
            localizationHasBeenSet = true;
            UILocalize.ApplyAll();
            onLocalize?.Invoke();
        }
    }

    /// <summary>The languages that have texts.</summary>
    public static IReadOnlyCollection<string> knownLanguages => _tables.Keys;

    /// <summary>Adds (or replaces) texts of <paramref name="lang"/>.</summary>
    public static void Load(string lang, IEnumerable<KeyValuePair<string, string>> texts)
    {
        if (!_tables.TryGetValue(lang, out var table)) _tables[lang] = table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in texts) table[k] = v;
        if (lang == _language && localizationHasBeenSet)
            UILocalize.ApplyAll();
    }

    public static bool Exists(string key) => _tables.TryGetValue(_language, out var t) && t.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself when it has none.</summary>
    public static string Get(string key) => _tables.TryGetValue(_language, out var t) && t.TryGetValue(key, out var v) ? v : key;

    /// <summary>Forgets every text and the chosen language.</summary>
    public static void Clear()
    {
        _tables.Clear();
        _language = "";
        localizationHasBeenSet = false;
    }
}

/// <summary>Sets the text of the label on its object from <see cref="key"/> in the current language.</summary>
public sealed class UILocalize : Component
{
    static readonly List<UILocalize> _enabled = new();
    string _key = "";

    public string key
    {
        get => _key;
        set { _key = value ?? ""; if (isActiveAndEnabled) Apply(); }
    }

    protected override void OnEnable()
    {
        _enabled.Add(this);
        Apply();
    }

    protected override void OnDisable() => _enabled.Remove(this);

    internal static void ApplyAll()
    {
        foreach (var l in _enabled.ToArray()) l.Apply();
    }

    internal void Apply()
    {
        if (_key.Length == 0 || !UILocalization.localizationHasBeenSet) return;
        if (sceneObject.GetComponent<UILabel>() is { } label) label.text = UILocalization.Get(_key);
    }
}
