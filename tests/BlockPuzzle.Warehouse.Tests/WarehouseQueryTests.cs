using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Warehouse.Tests;

public class WarehouseQueryTests
{
    /// <summary>
    /// A folder whose name holds a wildcard or a quote is read as that one folder: neither a pattern that
    /// reaches its neighbours nor a failure to find its own files.
    /// </summary>
    [Theory]
    [InlineData("run[1]")]
    [InlineData("a*b")]
    [InlineData("q?r")]
    [InlineData("x]y")]
    [InlineData("it's")]
    public async Task A_folder_name_is_taken_literally(string name)
    {
        using var data = new TestFolder();
        using var root = new TestFolder();
        File.Copy(Path.Combine(RepoFolder.Root, "tests", "BlockPuzzle.StandIns.Tests", "Analytics", "Fixtures", "analytics-two-sessions.db"),
            Path.Combine(data.Path, AnalyticsStore.FileName));
        var folder = Path.Combine(root.Path, name);
        using (var store = StoreRows.Open(data.Path)) await EventExport.ExportAsync(store, ExportFormat.Parquet, folder);
        // Neighbours the name would match as a pattern, each holding its days twice over.
        foreach (var neighbour in new[] { "run1", "ab", "axb", "qxr", "x" })
        {
            Directory.CreateDirectory(Path.Combine(root.Path, neighbour));
            foreach (var f in Directory.GetFiles(folder))
            {
                File.Copy(f, Path.Combine(root.Path, neighbour, Path.GetFileName(f)));
                File.Copy(f, Path.Combine(root.Path, neighbour, "events_2099" + Path.GetFileName(f)["events_".Length..]));
            }
        }
        long expected;
        using (var store = StoreRows.Open(data.Path)) expected = store.Read().LongCount();

        using var c = WarehouseQuery.Open(folder);

        Assert.Equal(expected, Convert.ToInt64(WarehouseQuery.Rows(c, "SELECT count(*) FROM events")[0][0], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A stop (Ctrl+C) interrupts a query the engine is still working on, rather than waiting for its end.</summary>
    [Fact]
    public async Task A_stop_interrupts_a_running_query()
    {
        using var c = new DuckDB.NET.Data.DuckDBConnection("Data Source=:memory:");
        c.Open();
        using var stop = new CancellationTokenSource();
        // Hours of counting: only an interruption ends it within the test.
        var running = Task.Run(() => WarehouseQuery.Run(c, "SELECT count(*) FROM range(1000000000000) a", QueryOutput.Csv, TextWriter.Null, stop.Token));
        stop.CancelAfter(TimeSpan.FromMilliseconds(100));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => running);
    }
}
