/*
 * Checks the log's file sink and how Log copes with a sink that throws. RollingFileSink is run
 * against real files: one that rolls over, one whose rolled file cannot be replaced, a full device
 * and a named pipe. The last test registers a throwing sink with the shared Log and sees that the
 * caller and the capture are unharmed.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.Tests;

public class LogFileTests
{
    private sealed class FailingSink : ILogSink
    {
        public void Write(LogLevel level, string line) => throw new ObjectDisposedException("sink");
    }

    [Fact]
    public void The_log_file_rolls_over_and_stays_bounded()
    {
        using var dir = new TestFolder();
        var path = dir.File("engine.log");
        // The inner using closes the file before its length and lines are read.
        using (var sink = new RollingFileSink(path, maxBytes: 2000))
            for (var i = 0; i < 500; i++) sink.Write(LogLevel.Info, $"line {i:D4} " + new string('x', 40));

        // A line is 10 + 40 characters and a line break, 51 bytes. A file may pass the 2000 limit
        // by less than one line. The 500 lines come to about 25,500 bytes, so the file rolls many
        // times and still only two files remain.
        var line = "line 0000 ".Length + 40 + 1;
        Assert.True(new FileInfo(path).Length < 2000 + line);
        Assert.True(new FileInfo(path + ".1").Length < 2000 + line);
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
        Assert.EndsWith("line 0499 " + new string('x', 40), File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void When_the_old_file_cannot_be_replaced_the_log_starts_over_rather_than_grow()
    {
        using var dir = new TestFolder();
        var path = dir.File("engine.log");
        // A folder where the rolled file should go: the move fails every time.
        Directory.CreateDirectory(path + ".1");
        // The file inside keeps the folder from being empty, so it cannot simply be removed to
        // make room.
        File.WriteAllText(Path.Combine(path + ".1", "blocker"), "");
        using (var sink = new RollingFileSink(path, maxBytes: 2000))
            for (var i = 0; i < 500; i++) sink.Write(LogLevel.Info, $"line {i:D4} " + new string('x', 40));

        Assert.True(new FileInfo(path).Length < 2000 + 51);
        Assert.EndsWith("line 0499 " + new string('x', 40), File.ReadAllLines(path)[^1]);
    }

    [FactWhenFileExists("/dev/full")]
    public void A_log_on_a_full_device_is_given_up_and_closing_it_throws_nothing()
    {
        using var dir = new TestFolder();
        var path = dir.File("engine.log");
        // Opening the device works, but each write to it fails for lack of space, so the failure
        // comes with the first line and not in the constructor.
        File.CreateSymbolicLink(path, "/dev/full");
        var sink = new RollingFileSink(path);
        sink.Write(LogLevel.Info, "first line");
        Assert.False(sink.IsOpen);
        // After giving up, the sink must take further lines and its disposal without an exception.
        sink.Write(LogLevel.Info, "second line");
        sink.Dispose();
    }

    [Fact]
    public void A_pipe_in_the_log_s_place_is_refused_at_once()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TestFolder();
        var path = dir.File("engine.log");
        // Opening a pipe for writing waits until someone reads it, so the sink has to refuse it
        // before it opens it, or the test would hang here.
        System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        var e = Assert.Throws<IOException>(() => new RollingFileSink(path));
        Assert.Contains("is not a regular file", e.Message);
    }

    [Fact]
    public void A_failing_sink_never_fails_the_caller()
    {
        var failing = new FailingSink();
        Log.AddSink(failing);
        try
        {
            using var capture = Log.Capture();
            Log.Info("still logged");
            Assert.True(capture.Contains("still logged"));
        }
        finally
        {
            // Log is shared, so the sink is taken out even when an assertion fails; otherwise it
            // would go on throwing under other tests.
            Log.RemoveSink(failing);
        }
    }
}
