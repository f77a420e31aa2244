/*
 * Compares the classes and members bound for Lua with the surface described in ScriptSurface, and
 * checks that the bindings work. The real registry must show no problems, while small registries
 * with one deliberate fault show that the check itself finds and names it. The last two tests
 * compile the wrappers and look the classes up by name from a fresh Lua state.
 */
using Orv.Lua;
using Orv.Lua.Binding;
using Xunit.Abstractions;

namespace Orv.Framework.Tests.Script;

public sealed class ScriptApiTests(ITestOutputHelper output)
{
    [Fact]
    public void The_registry_is_the_whole_script_surface_apart_from_the_classes_still_being_built()
    {
        // The count is pinned, so adding a class to the described surface or taking one away has
        // to be repeated here.
        Assert.Equal(43, ScriptSurface.Classes.Length);
        var problems = ScriptSurface.Problems(ScriptApi.Registry, ScriptSurface.ExpectedLater);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The first text selects the fault that the test below builds in, and the second is how the
    /// reported problem must begin.
    /// </summary>
    public static TheoryData<string, string> BrokenRegistries => new()
    {
        { "missing member", "registered member does not exist: Engine.noSuchMember" },
        { "missing class", "GameConfig is not registered" },
        { "later but registered", "Engine is registered: take it off the expected-later list" },
        { "wrong access", "Engine.strBuilder is registered as ReadOnly, must be ReadWrite" },
        { "not constructible", "GamePrefs must be constructible" },
    };

    [Theory, MemberData(nameof(BrokenRegistries))]
    public void The_surface_check_names_what_is_wrong(string fault, string expected)
    {
        var r = new LuaClassRegistry();
        // The surface is cut down to three registered classes by listing the others as expected
        // later. Engine.setGlow is left out of the methods and listed too, so that single members
        // are covered as well as classes.
        var later = ScriptSurface.Classes.Select(c => c.name).Where(n => n is not ("Engine" or "GameConfig" or "GamePrefs")).ToList();
        var engine = ScriptSurface.Classes.Single(c => c.name == "Engine");
        var e = r.Add<Engine>("Engine")
            .Methods(engine.operations.Split(' ').Where(m => m != "setGlow").ToArray())
            .ReadOnly("instance", "isQuitting")
            .ReadWrite("isShowingExitPanel", "_logPanel", "mTimeScale", "logCallBack");
        later.Add("Engine.setGlow");
        if (fault == "missing member") e.Methods("noSuchMember");
        if (fault == "wrong access") e.ReadOnly("strBuilder");
        else e.ReadWrite("strBuilder");
        if (fault != "missing class") AddLike(r, typeof(GameConfig), "GameConfig", constructible: false);
        AddLike(r, typeof(GamePrefs), "GamePrefs", constructible: fault != "not constructible");
        if (fault == "later but registered") later.Add("Engine");

        var problems = ScriptSurface.Problems(r, later);
        output.WriteLine(string.Join("\n", problems));
        // A made-up member causes two problems, one for not existing and one for being outside the
        // surface. The second is filtered out so that a single problem remains for each fault.
        var p = Assert.Single(problems, p => !p.StartsWith("Engine.noSuchMember is registered but", StringComparison.Ordinal));
        Assert.StartsWith(expected, p);
    }

    /// <summary>
    /// Registers the members just as the surface lists them, so that the caller's constructible
    /// flag is the only possible deviation. Empty entries are dropped because a class may have an
    /// empty list, which would otherwise give a member with an empty name.
    /// </summary>
    static void AddLike(LuaClassRegistry r, Type type, string name, bool constructible)
    {
        var c = ScriptSurface.Classes.Single(c => c.name == name);
        var e = r.Add(type, name);
        if (constructible) e.Constructible();
        string[] Names(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        e.Methods(Names(c.operations)).ReadOnly(Names(c.readOnly)).ReadWrite(Names(c.readWrite));
    }

    [Fact]
    public void Every_bound_wrapper_compiles()
    {
        var failures = ScriptApi.Registry.Classes.SelectMany(c => c.CompileAll()).ToArray();
        Assert.True(failures.Length == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_registered_class_is_reached_by_its_name_and_New_exists_exactly_for_constructible_ones()
    {
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Bind(ScriptApi.Registry);
        foreach (var c in ScriptApi.Registry.Classes)
        {
            // rawget looks at the class table itself, so a New reached through a metatable does
            // not count.
            Assert.True(lua.DoString($"__t = type({c.ScriptName}) __n = rawget({c.ScriptName}, 'New') ~= nil"), c.ScriptName);
            Assert.Equal("table", lua["__t"]);
            Assert.Equal(c.IsConstructible, lua["__n"]);
        }
    }
}
