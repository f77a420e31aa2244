using KeraLua;
using Orv.Lua;
using Orv.Lua.Binding;
using Orv.TestSupport;
using Orv.Tools.LuaStubs;

namespace Orv.Tools.Tests.LuaStubs;

public sealed class LuaStubsTests
{
    static readonly Lazy<StubSet> _stubs = new(() => StubSet.Generate(ScriptApi.Registry));
    static StubModel Model => StubModel.Read(_stubs.Value.classFiles.Values);

    [Fact]
    public void Every_bound_member_of_every_registered_class_is_declared()
    {
        var model = Model;
        var missing = new List<string>();
        foreach (var c in LuaSurface.Describe(ScriptApi.Registry))
        {
            if (!model.IsClass(c.scriptName)) missing.Add(c.scriptName);
            if (c.constructible && model.Member(c.scriptName, "New") == null) missing.Add(c.scriptName + ".New");
            foreach (var m in c.members.Where(m => m.unboundReason == null))
                if (model.Member(c.scriptName, m.name) == null) missing.Add(c.scriptName + "." + m.name);
        }
        Assert.Empty(missing);
        Assert.True(ScriptApi.Registry.Classes.Count > 0);
    }

    [Fact]
    public void Summaries_of_registered_members_are_their_descriptions()
    {
        var docs = new XmlDocs();
        var text = string.Join("\n", _stubs.Value.classFiles.Values);
        int described = 0;
        foreach (var c in LuaSurface.Describe(ScriptApi.Registry))
        {
            var summary = docs.Summary(c.type);
            if (summary.Length > 0)
            {
                Assert.Contains("---" + summary + "\n---@class " + c.scriptName, text);
                described++;
            }
            foreach (var m in c.members.Where(m => m.value != null))
            {
                var s = docs.Summary(m.value!);
                if (s.Length == 0) continue;
                Assert.Matches(@"---@field " + System.Text.RegularExpressions.Regex.Escape(m.name) + @" \S+ .*" + System.Text.RegularExpressions.Regex.Escape(s), text);
                described++;
            }
        }
        Assert.True(described > 5, "the framework's summaries were not found (is the documentation file built?)");
    }

    [Fact]
    public void Every_file_compiles_as_Lua()
    {
        using var lua = new KeraLua.Lua();
        foreach (var (name, text) in _stubs.Value.AllFiles.Concat(SampleStubs()))
        {
            var status = lua.LoadString(text, name);
            Assert.True(status == LuaStatus.OK, name + ": " + lua.ToString(-1));
            lua.Pop(1);
        }
        Assert.Contains(_stubs.Value.libraryFiles.Keys, k => k == "cjson.lua");
        Assert.Contains("function Looper.update:Add(fn, obj) end", _stubs.Value.libraryFiles[LibraryStubWriter.GlobalsFile]);
    }

    /// <summary>A class the stub generator has never seen: shapes of signatures it must render.</summary>
    public sealed class Sample
    {
        public Sample() { }
        public Sample(int size, string name) => this.name = name + size;
        public static int counter;
        public string name = "";
        public Sample? next { get; private set; }
        public int Add(int a) => a;
        public double Add(double a, double b = 1) => a + b;
        public static bool Visit(Action<int, string>? onItem, params string[] names) => onItem != null && names.Length > 0;
        public static System.Numerics.Vector3 Where(LuaTable? options, int? limit) => default;
        public void end(bool @repeat) { }
    }

    public static TheoryData<string> SampleLines => new()
    {
        "---@class Test.Sample",
        "---@field counter integer",
        "---@field name string (instance)",
        "---@field next Test.Sample (read-only) (instance)",
        "---@overload fun(size: integer, name: string?): Test.Sample",
        "function Test.Sample.New() end",
        "---@param a integer\n---@return integer\n---@overload fun(self: Test.Sample, a: number, b?: number): number\nfunction Test.Sample:Add(a) end",
        "---@param onItem fun(arg1: integer, arg2: string)?\n---@param ... string?\n---@return boolean\nfunction Test.Sample.Visit(onItem, ...) end",
        "---@param options table?\n---@param limit integer?\n---@return Vector3\nfunction Test.Sample.Where(options, limit) end",
        "---@param repeat_ boolean\nTest.Sample[\"end\"] = function(self, repeat_) end",
    };

    [Theory]
    [MemberData(nameof(SampleLines))]
    public void A_newly_registered_class_is_rendered_from_the_registry(string expected)
    {
        Assert.Contains(expected.Replace("arg1", ActionParam(0)).Replace("arg2", ActionParam(1)), SampleStubs()["Test.lua"]);
    }

    static Dictionary<string, string> SampleStubs()
    {
        var r = new LuaClassRegistry();
        r.Add<Sample>("Test.Sample").Constructible().Methods("Add", "Visit", "Where", "end").ReadOnly("next").ReadWrite("counter", "name");
        return new ClassStubWriter(r, new XmlDocs()).Write();
    }

