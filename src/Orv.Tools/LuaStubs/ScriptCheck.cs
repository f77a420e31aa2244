namespace Orv.Tools.LuaStubs;

/// <summary>A place in a script that uses a member the stubs do not declare.</summary>
public sealed record ScriptFinding(string file, int line, string message)
{
    public override string ToString() => file + ":" + line + ": " + message;
}

/// <summary>
/// Reads scripts and reports every member of a framework class that the stubs do not declare
/// (a misspelt operation or value), before the game runs. It follows what it can know without
/// running anything: class paths ("Core.Manager.EventManager"), names assigned one of them
/// ("EventManager = Core.Manager.EventManager"), and the declared types of values and results
/// ("EventManager.instance", "SceneManager.GetIns()"). What it cannot know it does not check.
/// </summary>
public sealed class ScriptCheck
{
    /// <summary>A framework class reached through a value: the class table itself, or one of its objects.</summary>
    sealed record Ref(string className, bool isTable);

    static readonly HashSet<string> _continuations = new(StringComparer.Ordinal)
    {
        "..", "+", "-", "*", "/", "//", "%", "^", "==", "~=", "<", ">", "<=", ">=", "and", "or", "&", "|", "~", "<<", ">>", ",",
    };

    readonly StubModel _model;
    readonly Dictionary<string, Ref?> _globals = new(StringComparer.Ordinal);
    readonly List<ScriptFinding> _findings = new();

    public ScriptCheck(StubModel model) => _model = model;

