/*
 * Turns the process's arguments into an exit code. The option fields are gathered by Build into
 * one root command with its cross-option checks, its action and the subcommands; Run parses
 * against that tree and stops with one line on the error writer if anything is wrong. Custom
 * parsers and validators report through AddError, so a bad value is known before an action starts.
 * For a game run the root's action turns the parse result into RunOptions and passes them to the
 * injected delegate, whose result becomes the exit code.
 */
using BlockPuzzle.Game.core;
using System.CommandLine;
using BlockPuzzle.StandIns.Consent;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.StandIns.Ads;
using BlockPuzzle.StandIns.Remote;

namespace BlockPuzzle.Desktop.Cli;

/// <summary>
/// The command line: the options of a run and the <c>prefs</c> and <c>analytics</c> subcommands. A bad argument gets
/// one line on standard error and exit code 2.
/// </summary>
public sealed class AppCommandLine
{
    /// <summary>
    /// Returned by Run itself, before an action is invoked, for parse errors and for unknown words
    /// that start with a dash.
    /// </summary>
    public const int BadArgument = 2;
    /// <summary>A command that could not do its work (a store it cannot write, a folder another copy holds).</summary>
    public const int Failed = 1;

    /// <summary>
    /// Called once for an ordinary run and once per item with --sessions, so it must be able to run
    /// repeatedly in one process.
    /// </summary>
    private readonly Func<RunOptions, int> _runApp;
    private readonly Func<string, IPrefsStore> _openPrefs;
    private readonly TextWriter _output;
    private readonly TextWriter _error;

    // Options of a run, all here: a new one is a field, a line in Build and a line in ReadRunOptions.
    private readonly Option<string> _dataDir = new("--data-dir")
    {
        Description = "Folder of the preference store and the log",
        HelpName = "DIR",
        Recursive = true,
    };

    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window, on simulated clocks, as fast as the CPU allows" };

    private readonly Option<double?> _seconds = new("--seconds")
    {
        Description = "Stop after S seconds (game seconds headless, real seconds in a window)",
        HelpName = "S",
        CustomParser = ParseSeconds,
    };

    private readonly Option<int?> _seed = new("--seed") { Description = "Seed of the game's randomness", HelpName = "N" };

