/*
 * Triggers world events on the script bus and reads the sample's HUD, NPC dialog and message box
 * back from the scene by object name and label text. Scripts start in language 3, Vietnamese; the
 * tests switch to 1, Chinese, or 2, Korean, and expect open panels to change their text within
 * that call. Where a panel opens or goes away, frames are run before the scene is searched, while
 * a page turned inside an open dialog is checked straight after the click.
 */
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Script;

/// <summary>The sample's HUD, NPC dialog and message box, opened by the world's bus events, in the game's languages.</summary>
public sealed class HudDialogsScriptTests : ScriptHostFixture
{
    /// <summary>
    /// The folder goes in first because a later script with the same key replaces the earlier one,
    /// and the engine starts last, when HudStage.Main is already in place.
    /// </summary>
    public HudDialogsScriptTests()
    {
        ScriptFiles.AddFolder(RepoPaths.Content("Lua"));
        Script("Main.lua", HudStage.Main);
        HudStage.Start(engine);
    }

    /// <summary>
    /// Throws with the name, so a failed test tells which object was not there. Where absence is
    /// expected, the tests call SceneObject.Find themselves and check for null.
    /// </summary>
    static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException("no " + name + " on screen");

    static string Text(string name) => Find(name).GetComponent<UILabel>()!.text;

    /// <summary>
    /// The arguments are pasted as Lua source into a table, so strings bring their own quotes:
    /// "'villager'" becomes { 'villager' }, "7" becomes { 7 } and "" an empty table.
    /// </summary>
    static void Bus(string name, string args) => Assert.True(Machine.DoString("EventManager.Trigger(Bus, '" + name + "', { " + args + " })"));

    /// <summary>The labels of the answer buttons shown, in order.</summary>
    static string[] Answers() => Enumerable.Range(1, 4).Select(i => SceneObject.Find("NpcAnswer" + i)).Where(b => b != null)
        .Select(b => b!.transform.Find("Label")!.sceneObject.GetComponent<UILabel>()!.text).ToArray();

    [Fact]
    public void The_npc_dialog_turns_its_pages_by_the_answers_follows_a_language_switch_and_closes()
    {
        Bus("world.npc", "'villager'");
        rt.Frames(10);
        Assert.Equal("Trưởng làng", Text("NpcName"));
        Assert.StartsWith("#04# Chào lữ khách trẻ", Text("NpcText"));
        Assert.Equal(new[] { "Mở cổng thế nào ạ?", "Cổng kia dẫn đi đâu ạ?", "Có quà gì không ạ?", "Tạm biệt" }, Answers());

        // Audio is switched on before the click, whose sound is checked right after it.
        ORV.Asset.SoundManager.instance.isAudioOpen = true;
        rt.Click(Find("NpcAnswer1"));
        Assert.Contains(rt.backend.audio.played, p => p.clip == "click");
        Assert.StartsWith("Cổng khu vườn thường đóng.\nKéo #07# cần gạt", Text("NpcText"));
        Assert.Equal(new[] { "Cháu muốn hỏi chuyện khác", "Tạm biệt" }, Answers());

        // The open page is shown again in the new language.
        Machine.DoString("Settings.SetLanguage(2)");
        Assert.Equal("촌장", Text("NpcName"));
        Assert.StartsWith("정원의 문은 평소에 닫혀 있다네.", Text("NpcText"));
        Assert.Equal(new[] { "다른 것도 묻고 싶어요", "안녕히 계세요" }, Answers());

        // The first answer of the second page leads back to the greeting, now in Korean.
        rt.Click(Find("NpcAnswer1"));
        Assert.StartsWith("#04# 젊은 여행자여", Text("NpcText"));
        rt.Click(Find("BtnNpcClose"));
        // The script drops its panel within the click; the scene object is looked for only after
        // some frames.
        Assert.Null(Machine["NpcTalk.panel"]);
        rt.Frames(10);
        Assert.Null(SceneObject.Find("UI_NpcTalk"));

        // An id without talk of its own gets the town's elder; the goodbye answer ends the talk too.
        Bus("world.npc", "7");
        rt.Frames(10);
        Assert.Equal("촌장", Text("NpcName"));
        rt.Click(Find("NpcAnswer4"));
        rt.Frames(10);
        Assert.Null(SceneObject.Find("UI_NpcTalk"));
    }

