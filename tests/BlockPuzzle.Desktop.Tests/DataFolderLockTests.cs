/*
 * Starts real processes, since the data folder's lock has to hold between them and be let go when
 * its owner dies.
 */
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_1_until_the_first_is_gone()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        using var first = AppProcess.Start("--headless", "--data-dir", data, "--seconds", "100000");
        // Without this wait the second process could take the lock first.
        Assert.True(AppProcess.WaitForLine(first, "BlockPuzzle starting"));

        var (code, error) = AppProcess.Run("--headless", "--data-dir", data, "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("BlockPuzzle is already running on the data folder", error);
        // The refusal is one line, with no stack trace after it.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // A kill lets go of the lock as an exit does.
        first.Kill();
        first.WaitForExit();
        Assert.Equal(0, AppProcess.Run("--headless", "--data-dir", data, "--seconds", "1").code);
    }
}
