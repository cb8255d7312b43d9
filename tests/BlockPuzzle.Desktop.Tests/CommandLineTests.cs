using BlockPuzzle.Engine.Logging;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// One harness can serve several runs, but nothing is reset between them: Ran keeps the options
    /// of the last run that reached the callback, and both writers go on collecting. A test that
    /// expects a null Ran or a single error line therefore needs a fresh harness.
    /// </summary>
    private sealed class Harness : IDisposable
    {
        public readonly StringWriter Output = new();
        public readonly StringWriter Error = new();
        /// <summary>
        /// Set only inside the callback, so null means that the command line never got as far as
        /// starting the game.
        /// </summary>
        public RunOptions? Ran;

        /// <summary>
        /// Since the callback returns 0, exit code 0 here says only that the arguments were
        /// accepted or help was shown; no game runs. The preference factory ignores its argument
        /// and hands out a memory store.
        /// </summary>
        public int Run(params string[] args) =>
            new AppCommandLine(o => { Ran = o; return 0; }, _ => new MemoryPrefsStore(), Output, Error).Run(args);

        public void Dispose()
        {
            Output.Dispose();
            Error.Dispose();
        }
    }

    [Fact]
    public void Run_options_are_read_from_the_command_line()
    {
        using var h = new Harness();
        var code = h.Run("--headless", "--seconds", "2.5", "--seed", "42", "--size", "720x1280", "--data-dir", "/tmp/bp-data");

        Assert.Equal(0, code);
        Assert.NotNull(h.Ran);
        Assert.True(h.Ran.Headless);
        Assert.Equal(2.5, h.Ran.Seconds);
        Assert.Equal(42, h.Ran.Seed);
        Assert.Equal(new WindowSize(720, 1280), h.Ran.Size);
        Assert.Equal("/tmp/bp-data", h.Ran.DataDirectory);
        // From here on the options were not given: they must come back as null or false rather
        // than as some made-up value.
        Assert.Null(h.Ran.Screenshot);
        Assert.False(h.Ran.AutoPlay);
        Assert.Null(h.Ran.TimeScale);
        Assert.Null(h.Ran.StateOut);
    }

    [Fact]
    public void The_game_options_are_read_and_the_state_path_is_made_absolute()
    {
        using var h = new Harness();
        Assert.Equal(0, h.Run("--headless", "--autoplay", "--time-scale", "4", "--state-out", "state.json"));
        Assert.True(h.Ran!.AutoPlay);
        Assert.Equal(4f, h.Ran.TimeScale);
        // The expected path is worked out from the current directory in the same way, so the test
        // holds wherever the runner starts.
        Assert.Equal(Path.GetFullPath("state.json"), h.Ran.StateOut);
    }

    [Fact]
    public void The_auto_players_habits_are_read_and_default_to_none()
    {
        using var h = new Harness();
        // The habits need --autoplay beside them; the same two options without it are among the
        // refused rows further down.
        Assert.Equal(0, h.Run("--headless", "--autoplay", "--ad-click-rate", "0.2", "--away-every", "900"));
        Assert.Equal(new PlayerHabits(0.2, 900), h.Ran!.Habits);
        // The second run replaces Ran, so this checks that the rate and interval of the first run
        // do not carry over into a new parse.
        Assert.Equal(0, h.Run("--headless", "--autoplay"));
        Assert.False(h.Ran!.Habits.Any);
    }

    [Theory]
    [InlineData("https://config.example.test/template.json")]
    [InlineData("file:///srv/template.json")]
    [InlineData("template.json")]
    public void A_remote_configuration_source_is_kept_as_given(string source)
    {
        // Unlike the screenshot and state paths, a bare file name is not made absolute here: all
        // three sources must come back character for character.
        using var h = new Harness();
        Assert.Equal(0, h.Run("--remote-config", source));
        Assert.Equal(source, h.Ran!.RemoteConfig);
    }

    [Fact]
    public void Without_options_a_window_run_uses_the_defaults()
    {
        using var h = new Harness();
        Assert.Equal(0, h.Run());
        Assert.False(h.Ran!.Headless);
        Assert.Null(h.Ran.Seconds);
        Assert.Null(h.Ran.Seed);
        Assert.Equal(WindowSize.Default, h.Ran.Size);
        // Both sides ask the real environment of the machine, so this compares the two lookups and
        // not a fixed path.
        Assert.Equal(DataFolder.Default(), h.Ran.DataDirectory);
        Assert.Equal(ConsentRegion.Eea, h.Ran.ConsentRegion);
        Assert.Equal(ConsentAnswer.Accept, h.Ran.ConsentAnswer);
    }

    [Fact]
    public void The_consent_settings_are_read_in_any_case()
    {
        using var h = new Harness();
        // Upper case for one option and lower case for the other, while the enum members are in
        // mixed case, so an exact-case match would fail on both.
        Assert.Equal(0, h.Run("--consent-region", "OTHER", "--consent-answer", "none"));
        Assert.Equal(ConsentRegion.Other, h.Ran!.ConsentRegion);
        Assert.Equal(ConsentAnswer.None, h.Ran.ConsentAnswer);
        Assert.Equal(0, h.Run("--consent-answer", "partial"));
        Assert.Equal(ConsentAnswer.Partial, h.Ran!.ConsentAnswer);
    }

    [Fact]
    public void A_relative_screenshot_path_is_made_absolute()
    {
        using var h = new Harness();
        Assert.Equal(0, h.Run("--screenshot", "shot.png"));
        Assert.Equal(Path.GetFullPath("shot.png"), h.Ran!.Screenshot);
    }

    /// <summary>
    /// The rows mark the edges of what is accepted. Seconds must be a number above zero, and a
    /// click rate must lie from 0 to 1. Seed 99999999999 is beyond the 32-bit maximum of
    /// 2147483647. A width of 359 or a height of 479 is too small, even when the other side is
    /// fine. Other rows hold options that are valid alone but not together, such as --tour with
    /// --headless, or habits without --autoplay. When an option's range changes, its rows here must
    /// change too.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "-3")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--time-scale", "0")]
    [InlineData("--time-scale", "fast")]
    [InlineData("--time-scale", "Infinity")]
    [InlineData("--time-scale", "1000")]
    [InlineData("--autoplay", "--ad-click-rate", "1.5")]
    [InlineData("--autoplay", "--ad-click-rate", "-0.1")]
    [InlineData("--autoplay", "--ad-click-rate", "often")]
    [InlineData("--autoplay", "--away-every", "0")]
    [InlineData("--autoplay", "--away-every", "NaN")]
    [InlineData("--ad-click-rate", "0.2")]
    [InlineData("--headless", "--away-every", "900")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "-540x960")]
    [InlineData("--size", "540x960x2")]
    [InlineData("--size", "99999x960")]
    [InlineData("--size", "180x320")]
    [InlineData("--size", "359x960")]
    [InlineData("--size", "540x479")]
    [InlineData("--headless", "--tour", "out")]
    [InlineData("--autoplay", "--tour", "out")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--remote-config", "ftp://example.test/t.json")]
    [InlineData("--remote-config", "")]
    [InlineData("--consent-region", "us")]
    [InlineData("--consent-answer", "maybe")]
    [InlineData("--no-such-option")]
    [InlineData("--seconds")]
    [InlineData("prefs")]
    [InlineData("prefs", "get")]
    [InlineData("prefs", "frobnicate")]
    [InlineData("prefs", "set", "k")]
    [InlineData("prefs", "set", "k", "--int", "1", "--text", "x")]
    [InlineData("prefs", "set", "k", "--int", "many")]
    [InlineData("prefs", "set", "k", "--float", "Infinity")]
    [InlineData("prefs", "get", "--nonsense")]
    [InlineData("prefs", "get", "-k")]
    [InlineData("prefs", "set", "--nonsense", "--int", "3")]
    [InlineData("prefs", "set", "k", "--int", "3", "--nonsense")]
    [InlineData("prefs", "delete", "--nonsense")]
    [InlineData("prefs", "list", "--nonsense")]
    [InlineData("analytics", "list", "--nonsense")]
    [InlineData("analytics", "users", "--nonsense")]
    public void A_bad_argument_gets_one_line_and_exit_code_2(params string[] args)
    {
        using var h = new Harness();
        var code = h.Run(args);

        Assert.Equal(AppCommandLine.BadArgument, code);
        // The refusal has to come before the game starts, not after a run with half-read options.
        Assert.Null(h.Ran);
        // Dropping empty entries removes the piece after the final newline, so one written line
        // counts as one. With Windows line ends a carriage return stays at the end, which the
        // prefix check does not mind.
        var lines = h.Error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("blockpuzzle: ", lines[0]);
        // Refusals go to the error writer alone, so a script that reads the normal output never
        // takes a message for data.
        Assert.Equal("", h.Output.ToString());
    }

    [Theory]
    [InlineData("prefs", "frobnicate")]
    [InlineData("analytics", "frobnicate")]
    [InlineData("simulate", "merge")]
    [InlineData("prefs")]
    [InlineData("analytics")]
    public void A_missing_or_unknown_command_is_named_in_its_line(params string[] args)
    {
        using var h = new Harness();
        Assert.Equal(AppCommandLine.BadArgument, h.Run(args));
        var line = h.Error.ToString().Trim();
        // The row's shape picks the check. An unknown word after prefs or analytics must be quoted
        // back, a lone group name must be answered with the commands it offers, and simulate
        // merge, which lacks something further, must have 'merge' named.
        if (args.Length > 1 && args[1] == "frobnicate") Assert.Contains("'frobnicate'", line);
        else if (args.Length == 1) Assert.Contains(args[0] == "prefs" ? "list, get, set, delete" : "list, users, export", line);
        else Assert.Contains("'merge'", line);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("simulate", "--help")]
    [InlineData("simulate", "merge", "--help")]
    [InlineData("analytics", "export", "--help")]
    [InlineData("analytics", "query", "--help")]
    [InlineData("prefs", "set", "--help")]
    public void Help_is_printed_and_nothing_runs(params string[] args)
    {
        using var h = new Harness();
        Assert.Equal(0, h.Run(args));
        Assert.Null(h.Ran);
        // The data folder option has to appear at each level tried, from the top down to simulate
        // merge.
        Assert.Contains("--data-dir", h.Output.ToString());
        // Only the row with a single argument is the top-level help, and only that one has to list
        // the command groups.
        if (args.Length == 1) Assert.Contains("prefs", h.Output.ToString());
        // Each default is said once, in its option's own words.
        foreach (var line in h.Output.ToString().Split('\n'))
        {
            // Splitting gives one piece more than there are matches: a line with the word once
            // yields two pieces, so 2 - 1 = 1. The match is case-sensitive and also counts the
            // word inside longer ones.
            var said = line.Split("default", StringSplitOptions.None).Length - 1;
            Assert.True(said <= 1, $"default said {said} times: {line}");
        }
    }

    [Theory]
    [InlineData(null, LogLevel.Info)]
    [InlineData("debug", LogLevel.Debug)]
    [InlineData("WARNING", LogLevel.Warning)]
    [InlineData("error", LogLevel.Error)]
    public void Log_level_sets_what_the_terminal_shows(string? level, LogLevel expected)
    {
        using var h = new Harness();
        // A null level stands for leaving the option out, which must give Info.
        Assert.Equal(0, level == null ? h.Run() : h.Run("--log-level", level));
        Assert.Equal(expected, h.Ran!.LogLevel);
    }

    [Fact]
    public void An_unknown_log_level_is_a_bad_argument()
    {
        using var h = new Harness();
        Assert.Equal(AppCommandLine.BadArgument, h.Run("--log-level", "loud"));
        Assert.Null(h.Ran);
        Assert.Contains("--log-level", h.Error.ToString());
    }

    /// <summary>
    /// An XDG path counts only if it is absolute: the empty and the relative one both fall back to
    /// .local/share under the home folder. The Windows row sets XDG and HOME as well, to show that
    /// LOCALAPPDATA wins there. The folder name is lower case on Unix and BlockPuzzle on the other
    /// two.
    /// </summary>
    [Theory]
    [InlineData(DataFolder.OsKind.Unix, "/xdg", "/home/p", null, "/xdg/blockpuzzle")]
    [InlineData(DataFolder.OsKind.Unix, "", "/home/p", null, "/home/p/.local/share/blockpuzzle")]
    [InlineData(DataFolder.OsKind.Unix, "relative/dir", "/home/p", null, "/home/p/.local/share/blockpuzzle")]
    [InlineData(DataFolder.OsKind.MacOS, "", "/Users/p", null, "/Users/p/Library/Application Support/BlockPuzzle")]
    [InlineData(DataFolder.OsKind.Windows, "/xdg", "/home/p", "C:/Users/p/AppData/Local", "C:/Users/p/AppData/Local/BlockPuzzle")]
    public void The_default_data_folder_follows_the_platform(DataFolder.OsKind system, string xdg, string home, string? localAppData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["LOCALAPPDATA"] = localAppData };
        // The move function throws, so a row that tried to move an old folder would fail instead
        // of passing unnoticed.
        var dir = DataFolder.Default(k => env.GetValueOrDefault(k), system, (_, _) => throw new InvalidOperationException("nothing to move"));
        // Both sides get the machine's own separator, so rows written with forward slashes also
        // match paths joined on Windows.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData(true, false, true)]   // only the old folder: moved, with what it holds
    [InlineData(true, true, false)]   // both: the new one is used, the old left alone
    [InlineData(true, false, false)]  // the move fails: the old one is read where it is
    public void A_macs_data_from_earlier_builds_moves_to_application_support(bool oldExists, bool newExists, bool moveWorks)
    {
        using var folder = new BlockPuzzle.Testing.TestFolder();
        var home = folder.Path;
        var old = Path.Combine(home, ".local", "share", "blockpuzzle");
        var support = Path.Combine(home, "Library", "Application Support", "BlockPuzzle");
        // The marker text tells a folder moved with its contents from one newly made and empty.
        if (oldExists) { Directory.CreateDirectory(old); File.WriteAllText(Path.Combine(old, "prefs.db"), "kept"); }
        if (newExists) Directory.CreateDirectory(support);
        var env = new Dictionary<string, string?> { ["HOME"] = home };

        // With moveWorks false the real move is not called and the lambda reports failure, leaving
        // the old folder untouched.
        var dir = DataFolder.Default(k => env.GetValueOrDefault(k), DataFolder.OsKind.MacOS,
            (from, to) => moveWorks && DataFolder.MoveFolder(from, to));

        // Row by row: new folder absent and move working gives support; new folder present gives
        // support whatever the move would do; new folder absent and move failing gives old.
        var expected = !newExists && !moveWorks ? old : support;
        Assert.Equal(expected, dir);
        // Skipped when the new folder was there first, because the test made it empty and the
        // marker stays in the old one.
        if (!newExists) Assert.Equal("kept", File.ReadAllText(Path.Combine(dir, "prefs.db")));
        // The old folder is gone only in the first row, where !true || false is false; in the
        // other two it must still exist.
        Assert.Equal(!moveWorks || newExists, Directory.Exists(old));
    }
}
