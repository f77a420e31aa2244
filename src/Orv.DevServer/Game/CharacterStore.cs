using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using static Orv.DevServer.SqliteFile;

namespace Orv.DevServer.Game;

/// <summary>An account's character: its name, role type, the part picked per slot, and where it last stood.</summary>
public sealed record Character(long uid, string name, string role, int body, int head, int weapon, string map, double x, double z);

/// <summary>Why a character was not created.</summary>
public enum CharacterRefusal { None, BadInput, NameTaken, HasCharacter }

/// <summary>
/// The game server's characters, one per account, in "game.db" beside the web server's account
/// store. Names are unique in any letter case (SQLite folds only ASCII, so the folded name is a
/// column of its own); every statement is parameterised.
/// </summary>
public sealed partial class CharacterStore
{
    public const string FileName = "game.db";
    readonly string _connection;

    [GeneratedRegex(@"^[\p{L}\p{M}\p{N}_]{2,16}$")]
    private static partial Regex CharacterName();

    public CharacterStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        path = Path.Combine(dataDir, FileName);
        _connection = ConnectionText(path);
        using var db = Open(_connection);
        Run(db, "PRAGMA journal_mode=WAL");
        Run(db, """
            CREATE TABLE IF NOT EXISTS characters (
              uid INTEGER PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, role TEXT NOT NULL,
              body INTEGER NOT NULL, head INTEGER NOT NULL, weapon INTEGER NOT NULL,
              map TEXT NOT NULL, x REAL NOT NULL, z REAL NOT NULL);
            """);
    }

    public string path { get; }

    /// <summary>The name as it is stored: composed form (Vietnamese marks typed either way are one name).</summary>
    public static string? CleanName(string name)
    {
        var n = name.Trim().Normalize(NormalizationForm.FormC);
        return CharacterName().IsMatch(n) ? n : null;
    }

    public Character? Find(long uid)
    {
        using var db = Open(_connection);
        using var cmd = Command(db, "SELECT uid, name, role, body, head, weapon, map, x, z FROM characters WHERE uid = $u", ("$u", uid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Character(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6), r.GetDouble(7), r.GetDouble(8)) : null;
    }

    /// <summary>Saves a new character; the caller has checked its name, role and parts.</summary>
    public CharacterRefusal Create(Character c)
    {
        using var db = Open(_connection);
        try
        {
            using var cmd = Command(db, "INSERT INTO characters (uid, name, name_key, role, body, head, weapon, map, x, z) VALUES ($u, $n, $k, $r, $b, $h, $w, $m, $x, $z)",
                ("$u", c.uid), ("$n", c.name), ("$k", c.name.ToLowerInvariant()), ("$r", c.role), ("$b", c.body), ("$h", c.head), ("$w", c.weapon), ("$m", c.map), ("$x", c.x), ("$z", c.z));
            cmd.ExecuteNonQuery();
            return CharacterRefusal.None;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint: the uid or the name is there already
        {
            return Find(c.uid) != null ? CharacterRefusal.HasCharacter : CharacterRefusal.NameTaken;
        }
    }

    public void SaveLook(long uid, int body, int head, int weapon)
    {
        using var db = Open(_connection);
        using var cmd = Command(db, "UPDATE characters SET body = $b, head = $h, weapon = $w WHERE uid = $u", ("$b", body), ("$h", head), ("$w", weapon), ("$u", uid));
        cmd.ExecuteNonQuery();
    }

    public void SavePlace(long uid, string map, double x, double z)
    {
        using var db = Open(_connection);
        using var cmd = Command(db, "UPDATE characters SET map = $m, x = $x, z = $z WHERE uid = $u", ("$m", map), ("$x", x), ("$z", z), ("$u", uid));
        cmd.ExecuteNonQuery();
    }
}