    // Defaults are written in the descriptions, once; a default value factory would print them a second time.
    private readonly Option<WindowSize?> _size = new("--size")
    {
        Description = $"Window size in pixels (default {WindowSize.Default})",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    private readonly Option<LogLevel?> _logLevel = new("--log-level")
    {
        Description = "Lowest level of log line written to the terminal: debug, info, warning or error (default: info); the log file keeps every line",
        HelpName = "LEVEL",
        CustomParser = r => ParseChoice<LogLevel?>(r, "--log-level", null, ("debug", LogLevel.Debug), ("info", LogLevel.Info), ("warning", LogLevel.Warning), ("error", LogLevel.Error)),
    };

    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Write a PNG of the last frame drawn to FILE", HelpName = "FILE" };

    private readonly Option<bool> _autoPlay = new("--autoplay") { Description = "The game plays by itself" };

    private readonly Option<float?> _timeScale = new("--time-scale")
    {
        Description = "Game time scale while auto play runs (default 1)",
        HelpName = "X",
        CustomParser = ParseTimeScale,
    };

    private readonly Option<double?> _adClickRate = new("--ad-click-rate")
    {
        Description = "With --autoplay: the share of shown full-screen ads the auto player clicks before closing them, 0 to 1 (default 0)",
        HelpName = "P",
        CustomParser = r => ParseNumber(r, "--ad-click-rate", "a share from 0 to 1", p => p >= 0 && p <= 1),
    };

    /// <summary>
    /// Has no default to fall back on: when it is absent, null goes into PlayerHabits as it is,
    /// whereas the rates and chances beside it become 0.
    /// </summary>
    private readonly Option<double?> _awayEvery = new("--away-every")
    {
        Description = "With --autoplay: the auto player sends the app to the background for a while about every S seconds, some stays past 30 minutes",
        HelpName = "S",
        CustomParser = r => ParseNumber(r, "--away-every", "a number of seconds from 1 to 1000000", s => s >= 1 && s <= 1e6),
    };

    private readonly Option<double?> _quitAfterGameOver = new("--quit-after-game-over")
    {
        Description = "With --autoplay: the chance that the auto player ends the run at each game over, 0 to 1 (default 0)",
        HelpName = "P",
        CustomParser = r => ParseNumber(r, "--quit-after-game-over", "a chance from 0 to 1", p => p >= 0 && p <= 1),
    };

    private readonly Option<double?> _quitAfterAd = new("--quit-after-ad")
    {
        Description = "With --autoplay: the chance that the auto player ends the run after each full-screen ad, 0 to 1 (default 0)",
        HelpName = "P",
        CustomParser = r => ParseNumber(r, "--quit-after-ad", "a chance from 0 to 1", p => p >= 0 && p <= 1),
    };

    private readonly Option<AutoPlayStrategy?> _strategy = new("--strategy")
    {
        Description = "With --autoplay: how the auto player picks its moves: first-fit (default), greedy or look-ahead",
        HelpName = "NAME",
        CustomParser = r => ParseChoice<AutoPlayStrategy?>(r, "--strategy", null,
            ("first-fit", AutoPlayStrategy.FirstFit), ("greedy", AutoPlayStrategy.Greedy), ("look-ahead", AutoPlayStrategy.LookAhead)),
    };

    private readonly Option<double?> _thinkSeconds = new("--think-seconds")
    {
        Description = "With --autoplay: game seconds the auto player waits before each move (default 1)",
        HelpName = "S",
        CustomParser = r => ParseNumber(r, "--think-seconds", "a number of seconds from 0.05 to 60", s => s >= 0.05 && s <= 60),
    };

    private readonly Option<DateTime?> _startUtc = new("--start-utc")
    {
        Description = "With --headless: the simulated clock starts at this UTC time (yyyy-MM-ddTHH:mm:ssZ) instead of now",
        HelpName = "TIME",
        CustomParser = ParseStartUtc,
    };

    /// <summary>
    /// The launches run in the order written. Each item supplies the three values that --start-utc,
    /// --seconds and --seed would give a single run, which is why the validator in Build refuses
    /// the mix.
    /// </summary>
    private readonly Option<List<(DateTime start, double seconds, int seed)>?> _sessions = new("--sessions")
    {
        Description = "With --headless: launch after launch in this one process, each START/SECONDS/SEED (comma-separated), as a simulated player's sessions",
        HelpName = "LIST",
        CustomParser = ParseSessions,
    };

    private readonly Option<string?> _installationId = new("--installation-id")
    {
        Description = "With --headless: the analytics installation id a new data folder keeps (a simulated player's), instead of a random one",
        HelpName = "ID",
        CustomParser = ParseInstallationId,
    };

    private readonly Option<string?> _remoteConfig = new("--remote-config")
    {
        Description = "Fetch remote configuration from SOURCE: a file path, a file: address, or an http or https address (default: the template shipped beside the executable)",
        HelpName = "SOURCE",
        CustomParser = ParseRemoteConfig,
    };

    private readonly Option<string?> _adNetwork = new("--ad-network")
    {
        Description = "Behaviour of the local ad network: fill (every load succeeds), no-fill, flaky (failures at random, seeded by --seed) or offline (default: ad_network.json in the data folder, else fill)",
        HelpName = "PROFILE",
        CustomParser = ParseAdNetwork,
    };

    private readonly Option<ConsentRegion?> _consentRegion = new("--consent-region")
    {
        Description = "Where the consent platform places this machine: eea (consent is asked) or other (default: eea)",
        HelpName = "eea|other",
        CustomParser = r => ParseChoice<ConsentRegion?>(r, "--consent-region", null, ("eea", ConsentRegion.Eea), ("other", ConsentRegion.Other)),
    };

    private readonly Option<ConsentAnswer?> _consentAnswer = new("--consent-answer")
    {
        Description = "How a headless or auto-played run answers the consent form: accept, partial (storage and basic ads, no profiles), reject, or none (the form stays up) (default: accept)",
        HelpName = "accept|partial|reject|none",
        CustomParser = r => ParseChoice<ConsentAnswer?>(r, "--consent-answer", null, ("accept", ConsentAnswer.Accept), ("partial", ConsentAnswer.Partial),
            ("reject", ConsentAnswer.Reject), ("none", ConsentAnswer.None)),
    };

    private readonly Option<bool> _devTools = new("--dev-tools")
    {
        Description = "Show the developer tools (F10 debug log, F11 services test panel) from now on; 'prefs delete dev_tools' hides them again",
    };

    private readonly Option<string?> _tour = new("--tour")
    {
        Description = "Walk a first launch through every screen on a fixed 1/60 s step, writing a PNG and a layout check of each to DIR, then quit (the screenshot suite)",
        HelpName = "DIR",
    };

    private readonly Option<string?> _stateOut = new("--state-out") { Description = "Write the game's state as JSON to FILE at exit", HelpName = "FILE" };

    /// <summary>
    /// Root has to be built last: Build passes the writers and the preference opener on to the
    /// subcommands by value, so fields assigned after it would reach them as null.
    /// </summary>
    public AppCommandLine(Func<RunOptions, int> runApp, Func<string, IPrefsStore> openPrefs, TextWriter output, TextWriter error)
    {
        _runApp = runApp;
        _openPrefs = openPrefs;
        _output = output;
        _error = error;
        Root = Build();
    }

    /// <summary>
    /// Run also compares the parsed command with this instance to tell a game run from a
    /// subcommand.
    /// </summary>
    public RootCommand Root { get; }

    /// <summary>Parses and runs; the exit code of the process.</summary>
    public int Run(string[] args)
    {
        // Parsing runs the custom parsers and validators but no action, so nothing has been
        // started when the two checks below return. A request for help skips both checks, so that
        // it is answered even on a line that has mistakes.
        var result = Root.Parse(args);
        if (result.Errors.Count > 0 && result.Action is not HelpAction)
        {
            _error.WriteLine($"blockpuzzle: {FirstError(result)}");
            return BadArgument;
        }
        // Comes after the error check because the words it looks for caused no parse error: the
        // parser accepted them as arguments of a command.
        if (result.Action is not HelpAction && UnknownOption(result) is { } unknown)
        {
            _error.WriteLine($"blockpuzzle: unknown option '{unknown}' (a key starting with \"-\" goes after \"--\")");
            return BadArgument;
        }
        // With the library's exception handler off, an exception from an action reaches the caller
        // of Run instead of being printed and turned into an exit code by the library.
        var configuration = new InvocationConfiguration { Output = _output, Error = _error, EnableDefaultExceptionHandler = false };
        // The game handles its own stop signals; a command that can stop midway (an export, a query, the lab) hears
        // Ctrl+C and SIGTERM as its cancellation, and a second one ends the process at once. The others end at once.
        if (result.CommandResult.Command == Root || result.Action is not System.CommandLine.Invocation.AsynchronousCommandLineAction)
            return result.Invoke(configuration);
        // Null turns off the library's own handling of Ctrl+C and SIGTERM, leaving the two
        // registrations below to decide what a signal does.
        configuration.ProcessTerminationTimeout = null;
        // Declared before the registrations because using declarations are disposed in reverse
        // order: the signal handlers are removed first, and only then the source they cancel.
        using var stop = new CancellationTokenSource();
        void Handle(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // On a second signal the handler returns with context.Cancel still false, so the
            // platform's default action ends the process. Only the first signal is held back and
            // turned into a cancellation.
            if (stop.IsCancellationRequested) return;
            context.Cancel = true;
            stop.Cancel();
        }
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Handle);
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Handle);
#pragma warning disable RS0030 // the process's main thread waits for its one command, which ends on its own or at a stop signal
        // GetResult rethrows the command's own exception, where Wait or Result would wrap it in an
        // AggregateException.
        return result.InvokeAsync(configuration, stop.Token).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>
    /// The one line a bad command line gets: a word the parser could not place is named first (the parser
    /// would say only that a command is missing), and a command used without its subcommand lists them.
    /// </summary>
    private static string FirstError(ParseResult result)
    {
        // For "prefs foo", where foo fits nowhere, this names foo. The checks run from the most
        // telling message to the least, so their order decides what the user reads.
        if (result.UnmatchedTokens.Count > 0) return $"unknown command or argument '{result.UnmatchedTokens[0]}' (see --help)";
        var command = result.CommandResult.Command;
        // A command with no action exists only to hold others, as "analytics" alone does. The root
        // has an action and so goes on to the parser's message.
        if (command.Action == null && command.Subcommands.Count > 0)
            return $"{command.Name} needs one of its commands: {string.Join(", ", command.Subcommands.Select(c => c.Name))} (see {command.Name} --help)";
        // Indexing is valid because Run calls this only when there is at least one error. Further
        // errors are not shown, which keeps the output to one line.
        return result.Errors[0].Message;
    }

