using System.Numerics;
using System.Reflection;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>The input events the event camera delivers to components by name.</summary>
public enum UIEvent
{
    OnClick, OnDoubleClick, OnHover, OnPress, OnSelect, OnScroll,
    OnDragStart, OnDrag, OnDragOver, OnDragOut, OnDragEnd, OnDrop, OnKey, OnTooltip, OnSubmit,
}

/// <summary>The argument of a UI event; which field is set depends on the event.</summary>
public readonly record struct UIEventArgs(bool state = false, float delta = 0, Vector2 vector = default, SceneObject? other = null, int key = 0);

/// <summary>
/// Delivers UI events to the components of an object that have a handler of the event's name:
/// OnClick(), OnDoubleClick(), OnHover(bool), OnPress(bool), OnSelect(bool), OnScroll(float),
/// OnDragStart(), OnDrag(Vector2), OnDragOver(), OnDragOut(), OnDragEnd(), OnDrop(SceneObject),
/// OnKey(int), OnTooltip(bool), OnSubmit(). Handlers may be public or not, declared on the type or a base.
/// Each type is looked at once; later deliveries call cached delegates.
/// </summary>
public static class UIEventRouter
{
    static readonly int _count = Enum.GetValues<UIEvent>().Length;
    static readonly Dictionary<Type, Action<Component, UIEventArgs>?[]?> _byType = new();

    static readonly Type?[] _argType =
    {
        null, null, typeof(bool), typeof(bool), typeof(bool), typeof(float),
        null, typeof(Vector2), null, null, null, typeof(SceneObject), typeof(int), typeof(bool), null,
    };

    /// <summary>Calls the handler named after <paramref name="ev"/> on every live component of <paramref name="target"/>.</summary>
    public static void Send(SceneObject? target, UIEvent ev, UIEventArgs args = default)
    {
        if (!PlatformObject.IsAlive(target)) return;
        foreach (var c in target!.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var table = HandlersOf(c.GetType());
            var h = table?[(int)ev];
            if (h == null) continue;
            try { h(c, args); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }

    /// <summary>Whether components of <paramref name="type"/> handle <paramref name="ev"/>.</summary>
    public static bool Handles(Type type, UIEvent ev) => HandlersOf(type)?[(int)ev] != null;

    static Action<Component, UIEventArgs>?[]? HandlersOf(Type t)
    {
        if (_byType.TryGetValue(t, out var table)) return table;
        Action<Component, UIEventArgs>?[]? found = null;
        for (int i = 0; i < _count; i++)
        {
            var m = FindHandler(t, ((UIEvent)i).ToString(), _argType[i]);
            if (m == null) continue;
            found ??= new Action<Component, UIEventArgs>?[_count];
            found[i] = Bind(t, m, (UIEvent)i);
        }
        _byType[t] = found;
        return found;
    }

    static MethodInfo? FindHandler(Type t, string name, Type? arg)
    {
        var types = arg == null ? Type.EmptyTypes : new[] { arg };
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            var m = k.GetMethod(name, flags, null, types, null);
            if (m != null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    static Action<Component, UIEventArgs> Bind(Type t, MethodInfo m, UIEvent ev)
    {
        string binder = _argType[(int)ev] switch
        {
            null => nameof(Bind0),
            var a when a == typeof(bool) => nameof(BindBool),
            var a when a == typeof(float) => nameof(BindFloat),
            var a when a == typeof(Vector2) => nameof(BindVector),
            var a when a == typeof(SceneObject) => nameof(BindObject),
            _ => nameof(BindInt),
        };
        var make = typeof(UIEventRouter).GetMethod(binder, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
        return (Action<Component, UIEventArgs>)make.Invoke(null, new object[] { m })!;
    }

    static Action<Component, UIEventArgs> Bind0<T>(MethodInfo m) where T : Component
    { var d = m.CreateDelegate<Action<T>>(); return (c, _) => d((T)c); }

    static Action<Component, UIEventArgs> BindBool<T>(MethodInfo m) where T : Component
    { var d = m.CreateDelegate<Action<T, bool>>(); return (c, a) => d((T)c, a.state); }

    static Action<Component, UIEventArgs> BindFloat<T>(MethodInfo m) where T : Component
    { var d = m.CreateDelegate<Action<T, float>>(); return (c, a) => d((T)c, a.delta); }

    static Action<Component, UIEventArgs> BindVector<T>(MethodInfo m) where T : Component
    { var d = m.CreateDelegate<Action<T, Vector2>>(); return (c, a) => d((T)c, a.vector); }

    static Action<Component, UIEventArgs> BindObject<T>(MethodInfo m) where T : Component
    { var d = m.CreateDelegate<Action<T, SceneObject?>>(); return (c, a) => d((T)c, a.other); }

    static Action<Component, UIEventArgs> BindInt<T>(MethodInfo m) where T : Component
    { var d = m.CreateDelegate<Action<T, int>>(); return (c, a) => d((T)c, a.key); }
}
