namespace ORV.Events;

public delegate void OnEventHandler(Event evt);

/// <summary>
/// Handlers per event type string, called newest first. Each list is replaced, never changed in
/// place, so handlers may add or remove handlers while an event is being dispatched. Main thread.
/// </summary>
public class EventDispatcher
{
    protected readonly Dictionary<string, OnEventHandler[]> _listeners = new();

    /// <summary>Adds <paramref name="handler"/> at the end of the type's list unless an equal one (same target and method) is there.</summary>
    public void AddEventListener(string type, OnEventHandler handler)
    {
        if (!_listeners.TryGetValue(type, out var list))
        {
            _listeners[type] = [handler];
            return;
        }
        if (Array.IndexOf(list, handler) >= 0) return;
        _listeners[type] = [.. list, handler];
    }

    /// <summary>Removes the last-registered handler equal to <paramref name="handler"/>.</summary>
    public void RemoveEventListener(string type, OnEventHandler handler)
    {
        if (!_listeners.TryGetValue(type, out var list)) return;
        int i = Array.LastIndexOf(list, handler);
        if (i < 0) return;
        _listeners[type] = [.. list.AsSpan(0, i), .. list.AsSpan(i + 1)];
    }

    /// <summary>Removes every handler bound to <paramref name="target"/> from every list.</summary>
    public void RemoveEventListener(object target)
    {
        foreach (var type in _listeners.Keys.ToArray())
        {
            var list = _listeners[type];
            if (Array.Exists(list, h => ReferenceEquals(h.Target, target)))
                _listeners[type] = Array.FindAll(list, h => !ReferenceEquals(h.Target, target));
        }
    }

    public void RemoveAllListener() => _listeners.Clear();

    /// <summary>Calls the handlers of the event's type, last registered first.</summary>
    public void DispatchEvent(Event? evt)
    {
        if (evt?.type == null || !_listeners.TryGetValue(evt.type, out var list)) return;
        for (int i = list.Length - 1; i >= 0; i--) list[i](evt);
    }
}
