using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using static Orv.DevServer.SqliteFile;

namespace Orv.DevServer.Web;

/// <summary>Why an account operation was refused.</summary>
public enum AccountRefusal { None, BadInput, Exists, WrongCredentials, BadSession }

/// <summary>A signed-in session: the account, the session token and the login time in Unix seconds.</summary>
public sealed record AccountSession(long uid, string account, string token, long time);

/// <summary>
/// Accounts, sessions and payment orders of the dev web server, in one SQLite file. Passwords are
/// kept as PBKDF2-SHA256 digests with a salt of their own per account, session tokens as their
/// SHA-256 digests (a copied file signs nobody in); every statement is parameterised. Safe to use from several request threads (one connection per operation).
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
        Run(db, """
            CREATE TABLE IF NOT EXISTS accounts (
              uid INTEGER PRIMARY KEY AUTOINCREMENT,
              account TEXT NOT NULL UNIQUE COLLATE NOCASE,
              salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
              token TEXT PRIMARY KEY, uid INTEGER NOT NULL REFERENCES accounts(uid), created INTEGER NOT NULL);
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
        var hash = Digest(password, salt, iterations);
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
                // The same work as a real check, so a missing name answers as slowly as a wrong password.
                Digest(password, new byte[SaltBytes], iterations);
                return AccountRefusal.WrongCredentials;
            }
            (uid, name) = (r.GetInt64(0), r.GetString(1));
            var expected = (byte[])r.GetValue(3);
            if (!CryptographicOperations.FixedTimeEquals(Digest(password, (byte[])r.GetValue(2), r.GetInt32(4)), expected))
                return AccountRefusal.WrongCredentials;
        }
        session = NewSession(db, uid, name);
        return AccountRefusal.None;
    }

    /// <summary>The session of <paramref name="token"/> when it belongs to <paramref name="uid"/> and is still good.</summary>
    public AccountSession? FindSession(string uid, string token)
    {
        if (!long.TryParse(uid, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || token.Length is 0 or > 128) return null;
        using var db = Open();
        using var cmd = Command(db, "SELECT s.created, a.account FROM sessions s JOIN accounts a ON a.uid = s.uid WHERE s.token = $t AND s.uid = $u",
            ("$t", TokenDigest(token)), ("$u", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        long created = r.GetInt64(0);
        if (Now() - created > (long)sessionLifetime.TotalSeconds) return null;
        return new AccountSession(id, r.GetString(1), token, created);
    }

    /// <summary>A fresh session for an account whose session the caller checked (a game login with the SDK's token).</summary>
    public AccountSession Renew(AccountSession from)
    {
        using var db = Open();
        return NewSession(db, from.uid, from.account);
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

    AccountSession NewSession(SqliteConnection db, long uid, string account)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        long now = Now();
        using var cmd = Command(db, "INSERT INTO sessions (token, uid, created) VALUES ($t, $u, $c)", ("$t", TokenDigest(token)), ("$u", uid), ("$c", now));
        cmd.ExecuteNonQuery();
        return new AccountSession(uid, account, token, now);
    }

    static string TokenDigest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static byte[] Digest(string password, byte[] salt, int rounds) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Math.Max(1, rounds), HashAlgorithmName.SHA256, HashBytes);

    long Now() => time.GetUtcNow().ToUnixTimeSeconds();

    SqliteConnection Open() => SqliteFile.Open(_connection);
}
