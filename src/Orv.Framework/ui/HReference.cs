/*
 * Resolves string keys to components and plain values held in authored lists. Each getter passes
 * its list to Find, which returns the first pair whose key is ordinally equal, or null; the getter
 * then unwraps the value or supplies its default.
 */
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>Keyed references and values authored on an object; every lookup searches its list (no cache).</summary>
public class HReference : Component
{
    public List<ComponentPair> components = new();
    public List<ColorPair> colors = new();
    public List<StringPair> strings = new();
    public List<FloatPair> floats = new();
    public List<IntPair> ints = new();

    public Component? GetComponentByKey(string key) => Find(components, key, p => p.key)?.value;

    /// <summary>The component under <paramref name="key"/>; one of another kind is an error.</summary>
    public T? GetComponentByKey<T>(string key) where T : Component
    {
        var c = GetComponentByKey(key);
        // A missing key and a pair without a component both end here as null, so only a present
        // component of the wrong type throws.
        if (c is null) return null;
        return c as T ?? throw new InvalidCastException($"HReference key \"{key}\" holds a {c.GetType().Name}, not a {typeof(T).Name}.");
    }

    public Color GetColorByKey(string key) => Find(colors, key, p => p.key)?.value ?? Color.white;
    /// <summary>
    /// Unlike HMonoBehaviour.GetString, a missing key gives null, not empty text.
    /// </summary>
    public string? GetStringByKey(string key) => Find(strings, key, p => p.key)?.value;
    public float GetFloatByKey(string key) => Find(floats, key, p => p.key)?.value ?? 0f;
    public int GetIntByKey(string key) => Find(ints, key, p => p.key)?.value ?? 0;

    static TPair? Find<TPair>(List<TPair>? list, string key, Func<TPair, string?> keyOf) where TPair : class
    {
        if (list == null) return null;
        // A null key does not throw: it matches the first pair whose own key is null.
        foreach (var p in list)
            if (p != null && string.Equals(keyOf(p), key, StringComparison.Ordinal)) return p;
        return null;
    }
}
