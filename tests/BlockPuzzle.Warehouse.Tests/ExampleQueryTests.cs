/*
 * Runs each SQL file in the queries folder against a fresh Parquet export of the fixture store and
 * requires at least one row, so an example that no longer fits the exported columns fails here.
 */
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Warehouse.Tests;

public class ExampleQueryTests
{
    /// <summary>
    /// Lists the folder when tests are discovered, so a new .sql file becomes a test case by
    /// itself; sorting keeps the order of cases stable.
    /// </summary>
    public static TheoryData<string> Queries() =>
        new(Directory.GetFiles(Path.Combine(RepoFolder.Root, "queries"), "*.sql").Select(Path.GetFileName).Order()!);

    /// <summary>Each example in queries/ runs on an export of a store the game kept, and answers with rows.</summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public async Task Every_example_query_runs_on_an_export(string file)
    {
        using var data = new TestFolder();
        using var output = new TestFolder();
        File.Copy(Path.Combine(RepoFolder.Root, "tests", "BlockPuzzle.StandIns.Tests", "Analytics", "Fixtures", "analytics-two-sessions.db"),
            Path.Combine(data.Path, AnalyticsStore.FileName));
        using (var store = StoreRows.Open(data.Path)) await EventExport.ExportAsync(store, ExportFormat.Parquet, output.Path);
        using var c = WarehouseQuery.Open(output.Path);
        using var text = new StringWriter();
        Assert.True(WarehouseQuery.Run(c, File.ReadAllText(Path.Combine(RepoFolder.Root, "queries", file)), QueryOutput.Csv, text) > 0, text.ToString());
    }
}