    static string ActionParam(int i) => typeof(Action<int, string>).GetMethod("Invoke")!.GetParameters()[i].Name!;

    [Fact]
    public void Namespaces_that_differ_only_in_case_get_files_that_differ_in_more()
    {
        var r = new LuaClassRegistry();
        r.Add<Sample>("ORV.Sample");
        r.Add<Probe>("Orv.Probe");
        r.Add<Probe>("Classes.Probe");
        var names = new ClassStubWriter(r, new XmlDocs()).Write().Keys.ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(3, names.Count);
    }

    public sealed class Probe;

    [Fact]
    public void The_sample_scripts_use_only_declared_members()
    {
        Assert.Empty(LuaStubsCommand.Run(RepoPaths.Content("Lua")));
    }

    public static TheoryData<string, string> Misspelt => new()
    {
        { "Core.Manager.EventManager.AddListenr(nil)", "Core.Manager.EventManager has no member 'AddListenr'" },
        { "local E = Core.Manager.EventManager\nE.Trigerr(nil, 'x')", "Core.Manager.EventManager has no member 'Trigerr'" },
        { "Bus = Core.Manager.EventManager.instance\nlocal function f() Bus:Updat() end", "Core.Manager.EventManager has no member 'Updat'" },
        { "Engine.instance.mTimeScal = 2", "Engine has no member 'mTimeScal'" },
        { "Core.Manger.EventManager.instance:Update()", "Core has no member 'Manger'" },
        { "print(tostring(GameConfig.instance.debugFlag))", "GameConfig has no member 'debugFlag'" },
        { "local t = { f = function() return Core.Manager.EventManager.instance.weakReferenceGCDelayy end }", "Core.Manager.EventManager has no member 'weakReferenceGCDelayy'" },
    };

    [Theory]
    [MemberData(nameof(Misspelt))]
    public void A_misspelt_member_of_a_framework_class_is_reported_with_its_line(string script, string message)
    {
        var check = new ScriptCheck(Model);
        check.Check("bad.lua", "-- a game script\n" + script + "\n");
        var f = Assert.Single(check.Findings);
        Assert.Equal(message, f.message);
        Assert.Equal(1 + script.Split('\n').Length, f.line);
    }

    public static TheoryData<string> Sound => new()
    {
        "local Engine = {}\nEngine.Foo = 1\nprint(Engine.Bar)",
        "function Engine.MyHelper() end\nEngine.extra = 3",
        "local bus = Core.Manager.EventManager.instance\nbus = {}\nbus:Anything()",
        "local s = 'Engine.instance.nothing' -- Engine.instance.nothing\n--[[ GameConfig.instance.nope ]]",
        "local E = Core.Manager.EventManager or {}\nE.Whatever()",
        "for Engine, v in pairs({}) do print(Engine.x) end",
        "local v = Vector3.New(1, 2, 3)\nprint(v.x + Looper.deltaTime)",
    };

    [Theory]
    [MemberData(nameof(Sound))]
    public void What_the_check_cannot_know_it_does_not_report(string script)
    {
        var check = new ScriptCheck(Model);
        check.Check("ok.lua", script);
        Assert.Empty(check.Findings);
    }

    [Fact]
    public void An_alias_named_in_one_file_is_followed_in_files_read_before_it()
    {
        var dir = Directory.CreateTempSubdirectory("scripts").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "A.lua"), "function Show()\n  Util.GetUi('x')\n  Twice.Anything()\nend\n");
            File.WriteAllText(Path.Combine(dir, "Z.lua"), "Util = Core.Utilities.Resourcer\nTwice = Engine\n");
            File.WriteAllText(Path.Combine(dir, "Y.lua"), "Twice = GameConfig\n");
            var f = Assert.Single(ScriptCheck.CheckFolder(Model, dir));
            Assert.Equal(("A.lua", 2, "Core.Utilities.Resourcer has no member 'GetUi'"), (f.file, f.line, f.message));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_command_writes_the_files_and_replaces_stale_ones()
    {
        var dir = Directory.CreateTempSubdirectory("stubs").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Gone.lua"), "---@meta\n-- Generated from the script registry by \"lua stubs\"; do not edit.\n");
            File.WriteAllText(Path.Combine(dir, "mine.lua"), "-- the team's own notes\n");
            Assert.Equal(0, ToolsCli.Run(new[] { "lua", "stubs", "--out", dir }));
            Assert.True(File.Exists(Path.Combine(dir, "Core.lua")));
            Assert.True(File.Exists(Path.Combine(dir, ClassStubWriter.BareClassesFile)));
            Assert.False(File.Exists(Path.Combine(dir, "Gone.lua")));
            Assert.True(File.Exists(Path.Combine(dir, "mine.lua")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
