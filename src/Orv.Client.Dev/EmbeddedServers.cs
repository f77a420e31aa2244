using System.Net.Sockets;
using Core.Config;
using Orv.DevServer.Content;
using Orv.DevServer.Game;
using Orv.DevServer.Log;
using Orv.DevServer.Web;

namespace Orv.Client.Dev;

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
        Start(servedDir, Path.Combine(Orv.Platform.Loop.Application.persistentDataPath, LuaClientORV.ServerStoresFolder), say);

    /// <param name="webDataDir">Folder of the web server's account store.</param>
    /// <param name="gameServer">"host:port" of a game server running elsewhere: none is started and the server list names it.</param>
    /// <remarks>
    /// Each server binds its port before this returns, so every address is set here; what a start costs
    /// (the web hosts, the stores) goes on on worker threads, and a request made meanwhile waits in the
    /// port's queue. <see cref="ready"/> tells when all of them serve, <see cref="failure"/> why one cannot.
    /// </remarks>
    public static EmbeddedServers Start(string servedDir, string webDataDir, Action<string> say, string? gameServer = null)
    {
        var s = new EmbeddedServers();
        // The stores hold every account's password hash and session: never the scripts'.
        lock (LuaClientORV.closedFolders)
            if (!LuaClientORV.closedFolders.Contains(webDataDir)) LuaClientORV.closedFolders.Add(webDataDir);
        if (gameServer != null) DeploymentSettings.Set(GameServerKey, gameServer);
        try
        {
            var secret = DeploymentSettings.Get(DeploymentSettings.ClientSecret);
            if (!Configured(DeploymentSettings.ContentServer))
                s._content = StartOnPreferredPort(DeploymentSettings.GetUrl(DeploymentSettings.ContentServer), p => new ContentServer(servedDir, p), c => c.StartInBackground());
            if (!Configured(DeploymentSettings.DevWebServerA))
                s._web = StartOnPreferredPort(DeploymentSettings.GetUrl(DeploymentSettings.DevWebServerA),
                    p => new WebServer(new WebServerOptions { dataDir = webDataDir, clientSecret = secret, port = p }), w => w.StartInBackground());
            if (!Configured(GameServerKey) && gameServer == null) s._game = new GameServer(new GameServerOptions { port = 0, dataDir = webDataDir }).StartInBackground();
            s.ready = Task.WhenAll(s._content?.ready ?? Task.CompletedTask, s._web?.ready ?? Task.CompletedTask, s._game?.ready ?? Task.CompletedTask);
            if (s._content != null)
            {
                DeploymentSettings.Set(DeploymentSettings.ContentServer, s._content.baseUrl);
                PointProfilesAt(s._content.baseUrl);
                say("content server " + s._content.baseUrl + " serving " + servedDir);
            }
            if (s._web != null)
            {
                PointWebAt(s._web.baseUrl);
                s._web.notices = SampleNotices;
                s._web.noticesByLanguage = SampleNoticesByLanguage;
                say("web and log server " + s._web.baseUrl + " (accounts in " + Path.Combine(webDataDir, AccountStore.FileName) + ")");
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

    /// <summary>The notice board of the sample game in its other languages, by the codes its scripts ask with.</summary>
    static readonly Dictionary<string, Notice[]> SampleNoticesByLanguage = new()
    {
        ["zh"] =
        [
            new("欢迎来到晨雾小镇!", "测试服务器就运行在你的电脑上。注册账号,创建角色,在小镇里走走吧。"),
            new("花园的门", "拉动拉杆打开花园的门,再穿过传送门前往田野。"),
        ],
        ["ko"] =
        [
            new("새벽안개 마을에 오신 것을 환영합니다!", "테스트 서버가 이 컴퓨터에서 바로 돌아갑니다. 계정을 만들고 캐릭터를 만든 뒤 마을을 둘러보세요."),
            new("정원 문", "레버를 당겨 정원 문을 열고, 포털을 지나 들판으로 나가 보세요."),
        ],
    };

    /// <summary>The notice board of the sample game, in its default language.</summary>
    static readonly Notice[] SampleNotices =
    [
        new("Chào mừng đến Thị Trấn Sương Mai!", "Máy chủ thử nghiệm chạy ngay trên máy của bạn. Hãy đăng ký, tạo nhân vật và dạo quanh thị trấn."),
        new("Cổng vườn", "Kéo cần gạt để mở cổng vườn, rồi qua cổng dịch chuyển ra cánh đồng."),
    ];

    /// <summary>Completes when every started server serves; faults when one could not start.</summary>
    public Task ready { get; private set; } = Task.CompletedTask;

    /// <summary>Why a server could not start, or null (none failed, or they are still starting).</summary>
    public Exception? failure => ready.IsFaulted ? ready.Exception!.InnerException : null;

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

    /// <summary>Every profile not configured otherwise at one content server: one published folder serves them all, so each runs end to end on the dev stack.</summary>
    internal static void PointProfilesAt(string contentUrl)
    {
        foreach (var name in Enum.GetNames<PlatformDataEnum>())
            if (!Configured(DeploymentSettings.WebUrlPrefix + name)) DeploymentSettings.Set(DeploymentSettings.WebUrlPrefix + name, contentUrl);
    }

    /// <summary>Every game web address (accounts, login) at one dev web server.</summary>
    internal static void PointWebAt(string webUrl)
    {
        foreach (var key in new[] { DeploymentSettings.DevWebServerA, DeploymentSettings.DevWebServerB, DeploymentSettings.DevWebServerC, DeploymentSettings.LoginServer })
            DeploymentSettings.Set(key, webUrl);
    }

    static bool Configured(string key) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DeploymentSettings.VariableName(key)));

    // The usual port keeps the addresses an installation pinned on an earlier run; a busy one falls back to a free port.
    static T StartOnPreferredPort<T>(string url, Func<int, T> make, Func<T, string> start) where T : IDisposable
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
