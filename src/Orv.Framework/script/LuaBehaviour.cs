using Orv.Lua;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Core.Common;

/// <summary>
/// Named script callbacks on a UI object. A removed callback is released at the next
/// registration (or when the component goes), so a script may remove the callback that is
/// running.
/// </summary>
public class LuaBehaviour : Component
{
    protected readonly Dictionary<string, LuaFunction> _callers = new(StringComparer.Ordinal);
    protected readonly List<LuaFunction> _useless = new();

    public void RegisterDelegate(string name, LuaFunction? action)
    {
        if (_useless.Count > 0)
        {
            _useless[0].Dispose();
            _useless.RemoveAt(0);
        }
        if (action == null) return;
        if (_callers.ContainsKey(name))
        {
            LuaLog.Error("LuaBehaviour:RegisterDelegate - Don't add the same delegate twice." + this.name);
            // The earlier function stays; the refused one would otherwise never be released.
            action.Dispose();
            return;
        }
        _callers[name] = action;
    }

    public void RemoveDelegate(string name)
    {
        if (_callers.Remove(name, out var f)) _useless.Add(f);
    }

    /// <summary>Calls the callback of <paramref name="name"/> with the elements of <paramref name="data"/>; nothing when none is registered or the game is not running.</summary>
    public void CallDelegate(string name, params object?[]? data)
    {
        if (!Application.isPlaying || !_callers.TryGetValue(name, out var f) || !f.IsAlive) return;
        f.Call(data);
    }

    /// <summary>Whether a callback is registered under <paramref name="name"/>.</summary>
    public bool HasDelegate(string name) => _callers.ContainsKey(name);

    protected override void OnDestroy()
    {
        foreach (var f in _callers.Values) f.Dispose();
        foreach (var f in _useless) f.Dispose();
        _callers.Clear();
        _useless.Clear();
    }
}
