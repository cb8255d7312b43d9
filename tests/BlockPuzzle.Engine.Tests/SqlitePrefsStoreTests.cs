/*
 * Checks SqlitePrefsStore from two sides: what its own calls answer, and what a raw SQLite
 * connection finds in the same file. Before another connection looks for a change, the writing
 * store is saved or disposed, so the change has had its chance to reach the disk. Log captures are
 * opened ahead of the action whose messages they check. The damage and recovery tests spoil the
 * file between two stores on one folder, then look at what the second store reads, logs and leaves
 * behind. The private helpers at the end wrap raw SQL, the child process and a hand-moved clock.
 */
using System.Diagnostics;
using BlockPuzzle.Testing;
using Microsoft.Data.Sqlite;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Engine.Tests;

public class SqlitePrefsStoreTests
{
    /// <summary>
    /// The first store is disposed before the second opens, so the values asserted below come from
    /// the file and not from the memory of the store that wrote them.
    /// </summary>
    [Fact]
    public void Values_keep_their_type_and_survive_reopening()
    {
        using var dir = new TestFolder();
        using (var store = new SqlitePrefsStore(dir.Path))
        {
            store.SetInt("i", -42);
            store.SetInt("max", int.MaxValue);
            // SQLite keeps reals as doubles. 0.1f widens to about 0.10000000149 and must narrow
            // back to the same float.
            store.SetFloat("f", 0.1f);
            // A NaN is kept as a null value in a row typed float, as the raw rows of a later test
            // show, so the type column is what lets it read back as NaN.
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetString("s", "héllo\nwörld 🙂");
            store.SetString("empty", "");
            // Written as text and then as an int: the second write must replace both type and
            // value, leaving a single row that lists as retyped:Int:7.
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

        Assert.Equal(3, again.GetInt("missing", 3));

        // Pins the order as well as the content: entries come sorted by key, the deleted key is
        // absent, and the float shows as 0.1 rather than with the digits of its widened double.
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
        Assert.Equal((long)SqlitePrefsStore.PageSize, Scalar(db, "PRAGMA page_size"));
        // typeof(value) gives SQLite's storage class for each row, so this also fails if numbers
        // were stored as text: 1 must be an integer and 1.5 a real.
        Assert.Equal("a|int|1|integer b|float|1.5|real c|text|x|text",
            string.Join(" ", Rows(db, "SELECT key || '|' || type || '|' || value || '|' || typeof(value) FROM prefs ORDER BY key")));
    }

    [Fact]
    public void A_value_written_again_unchanged_is_not_written_and_a_changed_one_is()
    {
        using var dir = new TestFolder();
        using var store = new SqlitePrefsStore(dir.Path);
        store.SetInt("continue", 1);
        store.SetFloat("zero", 0f);
        store.SetString("continuedata", "board");
        store.Save();
        using var db = OpenRaw(dir.File(SqlitePrefsStore.FileName));
        // Plants a row whose value contradicts its type. It goes in through db itself, and a
        // connection's own commits do not move its data_version, so the insert cannot be mistaken
        // for a write by the store.
        Exec(db, "INSERT INTO prefs(key, type, value) VALUES ('odd', 'int', 'not a number')");

        // Each step, and whether it reaches the file: data_version moves when another connection commits.
        (Action write, bool commits)[] steps =
        [
            (() => store.SetInt("continue", 1), false),
            (() => { store.SetString("continuedata", "board"); store.SetFloat("zero", 0f); }, false),
            (() => store.SetInt("continue", 0), true),
            (() => store.SetFloat("zero", float.NaN), true),
            (() => store.SetFloat("zero", float.NaN), false),
            (() => store.SetString("continuedata", "Board"), true),
            (() => store.SetString("continue", "0"), true),
            // A row kept as it stood is put right when asked, though it reads the same.
            (() => store.SetString("odd", "not a number"), true),
            (() => store.SetString("odd", "not a number"), false),
        ];
        // The steps mark out what counts as unchanged. Both type and value must match: text "0"
        // over int 0 commits, and so does "Board" over "board". NaN over NaN must not commit,
        // although NaN == NaN is false, so a plain float comparison would fail here.
        foreach (var (write, commits) in steps)
        {
            // The version is read on both sides of the write and its Save, so a commit made by
            // either one is counted to this step.
            var before = Scalar(db, "PRAGMA data_version");
            write();
            store.Save();
            Assert.Equal(commits, !Equals(before, Scalar(db, "PRAGMA data_version")));
        }
        // The NaN row holds a null, and joining a null with || makes the whole result null, so
        // coalesce spells it out as 'null'.
        Assert.Equal("continue|text|0 continuedata|text|Board odd|text|not a number zero|float|null",
            string.Join(" ", Rows(db, "SELECT key || '|' || type || '|' || coalesce(value, 'null') FROM prefs ORDER BY key")));
    }

    [Fact]
    public void A_file_of_large_pages_is_rebuilt_with_small_ones_and_keeps_its_values()
    {
        using var dir = new TestFolder();
        using (var old = OpenRaw(dir.File(SqlitePrefsStore.FileName)))
        {
            // The order matters: SQLite fixes the page size when the first page is written and
            // will not change it in WAL mode, so it is set before the journal mode and the table.
            Exec(old, "PRAGMA page_size=4096");
            Exec(old, "PRAGMA journal_mode=WAL");
            Exec(old, "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT, value)");
            Exec(old, "INSERT INTO prefs VALUES ('best', 'int', 186), ('name', 'text', 'Ada')");
        }
        using (var store = new SqlitePrefsStore(dir.Path))
        {
            Assert.Equal((186, "Ada"), (store.GetInt("best"), store.GetString("name")));
            // Written after the rebuild, so the final rows show both that old values came across
            // (name=Ada) and that the rebuilt file takes new ones (best=200).
            store.SetInt("best", 200);
        }
        using var db = OpenRaw(dir.File(SqlitePrefsStore.FileName));
        Assert.Equal((long)SqlitePrefsStore.PageSize, Scalar(db, "PRAGMA page_size"));
        Assert.Equal("wal", Scalar(db, "PRAGMA journal_mode"));
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
        Assert.Equal("best=200 name=Ada", string.Join(" ", Rows(db)));
    }

    /// <summary>
    /// Runs the same expectations against the memory store and the SQLite one, so the two cannot
    /// drift apart in how they convert. The GUID gives the SQLite store a new folder each time the
    /// property is read.
    /// </summary>
    public static TheoryData<IPrefsStore> Stores => new() { new MemoryPrefsStore(), new SqlitePrefsStore(Path.Combine(Path.GetTempPath(), "bp-typed-" + Guid.NewGuid().ToString("N"))) };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_value_of_another_type_is_read_where_it_converts_cleanly_and_is_never_missing(IPrefsStore store)
    {
        store.SetString("timeplay", "186");
        store.SetString("spaced", " 12 ");
        store.SetString("word", "abc");
        store.SetFloat("whole", 3f);
        store.SetFloat("half", 2.5f);
        store.SetInt("seven", 7);

        using var log = Log.Capture(LogLevel.Warning);
        // Tuple elements are evaluated left to right, so t has been assigned by the call before it
        // is read as the second element.
        Assert.Equal((true, 186), (store.TryGetInt("timeplay", out var t), t));
        // Text is read with surrounding spaces ignored (" 12 " gives 12) and a float only when it
        // is whole: 3f gives 3, while 2.5f gives the fallback -1 instead of being cut to 2.
        Assert.Equal((186, 12, 3, -1, -1, -1), (store.GetInt("timeplay", -1), store.GetInt("spaced", -1), store.GetInt("whole", -1),
            store.GetInt("half", -1), store.GetInt("word", -1), store.GetInt("missing", -1)));
        Assert.Equal((7f, 186f, 2.5f, -1f), (store.GetFloat("seven", -1), store.GetFloat("timeplay", -1), store.GetFloat("half", -1), store.GetFloat("word", -1)));
        Assert.Equal(("7", "2.5"), (store.GetString("seven", "d"), store.GetString("half", "d")));
        Assert.False(store.TryGetInt("word", out _));
        // The third read of 'word' as an int, after the GetInt and TryGetInt above. The count
        // below must still be 1, so the warning is tied to the key and not to each read.
        store.GetInt("word", -1);

        // What does not read is logged once and left in place.
        Assert.Equal(1, log.Count("Preference 'word' holds the text 'abc', which does not read as an int"));
        Assert.True(store.HasKey("word"));
        Assert.Equal("abc", store.GetString("word"));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void Rows_that_are_not_what_their_type_says_stay_in_place()
    {
        using var dir = new TestFolder();
        // Opening and closing a store creates the prefs table that the raw insert below needs.
        using (new SqlitePrefsStore(dir.Path)) { }
        using (var db = OpenRaw(dir.File(SqlitePrefsStore.FileName)))
        {
            // One row for each kind of mismatch: a number above int.MaxValue (2147483647), letters
            // typed as int, digits kept as text, a type the store does not know, and a blob typed
            // as text.
            Exec(db, "INSERT INTO prefs VALUES('big', 'int', 9999999999), ('word', 'int', 'abc'), ('digits', 'int', '42'), ('odd', 'bool', 1), ('blob', 'text', x'00ff')");
        }
        using var log = Log.Capture(LogLevel.Warning);
        using var store = new SqlitePrefsStore(dir.Path);
        // A mismatch is not refused outright: the text '42' still reads as 42, and the row of
        // unknown type still gives its 1. The two values that cannot become an int give the
        // fallback.
        Assert.Equal((-1, -1, 42, 1), (store.GetInt("big", -1), store.GetInt("word", -1), store.GetInt("digits", -1), store.GetInt("odd", -1)));
        Assert.Equal("d", store.GetString("blob", "d"));
        // All five rows are listed, including those that just gave a fallback: failing to read a
        // row must not drop it.
        Assert.Equal(["big", "blob", "digits", "odd", "word"], store.List().Select(e => e.Key));
        Assert.True(log.Contains("Preference 'word' holds a value that is not of its type 'int'"));
        Assert.True(log.Contains("Preference 'odd' has an unknown type 'bool'"));
    }

    [Fact]
    public void Writes_and_deletes_through_another_connection_are_seen_at_once()
    {
        using var dir = new TestFolder();
        using var reader = new SqlitePrefsStore(dir.Path);
        // Reads the key before the writer exists, so the reader has already answered once and must
        // notice the later commits instead of repeating that answer.
        Assert.Equal(0, reader.GetInt("k"));
        using var writer = new SqlitePrefsStore(dir.Path);
        writer.SetInt("k", 5);
        writer.Save();
        Assert.Equal(5, reader.GetInt("k"));
        writer.SetString("k", "now text");
        writer.Save();
        // The type changed under the reader too: the text reads as a string but does not convert,
        // so GetInt gives -1. The text "6" written next does convert.
        Assert.Equal(("now text", -1), (reader.GetString("k"), reader.GetInt("k", -1)));
        writer.SetString("k", "6");
        writer.Save();
        Assert.Equal(6, reader.GetInt("k", -1));
        writer.DeleteAll();
        writer.Save();
        Assert.False(reader.HasKey("k"));
    }

    [Fact]
    public void A_write_survives_killing_the_process_once_saved()
    {
        using var dir = new TestFolder();
        using (var child = StartProbe("set", dir.Path, "k", "kept"))
        {
            // Blocks until the child reports its write, so the kill below cannot arrive before it.
            Assert.Equal("written", child.StandardOutput.ReadLine());
            child.Kill(); // SIGKILL: nothing is flushed or closed
            // Waits until the process is gone, so it no longer holds the file when the store opens
            // it.
            child.WaitForExit();
        }
        using var store = new SqlitePrefsStore(dir.Path);
        Assert.Equal("kept", store.GetString("k"));
    }

    [Fact]
    public void A_value_written_is_read_back_at_once_and_closing_puts_every_change_on_disk()
    {
        using var dir = new TestFolder();
        var store = new SqlitePrefsStore(dir.Path);
        // Each change, then what the store answers right after it.
        (Action change, Func<object> read, object expected)[] steps =
        [
            (() => store.SetInt("best", 186), () => store.GetInt("best"), 186),
            (() => store.SetFloat("volume", 0.5f), () => store.GetFloat("volume"), 0.5f),
            (() => store.SetString("best", "200"), () => store.GetInt("best"), 200),
            (() => store.SetString("name", "Ada"), () => store.GetString("name"), "Ada"),
            (() => store.DeleteKey("name"), () => store.HasKey("name"), false),
            (() => store.DeleteAll(), () => store.List().Count, 0),
            (() => store.SetInt("continue", 1), () => store.GetInt("continue"), 1),
            (() => store.SetInt("best", 250), () => store.GetInt("best"), 250),
        ];
        // Each read follows its change with no Save between them, so the store must answer with
        // changes that may not be in the file yet.
        foreach (var (change, read, expected) in steps)
        {
            change();
            Assert.Equal(expected, read());
        }
        // No Save has been called in this test: closing alone has to bring the file up to date.
        store.Dispose();

        using var db = OpenRaw(dir.File(SqlitePrefsStore.FileName));
        // Only the two writes after DeleteAll remain. The earlier best and volume must not come
        // back, which would happen if pending changes reached the file out of order.
        Assert.Equal("best=250 continue=1", string.Join(" ", Rows(db)));
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
    }

    private static List<string> Rows(SqliteConnection db) => RawSqlite.PrefsRows(db);

    [Fact]
    public void Two_processes_writing_at_once_lose_nothing()
    {
        using var dir = new TestFolder();
        const int each = 150;
        // Each writer has its own key prefix and stores the index as the value (a0=0 to a149=149),
        // so a lost or mixed-up write can be traced to its writer. Three writers of 150 keys make
        // 450 rows.
        using var a = StartProbe("fill", dir.Path, "a", each.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var b = StartProbe("fill", dir.Path, "b", each.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Writes of this process go on meanwhile through its own connection.
        using var mine = new SqlitePrefsStore(dir.Path);
        for (var i = 0; i < each; i++) mine.SetInt("c" + i, i);
        mine.Save();
        // Exit codes can be read only once a process has ended, so the bounded waits come first.
        // They also make sure both children are done before the rows are counted.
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
            // The bytes run 3, 10, 17 and so on, which is not the header SQLite expects, so the
            // file is not a database from its first byte.
            File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray());
        }
        else
        {
            // 400 values of 100 characters make at least 40,000 bytes, enough for both kinds of
            // damage below to land on stored data.
            using (var store = new SqlitePrefsStore(dir.Path))
                for (var i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 100));
            // Closing the store left a last good copy. It is removed because the store would
            // otherwise restore from it, and this test is about starting empty.
            File.Delete(dir.File(SqlitePrefsStore.FileName + SqlitePrefsStore.BackupSuffix));
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.Length > 8 * 4096);
            // Truncating keeps the first half. The other damage overwrites bytes 4096 to 16383 and
            // leaves the start of the file, header included, as it was, so looking at the header
            // alone would not reveal it.
            if (damage == "truncated") bytes = bytes[..(bytes.Length / 2)];
            else Array.Fill(bytes, (byte)0xA5, 4096, 3 * 4096);
            File.WriteAllBytes(path, bytes);
        }
        // Taken before the store opens the file, so the comparison below proves that the file set
        // aside is the damaged one byte for byte.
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
        Assert.True(log.Contains("had no usable last good copy; it starts empty"));

        // Reopening shows that the replacement is a real file that keeps its values, not a store
        // held in memory.
        using var again = new SqlitePrefsStore(dir.Path);
        Assert.Equal(1, again.GetInt("fresh"));
    }

