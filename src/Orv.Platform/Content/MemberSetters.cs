using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Orv.Platform.Content;

/// <summary>A writable public field or property of a type, with a compiled setter.</summary>
internal sealed record MemberSetter(string name, Type memberType, Action<object, object?> set);

/// <summary>Per type, the setters of its public writable fields and properties, compiled once.</summary>
internal static class MemberSetters
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSetter>> _cache = new();

    public static MemberSetter? Find(Type type, string member) => For(type).GetValueOrDefault(member);

    public static Dictionary<string, MemberSetter> For(Type type) => _cache.GetOrAdd(type, Build);

    static Dictionary<string, MemberSetter> Build(Type type)
    {
        var map = new Dictionary<string, MemberSetter>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsLiteral) map[f.Name] = new MemberSetter(f.Name, f.FieldType, Compile(type, f));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !map.ContainsKey(p.Name))
                map[p.Name] = new MemberSetter(p.Name, p.PropertyType, Compile(type, p));
        return map;
    }

    static Action<object, object?> Compile(Type owner, MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var access = Expression.MakeMemberAccess(owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner), member);
        var assign = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }
}