    [Fact]
    public void A_map_whose_resources_are_gone_is_named_in_a_message_in_each_language()
    {
        // The event carries the map and a reason, but the message names only the map.
        Bus("world.loadfailed", "'field', 'the resources of the map field are missing'");
        rt.Frames(10);
        Assert.Equal("Tài nguyên của bản đồ field đã mất, không thể vào; lần mở trò chơi sau sẽ tự sửa", Text("MessageText"));
        Machine.DoString("Settings.SetLanguage(1)");
        Assert.Equal("地图field的资源已丢失,无法进入;下次启动游戏时会自动修复", Text("MessageText"));
    }

    [Fact]
    public void Messages_wait_their_turn_each_answered_by_its_button_and_a_key_shows_in_the_current_language()
    {
        // The first argument is a text key here, and the third is put behind the translated text.
        // Three messages are queued in all, and only the first is on screen until its button is
        // clicked.
        Machine.DoString("answered = '' MessageBox.Show('hud_map_refused', function() answered = answered .. 'a' end, 'no such map: 9')");
        Bus("world.refused", "'busy'");
        // This text is no key, so it is shown as it stands, still in Vietnamese after the switch
        // to language 1.
        Machine.DoString("MessageBox.Show('Sai mật khẩu', function() answered = answered .. 'c' end)");
        rt.Frames(10);
        Assert.Equal("Không thể đến đó: no such map: 9", Text("MessageText"));
        Machine.DoString("Settings.SetLanguage(1)");
        Assert.Equal("无法前往那里:no such map: 9", Text("MessageText"));

        rt.Click(Find("BtnMessageOk"));
        rt.Frames(10);
        Assert.Equal("a", Machine["answered"]);
        Assert.Equal("无法前往那里:busy", Text("MessageText"));
        rt.Click(Find("BtnMessageOk"));
        rt.Frames(10);
        Assert.Equal("Sai mật khẩu", Text("MessageText"));
        rt.Click(Find("BtnMessageOk"));
        rt.Frames(10);
        // The message from the bus has no callback of this test's, so only the first and third add
        // their letters.
        Assert.Equal("ac", Machine["answered"]);
        Assert.Null(SceneObject.Find("UI_MessageBox"));
    }

    [Fact]
    public void The_hud_shows_where_the_character_is_and_a_restarted_script_machine_leaves_no_panel_of_the_last_one_behind()
    {
        // No login runs here, so the character whose name the HUD shows is set by hand.
        Machine.DoString("GameNet.character = { name = 'Lan' }");
        Bus("world.arrived", "'field'");
        Bus("world.npc", "'villager'");
        rt.Frames(10);
        Assert.Equal("Lan", Text("HudName"));
        Assert.Equal("Cánh đồng", Text("HudMap"));
        // A click on a plate or a dialog's background is the interface's, not a walk on the ground behind it.
        foreach (var path in new[] { "UI_Hud/player/plate", "UI_Chat/chat/bg", "UI_NpcTalk/content/bg" })
        {
            // The point tested is halfway across the widget and 4 units in from its y edge: x 10
            // and width 200 give 110.
            var r = Find(path).GetComponent<UIWidget>()!.screenRect;
            Assert.True(UICamera.IsOverUI(new System.Numerics.Vector2(r.x + r.width / 2, r.y + 4)), path);
        }
        Machine.DoString("Settings.SetLanguage(1)");
        Assert.Equal("原野", Text("HudMap"));

        engine.ReStartGame();
        rt.Frames(3);
        Assert.Null(SceneObject.Find("UI_Hud"));
        Assert.Null(SceneObject.Find("UI_Chat"));
        Assert.Null(SceneObject.Find("UI_NpcTalk"));
        // Machine now gives the restarted script machine, so this event reaches the new scripts
        // and must open a HUD again.
        Bus("world.arrived", "'town'");
        rt.Frames(3);
        // Counts all objects of that name, since Find would also succeed if a second HUD were left
        // over.
        Assert.Single(rt.runtime.Scenes.AllObjects(), o => o.name == "UI_Hud");
        Bus("world.left", "");
        rt.Frames(3);
        Assert.Null(SceneObject.Find("UI_Hud"));
        Assert.Null(SceneObject.Find("UI_Chat"));
    }

    public override void Dispose()
    {
        // The engine's tick list is static and outlives the test, so the event manager is taken
        // out before base.Dispose resets it.
        Engine.RemoveTickObject(global::Core.Manager.EventManager.instance);
        ORV.Asset.SoundManager.instance.ShutDown();
        base.Dispose();
        global::Core.AssetMgr.Reset();
    }
}