    /// <summary>
    /// The parser takes a word starting with "-" that names no option as an argument (a key, say); that is
    /// an unknown option unless it comes after "--", which ends the options.
    /// </summary>
    private static string? UnknownOption(ParseResult result)
    {
        // Without a "--" the limit is the token count, so the whole line is checked. In "prefs
        // delete -k" the word -k is at index 2, below the limit of 3, and is reported. In "prefs
        // delete -- -k" the limit is 2 and -k is at 3, so it passes as a key.
        var endOfOptions = result.Tokens.Count;
        for (var i = 0; i < result.Tokens.Count; i++)
        {
            if (result.Tokens[i].Type != TokenType.DoubleDash) continue;
            endOfOptions = i;
            break;
        }
        // Goes from the innermost command up through its parents, so that arguments held by an
        // outer command are checked too.
        for (SymbolResult? symbol = result.CommandResult; symbol != null; symbol = symbol.Parent)
        {
            if (symbol is not CommandResult command) continue;
            // Takes only the arguments that belong directly to the command. An option's value
            // hangs under the option's own result, so the -5 of "--seed -5" is not mistaken for an
            // unknown option.
            foreach (var argument in command.Children.OfType<ArgumentResult>())
            {
                foreach (var token in argument.Tokens)
                {
                    // A lone "-" is let through as an ordinary argument; it takes at least one
                    // character after the dash to look like an option.
                    if (token.Value.Length < 2 || token.Value[0] != '-') continue;
                    var at = IndexOf(result.Tokens, token);
                    if (at >= 0 && at < endOfOptions) return token.Value;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Compares by reference, not by text, because the same word may stand on both sides of "--"
    /// and only its own position tells which side it is on. Gives -1 when the token is not in the
    /// list, and the caller then skips it.
    /// </summary>
    private static int IndexOf(IReadOnlyList<Token> tokens, Token token)
    {
        for (var i = 0; i < tokens.Count; i++)
            if (ReferenceEquals(tokens[i], token)) return i;
        return -1;
    }

    private RootCommand Build()
    {
        // Of the options listed here only --data-dir is recursive, so it is also accepted after a
        // subcommand; the others belong to the root alone.
        var root = new RootCommand("BlockPuzzle: place blocks on the grid, fill rows and columns to clear them.")
        {
            _dataDir, _headless, _seconds, _seed, _size, _screenshot, _autoPlay, _timeScale, _adClickRate, _awayEvery, _quitAfterGameOver, _quitAfterAd, _strategy, _thinkSeconds, _startUtc, _sessions, _installationId, _stateOut, _remoteConfig, _devTools,
            _consentRegion, _consentAnswer, _adNetwork, _logLevel, _tour,
        };
        // GetResult tells whether an option was given, GetValue what it holds. "--ad-click-rate 0"
        // without --autoplay is therefore refused although 0 is the default. This relies on the
        // options having no default value factory, which would give them a result even when
        // absent. Several rules may add an error, but FirstError prints one.
        root.Validators.Add(r =>
        {
            if (r.GetValue(_headless) && r.GetResult(_screenshot) != null)
                r.AddError("--screenshot needs a window; it cannot be used with --headless");
            if (r.GetResult(_tour) != null && (r.GetValue(_headless) || r.GetValue(_autoPlay)))
                r.AddError("--tour drives the game in a window; it cannot be used with --headless or --autoplay");
            if (!r.GetValue(_autoPlay) && (r.GetResult(_adClickRate) != null || r.GetResult(_awayEvery) != null ||
                                           r.GetResult(_quitAfterGameOver) != null || r.GetResult(_quitAfterAd) != null ||
                                           r.GetResult(_strategy) != null || r.GetResult(_thinkSeconds) != null))
                r.AddError("--ad-click-rate, --away-every, --quit-after-game-over, --quit-after-ad, --strategy and --think-seconds are the auto player's; they need --autoplay");
            if (!r.GetValue(_headless) && (r.GetResult(_startUtc) != null || r.GetResult(_installationId) != null || r.GetResult(_sessions) != null))
                r.AddError("--start-utc, --sessions and --installation-id are for simulated players; they need --headless");
            // The action overwrites start, seconds and seed for each launch, so values given
            // separately would be silently lost.
            if (r.GetResult(_sessions) != null && (r.GetResult(_startUtc) != null || r.GetResult(_seconds) != null || r.GetResult(_seed) != null))
                r.AddError("--sessions gives each launch its start, seconds and seed; it cannot be used with --start-utc, --seconds or --seed");
        });
        root.SetAction(r =>
        {
            var options = ReadRunOptions(r);
            // Null when --sessions is absent, which means a single run. ParseSessions gives at
            // least one item whenever it succeeds.
            if (r.GetValue(_sessions) is not { Count: > 0 } sessions) return _runApp(options);
            // One launch after another on the same data folder, as the player's next session would be: each stops cleanly first.
            foreach (var (start, seconds, seed) in sessions)
            {
                // Only these three values differ between launches; the copy keeps the rest, the
                // data folder included, so a later launch finds what an earlier one stored.
                var code = _runApp(options with { StartUtc = start, Seconds = seconds, Seed = seed });
                // The first launch that fails ends the list, and its code becomes the process's.
                if (code != 0) return code;
            }
            return 0;
        });
        // RootCommand brings its own version option, so its action is replaced instead of a second
        // option being added. Single throws at construction if there is not exactly one.
        root.Options.OfType<VersionOption>().Single().Action = new PrintVersion(_output);
        // The subcommands get the method, not a path: the folder is known only once a command line
        // has been parsed.
        root.Subcommands.Add(new PrefsCommand(DataDirectoryOf, _openPrefs, _output, _error).Build());
        root.Subcommands.Add(new SimulateCommand(_output, _error).Build());
        root.Subcommands.Add(new AnalyticsCommand(DataDirectoryOf, _output, _error).Build());
        return root;
    }

    /// <summary>
    /// The defaults that the descriptions promise are applied here with ??, so text and code have
    /// to be changed together. File and folder paths are made absolute against the current
    /// directory, while the remote configuration source is passed on as typed. An empty --state-out
    /// or --tour counts as not given.
    /// </summary>
    private RunOptions ReadRunOptions(ParseResult r) => new()
    {
        DataDirectory = DataDirectoryOf(r),
        Headless = r.GetValue(_headless),
        Seconds = r.GetValue(_seconds),
        Seed = r.GetValue(_seed),
        Size = r.GetValue(_size) ?? WindowSize.Default,
        Screenshot = r.GetValue(_screenshot) is { } shot ? Path.GetFullPath(shot) : null,
        AutoPlay = r.GetValue(_autoPlay),
        TimeScale = r.GetValue(_timeScale),
        Habits = new PlayerHabits(r.GetValue(_adClickRate) ?? 0, r.GetValue(_awayEvery), r.GetValue(_quitAfterGameOver) ?? 0, r.GetValue(_quitAfterAd) ?? 0),
        StartUtc = r.GetValue(_startUtc),
        Strategy = r.GetValue(_strategy) ?? AutoPlayStrategy.FirstFit,
        ThinkSeconds = r.GetValue(_thinkSeconds) is { } think ? (float)think : null,
        InstallationId = r.GetValue(_installationId),
        StateOut = r.GetValue(_stateOut) is { Length: > 0 } state ? Path.GetFullPath(state) : null,
        RemoteConfig = r.GetValue(_remoteConfig),
        AdNetwork = r.GetValue(_adNetwork),
        ConsentRegion = r.GetValue(_consentRegion) ?? ConsentRegion.Eea,
        ConsentAnswer = r.GetValue(_consentAnswer) ?? ConsentAnswer.Accept,
        LogLevel = r.GetValue(_logLevel) ?? LogLevel.Info,
        DevTools = r.GetValue(_devTools),
        Tour = r.GetValue(_tour) is { Length: > 0 } tour ? Path.GetFullPath(tour) : null,
    };

    /// <summary>The version with the commit it was built from (the parser's own prints the version alone).</summary>
    private sealed class PrintVersion(TextWriter output) : SynchronousCommandLineAction
    {
        /// <summary>
        /// As a synchronous action this goes through the plain Invoke in Run, without the signal
        /// handling.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine($"BlockPuzzle {AppVersion.Number} (commit {AppVersion.Commit ?? "unknown"})");
            return 0;
        }
    }

    /// <summary>
    /// Matches only the listed names, ignoring case, so "GREEDY" works but an enum's number such as
    /// "1" does not. The fallback is returned only together with an error, at which Run stops, so
    /// it never becomes a setting of a run.
    /// </summary>
    private static T ParseChoice<T>(ArgumentResult r, string option, T fallback, params (string name, T value)[] choices)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        foreach (var (name, value) in choices)
            if (string.Equals(text, name, StringComparison.OrdinalIgnoreCase)) return value;
        r.AddError($"{option} needs one of {string.Join(", ", choices.Select(c => c.name))} (got '{text}')");
        return fallback;
    }

    /// <summary>
    /// An empty --data-dir is treated like an absent one and gives the default folder. A relative
    /// path is resolved against the current directory.
    /// </summary>
    private string DataDirectoryOf(ParseResult r) =>
        r.GetValue(_dataDir) is { Length: > 0 } dir ? Path.GetFullPath(dir) : DataFolder.Default();

    private static double? ParseSeconds(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // The invariant culture makes "1.5" valid and "1,5" invalid on every machine, and "1e3"
        // reads as 1000. IsFinite is needed because "NaN" parses, and a number too large for a
        // double, such as 1e999, parses as infinity, which would pass the test above 0.
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0)
            return s;
        r.AddError($"--seconds needs a number of seconds above 0 (got '{text}')");
        return null;
    }

    /// <summary>
    /// The range test sees only finite numbers, and the words in what have to describe the same
    /// range. For "--quit-after-ad 1.5" the text parses, fails p &lt;= 1 and gives "--quit-after-ad
    /// needs a chance from 0 to 1 (got '1.5')".
    /// </summary>
    private static double? ParseNumber(ArgumentResult r, string option, string what, Func<double, bool> valid)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x) && double.IsFinite(x) && valid(x))
            return x;
        r.AddError($"{option} needs {what} (got '{text}')");
        return null;
    }

    /// <summary>A simulated clock's start: 2027-01-04T09:30:00Z, an offset instead of Z, or a day alone.</summary>
    private static bool TryReadUtc(string text, out DateTime utc)
    {
        // A time with an offset is converted: 2027-01-04T11:30:00+02:00 becomes 09:30 UTC. A day
        // alone means midnight UTC, whatever the machine's time zone. The year is tested after the
        // conversion, so 2000-01-01T00:00:00+02:00 is refused, being still 1999 in UTC.
        var ok = DateTime.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd"], System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var t) && t.Year is >= 2000 and <= 9000;
        // SpecifyKind sets the label without shifting the time. On failure the value is not
        // usable, so callers must look at the result first.
        utc = DateTime.SpecifyKind(t, DateTimeKind.Utc);
        return ok;
    }

    private static DateTime? ParseStartUtc(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (TryReadUtc(text, out var start)) return start;
        r.AddError($"--start-utc needs a UTC time such as 2027-01-04T09:30:00Z (got '{text}')");
        return null;
    }

    private static List<(DateTime, double, int)>? ParseSessions(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        var list = new List<(DateTime, double, int)>();
        // Neither a date format nor a number accepted here contains a comma or a slash, so plain
        // splitting is enough. "2027-01-04T09:30:00Z/720/17,2027-01-05/60.5/-3" gives two
        // launches: 720 seconds with seed 17, then 60.5 seconds from midnight with seed -3.
        foreach (var item in text.Split(','))
        {
            var parts = item.Split('/');
            if (parts.Length == 3
                && TryReadUtc(parts[0], out var start)
                && double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds > 0
                && int.TryParse(parts[2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var seed))
            {
                list.Add((start, seconds, seed));
                continue;
            }
            // One bad item refuses the whole list, so no launch starts from a half-valid one.
            // Empty text and a trailing comma end here too, since Split yields an empty item for
            // them.
            r.AddError($"--sessions needs START/SECONDS/SEED items such as 2027-01-04T09:30:00Z/720/17, comma-separated (got '{item}')");
            return null;
        }
        return list;
    }

    private static string? ParseInstallationId(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Only ASCII counts, so accented letters are refused, and so are hyphens: a GUID fits as
        // 32 hex digits but not in its dashed form.
        if (text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit)) return text;
        r.AddError($"--installation-id needs 1 to 64 letters and digits (got '{text}')");
        return null;
    }

    private static float? ParseTimeScale(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Parsed as a float, so the test above 0 applies to the rounded value: 1e-50 becomes 0 and
        // is refused. Exactly 100 is allowed.
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x) && float.IsFinite(x) && x > 0 && x <= 100)
            return x;
        r.AddError($"--time-scale needs a number above 0 and at most 100 (got '{text}')");
        return null;
    }

    private static string? ParseRemoteConfig(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Blank text gets its own message here, before the source parser is asked.
        if (text.Trim().Length == 0)
        {
            r.AddError("--remote-config needs a file path or an http or https address");
            return null;
        }
        // Serves only as an early check: the parsed source is dropped and the option keeps the
        // text as typed. The reason for a refusal comes from the parser's error.
        if (RemoteConfigServiceFactory.TryParseSource(text, out _, out var error)) return text;
        r.AddError($"--remote-config: {error}");
        return null;
    }

    private static string? ParseAdNetwork(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // The test and the names in the message both come from AdNetworkSettings, so a profile
        // added there needs no change here.
        if (AdNetworkSettings.IsProfile(text)) return text;
        r.AddError($"--ad-network needs one of {string.Join(", ", AdNetworkSettings.Profiles)} (got '{text}')");
        return null;
    }

    private static WindowSize? ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // The limits are WindowSize's own, and the message reads them from there. A null from here
        // comes with an error, while the null of an absent --size becomes the default in
        // ReadRunOptions.
        if (WindowSize.TryParse(text, out var size)) return size;
        r.AddError($"--size needs WxH in pixels, at least {WindowSize.Minimum} and at most {WindowSize.MaxSide} on a side (got '{text}')");
        return null;
    }
}
