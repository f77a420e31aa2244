using System.Reflection;

namespace Orv.Lua.Binding;

/// <summary>
/// A static .NET event that scripts use as a value: assigning a function replaces the handler
/// the scripts set before (nil removes it), reading gives that handler back.
/// </summary>
internal interface IEventSlot
{
    object? Current { get; }
    int Score(nint L, int i);
    void Set(nint L, int i);
}

internal sealed class EventSlot<T> : IEventSlot where T : Delegate
{
    readonly Action<T> _add, _remove;
    T? _current;

    public EventSlot(EventInfo ev)
    {
        _add = ev.AddMethod!.CreateDelegate<Action<T>>();
        _remove = ev.RemoveMethod!.CreateDelegate<Action<T>>();
    }

    public object? Current => _current;

    public int Score(nint L, int i) => Args.SDelegate<T>(L, i);

    public void Set(nint L, int i)
    {
        var next = Args.ToDelegate<T>(L, i);
        if (_current != null) _remove(_current);
        _current = next;
        if (next != null) _add(next);
    }
}
