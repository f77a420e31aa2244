/*
 * Tests the web server through its HTTP interface: accounts, sessions, payments, notices, the
 * server list and log reports. Post and Get return the status with the parsed JSON body, and Rows
 * looks into the database file directly where an answer could not show what was stored. The server
 * takes its time from a clock that moves only when a test moves it, so locks and expiry need no
 * waiting. Each test has its own directory, and a server started again on it finds the same
 * accounts.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orv.DevServer.Web;
using Orv.TestSupport;

namespace Orv.DevServer.Tests.Web;

public sealed class WebServerTests : IDisposable
{
    readonly string _data = TempDir.Create("orv-web");
    readonly HttpClient _http = new();
    readonly SteppedTime _time = new();
    WebServer _server;

    /// <summary>
    /// A clock that stands still from the moment it is made until a test adds to now.
    /// </summary>
    sealed class SteppedTime : TimeProvider
    {
        public DateTimeOffset now = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => now;
    }

    public WebServerTests()
    {
        _server = Start();
        // Set on this instance only: a server that a test starts again with Start does not have
        // the entry.
        _server.servers = [new GameServerEntry(1, "Dev 1", "127.0.0.1", 7100)];
    }

    WebServer Start()
    {
        var s = new WebServer(new WebServerOptions { dataDir = _data, clientSecret = "", passwordIterations = 1000, time = _time });
        s.Start();
        return s;
    }

    /// <summary>
    /// The server and then the pooled connections must let go of the database before its directory
    /// is deleted.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        SqliteConnection.ClearAllPools();
        TempDir.Delete(_data);
    }

    /// <summary>
    /// The body must be JSON, as an empty answer would make the parser throw; requests answered
    /// with 204 therefore go through _http directly. Clone makes the element independent of the
    /// document it was parsed from.
    /// </summary>
    async Task<(HttpStatusCode status, JsonElement body)> Post(string path, params (string, string)[] fields)
    {
        using var answer = await _http.PostAsync(_server.baseUrl + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    async Task<(HttpStatusCode status, JsonElement body)> Get(string path)
    {
        using var answer = await _http.GetAsync(_server.baseUrl + path);
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    static int Code(JsonElement body) => body.GetProperty("code").GetInt32();
    static string Str(JsonElement body, string key) => body.GetProperty(key).GetString()!;

    [Fact]
    public async Task An_account_registers_once_logs_in_with_its_password_only_and_survives_a_restart()
    {
        var (status, body) = await Post("user/register", ("account", "mai"), ("password", "lotus-77"));
        Assert.Equal((HttpStatusCode.OK, 0), (status, Code(body)));
        var uid = Str(body, "uid");
        Assert.Equal(48, Str(body, "token").Length);

        // Names are compared without regard to case, so "MAI" is already taken by "mai".
        Assert.Equal(HttpStatusCode.Conflict, (await Post("user/register", ("account", "MAI"), ("password", "other-pw"))).status);
        var wrong = await Post("user/login", ("account", "mai"), ("password", "lotus-78"));
        Assert.Equal((HttpStatusCode.Unauthorized, WebServer.WrongCredentials), (wrong.status, Code(wrong.body)));
        // An unknown name gets the same status as a wrong password.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/login", ("account", "nobody"), ("password", "lotus-77"))).status);

        // The second server has only the files to go by, so the matching uid proves that the
        // account was stored. It answers with the name as registered, "mai", although "Mai" was
        // typed.
        _server.Dispose();
        _server = Start();
        var again = await Post("user/login", ("account", "Mai"), ("password", "lotus-77"));
        Assert.Equal((HttpStatusCode.OK, uid, "mai"), (again.status, Str(again.body, "uid"), Str(again.body, "account")));
    }

    /// <summary>
    /// The first six rows have a bad name with a good password, and the last has a good name with a
    /// password that is too short.
    /// </summary>
    [Theory]
    [InlineData("ab", "good-pw")]
    [InlineData("", "good-pw")]
    [InlineData("this-name-is-far-too-long-for-an-account", "good-pw")]
    [InlineData("a' OR '1'='1", "good-pw")]
    [InlineData("name with space", "good-pw")]
    [InlineData("../../etc", "good-pw")]
    [InlineData("okname", "abc")]
    public async Task Bad_names_and_passwords_are_refused_and_nothing_is_stored(string account, string password)
    {
        var (status, body) = await Post("user/register", ("account", account), ("password", password));
        Assert.Equal((HttpStatusCode.BadRequest, WebServer.BadInput), (status, Code(body)));
        // Reads the table itself, since a refusal in the answer would not prove that no row was
        // written.
        Assert.Empty(Rows("SELECT account FROM accounts"));
    }

    [Fact]
    public async Task Passwords_are_stored_as_salted_digests_and_a_quoted_name_cannot_widen_the_login()
    {
        await Post("user/register", ("account", "anh"), ("password", "same-password"));
        await Post("user/register", ("account", "binh"), ("password", "same-password"));
        // Each row is salt and digest in hex, joined by a colon that hex can't contain, so Split
        // separates them cleanly. Two accounts with the same password must differ in both halves.
        var rows = Rows("SELECT hex(salt) || ':' || hex(hash) FROM accounts");
        Assert.Equal(2, rows.Length);
        Assert.NotEqual(rows[0].Split(':')[0], rows[1].Split(':')[0]);
        Assert.NotEqual(rows[0].Split(':')[1], rows[1].Split(':')[1]);
        SqliteConnection.ClearAllPools();
        // Looks through each file in the directory and not just the database, so a password left
        // in a journal beside it would be found as well.
        foreach (var f in Directory.GetFiles(_data))
            Assert.DoesNotContain("same-password", Encoding.UTF8.GetString(File.ReadAllBytes(f)));

        var token = Str((await Post("user/login", ("account", "anh"), ("password", "same-password"))).body, "token");
        // The token handed to the client is not in the table as such, yet FindSession accepts it
        // for this uid, so what is stored must be something derived from it.
        Assert.DoesNotContain(token, Rows("SELECT token FROM sessions"));
        Assert.NotNull(_server.store.FindSession(Rows("SELECT uid FROM accounts WHERE account = 'anh'").Single(), token));

        // Quotes in a name are plain characters of a name that doesn't exist, so the login fails
        // in the usual way and neither succeeds nor breaks the query.
        foreach (var sneaky in new[] { "anh' --", "' OR 1=1 --", "anh\" OR \"1\"=\"1" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/login", ("account", sneaky), ("password", "x"))).status);
    }

    [Fact]
    public async Task The_sdk_login_answers_uid_sign_and_time_and_the_game_login_takes_that_token()
    {
        var (status, sdk) = await Post("sdk/register", ("account", "velora1"), ("password", "pw-1234"));
        Assert.Equal(HttpStatusCode.OK, status);
        var (uid, sign) = (Str(sdk, "uid"), Str(sdk, "sign"));
        Assert.True(long.Parse(Str(sdk, "t")) > 1_700_000_000);

        // The sign from the sdk answer serves as the token here, and the login hands out a new
        // token in exchange.
        var game = await Post("user/login", ("uid", uid), ("token", sign));
        Assert.Equal((HttpStatusCode.OK, uid), (game.status, Str(game.body, "uid")));
        Assert.NotEqual(sign, Str(game.body, "token"));
        // One character too many is enough to be refused, and a uid that is not a number gets the
        // same status as a bad token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/login", ("uid", uid), ("token", sign + "0"))).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/login", ("uid", "1 OR 1=1"), ("token", sign))).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("sdk/login", ("account", "velora1"), ("password", "pw-12345"))).status);
    }

    [Fact]
    public async Task A_payment_with_a_good_session_is_recorded_and_bad_ones_are_refused()
    {
        var sdk = (await Post("sdk/register", ("account", "payer"), ("password", "pw-1234"))).body;
        var (uid, sign) = (Str(sdk, "uid"), Str(sdk, "sign"));
        var paid = await Post("sdk/pay", ("uid", uid), ("sign", sign), ("itemId", "gem_60"), ("itemName", "60 gems"), ("price", "0.99"), ("extension", "role=9"), ("check", "c1"));
        Assert.Equal(HttpStatusCode.OK, paid.status);
        var order = Str(paid.body, "orderId");
        // The price is kept as the text that was sent, and the order id in the answer is the
        // stored one.
        Assert.Equal(new[] { (order, "gem_60", "0.99") }, _server.store.Orders(long.Parse(uid)));

        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("sdk/pay", ("uid", uid), ("sign", "forged"), ("itemId", "gem_60"), ("price", "0.99"))).status);
        // Zero, a negative number, a word, an exponent, an empty text and a price that is too
        // high. "1e3" would pass a lenient number parser, so the server has to be strict about the
        // form.
        foreach (var price in new[] { "0", "-1", "abc", "1e3", "", "100001" })
        {
            var bad = await Post("sdk/pay", ("uid", uid), ("sign", sign), ("itemId", "gem_60"), ("price", price));
            Assert.Equal((HttpStatusCode.BadRequest, WebServer.BadPrice), (bad.status, Code(bad.body)));
        }
        // Only the first payment is there, so none of the refused ones left an order behind.
        Assert.Single(_server.store.Orders(long.Parse(uid)));
    }

    [Fact]
    public async Task Expired_sessions_no_longer_pay()
    {
        var sdk = (await Post("sdk/register", ("account", "late"), ("password", "pw-1234"))).body;
        // The session was issued before this line, so the refusal depends on the lifetime being
        // applied when a token is checked. The clock stands still here, and a negative lifetime
        // makes the session over at once.
        _server.store.sessionLifetime = TimeSpan.FromSeconds(-1);
        var r = await Post("sdk/pay", ("uid", Str(sdk, "uid")), ("sign", Str(sdk, "sign")), ("itemId", "a"), ("price", "1"));
        Assert.Equal((HttpStatusCode.Unauthorized, WebServer.BadSession), (r.status, Code(r.body)));
    }

    [Fact]
    public async Task The_server_list_notices_log_part_and_unknown_paths_answer()
    {
        var list = (await Get("server/server_list")).body.GetProperty("list");
        Assert.Equal(("Dev 1", "127.0.0.1", 7100), (Str(list[0], "name"), Str(list[0], "ip"), list[0].GetProperty("port").GetInt32()));
        Assert.True((await Get("user/notice")).body.GetProperty("notice").GetArrayLength() > 0);
        // Per language, by the code the client asks with; any other code gets the default board.
        _server.notices = [new("Chào", "vi")];
        _server.noticesByLanguage = new Dictionary<string, Notice[]> { ["zh"] = [new("欢迎", "zh")], ["ko"] = [new("환영", "ko")] };
        // A missing, empty or unknown code gets the default board, and when the code is given
        // twice the first one counts.
        foreach (var (query, title) in new[] { ("", "Chào"), ("?lang=zh", "欢迎"), ("?lang=ko", "환영"), ("?lang=xx", "Chào"), ("?lang=", "Chào"), ("?lang=zh&lang=ko", "欢迎") })
            Assert.Equal(title, Str((await Get("user/notice" + query)).body.GetProperty("notice")[0], "title"));
        // The Uri class folds the dot segments before the request is sent, so the server sees a
        // path it does not know.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("user/../../etc/passwd")).status);
        // The path exists but takes form posts only, which is why the status is 400 and not 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("user/login")).status);

        // The web server takes log reports too. The answer has no body, so the Post helper, which
        // parses JSON, can't be used.
        using var submitted = await _http.PostAsync(_server.baseUrl + "log/submit", new FormUrlEncodedContent([new("type", "2"), new("data", "{\"roleID\":\"9\"}")]));
        Assert.Equal(HttpStatusCode.NoContent, submitted.StatusCode);
        Assert.Equal("{\"roleID\":\"9\"}", Assert.Single(_server.log.reports, r => r.path == "log/submit")["data"]);
    }

    [Fact]
    public async Task Password_guessing_locks_the_name_before_any_digest_and_spares_other_logins()
    {
        await Post("user/register", ("account", "victim"), ("password", "right-pw"));
        await Post("user/register", ("account", "bystander"), ("password", "own-pw"));
        // Forty guesses run at once, half under "victim" and half under "VICTIM", and both
        // spellings must share one count.
        var guesses = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Post("user/login", ("account", i % 2 == 0 ? "victim" : "VICTIM"), ("password", "guess-" + i))));
        var statuses = guesses.Select(g => g.status).ToArray();
        // Exactly five guesses reach the password check and the other 35 are turned away. With
        // requests in parallel this holds only if a try is counted before the slow digest; counted
        // afterwards, more than five could slip through.
        Assert.Equal(5, statuses.Count(st => st == HttpStatusCode.Unauthorized));
        Assert.Equal(40, statuses.Count(st => st is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests));
        Assert.Contains(guesses, g => g.status == HttpStatusCode.TooManyRequests && Code(g.body) == WebServer.TooManyTries);
        // The lock belongs to the name and not to the caller, as this login comes from the same
        // client.
        Assert.Equal(HttpStatusCode.OK, (await Post("user/login", ("account", "bystander"), ("password", "own-pw"))).status);

        // Even the right password waits out the lock; then it goes through, and the count starts again.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("user/login", ("account", "victim"), ("password", "right-pw"))).status);
        // Sixteen minutes is more than the lock lasts, so the next login is judged by its password
        // again.
        _time.now += TimeSpan.FromMinutes(16);
        Assert.Equal(HttpStatusCode.OK, (await Post("user/login", ("account", "victim"), ("password", "right-pw"))).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/login", ("account", "victim"), ("password", "wrong"))).status);
    }

    [Fact]
    public async Task A_logout_ends_the_token_and_every_token_renewed_from_its_sign_in()
    {
        var sdk = (await Post("sdk/register", ("account", "leaver"), ("password", "pw-1234"))).body;
        var (uid, sign) = (Str(sdk, "uid"), Str(sdk, "sign"));
        // This token is renewed from sign, so the two belong to one sign-in, and ending either
        // must end both.
        var game = Str((await Post("user/login", ("uid", uid), ("token", sign))).body, "token");
        // The pattern names the awaited answer so that its two parts can be compared; it always
        // matches, so default is never used.
        Assert.Equal((HttpStatusCode.OK, 0), (await Post("user/logout", ("uid", uid), ("token", game))) is var o ? (o.status, Code(o.body)) : default);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/login", ("uid", uid), ("token", sign))).status);
        // The token is already dead, so a second logout is refused like any other use of it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/logout", ("uid", uid), ("token", game))).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("sdk/pay", ("uid", uid), ("sign", sign), ("itemId", "a"), ("price", "1"))).status);
    }

    [Fact]
    public async Task A_token_login_does_not_stretch_the_life_of_its_sign_in()
    {
        var first = (await Post("user/register", ("account", "thief"), ("password", "pw-1234"))).body;
        var (uid, token) = (Str(first, "uid"), Str(first, "token"));
        // A stolen token renewed again and again still dies a day after the password was typed.
        for (int hour = 6; hour <= 18; hour += 6)
        {
            _time.now += TimeSpan.FromHours(6);
            // Each round swaps the token for a new one, at 6, 12 and 18 hours after the sign-in,
            // and each time the renewal is still allowed.
            var renewed = await Post("user/login", ("uid", uid), ("token", token));
            Assert.Equal(HttpStatusCode.OK, renewed.status);
            token = Str(renewed.body, "token");
        }
        // Now 24 hours and a minute have passed since the password was typed, but only 6 hours and
        // a minute since the last renewal. The refusal shows that a renewed token keeps the start
        // time of its sign-in.
        _time.now += TimeSpan.FromHours(6) + TimeSpan.FromMinutes(1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/login", ("uid", uid), ("token", token))).status);
    }

    [Fact]
    public async Task A_new_password_login_ends_the_older_tokens()
    {
        // Registering counts as a sign-in and gives a token, which the password login on the next
        // line then ends.
        var first = (await Post("user/register", ("account", "twice"), ("password", "pw-1234"))).body;
        var second = (await Post("user/login", ("account", "twice"), ("password", "pw-1234"))).body;
        var uid = Str(first, "uid");
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/login", ("uid", uid), ("token", Str(first, "token")))).status);
        Assert.Equal(HttpStatusCode.OK, (await Post("user/login", ("uid", uid), ("token", Str(second, "token")))).status);
    }

    /// <summary>
    /// Opens a connection of its own to the server's database file and returns the first column of
    /// each row as text, so a numeric uid comes back as its digits. Disposing returns the
    /// connection to the pool, which may keep the file open until the pools are cleared.
    /// </summary>
    string[] Rows(string sql)
    {
        using var db = new SqliteConnection("Data Source=" + _server.store.path);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return rows.ToArray();
    }
}
