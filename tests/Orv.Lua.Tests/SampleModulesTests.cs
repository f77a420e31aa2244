/*
 * Compiles Lua sources and checks which globals their code writes, reading the name and line pairs
 * that LuaChunk.Compile leaves in globalWrites. One test settles on a small fixture what counts as
 * a global write. The other compiles every module under the Game and UI folders and holds each
 * write against NotYetModules, keyed by the module's path below content/Lua. A module without an
 * entry may write no global at all.
 */
using Orv.TestSupport;

namespace Orv.Lua.Tests;

/// <summary>The sample game's modules (content/Lua/Game, content/Lua/UI) write no globals of their own.</summary>
public sealed class SampleModulesTests
{
    [Fact]
    public void GlobalWritesAreFoundAtAnyDepth()
    {
        const string chunk = """
            x = 1
            local function f() y = 2 end
            function z() end
            local t = {}
            t.a = 1
            function t.b() end
            local v = w
            """;
        var c = LuaChunk.Compile(System.Text.Encoding.UTF8.GetBytes(chunk), "fixture.lua", out var error);
        Assert.True(c != null, error);
        // Sorted by line, so the test does not depend on the order in which the compiler lists the
        // writes.
        Assert.Equal(new[] { ("x", 1), ("y", 2), ("z", 3) }, c.globalWrites.OrderBy(g => g.line).ToArray());
    }

    // The modules not yet converted to `local M = {} … return M`, with the global each still sets.
    // A module leaves this table when it is converted; nothing joins it.
    static readonly Dictionary<string, string[]> NotYetModules = new()
    {
        ["Game/Chat.lua"] = ["Chat"],
        ["Game/CreateRole.lua"] = ["CreateRole"],
        ["Game/GameFlow.lua"] = ["GameFlow"],
        ["Game/GameNet.lua"] = ["GameNet"],
        // UpdateCameraConfig is a function the framework calls by name.
        ["Game/GameWorld.lua"] = ["GameWorld", "UpdateCameraConfig"],
        ["Game/Gate.lua"] = ["Gate"],
        ["Game/Hud.lua"] = ["Hud"],
        ["Game/HudDemo.lua"] = ["HudDemo"],
        ["Game/HudPanel.lua"] = ["HudPanel"],
        ["Game/LoginScreen.lua"] = ["LoginScreen"],
        ["Game/LoginServers.lua"] = ["LoginServers"],
        ["Game/MapLoading.lua"] = ["MapLoading"],
        ["Game/MessageBox.lua"] = ["MessageBox"],
        ["Game/Npc.lua"] = ["Npc"],
        ["Game/NpcTalk.lua"] = ["NpcTalk"],
        ["Game/Players.lua"] = ["Players"],
        ["Game/Portal.lua"] = ["Portal"],
        ["Game/Reconnect.lua"] = ["Reconnect"],
        ["Game/WalkPath.lua"] = ["WalkPath"],
        ["Game/WorldMaps.lua"] = ["WorldMaps"],
        ["Game/WorldTexts.lua"] = ["WorldTexts"],
        ["UI/Dialog.lua"] = ["Dialog"],
        ["UI/ItemList.lua"] = ["ItemList"],
        ["UI/Settings.lua"] = ["Settings", "SettingsAudio"],
        ["UI/Symbols.lua"] = ["Symbols"],
        ["UI/UIHelp.lua"] = ["UIUtil", "OT", "UIHelp"],
        ["UI/UISamples.lua"] = ["UISamples"],
    };

    [Fact]
    public void NoGameOrUiModuleWritesANewGlobal()
    {
        var root = RepoPaths.Content("Lua");
        var findings = new List<string>();
        foreach (var folder in new[] { "Game", "UI" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.lua", SearchOption.AllDirectories).Order())
            {
                // The table's keys use forward slashes, so a Windows path is rewritten before the
                // lookup.
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                var chunk = LuaChunk.Compile(File.ReadAllBytes(file), rel, out var error);
                Assert.True(chunk != null, rel + ": " + error);
                // A file without an entry gets an empty list, which makes each global it writes a
                // finding.
                var allowed = NotYetModules.GetValueOrDefault(rel, []);
                foreach (var (name, line) in chunk.globalWrites)
                    if (!allowed.Contains(name)) findings.Add(rel + ":" + line + ": writes the global '" + name + "' (a module returns its table; other modules require it)");
            }
        // Findings are gathered over both folders and shown together, while a module that does not
        // compile ends the test at once.
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }
}