    /// <summary>
    /// Checks every ".lua" file below <paramref name="root"/>. A first reading collects the global
    /// names every file assigns (a global named in one file is used in others, in any order);
    /// a global assigned different things in different places is not followed.
    /// </summary>
    public static List<ScriptFinding> CheckFolder(StubModel model, string root)
    {
        var files = Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)
            .Select(f => (name: f, text: File.ReadAllText(Path.Combine(root, f)))).ToList();
        var check = new ScriptCheck(model);
        foreach (var (name, text) in files) check.Check(name, text);
        check._findings.Clear();
        check._fixedGlobals = true;
        foreach (var (name, text) in files) check.Check(name, text);
        return check._findings;
    }

    // After the first reading the globals stand as collected; a second value makes a name unknown.
    bool _fixedGlobals;
    readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    void SetGlobal(string name, Ref? value)
    {
        if (_fixedGlobals || _ambiguous.Contains(name)) return;
        if (_globals.TryGetValue(name, out var old) && old != value)
        {
            _ambiguous.Add(name);
            value = null;
        }
        _globals[name] = value;
    }

    public IReadOnlyList<ScriptFinding> Findings => _findings;

    public void Check(string file, string source) => new FileScan(this, file, LuaTokens.Read(source)).Run();

    sealed class FileScan(ScriptCheck owner, string file, List<LuaToken> t)
    {
        readonly Dictionary<string, Ref?> _locals = new(StringComparer.Ordinal);

        public void Run() => Scan(0, t.Count);

        string Text(int i) => i < t.Count ? t[i].text : "";
        bool IsName(int i) => i < t.Count && t[i].kind == LuaTokenKind.Name;
        bool IsSymbol(int i, string s) => i < t.Count && t[i].kind == LuaTokenKind.Symbol && t[i].text == s;

        void Scan(int from, int to)
        {
            int i = from;
            while (i < to)
            {
                var tok = t[i];
                if (tok is { kind: LuaTokenKind.Keyword, text: "function" }) i = FunctionHeader(i + 1);
                else if (tok is { kind: LuaTokenKind.Keyword, text: "local" }) i = Local(i + 1);
                else if (tok is { kind: LuaTokenKind.Keyword, text: "for" })
                {
                    for (i++; IsName(i) || IsSymbol(i, ","); i++) if (IsName(i)) _locals[Text(i)] = null;
                }
                else if (tok.kind == LuaTokenKind.Name && !(i > 0 && (IsSymbol(i - 1, ".") || IsSymbol(i - 1, ":") || IsSymbol(i - 1, "::") || Text(i - 1) == "goto")))
                    i = Statement(i);
                else i++;
            }
        }

        // "function a.b:c(x, y)" or "function(x, y)": the name is a definition, the parameters hide outer names.
        int FunctionHeader(int i)
        {
            if (IsName(i))
            {
                bool single = !IsSymbol(i + 1, ".") && !IsSymbol(i + 1, ":");
                if (single) Set(Text(i), null);
                for (i++; (IsSymbol(i, ".") || IsSymbol(i, ":")) && IsName(i + 1); i += 2) { }
            }
            if (!IsSymbol(i, "(")) return i;
            for (i++; i < t.Count && !IsSymbol(i, ")"); i++) if (IsName(i)) _locals[Text(i)] = null;
            return i + 1;
        }

        int Local(int i)
        {
            if (Text(i) == "function")
            {
                if (IsName(i + 1)) _locals[Text(i + 1)] = null;
                return FunctionHeader(i + 1);
            }
            var names = new List<string>();
            while (IsName(i))
            {
                names.Add(Text(i++));
                if (IsSymbol(i, "<")) i += 3; // <const>, <close>
                if (!IsSymbol(i, ",")) break;
                i++;
            }
            foreach (var n in names) _locals[n] = null;
            if (!IsSymbol(i, "=")) return i;
            var (value, end) = Value(i + 1);
            if (names.Count == 1) _locals[names[0]] = value;
            return end;
        }

        int Statement(int i)
        {
            if (IsSymbol(i + 1, "="))
            {
                var (value, end) = Value(i + 2);
                Set(Text(i), value);
                return end;
            }
            if (IsSymbol(i + 1, ","))
            {
                // "a, b = x, y": nothing is known of the names afterwards.
                int j = i;
                while (IsName(j) && IsSymbol(j + 1, ",")) j += 2;
                if (IsName(j) && IsSymbol(j + 1, "="))
                {
                    for (int k = i; k <= j; k += 2) Set(Text(k), null);
                    return j + 2;
                }
            }
            return Chain(i).end;
        }

        // The value of a right-hand side when it is one chain alone; its chains are checked either way.
        (Ref? value, int end) Value(int i)
        {
            if (!IsName(i)) return (null, i);
            var (r, end) = Chain(i);
            return (_continuations.Contains(Text(end)) ? null : r, end);
        }

        void Set(string name, Ref? value)
        {
            if (_locals.ContainsKey(name)) _locals[name] = value;
            else owner.SetGlobal(name, value);
        }

        Ref? Resolve(string name)
        {
            if (_locals.TryGetValue(name, out var l)) return l;
            if (owner._globals.TryGetValue(name, out var g)) return g;
            return owner._model.IsClass(name) ? new Ref(name, true) : null;
        }

        Ref? OfType(string? type) => type != null && owner._model.IsClass(type) ? new Ref(type, false) : null;

        (Ref? value, int end) Chain(int i)
        {
            var cur = Resolve(Text(i));
            string? returns = null;
            int j = i + 1;
            while (j < t.Count)
            {
                if ((IsSymbol(j, ".") || IsSymbol(j, ":")) && IsName(j + 1))
                {
                    var name = Text(j + 1);
                    bool write = IsSymbol(j, ".") && IsSymbol(j + 2, "=");
                    (cur, returns) = Access(cur, name, write, t[j + 1].line);
                    j += 2;
                }
                else if (IsSymbol(j, "(") || IsSymbol(j, "{"))
                {
                    int close = Matching(j);
                    Scan(j + 1, close);
                    cur = OfType(returns);
                    returns = null;
                    j = close + 1;
                }
                else if (t[j].kind == LuaTokenKind.String)
                {
                    cur = OfType(returns);
                    returns = null;
                    j++;
                }
                else if (IsSymbol(j, "["))
                {
                    int close = Matching(j);
                    Scan(j + 1, close);
                    cur = null;
                    returns = null;
                    j = close + 1;
                }
                else break;
            }
            return (cur, j);
        }

        (Ref? value, string? returns) Access(Ref? cur, string name, bool write, int line)
        {
            if (cur == null) return (null, null);
            var nested = cur.className + "." + name;
            if (owner._model.IsClass(nested)) return (new Ref(nested, true), null);
            var m = owner._model.Member(cur.className, name);
            if (m == null)
            {
                // Scripts may add their own fields to a class table; an object has only its declared ones.
                if (!(write && cur.isTable)) owner._findings.Add(new ScriptFinding(file, line, cur.className + " has no member '" + name + "'"));
                return (null, null);
            }
            return m.isFunction ? (null, m.type) : (OfType(m.type), null);
        }

        int Matching(int open)
        {
            string o = t[open].text, c = o == "(" ? ")" : o == "{" ? "}" : "]";
            int depth = 0;
            for (int k = open; k < t.Count; k++)
            {
                if (t[k].kind != LuaTokenKind.Symbol) continue;
                if (t[k].text == o) depth++;
                else if (t[k].text == c && --depth == 0) return k;
            }
            return t.Count;
        }
    }
}
