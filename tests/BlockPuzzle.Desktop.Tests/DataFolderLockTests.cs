/*
 * Starts the app as separate processes, since both the folder lock and the file modes have to be
 * tested from outside the test's own process. One test holds the lock with a long run and then
 * kills it; the other takes write permission away from a folder that an earlier run has filled.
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
        // The long limit keeps this copy running until the test kills it.
        using var first = AppProcess.Start("--headless", "--data-dir", data, "--seconds", "100000");
        // Without this wait the second copy could start first and take the lock itself.
        Assert.True(AppProcess.WaitForLine(first, "BlockPuzzle starting"));

        var (code, error) = AppProcess.Run("--headless", "--data-dir", data, "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("BlockPuzzle is already running on the data folder", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // A kill lets go of the lock as an exit does.
        first.Kill();
        // Kill only asks for the end; the lock is sure to be free once the process has really
        // gone.
        first.WaitForExit();
        Assert.Equal(0, AppProcess.Run("--headless", "--data-dir", data, "--seconds", "1").code);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_data_folder_plays_from_memory_and_tells_the_player(bool lockFileLeft)
    {
        if (OperatingSystem.IsWindows() || !AppProcess.CanRunBoundByFileModes) return;
        using var folder = new TestFolder();
        var data = folder.File("data");
        Assert.Equal(0, AppProcess.Run("--headless", "--data-dir", data, "--seconds", "2", "--seed", "4").code);
        // The two cases fail in different places: a missing lock file cannot be created in the
        // folder, while an existing one cannot be opened for writing.
        if (!lockFileLeft) File.Delete(Path.Combine(data, "blockpuzzle.lock"));
        // The execute bits stay, because without them a folder cannot be entered and its files
        // could not even be read.
        const UnixFileMode readOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        foreach (var path in Directory.GetFiles(data).Append(data)) File.SetUnixFileMode(path, readOnly);
        try
        {
            // The state file goes beside the data folder, where writing is still allowed.
            var (code, error) = AppProcess.RunBoundByFileModes("--headless", "--data-dir", data, "--seconds", "2", "--seed", "4", "--state-out", folder.File("state.json"));
            Assert.True(code == 0, error);
            Assert.Contains("Told the player: Your progress can't be saved: the preference store cannot be used", error);
            Assert.True(File.Exists(folder.File("state.json")));
        }
        finally
        {
            // Removing files needs write permission on their folder, not on the files, so this is
            // enough for the cleanup that follows.
            File.SetUnixFileMode(data, readOnly | UnixFileMode.UserWrite);
        }
    }
}
