using System.Reflection;

namespace Orv.Lua.Binding;

/// <summary>One member as scripts see it: its kind and the .NET members the binding calls for it.</summary>
public sealed record LuaMemberSurface(string name, LuaMemberKind kind, IReadOnlyList<MethodInfo> overloads, MemberInfo? value, string? unboundReason)
{
    /// <summary>A static operation or value sits on the class table; an instance one on objects.</summary>
    public bool IsStatic => value switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        EventInfo => true,
        _ => overloads.Count > 0 && overloads.All(m => m.IsStatic),
    };
}

/// <summary>One registered class as scripts see it.</summary>
public sealed record LuaClassSurface(
    string scriptName, Type type, bool constructible, bool isStaticClass, string? baseScriptName,
    IReadOnlyList<ConstructorInfo> constructors, IReadOnlyList<LuaMemberSurface> members);

/// <summary>
/// Describes the registry the way the binding resolves it (same member look-up, base classes,
/// conversions), for tools that document the surface: editor stubs, checks of scripts.
/// </summary>
public static class LuaSurface
{
    public static IEnumerable<LuaClassSurface> Describe(LuaClassRegistry registry) => registry.Classes.Select(c => Describe(registry, c));

    public static LuaClassSurface Describe(LuaClassRegistry registry, LuaClassEntry entry)
    {
        var type = entry.Type;
        var members = new List<LuaMemberSurface>();
        foreach (var (name, kind) in ClassCompiler.MembersWithBases(entry, registry))
        {
            if (kind == LuaMemberKind.Method)
            {
                var overloads = ClassCompiler.FindMethods(type, name);
                members.Add(new(name, kind, overloads, null, overloads.Length == 0 ? "no public method" : null));
                continue;
            }
            var value = ClassCompiler.FindValue(type, name);
            members.Add(new(name, kind, Array.Empty<MethodInfo>(), value, value == null ? "no public value" : null));
        }
        bool isStatic = type.IsAbstract && type.IsSealed;
        string? baseName = null;
        for (var b = type.BaseType; b != null && baseName == null; b = b.BaseType) baseName = registry.FindByType(b)?.ScriptName;
        var ctors = entry.IsConstructible && !isStatic ? ClassCompiler.FindConstructors(type) : Array.Empty<ConstructorInfo>();
        return new LuaClassSurface(entry.ScriptName, type, entry.IsConstructible, isStatic, baseName, ctors, members);
    }

    /// <summary>
    /// The annotation type (LuaLS / EmmyLua) of a value of <paramref name="t"/> as it crosses to
    /// scripts: numbers, flags and texts as Lua values, registered classes by their script name,
    /// callbacks as function types, anything the binding hands over opaquely as <c>any</c>.
    /// </summary>
    public static string AnnotationType(LuaClassRegistry registry, Type t)
    {
        if (t == typeof(void)) return "nil";
        if (t == typeof(bool)) return "boolean";
        if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong)) return "integer";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(LuaStringBuffer)) return "string";
        if (t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Quaternion)) return t.Name;
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(LuaTable)) return "table";
        if (Nullable.GetUnderlyingType(t) is { } inner) return AnnotationType(registry, inner) + "?";
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            var ps = string.Join(", ", invoke.GetParameters().Select(p => p.Name + ": " + AnnotationType(registry, p.ParameterType)));
            return "fun(" + ps + ")" + (invoke.ReturnType == typeof(void) ? "" : ": " + AnnotationType(registry, invoke.ReturnType));
        }
        if (t.IsArray) return AnnotationType(registry, t.GetElementType()!) + "[]";
        for (var b = t; b != null; b = b.BaseType)
            if (registry.FindByType(b) is { } c) return c.ScriptName;
        return "any";
    }
}
