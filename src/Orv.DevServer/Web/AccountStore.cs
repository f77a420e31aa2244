using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using static Orv.DevServer.SqliteFile;

namespace Orv.DevServer.Web;

/// <summary>Why an account operation was refused.</summary>
public enum AccountRefusal { None, BadInput, Exists, WrongCredentials, BadSession }

/// <summary>
/// A signed-in session: the account, the session token and its issue time in Unix seconds; <paramref name="signIn"/>
/// names the password sign-in it comes from and <paramref name="signedInAt"/> is that sign-in's time, which bounds
/// the life of every token renewed from it.
/// </summary>
public sealed record AccountSession(long uid, string account, string token, long time, string signIn = "", long signedInAt = 0);

/// <summary>
/// Accounts, sessions and payment orders of the dev web server, in one SQLite file. Passwords are
/// kept as PBKDF2-SHA256 digests with a salt of their own per account, session tokens as their
/// SHA-256 digests (a copied file signs nobody in); every statement is parameterised. Safe to use from several request threads (one connection per operation).
/// A password sign-in ends every earlier session of the account; tokens renewed from a session die with
/// the sign-in they come from; a few password digests run at once, so a flood of tries cannot take
/// every core.
/// </summary>
public sealed partial class AccountStore
{
    public const string FileName = "accounts.db";

    /// <summary>Rounds of new digests; kept per account, so raising it later does not lock anyone out.</summary>
    public int iterations = 100_000;

    /// <summary>How long a session token is good for.</summary>
    public TimeSpan sessionLifetime = TimeSpan.FromDays(1);

    public TimeProvider time = TimeProvider.System;

    const int SaltBytes = 16, HashBytes = 32;
    readonly string _connection;

    [GeneratedRegex("^[A-Za-z0-9_.@-]{3,32}$")]
    private static partial Regex AccountName();

