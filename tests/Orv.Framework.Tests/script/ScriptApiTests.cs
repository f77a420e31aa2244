using Orv.Lua;
using Xunit.Abstractions;

namespace Orv.Framework.Tests.Script;

public sealed class ScriptApiTests(ITestOutputHelper output)
{
    // Every framework class scripts may reach, and whether scripts may construct it.
    static readonly (string name, bool constructible)[] Surface =
    {
        ("AssetsBehaviour", true), ("Avtar", false), ("BecameVisible", false), ("CameraEffect", false),
        ("Core.CameraActiveMgr", true), ("Core.Common.LuaPanel", false), ("Core.Common.LuaUIEventListener", false),
        ("Core.Config.ResConfig", true), ("Core.Manager.EventManager", true), ("Core.Manager.OTManager", true),
        ("Core.Manager.SocketManager", true), ("Core.Net.ByteBuffer", true), ("Core.ScreenEffect", false),
        ("Core.Utilities.EncryptUtil", true), ("Core.Utilities.MathUtil", true), ("Core.Utilities.OSUtil", true),
        ("Core.Utilities.Resourcer", true), ("Core.Utilities.TimeUtil", true), ("Core.Utilities.UIUtil", true),
        ("Engine", false), ("GameConfig", false), ("GamePrefs", true), ("GuideMaskEffect", false),
        ("GuideSceneMaskEffect", false), ("HeroAnimationCamera", false), ("ORV.Asset.SoundManager", true),
        ("ORV.Scene.MapTerrain", true), ("ORV.Scene.SceneInfoGetManager", true), ("ORV.Scene.SceneManager", true),
        ("ORV.Utils.GameUtility", true), ("LogHelp", false), ("LuaAsynPhalanx", false), ("LuaTween", true),
        ("LuaPhalanxItem", false), ("MyUICenterOnChild", false), ("PostRenderEffectBase", false), ("SceneLoader", false),
        ("Scene", false), ("SDKHelper", false), ("SymbolLabel", false), ("TcpGameClientForLua", true),
        ("UIDragDropListener", false), ("UserConfig", false),
    };

    // Registered beside the framework's surface by the script platform.
    static readonly string[] PlatformExtras = { "AppConst", "Util" };

    [Fact]
    public void The_registry_holds_only_surface_classes_with_their_constructibility_and_reports_what_is_missing()
    {
        Assert.Equal(43, Surface.Length);
        var registry = ScriptApi.Registry;
        var byName = Surface.ToDictionary(s => s.name, s => s.constructible);
        foreach (var c in registry.Classes)
        {
            Assert.True(byName.ContainsKey(c.ScriptName) || PlatformExtras.Contains(c.ScriptName), c.ScriptName + " is not part of the script surface");
            if (byName.TryGetValue(c.ScriptName, out bool constructible)) Assert.Equal(constructible, c.IsConstructible);
        }

        var missing = Surface.Where(s => !registry.Contains(s.name)).Select(s => s.name).ToArray();
        output.WriteLine($"{Surface.Length - missing.Length} of {Surface.Length} classes registered; missing: {string.Join(", ", missing)}");
        foreach (var c in registry.Classes)
            foreach (var u in c.Unbound) output.WriteLine("member not bound: " + u);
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
            Assert.True(lua.DoString($"__t = type({c.ScriptName}) __n = rawget({c.ScriptName}, 'New') ~= nil"), c.ScriptName);
            Assert.Equal("table", lua["__t"]);
            Assert.Equal(c.IsConstructible, lua["__n"]);
        }
    }
}
