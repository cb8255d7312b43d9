using System.Diagnostics;
using BlockPuzzle.Testing;
using Microsoft.Data.Sqlite;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Engine.Tests;

public class SqlitePrefsStoreTests
{
    [Fact]
    public void Values_keep_their_type_and_survive_reopening()
    {
        using var dir = new TestFolder();
        using (var store = new SqlitePrefsStore(dir.Path))
        {
            store.SetInt("i", -42);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("f", 0.1f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetString("s", "héllo\nwörld 🙂");
            store.SetString("empty", "");
            store.SetString("retyped", "was text");
            store.SetInt("retyped", 7);
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        using var again = new SqlitePrefsStore(dir.Path);
        Assert.Equal(-42, again.GetInt("i"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("héllo\nwörld 🙂", again.GetString("s"));
        Assert.Equal("", again.GetString("empty", "fallback"));
        Assert.Equal(7, again.GetInt("retyped"));
        Assert.False(again.HasKey("gone"));
        Assert.True(again.HasKey("empty"));

        // A read with another type answers the default, as the memory store does.
        Assert.Equal(5, again.GetInt("s", 5));
        Assert.Equal(2f, again.GetFloat("i", 2f));
        Assert.Equal("d", again.GetString("retyped", "d"));
        Assert.Equal(3, again.GetInt("missing", 3));

        Assert.Equal(
            new[] { "empty:Text:", "f:Float:0.1", "i:Int:-42", "inf:Float:-Infinity", "max:Int:2147483647", "nan:Float:NaN", "retyped:Int:7", "s:Text:héllo\nwörld 🙂" },
            again.List().Select(e => $"{e.Key}:{e.Type}:{e.Value}"));

        again.DeleteAll();
        Assert.Empty(again.List());
    }

    [Fact]
    public void The_file_holds_one_prefs_table_with_typed_rows_in_wal_mode()
    {
        using var dir = new TestFolder();
        using (var store = new SqlitePrefsStore(dir.Path))
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 1.5f);
            store.SetString("c", "x");
        }
        using var db = OpenRaw(dir.File(SqlitePrefsStore.FileName));
        Assert.Equal("wal", Scalar(db, "PRAGMA journal_mode"));
        Assert.Equal("a|int|1|integer b|float|1.5|real c|text|x|text",
            string.Join(" ", Rows(db, "SELECT key || '|' || type || '|' || value || '|' || typeof(value) FROM prefs ORDER BY key")));
    }

    [Fact]
    public void Stored_values_of_the_wrong_kind_answer_the_default()
    {
        using var dir = new TestFolder();
        using (new SqlitePrefsStore(dir.Path)) { }
        using (var db = OpenRaw(dir.File(SqlitePrefsStore.FileName)))
        {
            Exec(db, "INSERT INTO prefs VALUES('big', 'int', 9999999999), ('word', 'int', 'abc'), ('odd', 'bool', 1), ('blob', 'text', x'00ff')");
        }
        using var log = Log.Capture(LogLevel.Warning);
        using var store = new SqlitePrefsStore(dir.Path);
        Assert.Equal(-1, store.GetInt("big", -1));
        Assert.Equal(-1, store.GetInt("word", -1));
        Assert.Equal(-1, store.GetInt("odd", -1));
        Assert.Equal("d", store.GetString("blob", "d"));
        Assert.Empty(store.List());
        Assert.True(log.Contains("Preference 'word' holds a value that is not of its type 'int'"));
    }

    [Fact]
    public void Writes_and_deletes_through_another_connection_are_seen_at_once()
    {
        using var dir = new TestFolder();
        using var reader = new SqlitePrefsStore(dir.Path);
        Assert.Equal(0, reader.GetInt("k"));
        using var writer = new SqlitePrefsStore(dir.Path);
        writer.SetInt("k", 5);
        Assert.Equal(5, reader.GetInt("k"));
        writer.SetString("k", "now text");
        Assert.Equal(("now text", -1), (reader.GetString("k"), reader.GetInt("k", -1)));
        writer.DeleteAll();
        Assert.False(reader.HasKey("k"));
    }

    [Fact]
    public void A_write_survives_killing_the_process_right_after_it_returns()
    {
        using var dir = new TestFolder();
        using (var child = StartProbe("set", dir.Path, "k", "kept"))
        {
            Assert.Equal("written", child.StandardOutput.ReadLine());
            child.Kill(); // SIGKILL: nothing is flushed or closed
            child.WaitForExit();
        }
        using var store = new SqlitePrefsStore(dir.Path);
        Assert.Equal("kept", store.GetString("k"));
    }

    [Fact]
    public void Two_processes_writing_at_once_lose_nothing()
    {
        using var dir = new TestFolder();
        const int each = 150;
        using var a = StartProbe("fill", dir.Path, "a", each.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var b = StartProbe("fill", dir.Path, "b", each.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Writes of this process go on meanwhile through its own connection.
        using var mine = new SqlitePrefsStore(dir.Path);
        for (var i = 0; i < each; i++) mine.SetInt("c" + i, i);
        Assert.True(a.WaitForExit(60_000) && b.WaitForExit(60_000));
        Assert.Equal((0, 0), (a.ExitCode, b.ExitCode));

        // The store that stayed open sees the others' writes, as does a fresh one.
        using var fresh = new SqlitePrefsStore(dir.Path);
        foreach (var store in new[] { mine, fresh })
        {
            Assert.Equal(3 * each, store.List().Count);
            for (var i = 0; i < each; i++)
                Assert.Equal((i, i, i), (store.GetInt("a" + i, -1), store.GetInt("b" + i, -1), store.GetInt("c" + i, -1)));
        }
        using var db = OpenRaw(dir.File(SqlitePrefsStore.FileName));
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "pages overwritten" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_file_is_moved_aside_and_an_empty_store_takes_its_place(string damage)
    {
        using var dir = new TestFolder();
        var path = dir.File(SqlitePrefsStore.FileName);
        if (damage == "garbage")
        {
            File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray());
        }
        else
        {
            using (var store = new SqlitePrefsStore(dir.Path))
                for (var i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 100));
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.Length > 8 * 4096);
            if (damage == "truncated") bytes = bytes[..(bytes.Length / 2)];
            else Array.Fill(bytes, (byte)0xA5, 4096, 3 * 4096);
            File.WriteAllBytes(path, bytes);
        }
        var original = File.ReadAllBytes(path);

        using var log = Log.Capture(LogLevel.Error);
        using (var store = new SqlitePrefsStore(dir.Path))
        {
            Assert.Empty(store.List());
            store.SetInt("fresh", 1);
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.True(log.Contains("is not a readable database"));
        Assert.True(log.Contains("moved aside to 'prefs.db.corrupt-"));

        using var again = new SqlitePrefsStore(dir.Path);
        Assert.Equal(1, again.GetInt("fresh"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_keeps_preferences_in_memory()
    {
        using var dir = new TestFolder();
        var notAFolder = dir.File("file");
        File.WriteAllText(notAFolder, "");
        using var log = Log.Capture(LogLevel.Error);
        using var store = new SqlitePrefsStore(notAFolder);
        store.SetInt("k", 3);
        Assert.Equal(3, store.GetInt("k"));
        Assert.True(log.Contains("preferences are kept in memory for this run only"));
    }

    private static Process StartProbe(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.PrefsProbe.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static SqliteConnection OpenRaw(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static List<string> Rows(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetString(0));
        return rows;
    }
}
