using Microsoft.Data.Sqlite;

namespace Orv.DevServer;

/// <summary>The dev servers' SQLite habits: one pooled connection per operation, a busy wait, parameters only.</summary>
static class SqliteFile
{
    public static string ConnectionText(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();

    public static SqliteConnection Open(string connection)
    {
        var db = new SqliteConnection(connection);
        db.Open();
        // SQLite keeps both settings per connection, not in the file, so every open sets them; a
        // locked database is then retried for up to 5000 ms.
        Run(db, "PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON");
        return db;
    }

    public static void Run(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Each name includes its prefix, such as "$a", to match the placeholder in the SQL.
    /// </summary>
    public static SqliteCommand Command(SqliteConnection db, string sql, params (string name, object value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    /// <summary>The column names of a table; empty when there is no such table.</summary>
    public static HashSet<string> Columns(SqliteConnection db, string table)
    {
        using var cmd = Command(db, "SELECT name FROM pragma_table_info($t)", ("$t", table));
        using var r = cmd.ExecuteReader();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }
}
