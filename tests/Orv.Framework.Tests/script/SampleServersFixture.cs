using Microsoft.Data.Sqlite;
using Orv.DevServer.Game;
using Orv.DevServer.Web;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Script;

/// <summary>
/// The script host with the dev web and game servers on loopback, sharing one data folder, and the
/// sample game's scripts from content/Lua (tests put a Main.lua of their own over the sample's).
/// </summary>
public abstract class SampleServersFixture : ScriptHostFixture
{
    protected readonly string data = TempDir.Create("orv-sample-servers");
    protected readonly WebServer web;
    protected GameServer game;

    protected SampleServersFixture()
    {
        web = new WebServer(new WebServerOptions { dataDir = data, passwordIterations = 1000 });
        web.Start();
        game = StartGame(0);
        config.platformData = new PlatformData { host = web.baseUrl };
        ScriptFiles.AddFolder(RepoPaths.Content("Lua"));
    }

    protected GameServer StartGame(int port, string? dataDir = null) => new GameServer(new GameServerOptions { dataDir = dataDir ?? data, port = port }).Start();

    public override void Dispose()
    {
        Machine.DoString("GameNet.Close()");
        Engine.RemoveTickObject(global::Core.Manager.EventManager.instance);
        base.Dispose();
        game.Stop();
        web.Dispose();
        SqliteConnection.ClearAllPools();
        TempDir.Delete(data);
    }
}
