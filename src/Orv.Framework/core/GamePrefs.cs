using Orv.Platform.Prefs;

/// <summary>
/// The scripts' view of the preference store: every key gets the prefix "_", so script keys never
/// meet the framework's own (unprefixed) keys.
/// </summary>
public static class GamePrefs
{
    static string? _prefix;

    public static string prefix => _prefix ??= "_";

    public static int GetInt(string key) => PreferenceStore.GetInt(prefix + key);
    public static int GetInt(string key, int defaultValue) => PreferenceStore.GetInt(prefix + key, defaultValue);
    public static float GetFloat(string key) => PreferenceStore.GetFloat(prefix + key);
    public static float GetFloat(string key, float defaultValue) => PreferenceStore.GetFloat(prefix + key, defaultValue);
    public static string GetString(string key) => PreferenceStore.GetString(prefix + key);
    public static string GetString(string key, string defaultValue) => PreferenceStore.GetString(prefix + key, defaultValue);
    public static void SetInt(string key, int value) => PreferenceStore.SetInt(prefix + key, value);
    public static void SetFloat(string key, float value) => PreferenceStore.SetFloat(prefix + key, value);
    public static void SetString(string key, string value) => PreferenceStore.SetString(prefix + key, value);
    public static bool HasKey(string key) => PreferenceStore.HasKey(prefix + key);
    public static void DeleteKey(string key) => PreferenceStore.DeleteKey(prefix + key);

    /// <summary>Removes every key of the store, the framework's unprefixed ones included.</summary>
    public static void DeleteAll() => PreferenceStore.DeleteAll();

    public static void Save() => PreferenceStore.Save();
}
