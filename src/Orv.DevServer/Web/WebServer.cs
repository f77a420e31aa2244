using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Orv.DevServer.Log;
using Orv.Protocol;

namespace Orv.DevServer.Web;

/// <summary>A game server entry of the server list.</summary>
public sealed record GameServerEntry(int id, string name, string ip, int port, int state = 1)
{
    /// <summary>An entry for "host:port", or null when the text is not one.</summary>
    public static GameServerEntry? FromEndpoint(int id, string name, string endpoint)
    {
        return HostPort.Parse(endpoint) is { } at ? new GameServerEntry(id, name, at.host, at.port) : null;
    }
}

/// <summary>A notice of "user/notice".</summary>
public sealed record Notice(string title, string content);

public sealed class WebServerOptions
{
    /// <summary>Folder of the account store.</summary>
    public string dataDir = "";

    /// <summary>The telemetry secret the log part checks signatures with.</summary>
    public string clientSecret = "";

    /// <summary>0 lets the system choose.</summary>
    public int port;

    /// <summary>PBKDF2 rounds of new password digests.</summary>
    public int passwordIterations = 100_000;

    /// <summary>The clock of sessions and lock-outs (tests step it).</summary>
    public TimeProvider time = TimeProvider.System;
}

/// <summary>
/// The game web server for development and tests, on 127.0.0.1: the game web paths scripts use
/// ("user/register", "user/login", "server/server_list", "user/notice"), the desktop publisher
/// SDK's checks ("sdk/register", "sdk/login", "sdk/pay") over a real account store, "user/logout", and the log
/// server under "log/" (telemetry and the SDK's submitted data). Answers are JSON objects with
/// "code" 0 on success, otherwise a "msg" and an HTTP status that says what went wrong.
/// </summary>
public sealed class WebServer : IDisposable
{
    public const int Ok = 0, BadInput = 1, Exists = 2, WrongCredentials = 3, BadSession = 4, NotFound = 5, BadPrice = 6, TooManyTries = 7;

    /// <summary>Most a dev payment may cost.</summary>
    public const decimal MaxPrice = 100_000m;

    readonly LoopbackWebHost _host = new();
    readonly WebServerOptions _options;
    volatile GameServerEntry[] _servers = [];
    volatile Notice[] _notices = [new("Welcome", "This is the development server. Accounts live only on this machine.")];

    public WebServer(WebServerOptions options)
    {
        _options = options;
        _store = new Lazy<AccountStore>(() => new AccountStore(options.dataDir) { iterations = options.passwordIterations, time = options.time });
        log = new LogServer(options.clientSecret);
        guard = new LoginGuard(options.time);
    }

    // Opened by the start, off the caller's thread when it starts in the background.
    readonly Lazy<AccountStore> _store;

    public AccountStore store => _store.Value;

    /// <summary>The lock-out of password tries.</summary>
    public LoginGuard guard { get; }

    /// <summary>The log part: what telemetry and the SDK submitted.</summary>
    public LogServer log { get; }

    public string baseUrl => _host.baseUrl;

    /// <summary>The game servers "server/server_list" offers; may be set while running.</summary>
    public GameServerEntry[] servers { get => _servers; set => _servers = value ?? []; }

    public Notice[] notices { get => _notices; set => _notices = value ?? []; }

    volatile IReadOnlyDictionary<string, Notice[]> _noticesByLanguage = new Dictionary<string, Notice[]>();

    /// <summary>
    /// The notice boards of other languages, by the code a client asks with ("user/notice?lang=zh");
    /// a request without a code, or with one not here, gets <see cref="notices"/>.
    /// </summary>
    public IReadOnlyDictionary<string, Notice[]> noticesByLanguage
    {
        get => _noticesByLanguage;
        set => _noticesByLanguage = value ?? new Dictionary<string, Notice[]>();
    }

    Notice[] NoticesFor(string? language) =>
        language != null && _noticesByLanguage.TryGetValue(language, out var n) ? n : _notices;

    public string Start()
    {
        _ = store;
        return _host.Start(_options.port, Handle);
    }

    /// <summary>Binds the port now and returns the base URL; the account store opens and requests are served once <see cref="ready"/> completes.</summary>
    public string StartInBackground() => _host.StartInBackground(_options.port, Handle, () => _ = store);

    /// <summary>Completes when requests are served; faults with the reason the server could not start.</summary>
    public Task ready => _host.ready;

    public void Dispose() => _host.Dispose();

