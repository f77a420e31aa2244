using System.Net.Sockets;
using Core.Config;
using Orv.DevServer.Content;
using Orv.DevServer.Game;
using Orv.DevServer.Log;
using Orv.DevServer.Web;

namespace Orv.Client;

/// <summary>
/// The dev servers a plain run starts in-process on 127.0.0.1: content, web (with the log server
/// and the account store below the persistent data folder's "devserver") and game. A server
/// whose address is configured (environment or settings file) is not started; the client uses
/// the configured one.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    public const string GameServerKey = "gameServer";

    ContentServer? _content;
    WebServer? _web;
    GameServer? _game;

    public ContentServer? content => _content;
    public WebServer? web => _web;
    public LogServer? log => _web?.log;
    public GameServer? game => _game;

    /// <summary>Starts what is not configured elsewhere and points the deployment settings at it.</summary>
    public static EmbeddedServers Start(string servedDir, Action<string> say) =>
        Start(servedDir, Path.Combine(Orv.Platform.Loop.Application.persistentDataPath, "devserver"), say);

    /// <param name="webDataDir">Folder of the web server's account store.</param>
    /// <param name="alongside">Work for the calling thread while the servers start (its failure stops them again).</param>
    /// <param name="gameServer">"host:port" of a game server running elsewhere: none is started and the server list names it.</param>
    public static EmbeddedServers Start(string servedDir, string webDataDir, Action<string> say, Action? alongside = null, string? gameServer = null)
    {
        var s = new EmbeddedServers();
        if (gameServer != null) DeploymentSettings.Set(GameServerKey, gameServer);
        // The three start side by side: each spends its start waiting on its own host and sockets.
        var contentUrl = DeploymentSettings.GetUrl(DeploymentSettings.ContentServer);
        var webUrl = DeploymentSettings.GetUrl(DeploymentSettings.DevWebServerA);
        var secret = DeploymentSettings.Get(DeploymentSettings.ClientSecret);
        var content = Configured(DeploymentSettings.ContentServer) ? null
            : Task.Run(() => StartOnPreferredPort(contentUrl, p => new ContentServer(servedDir, p), c => c.Start()));
        var web = Configured(DeploymentSettings.DevWebServerA) ? null
            : Task.Run(() => StartOnPreferredPort(webUrl, p => new WebServer(new WebServerOptions { dataDir = webDataDir, clientSecret = secret, port = p }), w => w.Start()));
        var game = Configured(GameServerKey) || gameServer != null ? null : Task.Run(() => new GameServer(new GameServerOptions { port = 0, dataDir = webDataDir }).Start());
        var started = new Task[] { content ?? Task.CompletedTask, web ?? Task.CompletedTask, game ?? Task.CompletedTask };
        Exception? alongsideFailed = null;
        try { alongside?.Invoke(); }
        catch (Exception e) { alongsideFailed = e; }
        try { Task.WaitAll(started, TimeSpan.FromSeconds(60)); }
        catch (AggregateException) { }
        s._content = Taken(content);
        s._web = Taken(web);
        s._game = Taken(game);
        try
        {
            if (alongsideFailed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(alongsideFailed);
            if (Array.Find(started, t => !t.IsCompletedSuccessfully) is { } failed)
                throw failed.Exception?.InnerException ?? new TimeoutException("a dev server did not start within 60 s");
            if (s._content != null)
            {
                DeploymentSettings.Set(DeploymentSettings.ContentServer, s._content.baseUrl);
                // One published folder serves every profile, so each runs end to end on the dev stack.
                foreach (var name in Enum.GetNames<PlatformDataEnum>())
                    if (!Configured(DeploymentSettings.WebUrlPrefix + name)) DeploymentSettings.Set(DeploymentSettings.WebUrlPrefix + name, s._content.baseUrl);
                say("content server " + s._content.baseUrl + " serving " + servedDir);
            }
            if (s._web != null)
            {
                foreach (var key in new[] { DeploymentSettings.DevWebServerA, DeploymentSettings.DevWebServerB, DeploymentSettings.DevWebServerC, DeploymentSettings.LoginServer })
                    DeploymentSettings.Set(key, s._web.baseUrl);
                s._web.notices = SampleNotices;
                say("web and log server " + s._web.baseUrl + " (accounts in " + s._web.store.path + ")");
            }
            if (s._game != null)
            {
                DeploymentSettings.Set(GameServerKey, "127.0.0.1:" + s._game.port);
                say("game server 127.0.0.1:" + s._game.port);
            }
            if (s._web != null && GameServerEntry.FromEndpoint(1, "Dev 1", DeploymentSettings.Get(GameServerKey)) is { } entry)
                s._web.servers = [entry];
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>The notice board of the sample game, in its default language.</summary>
    static readonly Notice[] SampleNotices =
    [
        new("Chào mừng đến Thị Trấn Sương Mai!", "Máy chủ thử nghiệm chạy ngay trên máy của bạn. Hãy đăng ký, tạo nhân vật và dạo quanh thị trấn."),
        new("Cổng vườn", "Kéo cần gạt để mở cổng vườn, rồi qua cổng dịch chuyển ra cánh đồng."),
    ];

    /// <summary>
    /// One request to the content server in the background, so the first request of the update does
    /// not also pay for readying both ends of the connection (the server runs in this process).
    /// </summary>
    public void WarmUp()
    {
        if (_content == null) return;
        var url = _content.baseUrl + "and/version/versionData.txt";
        Task.Run(async () =>
        {
            try { (await Orv.Platform.Net.WebRequest.sharedClient.GetAsync(url)).Dispose(); }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException) { }
        });
    }

    /// <summary>The server a start task made, or null when it failed or is still starting (then it is dropped when it ends).</summary>
    static T? Taken<T>(Task<T>? start) where T : class, IDisposable
    {
        if (start == null) return null;
        if (start.IsCompletedSuccessfully) return start.Result;
        start.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return null;
    }

    static bool Configured(string key) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DeploymentSettings.VariableName(key)));

    // The usual port keeps the addresses an installation pinned on an earlier run; a busy one falls back to a free port.
    static T StartOnPreferredPort<T>(string url, Func<int, T> make, Action<T> start) where T : IDisposable
    {
        int port = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsLoopback ? u.Port : 0;
        var server = make(port);
        try
        {
            start(server);
            return server;
        }
        catch (Exception e) when (port != 0 && e is IOException or InvalidOperationException or SocketException)
        {
            server.Dispose();
            var fallback = make(0);
            start(fallback);
            return fallback;
        }
    }

    public void Dispose()
    {
        _game?.Dispose();
        _web?.Dispose();
        _content?.Dispose();
        _game = null;
        _web = null;
        _content = null;
    }
}
