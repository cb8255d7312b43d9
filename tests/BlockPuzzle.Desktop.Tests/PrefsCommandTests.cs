/*
 * Runs command lines in-process on a store in a temporary folder and checks the exit code, output
 * and error text. Most tests go through Prefs, which builds a new AppCommandLine for each call, so
 * a value passes from one command to the next only by way of the data folder. Pick then cuts a
 * result down to code and output for comparison. Some tests first put an obstacle in the store's
 * way, a held lock or a file or folder in the wrong place, and check that the change is refused.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

public class PrefsCommandTests
{
    /// <summary>Runs one command line the way the app does, on the real store of the data folder.</summary>
    private static (int code, string output, string error) Prefs(string dataDir, params string[] args)
    {
        // Each call gets its own writers, so a test sees the text of that one command only.
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The callback for a game run throws, since a prefs line has to be dealt with without
        // starting a game.
        var cli = new AppCommandLine(_ => throw new InvalidOperationException("no run expected"), AppComposition.OpenPrefs, output, error);
        // The data folder goes before the caller's arguments because these may contain "--", after
        // which "--data-dir" would be read as a plain argument.
        var code = cli.Run(["prefs", "--data-dir", dataDir, .. args]);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Looking_at_a_missing_store_makes_neither_folder_nor_file()
    {
        using var folder = new TestFolder();
        var data = folder.File("none");
        // Prefs runs twice here, once for the code and once for the output; neither run may create
        // the folder.
        Assert.Equal((0, ""), (Prefs(data, "list").code, Prefs(data, "list").output));
        Assert.Equal(1, Prefs(data, "get", "best").code);
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Built by hand because Prefs puts "prefs" in front. The run callback returns 0, so a line
        // taken for a game run would not give the expected 1.
        var cli = new AppCommandLine(_ => 0, AppComposition.OpenPrefs, output, error);
        Assert.Equal(1, cli.Run(["analytics", "list", "--data-dir", data]));
        Assert.Equal(1, cli.Run(["analytics", "users", "--data-dir", data]));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Values_set_in_one_process_are_listed_read_and_deleted_in_later_ones()
    {
        using var folder = new TestFolder();
        var dir = folder.Path;

        Assert.Equal(0, Prefs(dir, "set", "BestScore", "--int", "1200").code);
        Assert.Equal(0, Prefs(dir, "set", "Volume", "--float", "0.25").code);
        // The tab is a real one: get prints it as it is, while list writes it as \t, because tabs
        // separate the columns of a listed row.
        Assert.Equal(0, Prefs(dir, "set", "Name", "--text", "two words\tand a tab").code);
        Assert.Equal(0, Prefs(dir, "set", "Empty", "--text", "").code);

        Assert.Equal((0, "1200\n"), Pick(Prefs(dir, "get", "BestScore")));
        Assert.Equal((0, "0.25\n"), Pick(Prefs(dir, "get", "Volume")));
        Assert.Equal((0, "two words\tand a tab\n"), Pick(Prefs(dir, "get", "Name")));
        // An empty text still prints its line end and exits 0, which tells it from an absent key,
        // where nothing is printed.
        Assert.Equal((0, "\n"), Pick(Prefs(dir, "get", "Empty")));

        var list = Prefs(dir, "list");
        Assert.Equal(0, list.code);
        // Rows come in key order, not in the order of setting: Volume was set second and is listed
        // last.
        Assert.Equal(
            new[] { "BestScore\tint\t1200", "Empty\ttext\t", "Name\ttext\ttwo words\\tand a tab", "Volume\tfloat\t0.25" },
            list.output.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // Setting a key again with another type replaces both type and value.
        Assert.Equal(0, Prefs(dir, "set", "BestScore", "--text", "now a text").code);
        Assert.Equal((0, "now a text\n"), Pick(Prefs(dir, "get", "BestScore")));

        Assert.Equal(0, Prefs(dir, "delete", "BestScore").code);
        Assert.Equal((PrefsCommand.KeyAbsent, ""), Pick(Prefs(dir, "get", "BestScore")));
        // Deleting a key that was never set counts as success.
        Assert.Equal(0, Prefs(dir, "delete", "NeverThere").code);
        Assert.DoesNotContain("BestScore", Prefs(dir, "list").output);
    }

    /// <summary>
    /// A running game writes back the preferences it holds: a change beside it is refused, not reported as
    /// done and lost; a look is still allowed. A store that cannot be written is not a change made either.
    /// </summary>
    [Fact]
    public void A_change_that_would_not_be_kept_is_refused_with_exit_1()
    {
        using var folder = new TestFolder();
        var dir = folder.Path;
        Assert.Equal(0, Prefs(dir, "set", "best", "--int", "40").code);
        // Holding the lock plays the part of a running game. It is released at the end of this
        // block, after which the same set succeeds.
        using (var running = DataFolderLock.TryTake(dir, out _))
        {
            Assert.NotNull(running);
            foreach (var change in new[] { new[] { "set", "best", "--int", "5" }, ["delete", "best"] })
            {
                var refused = Prefs(dir, change);
                Assert.Equal(AppCommandLine.Failed, refused.code);
                Assert.Contains("already running", refused.error);
                // Trim takes off the final line end, which would otherwise count as a second,
                // empty line.
                Assert.Single(refused.error.Trim().Split('\n'));
            }
            Assert.Equal((0, "40\n"), Pick(Prefs(dir, "get", "best")));
        }
        Assert.Equal(0, Prefs(dir, "set", "best", "--int", "5").code);

        // A folder where the store cannot be: a file stands in its place.
        var blocked = folder.File("not-a-folder");
        File.WriteAllText(blocked, "");
        var failed = Prefs(blocked, "set", "best", "--int", "5");
        Assert.Equal(AppCommandLine.Failed, failed.code);
        Assert.StartsWith("blockpuzzle: ", failed.error);
        // A store that opens only in memory: a folder where its file goes.
        var inMemory = folder.File("in-memory");
        // The data folder itself is usable here; only the name of the database file is taken, by a
        // folder.
        Directory.CreateDirectory(Path.Combine(inMemory, "prefs.db"));
        var notKept = Prefs(inMemory, "set", "best", "--int", "5");
        Assert.Equal(AppCommandLine.Failed, notKept.code);
        Assert.Contains("the change was not stored", notKept.error);
    }

    [Fact]
    public void Get_of_an_absent_key_prints_nothing_and_exits_1()
    {
        using var folder = new TestFolder();
        var (code, output, error) = Prefs(folder.Path, "get", "Missing");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal("", error);
    }

    [Fact]
    public void A_key_starting_with_a_dash_is_given_after_the_end_of_options()
    {
        using var folder = new TestFolder();
        var dir = folder.Path;
        // The option takes "-3" as its value despite the dash, and "--odd" is a key only because
        // it follows "--".
        Assert.Equal(0, Prefs(dir, "set", "--int", "-3", "--", "--odd").code);
        Assert.Equal((0, "-3\n"), Pick(Prefs(dir, "get", "--", "--odd")));
        // Without "--" the same key is read as an option and refused.
        Assert.Equal(AppCommandLine.BadArgument, Prefs(dir, "get", "--odd").code);
        Assert.Equal(0, Prefs(dir, "delete", "--", "--odd").code);
        Assert.Equal(PrefsCommand.KeyAbsent, Prefs(dir, "get", "--", "--odd").code);
    }

    /// <summary>
    /// 1e50 is a number but beyond the range of a float (about 3.4e38), so it is not finite as one.
    /// 99999999999 is whole but too large for an int, hence its different message from that of 1.5.
    /// </summary>
    [Theory]
    [InlineData("--float", "abc", "--float needs a finite number such as 0.5: 'abc' is not one")]
    [InlineData("--float", "Infinity", "--float needs a finite number such as 0.5: 'Infinity' is not one")]
    [InlineData("--float", "1e50", "--float needs a finite number such as 0.5: '1e50' is not one")]
    [InlineData("--int", "abc", "--int needs a whole number from -2147483648 to 2147483647: 'abc' is not a whole number")]
    [InlineData("--int", "1.5", "--int needs a whole number from -2147483648 to 2147483647: '1.5' is not a whole number")]
    [InlineData("--int", "99999999999", "--int needs a whole number from -2147483648 to 2147483647: '99999999999' is outside that range")]
    public void A_value_that_is_not_of_its_type_gets_one_line_saying_what_is_needed_and_exit_2(string option, string value, string line)
    {
        using var folder = new TestFolder();
        var (code, output, error) = Prefs(folder.Path, "set", "k", option, value);
        // The line ends are made alike first, because they differ between platforms.
        Assert.Equal((AppCommandLine.BadArgument, "", "blockpuzzle: " + line + "\n"), (code, output, error.ReplaceLineEndings("\n")));
        // A refused value must not leave a new store behind.
        Assert.False(File.Exists(Path.Combine(folder.Path, "prefs.db")));
    }

    private static (int, string) Pick((int code, string output, string error) r) => (r.code, r.output);
}