    async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value?.TrimStart('/') ?? "";
        if (path.StartsWith("log/", StringComparison.Ordinal))
        {
            await log.Handle(ctx);
            return;
        }
        var form = await ReadFields(ctx);
        var (status, body) = path switch
        {
            "user/register" or "sdk/register" when form != null => Register(form, sdk: path[0] == 's'),
            "user/login" when form != null => GameLogin(form),
            "user/logout" when form != null => Logout(form),
            "sdk/login" when form != null => SdkLogin(form),
            "sdk/pay" when form != null => Pay(form),
            "server/server_list" => (200, Answer(("list", _servers))),
            "user/notice" => (200, Answer(("notice", NoticesFor(ctx.Request.Query["lang"].FirstOrDefault())))),
            "user/register" or "sdk/register" or "user/login" or "user/logout" or "sdk/login" or "sdk/pay" => Refuse(400, BadInput, "send a form post"),
            _ => Refuse(404, NotFound, "no such path: " + path),
        };
        ctx.Response.StatusCode = status;
        if (body.TryGetValue("retryAfter", out var wait)) ctx.Response.Headers.RetryAfter = wait!.ToString();
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(body));
    }

    static async Task<IFormCollection?> ReadFields(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method) || !ctx.Request.HasFormContentType) return null;
        try { return await ctx.Request.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException) { return null; }
    }

    (int, Dictionary<string, object?>) Register(IFormCollection f, bool sdk)
    {
        string account = f["account"].ToString().Trim(), password = f["password"].ToString();
        switch (store.Register(account, password, out _))
        {
            case AccountRefusal.BadInput:
                return Refuse(400, BadInput, "an account is 3 to 32 letters, digits or _.@- and a password 4 to 128 characters");
            case AccountRefusal.Exists:
                return Refuse(409, Exists, "that account name is taken");
        }
        return sdk ? SdkLogin(f) : GameLogin(f);
    }

    /// <summary>The game's own login: by account and password, or by the publisher SDK's uid and token.</summary>
    (int, Dictionary<string, object?>) GameLogin(IFormCollection f)
    {
        AccountSession? s;
        if (f.ContainsKey("token"))
        {
            var sdkSession = store.FindSession(f["uid"].ToString(), f["token"].ToString());
            if (sdkSession == null) return Refuse(401, BadSession, "the SDK session is not valid");
            s = store.Renew(sdkSession);
        }
        else if (PasswordLogin(f, out s) is { } refused) return refused;
        return (200, Answer(("uid", Text(s!.uid)), ("token", s.token), ("time", Text(s.time)), ("account", s.account)));
    }

    /// <summary>The SDK's login: its answer carries what the SDK sends the game ("uid", "sign", "t").</summary>
    (int, Dictionary<string, object?>) SdkLogin(IFormCollection f)
    {
        if (PasswordLogin(f, out var s) is { } refused) return refused;
        return (200, Answer(("uid", Text(s!.uid)), ("sign", s.token), ("t", Text(s.time)), ("account", s.account)));
    }

    /// <summary>A password sign-in through the lock-out: null when it went through, else the refusal.</summary>
    (int, Dictionary<string, object?>)? PasswordLogin(IFormCollection f, out AccountSession? s)
    {
        s = null;
        var account = f["account"].ToString().Trim();
        if (guard.Begin(account) is { } wait)
        {
            int seconds = (int)Math.Ceiling(wait.TotalSeconds);
            var (status, body) = Refuse(429, TooManyTries, "too many wrong passwords; try again in " + seconds + " s");
            body["retryAfter"] = seconds;
            return (status, body);
        }
        bool good = false;
        try { good = store.Login(account, f["password"].ToString(), out s) == AccountRefusal.None; }
        finally
        {
            if (good) guard.Succeeded(account);
            else guard.Failed(account);
        }
        return good ? null : Refuse(401, WrongCredentials, "wrong account or password");
    }

    /// <summary>Ends the sign-in of a uid and token: the token and those renewed from it stop working.</summary>
    (int, Dictionary<string, object?>) Logout(IFormCollection f) =>
        store.Logout(f["uid"].ToString(), f["token"].ToString()) ? (200, Answer()) : Refuse(401, BadSession, "the session is not valid");

    (int, Dictionary<string, object?>) Pay(IFormCollection f)
    {
        var s = store.FindSession(f["uid"].ToString(), f["sign"].ToString());
        if (s == null) return Refuse(401, BadSession, "the session is not valid; log in again");
        string itemId = f["itemId"].ToString(), price = f["price"].ToString().Trim();
        if (itemId.Length is 0 or > 64) return Refuse(400, BadInput, "an item id is 1 to 64 characters");
        if (!decimal.TryParse(price, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount) || amount <= 0 || amount > MaxPrice)
            return Refuse(400, BadPrice, "a price is a positive number up to " + MaxPrice.ToString(CultureInfo.InvariantCulture));
        var orderId = store.AddOrder(s.uid, itemId, Limit(f["itemName"].ToString()), price, Limit(f["extension"].ToString()), Limit(f["check"].ToString()));
        return (200, Answer(("orderId", orderId), ("itemId", itemId), ("price", price)));
    }

    static string Limit(string s) => s.Length <= 1024 ? s : s[..1024];

    static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    static Dictionary<string, object?> Answer(params (string key, object? value)[] fields)
    {
        var d = new Dictionary<string, object?> { ["code"] = Ok };
        foreach (var (k, v) in fields) d[k] = v;
        return d;
    }

    static (int, Dictionary<string, object?>) Refuse(int status, int code, string msg) =>
        (status, new Dictionary<string, object?> { ["code"] = code, ["msg"] = msg });

    public static int RunCli(string[] args)
    {
        using var quit = DevServerCli.ListenForQuit();
        var secret = DevServerCli.ClientSecret();
        int port = DevServerCli.Port(args, 8080);
        var data = DevServerCli.Option(args, "--data", Path.Combine(Environment.CurrentDirectory, "devserver-data"));
        using var server = new WebServer(new WebServerOptions { dataDir = data, clientSecret = secret, port = port });
        var game = DevServerCli.Option(args, "--game", "");
        if (GameServerEntry.FromEndpoint(1, "Dev 1", game) is { } entry) server.servers = [entry];
        var url = server.Start();
        Console.WriteLine("web server on " + url + " with accounts in " + server.store.path + " (Ctrl+C or SIGTERM stops it)");
        quit.Wait();
        Console.WriteLine("web server stopped: " + server.log.reports.Length + " log reports kept, " + server.log.refused + " refused");
        return 0;
    }
}
