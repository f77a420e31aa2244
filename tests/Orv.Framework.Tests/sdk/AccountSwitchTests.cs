/*
 * Follows an account switch from the SDK message through the TCP connection to the restart of the
 * script host. The test starts the engine, connects to a local server, raises onSwitchAccount, and
 * waits frame by frame for the request and then for a new host. The client, event manager, sound
 * and assets are shared by the process, so Dispose resets them before the base fixture goes.
 */
using Orv.DevServer.Game;
using Orv.Framework.Tests.Script;
using ORV.Net;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Sdk;

/// <summary>The account switch of the sample game against the dev game server over TCP.</summary>
public sealed class AccountSwitchTests : ScriptHostFixture
{
    readonly GameServer _server = new GameServer(new GameServerOptions { testCommands = true, recordFrames = true }).Start();

    public AccountSwitchTests()
    {
        TcpGameClient.Reset();
        ScriptFiles.AddFolder(RepoPaths.Content("Lua"));
        Character.SampleContent.Install();
    }

    public override void Dispose()
    {
        TcpGameClient.Reset();
        _server.Dispose();
        Engine.RemoveTickObject(global::Core.Manager.EventManager.instance);
        ORV.Asset.SoundManager.instance.ShutDown();
        global::Core.AssetMgr.Reset();
        base.Dispose();
    }

    [Fact]
    public void A_switch_while_connected_sends_command_263_and_the_servers_answer_restarts_the_script_host()
    {
        engine.StartUp();
        rt.Frames(3);
        var host = ScriptHostSlot.current;
        var connection = new TcpGameClientForLua();
        connection.Connect("127.0.0.1", _server.port);
        Assert.True(FramesUntil(() => connection.tcp.isConnected), "no connection to the dev game server");

        // Lines logged up to here are skipped, so only errors from the switch onwards count.
        int earlier = Errors.Length;
        SDKHelper.instance!.OnMessage("onSwitchAccount");
        Assert.True(FramesUntil(() => _server.received.Any(f => f.cmd == SDKHelper.CMD_SWITCH_ACCOUNT)), "the server got no switch request");
        // The wait above uses the constant and this line the literal, so changing
        // CMD_SWITCH_ACCOUNT away from 263 fails here.
        Assert.Equal(new byte[] { 0x81, 0xA1, 0x74, 0x00 }, _server.received.First(f => f.cmd == 263).body);

        // An empty slot during the restart does not count; a different host must be in place.
        Assert.True(FramesUntil(() => ScriptHostSlot.current != null && !ReferenceEquals(host, ScriptHostSlot.current)), "the script host was not restarted");
        Assert.True(host!.IsDestroyed);
        Assert.Contains("account switch confirmed, restarting", log.Lines());
        rt.Frames(2);
        // The connection writes its creation and status changes as error lines on purpose; nothing else may be there.
        var errors = Errors.Skip(earlier).Where(e => e != "TcpGameClient" && !e.StartsWith("----------->>>>netStatuCallBack:", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }
}
