namespace Orv.Lua;

/// <summary>
/// The .NET objects that a machine's scripts hold, by the small integer stored in their userdata.
/// One object has one live handle, so the same object reaches scripts as the same userdata.
/// </summary>
internal sealed class ObjectTable
{
    object?[] _items = new object?[256];
    // Objects made by a script's New are indexed by object only when some push looks one up:
    // most die in scripts without ever being looked up, and the index is what New costs most.
    bool[] _unindexed = new bool[256];
    bool[] _listed = new bool[256];
    readonly List<int> _pending = new();
    readonly Stack<int> _free = new();
    int _next = 1;
    int _count;
    readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _count;

    public bool TryGetHandle(object o, out int handle)
    {
        if (_index.TryGetValue(o, out handle)) return true;
        if (_pending.Count == 0) return false;
        IndexPending();
        return _index.TryGetValue(o, out handle);
    }

    /// <summary>A handle for an object that may already have one awaiting collection.</summary>
    public int Add(object o)
    {
        int h = Take(o);
        _index[o] = h;
        return h;
    }

    /// <summary>A handle for an object just constructed for a script.</summary>
    public int AddFresh(object o)
    {
        int h = Take(o);
        _unindexed[h] = true;
        if (!_listed[h])
        {
            _listed[h] = true;
            _pending.Add(h);
        }
        return h;
    }

    int Take(object o)
    {
        int h = _free.Count > 0 ? _free.Pop() : _next++;
        if (h >= _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _unindexed, _items.Length);
            Array.Resize(ref _listed, _items.Length);
        }
        _items[h] = o;
        _count++;
        return h;
    }

    void IndexPending()
    {
        foreach (int h in _pending)
        {
            _listed[h] = false;
            if (!_unindexed[h]) continue;
            _unindexed[h] = false;
            _index[_items[h]!] = h;
        }
        _pending.Clear();
    }

    public object? Get(int handle) => (uint)handle < (uint)_items.Length ? _items[handle] : null;

    public void Release(int handle)
    {
        var o = Get(handle);
        if (o == null) return;
        _items[handle] = null;
        _count--;
        _free.Push(handle);
        // Memory charged to the scripts is theirs no longer (Lua's emergency collection relies on it).
        if (o is IScriptCharged charged) charged.ReleasedByScripts();
        if (_unindexed[handle])
        {
            _unindexed[handle] = false;
            return;
        }
        // A newer userdata may already stand for the object (pushed while this one awaited collection).
        if (_index.Remove(o, out int current) && current != handle) _index[o] = current;
    }

    public void Clear()
    {
        Array.Clear(_items);
        Array.Clear(_unindexed);
        Array.Clear(_listed);
        _pending.Clear();
        _index.Clear();
        _free.Clear();
        _next = 1;
        _count = 0;
    }
}
