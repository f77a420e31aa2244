using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Orv.Platform.Content;

/// <summary>A writable public field or property of a type, with a setter compiled on its first use.</summary>
internal sealed class MemberSetter(string name, Type memberType, Type owner, MemberInfo member)
{
    Action<object, object?>? _set;

    public string name { get; } = name;
    public Type memberType { get; } = memberType;

    // A template names a few of a type's members: compiling each costs about a millisecond, so only those used are.
    public void set(object target, object? value) => (_set ??= MemberSetters.Compile(owner, member))(target, value);
}

/// <summary>Per type, the setters of its public writable fields and properties, each compiled once.</summary>
internal static class MemberSetters
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSetter>> _cache = new();

    public static MemberSetter? Find(Type type, string member) => For(type).GetValueOrDefault(member);

    public static Dictionary<string, MemberSetter> For(Type type) => _cache.GetOrAdd(type, Build);

    static Dictionary<string, MemberSetter> Build(Type type)
    {
        var map = new Dictionary<string, MemberSetter>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsLiteral) map[f.Name] = new MemberSetter(f.Name, f.FieldType, type, f);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !map.ContainsKey(p.Name))
                map[p.Name] = new MemberSetter(p.Name, p.PropertyType, type, p);
        return map;
    }

    internal static Action<object, object?> Compile(Type owner, MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var access = Expression.MakeMemberAccess(owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner), member);
        var assign = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }
}
