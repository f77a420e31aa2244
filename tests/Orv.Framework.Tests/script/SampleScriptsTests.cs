using Orv.TestSupport;

namespace Orv.Framework.Tests.Script;

/// <summary>The sample game's scripts under content/Lua, run headless through start, frames, a server frame and a restart.</summary>
public sealed class SampleScriptsTests : ScriptHostFixture
{
    [Fact]
    public void The_sample_scripts_start_run_frames_take_a_server_frame_and_restart_without_errors()
    {
        ScriptFiles.AddFolder(RepoPaths.Content("Lua"));
        Character.SampleContent.Install();
        engine.StartUp();
        rt.Frames(10);
        Assert.Equal(10L, Machine["game.frames"]);
        // The game opens on its login screen, with the login music.
        Assert.Equal("login", Machine["GameFlow.state"]);
        Assert.Contains(rt.backend.audio.voices, v => v.clip.name == "login" && v.loop && v.mix.volume > 0);
        Machine.DoString("got = nil EventManager.AddListener(SocketClientLua, 'SOCKET_DATA', 't', function(cmd, data) got = cmd .. ':' .. data.a end)");
        LuaClientORV.CallLuaFunction(TcpGameClientForLua.DATA_IN, 0x0101, "{\"a\":1}");
        Assert.Equal("257:1", Machine["got"]);

        engine.ReStartGame();
        rt.Frames(3);
        Assert.Equal(1L, Machine["game.frames"]);
        Assert.Single(Engine.tickObjects, t => t is global::Core.Manager.EventManager);
        // The package set up for the sounds clears the bundle manager, whose clear reports the avatar tables it released.
        Assert.DoesNotContain(Errors, e => !e.StartsWith("--------------- Avtar.Clear", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        Engine.RemoveTickObject(global::Core.Manager.EventManager.instance);
        ORV.Asset.SoundManager.instance.ShutDown();
        global::Core.AssetMgr.Reset();
        base.Dispose();
    }
}
