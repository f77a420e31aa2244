using System.Reflection;
using System.Text;
using Orv.Lua.Binding;

namespace Orv.Tools.LuaStubs;

/// <summary>
/// Writes the annotation text (LuaLS / EmmyLua) of the registered classes: one file per top-level
/// namespace ("Core", "ORV") and one for the classes without a namespace, each with the namespace
/// tables, the classes with their values as fields, and every operation with its overloads.
/// </summary>
public sealed class ClassStubWriter
{
    /// <summary>The file of the classes without a namespace.</summary>
    public const string BareClassesFile = "classes.lua";

    static readonly HashSet<string> _reserved = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    readonly LuaClassRegistry _registry;
    readonly XmlDocs _docs;

    public ClassStubWriter(LuaClassRegistry registry, XmlDocs docs)
    {
        _registry = registry;
        _docs = docs;
    }

    /// <summary>File name → annotation text.</summary>
    public Dictionary<string, string> Write()
    {
        var files = new Dictionary<string, StringBuilder>(StringComparer.Ordinal);
        var declared = new HashSet<string>(StringComparer.Ordinal);
        var classNames = _registry.Classes.Select(c => c.ScriptName).ToHashSet(StringComparer.Ordinal);
        var fileOfRoot = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in LuaSurface.Describe(_registry).OrderBy(c => c.scriptName, StringComparer.Ordinal))
        {
            var file = FileOf(c.scriptName, fileOfRoot);
            if (!files.TryGetValue(file, out var sb)) files[file] = sb = new StringBuilder("---@meta\n-- Generated from the script registry by \"lua stubs\"; do not edit.\n");
            DeclareNamespaces(sb, c.scriptName, classNames, declared);
            WriteClass(sb, c);
        }
        return files.ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);
    }

    // Roots that differ only in case ("ORV", "Orv") get files that differ in more, for file systems that ignore case.
    static string FileOf(string scriptName, Dictionary<string, string> fileOfRoot)
    {
        int dot = scriptName.IndexOf('.');
        if (dot < 0) return BareClassesFile;
        var root = scriptName[..dot];
        if (fileOfRoot.TryGetValue(root, out var known)) return known;
        var file = root + ".lua";
        for (int n = 2; fileOfRoot.Values.Append(BareClassesFile).Any(f => string.Equals(f, file, StringComparison.OrdinalIgnoreCase)); n++)
            file = root + "." + n + ".lua";
        return fileOfRoot[root] = file;
    }

    static void DeclareNamespaces(StringBuilder sb, string scriptName, HashSet<string> classNames, HashSet<string> declared)
    {
        var parts = scriptName.Split('.');
        for (int i = 1; i < parts.Length; i++)
        {
            var ns = string.Join('.', parts[..i]);
            if (classNames.Contains(ns) || !declared.Add(ns)) continue;
            sb.Append("\n---Namespace of script-visible classes.\n---@class ").Append(ns).Append('\n').Append(ns).Append(" = {}\n");
        }
    }

    void WriteClass(StringBuilder sb, LuaClassSurface c)
    {
        sb.Append('\n');
        Description(sb, _docs.Summary(c.type));
        sb.Append("---@class ").Append(c.scriptName);
        if (c.baseScriptName != null) sb.Append(" : ").Append(c.baseScriptName);
        sb.Append('\n');
        foreach (var m in c.members.Where(m => m.kind != LuaMemberKind.Method && m.unboundReason == null))
        {
            var (type, desc) = ValueOf(m);
            sb.Append("---@field ").Append(m.name).Append(' ').Append(type);
            var note = (m.kind == LuaMemberKind.ReadOnly ? "(read-only) " : "") + (m.IsStatic ? "" : "(instance) ") + desc;
            if (note.Length > 0) sb.Append(' ').Append(note.TrimEnd());
            sb.Append('\n');
        }
        sb.Append(c.scriptName).Append(" = {}\n");

        if (c.constructible) WriteNew(sb, c);
        foreach (var m in c.members.Where(m => m.kind == LuaMemberKind.Method && m.unboundReason == null))
        {
            var statics = m.overloads.Where(o => o.IsStatic).ToList();
            var instances = m.overloads.Where(o => !o.IsStatic).ToList();
            if (statics.Count > 0) WriteFunction(sb, c.scriptName, m.name, statics, false);
            if (instances.Count > 0 && statics.Count == 0) WriteFunction(sb, c.scriptName, m.name, instances, true);
        }
        var unbound = c.members.Where(m => m.unboundReason != null).Select(m => m.name).ToList();
        if (unbound.Count > 0) sb.Append("-- registered but not bound (absent in .NET): ").Append(string.Join(", ", unbound)).Append('\n');
    }

    (string type, string desc) ValueOf(LuaMemberSurface m) => m.value switch
    {
        PropertyInfo p => (LuaSurface.AnnotationType(_registry, p.PropertyType), _docs.Summary(p)),
        FieldInfo f => (LuaSurface.AnnotationType(_registry, f.FieldType), _docs.Summary(f)),
        EventInfo e => (LuaSurface.AnnotationType(_registry, e.EventHandlerType!) + "?", _docs.Summary(e)),
        _ => ("any", ""),
    };

    void WriteNew(StringBuilder sb, LuaClassSurface c)
    {
        sb.Append('\n');
        if (c.isStaticClass)
        {
            sb.Append("---Gives the class table itself.\n---@return ").Append(c.scriptName).Append('\n')
              .Append("function ").Append(c.scriptName).Append(".New() end\n");
            return;
        }
        var ctors = c.constructors.OrderBy(k => k.GetParameters().Length).ToList();
        if (ctors.Count == 0)
        {
            // A value type without a constructor of its own still has its default one.
            sb.Append("---@return ").Append(c.scriptName).Append("\nfunction ").Append(c.scriptName).Append(".New() end\n");
            return;
        }
        Description(sb, _docs.Summary(ctors[0]));
        WriteSignature(sb, ctors[0], c.scriptName, false);
        foreach (var o in ctors.Skip(1)) sb.Append("---@overload ").Append(FunType(o, c.scriptName, null)).Append('\n');
        sb.Append("function ").Append(c.scriptName).Append(".New(").Append(ParamList(ctors[0])).Append(") end\n");
    }

    void WriteFunction(StringBuilder sb, string className, string name, List<MethodInfo> overloads, bool instance)
    {
        overloads = overloads.OrderBy(o => o.GetParameters().Length).ToList();
        var first = overloads[0];
        sb.Append('\n');
        Description(sb, overloads.Select(o => _docs.Summary(o)).FirstOrDefault(s => s.Length > 0) ?? "");
        WriteSignature(sb, first, ReturnType(first), true);
        foreach (var o in overloads.Skip(1)) sb.Append("---@overload ").Append(FunType(o, ReturnType(o), instance ? className : null)).Append('\n');
        // A member named like a Lua keyword ("end") is reachable only by indexing.
        if (_reserved.Contains(name))
            sb.Append(className).Append("[\"").Append(name).Append("\"] = function(").Append(instance ? "self" + (first.GetParameters().Length > 0 ? ", " : "") : "")
              .Append(ParamList(first)).Append(") end\n");
        else sb.Append("function ").Append(className).Append(instance ? ':' : '.').Append(name).Append('(').Append(ParamList(first)).Append(") end\n");
    }

    string? ReturnType(MethodInfo m) => m.ReturnType == typeof(void) ? null : LuaSurface.AnnotationType(_registry, m.ReturnType);

    void WriteSignature(StringBuilder sb, MethodBase m, string? returns, bool describeReturn)
    {
        foreach (var p in m.GetParameters())
        {
            sb.Append("---@param ").Append(ParamName(p)).Append(IsOptional(p) ? "? " : " ").Append(ParamType(p));
            var d = _docs.Param(m, p.Name ?? "");
            if (d.Length > 0) sb.Append(' ').Append(d);
            sb.Append('\n');
        }
        if (returns == null) return;
        sb.Append("---@return ").Append(returns);
        var r = describeReturn ? _docs.Returns(m) : "";
        if (r.Length > 0) sb.Append(" # ").Append(r);
        sb.Append('\n');
    }

    string FunType(MethodBase m, string? returns, string? self)
    {
        var ps = m.GetParameters().Select(p => ParamName(p) + (IsOptional(p) ? "?: " : ": ") + ParamType(p));
        if (self != null) ps = ps.Prepend("self: " + self);
        return "fun(" + string.Join(", ", ps) + ")" + (returns == null ? "" : ": " + returns);
    }

    static string ParamList(MethodBase m) => string.Join(", ", m.GetParameters().Select(ParamName));

    static bool IsOptional(ParameterInfo p) => p.IsOptional;

    static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    static string ParamName(ParameterInfo p)
    {
        if (IsParams(p)) return "...";
        var n = p.Name ?? "arg" + p.Position;
        return _reserved.Contains(n) ? n + "_" : n;
    }

    // The binding accepts nil for every reference type: a text, an object, a function or a table.
    string ParamType(ParameterInfo p)
    {
        var t = IsParams(p) ? p.ParameterType.GetElementType()! : p.ParameterType;
        var s = LuaSurface.AnnotationType(_registry, t);
        bool nilable = !t.IsValueType && s != "any" && !s.EndsWith('?');
        return nilable ? s + "?" : s;
    }

    static void Description(StringBuilder sb, string text)
    {
        if (text.Length > 0) sb.Append("---").Append(text).Append('\n');
    }
}
