/*
 * Answers typed values by string key from entry lists authored on a component. Each getter hands
 * its list, its own cache dictionary, two selectors and a default to the shared Lookup, which
 * scans the list once per key and answers from the dictionary afterwards. Because each value type
 * has a separate list and cache, the same key can hold an int and a string side by side.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>
/// Typed keyed values authored on an object. Each key's answer is cached on its first lookup,
/// the default included, so entries added later are not seen for a key already asked for.
/// </summary>
public class HMonoBehaviour : Component
{
    public TextAsset? atlasFile;
    public string? family;
    public string? key;

    public HEnum[] enums = Array.Empty<HEnum>();
    public HBoolean[] bools = Array.Empty<HBoolean>();
    public HInt[] ints = Array.Empty<HInt>();
    public HFloat[] floats = Array.Empty<HFloat>();
    public HVector2[] vector2s = Array.Empty<HVector2>();
    public HVector3[] vector3s = Array.Empty<HVector3>();
    public HColor[] colors = Array.Empty<HColor>();
    public HString[] strings = Array.Empty<HString>();
    public HEnums[] enumss = Array.Empty<HEnums>();
    public HInts[] intss = Array.Empty<HInts>();
    public HFloats[] floatss = Array.Empty<HFloats>();

    /// <summary>
    /// Only Lookup writes these, and nothing here empties them, so replacing an entry's value after
    /// its key was read does not change the answer.
    /// </summary>
    readonly Dictionary<string, int> _enums = new();
    readonly Dictionary<string, bool> _bools = new();
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Vector2> _vector2s = new();
    readonly Dictionary<string, Vector3> _vector3s = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, string> _strings = new();
    readonly Dictionary<string, int[]> _enumss = new();
    readonly Dictionary<string, int[]> _intss = new();
    readonly Dictionary<string, float[]> _floatss = new();

    /// <summary>
    /// Enum values travel as plain ints; a missing key gives 0, which a caller cannot tell from a
    /// stored 0.
    /// </summary>
    public int GetEnum(string key) => Lookup(_enums, enums, key, e => e.key, e => e.value, 0);
    public bool GetBool(string key) => Lookup(_bools, bools, key, e => e.key, e => e.value, false);
    public int GetInt(string key) => Lookup(_ints, ints, key, e => e.key, e => e.value, 0);
    public float GetFloat(string key) => Lookup(_floats, floats, key, e => e.key, e => e.value, 0f);
    public Vector2 GetVector2(string key) => Lookup(_vector2s, vector2s, key, e => e.key, e => e.value, Vector2.Zero);
    public Vector3 GetVector3(string key) => Lookup(_vector3s, vector3s, key, e => e.key, e => e.value, Vector3.Zero);
    /// <summary>
    /// White, not a zero colour, answers for a missing key.
    /// </summary>
    public Color GetColor(string key) => Lookup(_colors, colors, key, e => e.key, e => e.value, Color.white);
    public string GetString(string key) => Lookup(_strings, strings, key, e => e.key, e => e.value ?? "", "");
    /// <summary>
    /// The array is handed out uncopied and the cache holds the same reference, so a caller writing
    /// into it changes later answers for that key; treat it as read-only.
    /// </summary>
    public int[] GetEnums(string key) => Lookup(_enumss, enumss, key, e => e.key, e => e.value ?? Array.Empty<int>(), Array.Empty<int>());
    public int[] GetInts(string key) => Lookup(_intss, intss, key, e => e.key, e => e.value ?? Array.Empty<int>(), Array.Empty<int>());
    public float[] GetFloats(string key) => Lookup(_floatss, floatss, key, e => e.key, e => e.value ?? Array.Empty<float>(), Array.Empty<float>());

    static TValue Lookup<TEntry, TValue>(Dictionary<string, TValue> cache, TEntry[]? entries, string key,
        Func<TEntry, string?> keyOf, Func<TEntry, TValue> valueOf, TValue fallback) where TEntry : class
    {
        // A null key throws here, before the list is looked at.
        if (cache.TryGetValue(key, out var cached)) return cached;
        var value = fallback;
        if (entries != null)
            foreach (var e in entries)
                if (e != null && string.Equals(keyOf(e), key, StringComparison.Ordinal))
                {
                    // The first match wins: with entries ("a", 1) and ("a", 2), GetInt("a") gives
                    // 1.
                    value = valueOf(e);
                    break;
                }
        cache[key] = value;
        return value;
    }
}
