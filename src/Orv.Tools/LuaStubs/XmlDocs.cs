/*
 * Finds the XML documentation of reflected members and flattens it to one line of text. Summary,
 * Param and Returns go through Find, which loads the member's assembly documentation on first use
 * and then looks the member up by the id that Id builds. That id has to match the compiler's
 * spelling exactly, because a miss is not an error but gives an empty string. Text, Append and
 * ShortName then turn the element found into plain words.
 */
using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Orv.Tools.LuaStubs;

/// <summary>The summary texts of .NET members, read from the documentation files beside their assemblies.</summary>
public sealed class XmlDocs
{
    /// <summary>
    /// Keyed by documentation id, with the entries of all loaded assemblies together; the prefix
    /// and full type name keep them apart.
    /// </summary>
    readonly Dictionary<string, XElement> _members = new(StringComparer.Ordinal);
    /// <summary>
    /// Assemblies already tried, including those without a documentation file, so the disk is
    /// searched once for each.
    /// </summary>
    readonly HashSet<Assembly> _loaded = new();

    /// <summary>The summary of a type or member as one plain line; empty when it has none.</summary>
    public string Summary(MemberInfo m) => Text(Find(m)?.Element("summary"));

    /// <summary>The description of one parameter of a method or constructor; empty when it has none.</summary>
    public string Param(MethodBase m, string name) =>
        Text(Find(m)?.Elements("param").FirstOrDefault(e => (string?)e.Attribute("name") == name));

    public string Returns(MethodBase m) => Text(Find(m)?.Element("returns"));

    XElement? Find(MemberInfo m)
    {
        // A type answers for itself, while other members go by their declaring type; a member
        // without one, such as a module-level method, has no documentation here.
        var asm = (m as Type ?? m.DeclaringType)?.Assembly;
        if (asm == null) return null;
        Load(asm);
        return _members.GetValueOrDefault(Id(m));
    }

    void Load(Assembly asm)
    {
        // Marking comes before the checks, so a failed search is not repeated. Location is empty
        // for an assembly loaded from bytes.
        if (!_loaded.Add(asm) || string.IsNullOrEmpty(asm.Location)) return;
        var file = Path.ChangeExtension(asm.Location, ".xml");
        if (!File.Exists(file)) return;
        // The indexer lets a repeated id replace the earlier entry, where Add would throw.
        foreach (var e in XDocument.Load(file).Descendants("member"))
            if ((string?)e.Attribute("name") is { } name) _members[name] = e;
    }

    /// <summary>The documentation id the compiler gives a member ("M:Core.Manager.EventManager.Init").</summary>
    public static string Id(MemberInfo m) => m switch
    {
        Type t => "T:" + TypeName(t),
        ConstructorInfo c => "M:" + TypeName(c.DeclaringType!) + ".#ctor" + Parameters(c),
        MethodInfo mi => "M:" + TypeName(mi.DeclaringType!) + "." + mi.Name + (mi.IsGenericMethod ? "``" + mi.GetGenericArguments().Length : "") + Parameters(mi),
        PropertyInfo p => "P:" + TypeName(p.DeclaringType!) + "." + p.Name,
        FieldInfo f => "F:" + TypeName(f.DeclaringType!) + "." + f.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType!) + "." + e.Name,
        _ => "",
    };

    /// <summary>
    /// A method without parameters gets no parentheses at all: "M:A.B.Init", not "M:A.B.Init()".
    /// </summary>
    static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParamType(p.ParameterType))) + ")";
    }

    // A declaring type keeps its arity ("List`1"); a parameter type spells its arguments ("List{System.Int32}").
    static string TypeName(Type t) => (t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName!.Replace('+', '.');

    /// <summary>
    /// Peels one layer per call and adds its suffix on the way out, so a ref int[] becomes
    /// "System.Int32[]@". By-ref, pointer and array types must be handled before the FullName line,
    /// which would spell ref int as "System.Int32&amp;".
    /// </summary>
    static string ParamType(Type t)
    {
        // Type parameters go by position, not name: "`0" is the first of the type, "``0" the first
        // of the method.
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        if (t.IsByRef) return ParamType(t.GetElementType()!) + "@";
        if (t.IsPointer) return ParamType(t.GetElementType()!) + "*";
        if (t.IsArray) return ParamType(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (!t.IsGenericType) return (t.FullName ?? t.Name).Replace('+', '.');
        var def = t.GetGenericTypeDefinition().FullName!;
        return def[..def.IndexOf('`')].Replace('+', '.') + "{" + string.Join(",", t.GetGenericArguments().Select(ParamType)) + "}";
    }

    /// <summary>The text of a doc element as one line: code and references by name, whitespace collapsed.</summary>
    static string Text(XElement? e)
    {
        if (e == null) return "";
        var sb = new StringBuilder();
        Append(sb, e);
        // A null separator splits at any whitespace, so the line breaks and indentation of the
        // source comment shrink to single spaces.
        return string.Join(' ', sb.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    static void Append(StringBuilder sb, XElement e)
    {
        foreach (var n in e.Nodes())
        {
            if (n is XText t) sb.Append(t.Value);
            else if (n is XElement x)
            {
                switch (x.Name.LocalName)
                {
                    case "see" or "seealso":
                        sb.Append((string?)x.Attribute("langword") ?? ShortName((string?)x.Attribute("cref") ?? x.Value));
                        break;
                    case "paramref" or "typeparamref":
                        sb.Append((string?)x.Attribute("name"));
                        break;
                    case "c" or "code":
                        sb.Append('`').Append(x.Value).Append('`');
                        break;
                    default:
                        // The spaces keep words apart where elements such as para touch; Text
                        // collapses any surplus.
                        sb.Append(' ');
                        Append(sb, x);
                        sb.Append(' ');
                        break;
                }
            }
        }
    }

    // "M:Core.Manager.EventManager.Init(System.String)" reads as "EventManager.Init".
    static string ShortName(string cref)
    {
        var s = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // Parameters are cut before the split, since the dots in their type names would otherwise
        // supply the last parts.
        int paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren];
        var parts = s.Split('.');
        return cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
    }
}