    public AccountStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        path = Path.Combine(dataDir, FileName);
        _connection = SqliteFile.ConnectionText(path);
        using var db = Open();
        Run(db, "PRAGMA journal_mode=WAL");
        // Sessions of an older layout are dropped: their players sign in again.
        if (Columns(db, "sessions") is { Count: > 0 } columns && !columns.Contains("sign_in")) Run(db, "DROP TABLE sessions");
        Run(db, """
            CREATE TABLE IF NOT EXISTS accounts (
              uid INTEGER PRIMARY KEY AUTOINCREMENT,
              account TEXT NOT NULL UNIQUE COLLATE NOCASE,
              salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
              token TEXT PRIMARY KEY, uid INTEGER NOT NULL REFERENCES accounts(uid), created INTEGER NOT NULL,
              sign_in TEXT NOT NULL, signed_in_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS orders (
              order_id TEXT PRIMARY KEY, uid INTEGER NOT NULL REFERENCES accounts(uid), item_id TEXT NOT NULL,
              item_name TEXT NOT NULL, price TEXT NOT NULL, extension TEXT NOT NULL, check_text TEXT NOT NULL, created INTEGER NOT NULL);
            """);
    }

    public string path { get; }

    /// <summary>A 3 to 32 character name of letters, digits and "_.@-", and a password of 4 to 128 characters.</summary>
    public static bool ValidCredentials(string account, string password) =>
        AccountName().IsMatch(account) && password.Length is >= 4 and <= 128;

    /// <summary>Creates an account; its id, or a refusal for bad input or a name already taken (in any letter case).</summary>
    public AccountRefusal Register(string account, string password, out long uid)
    {
        uid = 0;
        if (!ValidCredentials(account, password)) return AccountRefusal.BadInput;
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Digest(password, salt, iterations, _accounts)!;
        using var db = Open();
        using var cmd = Command(db, "INSERT INTO accounts (account, salt, hash, iterations, created) VALUES ($a, $s, $h, $i, $c) ON CONFLICT(account) DO NOTHING RETURNING uid",
            ("$a", account), ("$s", salt), ("$h", hash), ("$i", iterations), ("$c", Now()));
        var id = cmd.ExecuteScalar();
        if (id == null) return AccountRefusal.Exists;
        uid = Convert.ToInt64(id, CultureInfo.InvariantCulture);
        return AccountRefusal.None;
    }

    /// <summary>A new session for the account when the password is right.</summary>
    public AccountRefusal Login(string account, string password, out AccountSession? session)
    {
        session = null;
        if (account.Length == 0 || account.Length > 64 || password.Length > 128) return AccountRefusal.WrongCredentials;
        using var db = Open();
        long uid;
        string name;
        using (var cmd = Command(db, "SELECT uid, account, salt, hash, iterations FROM accounts WHERE account = $a", ("$a", account)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read())
            {
                // The same work as a real check, so a missing name answers as slowly as a wrong password; when
                // that lane is full (a spray of made-up names) the answer comes at once, holding no thread.
                Digest(password, new byte[SaltBytes], iterations, _unknownNames, TimeSpan.Zero);
                return AccountRefusal.WrongCredentials;
            }
            (uid, name) = (r.GetInt64(0), r.GetString(1));
            var expected = (byte[])r.GetValue(3);
            if (!CryptographicOperations.FixedTimeEquals(Digest(password, (byte[])r.GetValue(2), r.GetInt32(4), _accounts)!, expected))
                return AccountRefusal.WrongCredentials;
        }
        using (var end = Command(db, "DELETE FROM sessions WHERE uid = $u", ("$u", uid))) end.ExecuteNonQuery();
        session = NewSession(db, uid, name, null);
        return AccountRefusal.None;
    }

    /// <summary>The session of <paramref name="token"/> when it belongs to <paramref name="uid"/> and its sign-in is still good.</summary>
    public AccountSession? FindSession(string uid, string token)
    {
        if (!long.TryParse(uid, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || token.Length is 0 or > 128) return null;
        using var db = Open();
        using var cmd = Command(db, "SELECT s.created, a.account, s.sign_in, s.signed_in_at FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.token = $t AND s.uid = $u",
            ("$t", TokenDigest(token)), ("$u", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        long signedInAt = r.GetInt64(3);
        if (Now() - signedInAt > (long)sessionLifetime.TotalSeconds) return null;
        return new AccountSession(id, r.GetString(1), token, r.GetInt64(0), r.GetString(2), signedInAt);
    }

    /// <summary>Another token of a session the caller checked (a game login with the SDK's token); it ends when the sign-in it comes from does.</summary>
    public AccountSession Renew(AccountSession from)
    {
        using var db = Open();
        return NewSession(db, from.uid, from.account, from);
    }

    /// <summary>Ends the sign-in of <paramref name="token"/>: it and every token renewed from the same sign-in stop working. False when the token was not good.</summary>
    public bool Logout(string uid, string token)
    {
        var s = FindSession(uid, token);
        if (s == null) return false;
        using var db = Open();
        using var cmd = Command(db, "DELETE FROM sessions WHERE uid = $u AND sign_in = $s", ("$u", s.uid), ("$s", s.signIn));
        cmd.ExecuteNonQuery();
        return true;
    }

    /// <summary>Records a paid order and returns its id.</summary>
    public string AddOrder(long uid, string itemId, string itemName, string price, string extension, string check)
    {
        var id = "ord-" + uid.ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        using var db = Open();
        using var cmd = Command(db, "INSERT INTO orders (order_id, uid, item_id, item_name, price, extension, check_text, created) VALUES ($o, $u, $i, $n, $p, $e, $c, $t)",
            ("$o", id), ("$u", uid), ("$i", itemId), ("$n", itemName), ("$p", price), ("$e", extension), ("$c", check), ("$t", Now()));
        cmd.ExecuteNonQuery();
        return id;
    }

    /// <summary>The orders of an account, oldest first: id, item and price.</summary>
    public (string orderId, string itemId, string price)[] Orders(long uid)
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT order_id, item_id, price FROM orders WHERE uid = $u ORDER BY created, rowid", ("$u", uid));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return list.ToArray();
    }

    AccountSession NewSession(SqliteConnection db, long uid, string account, AccountSession? renewed)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        long now = Now();
        var signIn = renewed?.signIn ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        long signedInAt = renewed?.signedInAt ?? now;
        // Expired sessions of the account go as a new one comes, so the table does not grow with every login.
        using (var old = Command(db, "DELETE FROM sessions WHERE uid = $u AND signed_in_at < $t", ("$u", uid), ("$t", now - (long)sessionLifetime.TotalSeconds)))
            old.ExecuteNonQuery();
        using var cmd = Command(db, "INSERT INTO sessions (token, uid, created, sign_in, signed_in_at) VALUES ($t, $u, $c, $s, $a)",
            ("$t", TokenDigest(token)), ("$u", uid), ("$c", now), ("$s", signIn), ("$a", signedInAt));
        cmd.ExecuteNonQuery();
        return new AccountSession(uid, account, token, now, signIn, signedInAt);
    }

    static string TokenDigest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // Password digests running at once, so the rest of the process keeps its cores under a flood of tries:
    // those of accounts (new ones, and checks of existing ones, each name locked after a few wrong tries)
    // in one lane, and those of names no account has in another, so a spray of made-up names never
    // queues before a player.
    readonly SemaphoreSlim _accounts = new(Math.Max(2, Environment.ProcessorCount / 4));
    readonly SemaphoreSlim _unknownNames = new(Math.Max(2, Environment.ProcessorCount / 8));

    /// <summary>The digest, once <paramref name="lane"/> has room within <paramref name="wait"/> (30 s by default); null when it had none.</summary>
    static byte[]? Digest(string password, byte[] salt, int rounds, SemaphoreSlim lane, TimeSpan? wait = null)
    {
        if (!lane.Wait(wait ?? TimeSpan.FromSeconds(30)))
        {
            if (wait == null) throw new TimeoutException("password checks are backed up");
            return null;
        }
        try { return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Math.Max(1, rounds), HashAlgorithmName.SHA256, HashBytes); }
        finally { lane.Release(); }
    }

    long Now() => time.GetUtcNow().ToUnixTimeSeconds();

    SqliteConnection Open() => SqliteFile.Open(_connection);
}
