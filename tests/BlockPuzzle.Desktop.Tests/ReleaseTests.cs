/*
 * Checks what the built app says about its version and about a window that cannot open. The first
 * three tests start the app as a child process through AppProcess and read its exit code, its text
 * or its log. The last one starts nothing: it hands single log lines to NativeLogs.OpenFailure,
 * which gives the reason for a failed window, or null for lines that report no such failure.
 */
using System.Diagnostics;
using System.Xml.Linq;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

public class ReleaseTests
{
    /// <summary>
    /// Single throws unless the file holds exactly one Version element, so the version has to be
    /// stated in one place there.
    /// </summary>
    private static string BuildVersion() =>
        XDocument.Load(Path.Combine(RepoFolder.Root, "Directory.Build.props")).Descendants("Version").Single().Value;

    [Fact]
    public void The_version_shown_and_sent_with_analytics_is_the_builds_and_names_a_commit_git_knows()
    {
        var (code, output) = AppProcess.RunForOutput("--version");

        Assert.Equal(0, code);
        Assert.Equal(BuildVersion(), AppVersion.Number);
        Assert.Equal(AppVersion.Number, SessionFacts.OfThisMachine(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc)).AppVersion);
        // A build that knows no commit prints "unknown" in its place.
        Assert.Equal($"BlockPuzzle {AppVersion.Number} (commit {AppVersion.Commit ?? "unknown"})", output.Trim());
        // A source archive builds without history; a clone names the commit it was built from.
        if (!Directory.Exists(Path.Combine(RepoFolder.Root, ".git")) && !File.Exists(Path.Combine(RepoFolder.Root, ".git"))) return;
        // Reached only in a checkout. Both checks for .git are needed, since it is a folder in a
        // plain clone but a file in a linked worktree.
        Assert.NotNull(AppVersion.Commit);
        // cat-file -e exits 0 only if the object exists, and ^{commit} also demands that it leads
        // to a commit. This needs git on the path.
        using var git = Process.Start(new ProcessStartInfo("git", ["-C", RepoFolder.Root, "cat-file", "-e", AppVersion.Commit + "^{commit}"]))!;
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
    }

    [Fact]
    public void The_log_begins_with_the_version()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        Assert.Equal(0, AppProcess.Run("--headless", "--seconds", "0.1", "--data-dir", data).code);
        // ReadLines is lazy, so only the start of the log is read.
        var first = File.ReadLines(Path.Combine(data, "blockpuzzle.log")).First();
        Assert.Contains($"BlockPuzzle starting headless: version {AppVersion.Display},", first);
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_in_one_line_and_exits_1()
    {
        // The two variables below decide about a display only on the remaining systems.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        using var folder = new TestFolder();
        // Both are taken away, since either one could lead the app to a display, X11 or Wayland.
        var (code, error) = AppProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--seconds", "1", "--data-dir", folder.File("data"));

        Assert.Equal(1, code);
        Assert.Equal($"blockpuzzle: {DisplayCheck.NoDisplay}", error.Trim());
    }

    // Lines the window library wrote where its window could not open (under Wine without a display, a display
    // without OpenGL), and lines of windows that opened.
    [Theory]
    [InlineData("GLFW: Error: 65544 Description: Win32: Failed to create helper window: Success. ", "Win32: Failed to create helper window: Success.")]
    [InlineData("GLFW: Error: 65544 Description: WGL: Failed to set pixel format for dummy context: Invalid window handle. ", "WGL: Failed to set pixel format for dummy context: Invalid window handle.")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW")]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not provide the window position", null)]
    [InlineData("GLFW: Error: x Description: y", null)]
    [InlineData("PLATFORM: DESKTOP (GLFW - X11): Initialized successfully", null)]
    [InlineData("DISPLAY: Device initialized successfully", null)]
    public void A_window_that_cannot_open_is_told_by_the_libraries_line(string line, string? reason) =>
        Assert.Equal(reason, NativeLogs.OpenFailure(line));
}
