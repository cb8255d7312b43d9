using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Testing;

/// <summary>A store's file opened as plain SQLite, without pooling, to see what is on the disk.</summary>
public static class RawSqlite
{
    public static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    public static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>The preference store's rows as "key=value", by key.</summary>
    public static List<string> PrefsRows(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetString(0)}={Convert.ToString(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)}");
        return rows;
    }
}
