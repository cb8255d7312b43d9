/*
 * Reads and edits the stored preferences from the terminal. Build wires the four subcommands so
 * that their actions run inside WithStore, which finds the folder, opens the store, runs the
 * action, saves after a change and settles the exit code. The list and get actions take no folder
 * lock and see an empty in-memory store when there is no store file. The set and delete actions
 * hold the lock from before the store is opened until after it is disposed. Results go to the
 * output writer, problems and store warnings to the error writer, so results can be piped.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Desktop.Hosting;

namespace BlockPuzzle.Desktop.Cli;

/// <summary><c>prefs list | get KEY | set KEY (--int N | --float X | --text S) | delete KEY</c> on the store of the data folder.</summary>
internal sealed class PrefsCommand
{
    /// <summary>
    /// Exit code of get for a missing key; a stored empty text prints an empty line and returns 0,
    /// so a script can tell the two apart.
    /// </summary>
    public const int KeyAbsent = 1;

    /// <summary>
    /// Called when an action runs, not in Build, because the folder depends on the parsed command
    /// line.
    /// </summary>
    private readonly Func<ParseResult, string> _dataDirectoryOf;
    private readonly Func<string, IPrefsStore> _openPrefs;
    private readonly TextWriter _output;
    private readonly TextWriter _error;

    public PrefsCommand(Func<ParseResult, string> dataDirectoryOf, Func<string, IPrefsStore> openPrefs, TextWriter output, TextWriter error)
    {
        _error = error;
        _dataDirectoryOf = dataDirectoryOf;
        _openPrefs = openPrefs;
        _output = output;
    }

    public Command Build()
    {
        var key = new Argument<string>("KEY") { Description = "The stored key" };
        var asInt = new Option<int?>("--int") { Description = "Store an int", HelpName = "N", CustomParser = ParseInt };
        var asFloat = new Option<float?>("--float") { Description = "Store a float", HelpName = "X", CustomParser = ParseFloat };
        var asText = new Option<string?>("--text") { Description = "Store a text", HelpName = "S" };

        var list = new Command("list", "Print every entry: key, type and value a line");
        list.SetAction(r => WithStore(r, List, readOnly: true));

        var get = new Command("get", "Print the value of KEY alone; exit code 1 when it is absent") { key };
        get.SetAction(r => WithStore(r, s => Get(s, r.GetValue(key)!), readOnly: true));

        var set = new Command("set", "Store a value under KEY") { key, asInt, asFloat, asText };
        // Counts which options were given, not their values, so --text "" counts as one; --int 5
        // --text a makes two and is refused.
        set.Validators.Add(r =>
        {
            var given = (r.GetResult(asInt) != null ? 1 : 0) + (r.GetResult(asFloat) != null ? 1 : 0) + (r.GetResult(asText) != null ? 1 : 0);
            if (given != 1) r.AddError("prefs set needs exactly one of --int, --float or --text");
        });
        set.SetAction(r => WithStore(r, s =>
        {
            var k = r.GetValue(key)!;
            // A null means the option was not given, so --int 0 still matches here and stores 0.
            // The validator has ensured one option, which leaves --text for the last branch.
            if (r.GetValue(asInt) is { } i) s.SetInt(k, i);
            else if (r.GetValue(asFloat) is { } f) s.SetFloat(k, f);
            else s.SetString(k, r.GetValue(asText) ?? "");
            return 0;
        }));

        var delete = new Command("delete", "Remove KEY") { key };
        delete.SetAction(r => WithStore(r, s =>
        {
            s.DeleteKey(r.GetValue(key)!);
            return 0;
        }));

        return new Command("prefs", "Read and change the stored preferences") { list, get, set, delete };
    }

    // The parser's own message names a .NET type, and a float it cannot read ends in an exception: each says what it needs instead.
    private static int? ParseInt(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        // Only picks the wording of the error: 3000000000 is all digits and so outside the range,
        // 1.5 is not a whole number.
        var whole = text.Length > 0 && text.TrimStart('-', '+').Length > 0 && text.TrimStart('-', '+').All(char.IsAsciiDigit);
        r.AddError($"--int needs a whole number from {int.MinValue} to {int.MaxValue}: '{text}' is {(whole ? "outside that range" : "not a whole number")}");
        return null;
    }

    private static float? ParseFloat(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // The finite check refuses NaN and what overflows to infinity, such as 1e39. The invariant
        // culture makes 0.5 read the same on any machine.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        r.AddError($"--float needs a finite number such as 0.5: '{text}' is not one");
        return null;
    }

    /// <summary>
    /// Returns the action's own code, or Failed when the lock is not had or the save reports a
    /// problem. An action counts as a change unless it is passed with readOnly.
    /// </summary>
    private int WithStore(ParseResult r, Func<IPrefsStore, int> action, bool readOnly = false)
    {
        var folder = _dataDirectoryOf(r);
        // A look at a store that is not there makes neither the folder nor the file: it is empty.
        if (readOnly && !File.Exists(Path.Combine(folder, SqlitePrefsStore.FileName))) return action(new MemoryPrefsStore());
        // A running game goes on with the preferences it read and writes over any key it changes (the best
        // score at a new best): a change beside it would be lost without a word, so it waits for the folder.
        using var folderLock = readOnly ? null : LockForChange(folder);
        // The lock is null for readers too, hence the test of readOnly; LockForChange has already
        // written the reason.
        if (!readOnly && folderLock == null) return AppCommandLine.Failed;
        // What the store has to say (a damaged file moved aside) reaches the person at the terminal.
        var warnings = new WriterSink(_error, LogLevel.Warning);
        // Added before the store is opened, so that warnings logged during the opening are shown
        // as well.
        Log.AddSink(warnings);
        var store = _openPrefs(folder);
        try
        {
            var code = action(store);
            if (readOnly) return code;
            store.Save();
            // A problem held by the store after Save overrides the action's 0, so a script does
            // not take a lost change for a stored one.
            if (store is SqlitePrefsStore { Problem: { } problem })
            {
                _error.WriteLine($"blockpuzzle: the change was not stored: {problem}");
                return AppCommandLine.Failed;
            }
            return code;
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            Log.RemoveSink(warnings);
        }
    }

    /// <summary>
    /// Creates the folder first, so a set works before the app has ever run. The caller owns the
    /// returned lock and disposes it; null means the reason has been written to the error writer.
    /// </summary>
    private DataFolderLock? LockForChange(string folder)
    {
        string problem;
        try
        {
            Directory.CreateDirectory(folder);
            if (DataFolderLock.TryTake(folder, out problem) is { } taken) return taken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot use the data folder '{folder}': {e.Message}";
        }
        // The advice to quit is added only when the message begins with the AlreadyRunning text,
        // so messages for that case must keep it at the start.
        _error.WriteLine($"blockpuzzle: {problem}{(problem.StartsWith(DataFolderLock.AlreadyRunning, StringComparison.Ordinal) ? "; quit it first: it goes on with what it read and writes over what it changes" : "")}");
        return null;
    }

    /// <summary>
    /// Relies on LogLevel values rising with severity: with Warning as the minimum, Info lines are
    /// dropped.
    /// </summary>
    private sealed class WriterSink(TextWriter writer, LogLevel minimum) : ILogSink
    {
        public void Write(LogLevel level, string line)
        {
            if (level >= minimum) writer.WriteLine(line);
        }
    }

    /// <summary>
    /// Key and value are escaped, so a line splits at its tabs into exactly three fields.
    /// </summary>
    private int List(IPrefsStore store)
    {
        foreach (var e in store.List())
            _output.WriteLine($"{OneLine(e.Key)}\t{TypeName(e.Type)}\t{OneLine(e.Value)}");
        return 0;
    }

    /// <summary>
    /// Searches the listing instead of using a typed getter, so the caller need not know the
    /// value's type. The value is printed unescaped, unlike in list, so a text with line breaks
    /// spans several lines.
    /// </summary>
    private int Get(IPrefsStore store, string key)
    {
        foreach (var e in store.List())
        {
            if (e.Key != key) continue;
            _output.WriteLine(e.Value);
            return 0;
        }
        return KeyAbsent;
    }

    internal static string TypeName(PrefType type) => type switch
    {
        PrefType.Int => "int",
        PrefType.Float => "float",
        _ => "text",
    };

    // One entry a line, whatever a text holds.
    private static string OneLine(string s)
    {
        // The backslash is escaped too, which keeps the result unambiguous: a line break becomes
        // \n, while a typed backslash and n become \\n.
        if (s.AsSpan().IndexOfAny("\\\n\r\t") < 0) return s;
        var b = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            b.Append(c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => c.ToString(),
            });
        }
        return b.ToString();
    }
}
