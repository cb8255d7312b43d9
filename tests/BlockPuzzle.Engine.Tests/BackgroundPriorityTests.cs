using BlockPuzzle.Engine.Hosting;

namespace BlockPuzzle.Engine.Tests;

public class BackgroundPriorityTests
{
    /// <summary>The nice value of the calling thread, as Linux keeps it (the 19th field of its stat line).</summary>
    private static int NiceOfThisThread()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // The command name, in parentheses, may hold spaces: the fields are counted after it.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Lowers_the_calling_thread_and_leaves_the_others_as_they_were()
    {
        if (!OperatingSystem.IsLinux()) return;
        var before = NiceOfThisThread();
        int? lowered = null;
        var worker = new Thread(() =>
        {
            if (BackgroundPriority.Lower()) lowered = NiceOfThisThread();
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.True(lowered > before, $"the worker's nice value {lowered}, this thread's {before}");
        // The frames' thread keeps its share: the whole process was not lowered.
        Assert.Equal(before, NiceOfThisThread());
    }
}
