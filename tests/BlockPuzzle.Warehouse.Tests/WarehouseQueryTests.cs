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
}