    [Fact]
    public void A_damaged_file_comes_back_from_the_last_good_copy_taken_at_most_once_an_interval_and_at_close()
    {
        using var dir = new TestFolder();
        var time = new StepTime();
        var backup = dir.File(SqlitePrefsStore.FileName + SqlitePrefsStore.BackupSuffix);
        using (var store = new SqlitePrefsStore(dir.Path, time))
        {
            store.SetInt("best", 186);
            store.Save();
            // The first save takes a copy at once, with no interval to wait for.
            Assert.Equal(186, BackedUp(backup, "best"));
            // Stops one second short of the interval, so the next save must leave the copy at 186.
            // The further second below reaches the interval exactly, and that save renews it.
            time.Step(SqlitePrefsStore.BackupInterval - TimeSpan.FromSeconds(1));
            store.SetInt("best", 200);
            store.Save();
            Assert.Equal(186, BackedUp(backup, "best"));
            time.Step(TimeSpan.FromSeconds(1));
            store.SetInt("timeplay", 9);
            store.Save();
            // The save that renewed the copy changed only timeplay, yet best moves to 200 as well:
            // a copy takes in the whole store, not just the latest change.
            Assert.Equal(200, BackedUp(backup, "best"));
            // Neither saved nor followed by a step of the clock, so the 250 found below can only
            // come from the copy taken at close.
            store.SetInt("best", 250);
        }
        Assert.Equal(250, BackedUp(backup, "best"));

        File.WriteAllBytes(dir.File(SqlitePrefsStore.FileName), Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        using var log = Log.Capture(LogLevel.Warning);
        using (var again = new SqlitePrefsStore(dir.Path, time))
        {
            Assert.Equal((250, 9), (again.GetInt("best"), again.GetInt("timeplay")));
            // After a restore the store is fully working: Problem is set when values cannot be
            // kept, not when they were recovered.
            Assert.Null(again.Problem);
        }
        Assert.True(log.Contains("restored from its last good copy"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"));
        using var db = OpenRaw(dir.File(SqlitePrefsStore.FileName));
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
    }

    /// <summary>A file SQLite opens as an empty database, and the store would start from nothing.</summary>
    public static TheoryData<string> Emptied => new() { "zero length", "missing", "other tables only" };

    [Theory]
    [MemberData(nameof(Emptied))]
    public void A_file_without_the_store_while_its_last_good_copy_has_it_comes_back_from_the_copy_and_the_player_is_told(string kind)
    {
        using var dir = new TestFolder();
        var path = dir.File(SqlitePrefsStore.FileName);
        using (var store = new SqlitePrefsStore(dir.Path))
        {
            store.SetInt("best", 186);
            store.SetInt("timeplay", 12);
        }
        // The journal files go with the database, so nothing but the last good copy still holds
        // the two values. The "missing" case stops here, while the other two put a file back.
        foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(path + suffix);
        if (kind == "zero length") File.WriteAllBytes(path, []);
        if (kind == "other tables only")
            using (var db = OpenRaw(path))
                Exec(db, "CREATE TABLE notes(text TEXT); INSERT INTO notes VALUES ('x')");

        using var log = Log.Capture(LogLevel.Warning);
        using (var store = new SqlitePrefsStore(dir.Path))
        {
            Assert.Equal((186, 12), (store.GetInt("best"), store.GetInt("timeplay")));
            Assert.Null(store.Problem);
            Assert.StartsWith("it was restored from its last good copy of ", store.Recovered);
            // The tutorial of a fresh start would write this: it goes on top of what came back.
            store.SetInt("timeplay", 13);
        }
        Assert.True(log.Contains("restored from its last good copy"));
        using var again = new SqlitePrefsStore(dir.Path);
        Assert.Equal((186, 13), (again.GetInt("best"), again.GetInt("timeplay")));
        // Recovered is reported only by the store that did the restoring. The next one opens a
        // healthy file and has nothing to tell.
        Assert.Null(again.Recovered);
    }

    [Fact]
    public void The_last_good_copy_is_never_replaced_by_a_store_with_less_in_it_unless_it_was_deleted_on_purpose()
    {
        using var dir = new TestFolder();
        var time = new StepTime();
        var backup = dir.File(SqlitePrefsStore.FileName + SqlitePrefsStore.BackupSuffix);
        using (var store = new SqlitePrefsStore(dir.Path, time))
            foreach (var key in new[] { "best", "timeplay", "continuedata" }) store.SetInt(key, 1);
        // Lost outside the store: the copy keeps it.
        using (var db = OpenRaw(dir.File(SqlitePrefsStore.FileName))) Exec(db, "DELETE FROM prefs WHERE key = 'best'");
        using var log = Log.Capture(LogLevel.Warning);
        using (var store = new SqlitePrefsStore(dir.Path, time)) store.SetInt("timeplay", 2);
        // The copy is refused as a whole, not merged: timeplay stays at 1 although the store now
        // holds 2, because taking the new value would have meant losing best.
        Assert.Equal((1, 1), (BackedUp(backup, "best"), BackedUp(backup, "timeplay")));
        Assert.True(log.Contains("the last good copy is kept: the store lacks 1 of its keys (best)"));

        // Deleted through the store, one key or all of them: the copy follows.
        using (var store = new SqlitePrefsStore(dir.Path, time))
        {
            // Puts the lost key back so that the store lacks nothing the copy has, and the
            // explicit Backup is accepted. Only then does the deletion below test a key removed on
            // purpose.
            store.SetInt("best", 5);
            store.Backup();
            time.Step(SqlitePrefsStore.BackupInterval);
            store.DeleteKey("continuedata");
        }
        using (var db = OpenRaw(backup)) Assert.Equal(["best=5", "timeplay=2"], Rows(db));
        using (var store = new SqlitePrefsStore(dir.Path, time)) store.DeleteAll();
        using (var db = OpenRaw(backup)) Assert.Empty(Rows(db));
    }

    public static TheoryData<string> Unusable => new() { "folder", "fifo", "read-only", "other schema", "view" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_file_is_left_alone_and_says_why_progress_is_not_kept(string kind)
    {
        // Root writes through a file's mode, and Windows has neither modes nor FIFOs.
        if (OperatingSystem.IsWindows() || (kind == "read-only" && Environment.UserName == "root")) return;
        using var dir = new TestFolder();
        var path = dir.File(SqlitePrefsStore.FileName);
        // Gives the case a good file and, on closing, a last good copy, before the file is made
        // unusable.
        using (var store = new SqlitePrefsStore(dir.Path)) store.SetInt("best", 186);
        switch (kind)
        {
            case "folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                File.Delete(path);
                Process.Start("mkfifo", path).WaitForExit();
                break;
            case "read-only":
                File.SetUnixFileMode(path, UnixFileMode.UserRead);
                break;
            case "view":
                // The view has the right name and columns but says 56. Reading it would fail the
                // check for 186 below, so the value has to come from the last good copy.
                using (var db = OpenRaw(path))
                    Exec(db, "DROP TABLE prefs; CREATE VIEW prefs AS SELECT 'best' AS key, 'int' AS type, 56 AS value");
                break;
            default:
                using (var db = OpenRaw(path))
                    Exec(db, "DROP TABLE prefs; CREATE TABLE prefs(name TEXT, data BLOB)");
                break;
        }

        using var log = Log.Capture(LogLevel.Error);
        using (var store = new SqlitePrefsStore(dir.Path))
        {
            Assert.NotNull(store.Problem);
            // The best is still there for this run, from the file or its last good copy.
            Assert.Equal(186, store.GetInt("best"));
            // With a problem reported, writes must still take effect for the life of this store.
            store.SetInt("best", 300);
            Assert.Equal(300, store.GetInt("best"));
        }
        Assert.True(log.Contains("preferences are kept in memory for this run only"));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_keeps_preferences_in_memory()
    {
        using var dir = new TestFolder();
        // An ordinary file stands where the folder should be, so no database can be created
        // beneath it.
        var notAFolder = dir.File("file");
        File.WriteAllText(notAFolder, "");
        using var log = Log.Capture(LogLevel.Error);
        using var store = new SqlitePrefsStore(notAFolder);
        store.SetInt("k", 3);
        Assert.Equal(3, store.GetInt("k"));
        Assert.True(log.Contains("preferences are kept in memory for this run only"));
        Assert.NotNull(store.Problem);
    }

    private static int BackedUp(string backup, string key)
    {
        using var db = OpenRaw(backup);
        return Convert.ToInt32(Scalar(db, $"SELECT value FROM prefs WHERE key = '{key}'"), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A clock that moves only when stepped, so backup intervals pass without real waiting. Only
    /// GetUtcNow is replaced: timestamps and timers would still follow the system clock.
    /// </summary>
    private sealed class StepTime : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public void Step(TimeSpan by) => _now += by;

        public override DateTimeOffset GetUtcNow() => _now;
    }

    /// <summary>
    /// The first argument selects what the probe does: "set" is followed by folder, key and value,
    /// "fill" by folder, key prefix and count.
    /// </summary>
    private static Process StartProbe(params string[] args) => ChildProcess.Start("BlockPuzzle.PrefsProbe.dll", args);

    private static SqliteConnection OpenRaw(string path) => RawSqlite.Open(path);

    /// <summary>
    /// Runs every statement in the text, so several can be given at once, separated by semicolons.
    /// </summary>
    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql) => RawSqlite.Scalar(db, sql);

    /// <summary>
    /// Returns only the first column, read as a string, so a query has to join its columns into one
    /// and must not yield a null.
    /// </summary>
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
