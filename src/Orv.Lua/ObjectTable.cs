namespace Orv.Lua;

/// <summary>
/// The .NET objects that a machine's scripts hold, by the small integer stored in their userdata.
/// One object has one live handle, so the same object reaches scripts as the same userdata.
/// </summary>
internal sealed class ObjectTable
{
    object?[] _items = new object?[256];
    readonly Stack<int> _free = new();
    int _next = 1;
    readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _index.Count;

    public bool TryGetHandle(object o, out int handle) => _index.TryGetValue(o, out handle);

    public int Add(object o)
    {
        int h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[h] = o;
        _index[o] = h;
        return h;
    }

    public object? Get(int handle) => (uint)handle < (uint)_items.Length ? _items[handle] : null;

    public void Release(int handle)
    {
        var o = Get(handle);
        if (o == null) return;
        _items[handle] = null;
        // A newer userdata may already stand for the object (pushed while this one awaited collection).
        if (_index.Remove(o, out int current) && current != handle) _index[o] = current;
        _free.Push(handle);
    }

    public void Clear()
    {
        Array.Clear(_items);
        _index.Clear();
        _free.Clear();
        _next = 1;
    }
}
