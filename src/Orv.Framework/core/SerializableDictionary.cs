/// <summary>
/// A hash table that carries its content in two parallel lists while it is stored: call
/// <see cref="OnBeforeSerialize"/> before writing the lists and <see cref="OnAfterDeserialize"/> after reading them.
/// </summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> _keys = new();
    public List<TValue> _values = new();

    public SerializableDictionary() { }

    public SerializableDictionary(IDictionary<TKey, TValue> other)
    {
        foreach (var (k, v) in other)
        {
            this[k] = v;
            _keys.Add(k);
            _values.Add(v);
        }
    }

    public void OnBeforeSerialize()
    {
        _keys.Clear();
        _values.Clear();
        foreach (var (k, v) in this)
        {
            _keys.Add(k);
            _values.Add(v);
        }
    }

    /// <summary>Refills the table from the lists, pairing by position up to the shorter list.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        int n = Math.Min(_keys.Count, _values.Count);
        for (int i = 0; i < n; i++) this[_keys[i]] = _values[i];
    }
}
