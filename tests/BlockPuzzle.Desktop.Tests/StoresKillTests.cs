using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>Both of the app's stores (preferences and the analytics stand-in's events) written by a process that is killed.</summary>
public class StoresKillTests
{
    [Fact]
    public void Killing_the_process_while_it_writes_leaves_both_stores_whole_with_every_flush_complete()
    {
        using var dir = new TestFolder();
        using (var child = ChildProcess.Start("BlockPuzzle.AppProbe.dll", "churn", dir.Path))
        {
            // Killed in the middle of writing: by then flushes of many rounds have gone by.
            for (var i = 0; i < 6; i++) Assert.StartsWith("round", child.StandardOutput.ReadLine());
            child.Kill();
            child.WaitForExit();
        }

        using (var db = RawSqlite.Open(dir.File(SqlitePrefsStore.FileName)))
        {
            Assert.Equal("ok", RawSqlite.Scalar(db, "PRAGMA integrity_check"));
            var values = RawSqlite.PrefsRows(db).ToDictionary(r => r.Split('=')[0], r => int.Parse(r.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            // A flush commits the changes of a run of rounds, whole: "a" leads "b" by at most one round, the pads between.
            var (a, b) = (values["a"], values["b"]);
            Assert.InRange(a - b, 0, 1);
            Assert.All(Enumerable.Range(0, 20), i => Assert.InRange(values["pad" + i], b, a));
        }
        using (var db = RawSqlite.Open(dir.File("analytics.db")))
        {
            Assert.Equal("ok", RawSqlite.Scalar(db, "PRAGMA integrity_check"));
            // Every event kept is whole and in order from the first: none lost before a kept one.
            var events = Convert.ToInt64(RawSqlite.Scalar(db, "SELECT COUNT(*) FROM events WHERE name = 'e'"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(events > 0);
            Assert.Equal(2 * events, Convert.ToInt64(RawSqlite.Scalar(db, "SELECT COUNT(*) FROM event_params"), System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(events - 1, Convert.ToInt64(RawSqlite.Scalar(db, "SELECT MAX(int_value) FROM event_params WHERE position = 0"), System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(0L, Convert.ToInt64(RawSqlite.Scalar(db, "SELECT COUNT(*) FROM event_params WHERE position = 0 AND int_value <> event_id - (SELECT MIN(id) FROM events)"), System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
