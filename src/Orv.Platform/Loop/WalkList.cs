using Orv.Platform.Objects;

namespace Orv.Platform.Loop;

/// <summary>A list of components that may be changed while it is walked: removal leaves a hole until the walk ends.</summary>
internal sealed class WalkList
{
    readonly List<Component?> _items = new();
    int _walking;
    bool _holes;

    public int Count => _items.Count;
    public Component? this[int i] => _items[i];

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        if (_walking > 0) { _items[i] = null; _holes = true; }
        else _items.RemoveAt(i);
    }

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking > 0 || !_holes) return;
        _items.RemoveAll(static c => c == null);
        _holes = false;
    }
}
