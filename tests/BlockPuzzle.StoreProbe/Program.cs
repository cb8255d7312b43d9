using System.Globalization;
using Microsoft.Data.Sqlite;
using BlockPuzzle.StandIns.Analytics;

// upgrade FILE STEP: upgrades the event store FILE to the export's columns; at step STEP of the upgrade
// says "at step" and waits to be killed, the transaction open. A small page cache makes the upgrade
// spill its uncommitted pages into the journal before then, as a large store's does.
if (args.Length == 3 && args[0] == "upgrade" && int.TryParse(args[2], CultureInfo.InvariantCulture, out var stop))
{
    using var c = new SqliteConnection($"Data Source={args[1]};Pooling=False");
    c.Open();
    using (var cmd = c.CreateCommand())
    {
        cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA cache_size = 4";
        cmd.ExecuteNonQuery();
    }
    var steps = 0;
    AnalyticsStoreSchema.Upgrade(c, SessionFacts.OfThisMachine(DateTime.UnixEpoch), _ =>
    {
        if (++steps != stop) return;
        Console.Out.WriteLine("at step");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    });
    return 0;
}
Console.Error.WriteLine("usage: upgrade FILE STEP");
return 2;
