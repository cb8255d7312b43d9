/*
 * Turns a SQLite store of analytics events into plain data, and prints that data as text or JSON
 * for two commands whose integer results are exit codes. The printing methods, List and Users,
 * first check that the store file exists, then run the matching reader through TryRead, which
 * turns a SQLite failure into one error line. ReadEvents and ReadUsers can also be called
 * directly; for them a missing file gives empty results and SQLite errors reach the caller. No
 * state is kept between calls: each read opens its own connection and closes it before returning.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>Reads the event store for the command line: events with their parameters, and user properties and ids.</summary>
public static partial class AnalyticsStoreReport
{
    // What `analytics list --json` writes: generated at build time, so that a trimmed build writes it too.
    private sealed record ListedParameter(string Name, string Type, object? Value);

    /// <summary>
    /// The member names and their order set the shape of the JSON: camel-cased, they come out as
    /// id, time, session, source, name, parameters and warnings. Renaming one changes the output
    /// for whoever parses it.
    /// </summary>
    private sealed record ListedEvent(long Id, string Time, long Session, string Source, string Name, List<ListedParameter> Parameters, List<string> Warnings);

    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(List<ListedEvent>))]
    [JsonSerializable(typeof(long))]
    [JsonSerializable(typeof(double))]
    [JsonSerializable(typeof(string))]
    private sealed partial class ListJson : JsonSerializerContext;

    /// <summary>
    /// Value holds a long when Type is "int", a double when it is "double", a string for other
    /// types, and null when the matching column is NULL.
    /// </summary>
    public sealed record StoredParameter(string Name, string Type, object? Value);

    /// <summary>One stored event; <paramref name="Warnings"/> names each collection rule it broke.</summary>
    public sealed record StoredEvent(long Id, string TimeUtc, long Session, string Source, string Name, IReadOnlyList<StoredParameter> Parameters, IReadOnlyList<string> Warnings);

    /// <summary>Events in store order; only those named <paramref name="name"/> when given; only the last <paramref name="last"/> when given.</summary>
    public static List<StoredEvent> ReadEvents(string dataDirectory, string? name = null, int? last = null)
    {
        var events = new List<StoredEvent>();
        using var c = OpenReadOnly(dataDirectory);
        if (c == null) return events;
        using (var cmd = c.CreateCommand())
        {
            // Newest first, so that LIMIT keeps the latest rows. The name filter applies before
            // the limit, so name "x" with last 5 gives the last five "x" events, not the "x"
            // events among the last five.
            cmd.CommandText = "SELECT id, time_utc, session, source, name FROM events WHERE ($n IS NULL OR name = $n) ORDER BY id DESC LIMIT $l";
            // The parameter must carry DBNull, as a plain null counts as a value that was never
            // set and the command would throw. A NULL $n makes the first half of the WHERE true
            // for all rows.
            cmd.Parameters.AddWithValue("$n", (object?)name ?? DBNull.Value);
            // SQLite takes a negative LIMIT as no limit, so -1 returns everything; 0 returns
            // nothing.
            cmd.Parameters.AddWithValue("$l", last ?? -1);
            using var r = cmd.ExecuteReader();
            // The two lists start empty and are filled by the later queries, which cast them back
            // to List, so they must be created as that type here.
            while (r.Read())
                events.Add(new StoredEvent(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), new List<StoredParameter>(), new List<string>()));
        }
        // Back to ascending ids: with ids 7, 8 and 9 and last 2, the query gives 9, 8 and the
        // caller gets 8, 9.
        events.Reverse();
        ForEachRow(c, "SELECT name, type, text_value, int_value, real_value FROM event_params WHERE event_id = $e ORDER BY position", events, (e, r) =>
        {
            var type = r.GetString(1);
            // The stored type decides which of the three value columns is read; an unknown type
            // falls back to the text column.
            object? value = type switch
            {
                "int" => r.IsDBNull(3) ? null : r.GetInt64(3),
                "double" => r.IsDBNull(4) ? null : r.GetDouble(4),
                _ => r.IsDBNull(2) ? null : r.GetString(2),
            };
            ((List<StoredParameter>)e.Parameters).Add(new StoredParameter(r.GetString(0), type, value));
        });
        if (HasTable(c, "event_warnings"))
            ForEachRow(c, "SELECT message FROM event_warnings WHERE event_id = $e ORDER BY position", events, (e, r) => ((List<string>)e.Warnings).Add(r.GetString(0)));
        return events;
    }

    /// <summary>Runs <paramref name="sql"/> (on $e, the event's id) for each event and hands every row to <paramref name="read"/>.</summary>
    private static void ForEachRow(SqliteConnection c, string sql, List<StoredEvent> events, Action<StoredEvent, SqliteDataReader> read)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // One command serves all the events, with only the id changing between runs.
        var pe = cmd.Parameters.Add("$e", SqliteType.Integer);
        foreach (var e in events)
        {
            pe.Value = e.Id;
            // Disposed at the end of each pass, before the next one sets the id and runs the same
            // command again; a command cannot be run while its reader is open.
            using var r = cmd.ExecuteReader();
            while (r.Read()) read(e, r);
        }
    }

    // A store kept before warnings were stored has no table for them.
    private static bool HasTable(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $t";
        cmd.Parameters.AddWithValue("$t", table);
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>User properties (name → last value) and ids (kind → last value), each ordered by name.</summary>
    public static (List<KeyValuePair<string, string?>> properties, List<KeyValuePair<string, string>> ids) ReadUsers(string dataDirectory)
    {
        var properties = new List<KeyValuePair<string, string?>>();
        var ids = new List<KeyValuePair<string, string>>();
        using var c = OpenReadOnly(dataDirectory);
        if (c == null) return (properties, ids);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name, value FROM user_properties ORDER BY name";
            using var r = cmd.ExecuteReader();
            while (r.Read()) properties.Add(new(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)));
        }
        using (var cmd = c.CreateCommand())
        {
            // The installation id lives in the state table and is listed as one more kind. ORDER
            // BY 1 sorts the combined rows by their first column, so it lands in its alphabetical
            // place among the others.
            cmd.CommandText = "SELECT kind, value FROM user_ids UNION ALL SELECT key, value FROM state WHERE key = 'installation_id' ORDER BY 1";
            using var r = cmd.ExecuteReader();
            while (r.Read()) ids.Add(new(r.GetString(0), r.GetString(1)));
        }
        return (properties, ids);
    }

    /// <summary>`analytics list`: 0 when the store was read, 1 (with a message) when there is none.</summary>
    public static int List(string dataDirectory, TextWriter output, TextWriter error, string? name = null, int? last = null, bool json = false)
    {
        // Checked before the store is looked at, so a negative count returns 2 even where there is
        // no store. Null passes and means no limit.
        if (last is < 0)
        {
            error.WriteLine("blockpuzzle: --last takes a whole number of at least 0");
            return 2;
        }
        // ReadEvents answers a missing store with an empty list, so this check is what tells "no
        // store" from "no events".
        if (!Exists(dataDirectory, error)) return 1;
        if (!TryRead(dataDirectory, error, () => ReadEvents(dataDirectory, name, last), out var events)) return 1;
        if (json)
        {
            // JSON has no infinities: such a value is listed as null, with a warning beside it, and the listing goes on.
            var unheld = 0;
            output.WriteLine(JsonSerializer.Serialize(events.Select(e =>
            {
                // A copy, so that warnings added for the listing do not end up in the event that
                // was read.
                var warnings = new List<string>(e.Warnings);
                var parameters = e.Parameters.Select(p =>
                {
                    // Only a double can be NaN or infinite; the serializer throws on those by
                    // default, which would lose the whole listing.
                    if (p.Value is not double d || double.IsFinite(d)) return new ListedParameter(p.Name, p.Type, p.Value);
                    warnings.Add($"parameter \"{p.Name}\" is {FormatValue(d)}, which JSON cannot hold: listed as null");
                    unheld++;
                    return new ListedParameter(p.Name, p.Type, null);
                }).ToList();
                // The ToList calls force the lambdas to run now, so the warnings are complete
                // before serialization and the count is final before it is tested below.
                return new ListedEvent(e.Id, e.TimeUtc, e.Session, e.Source, e.Name, parameters, warnings);
            }).ToList(), ListJson.Default.ListListedEvent));
            // Goes to the error stream, so the output stays valid JSON. The exit code is still 0.
            if (unheld > 0) error.WriteLine($"warning: {unheld} values that JSON cannot hold were listed as null");
            return 0;
        }
        foreach (var e in events)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "#{0} {1} session {2} {3} {4}", e.Id, e.TimeUtc, e.Session, e.Source, e.Name));
            foreach (var p in e.Parameters)
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0} ({1}) = {2}", p.Name, p.Type, FormatValue(p.Value)));
            foreach (var w in e.Warnings) output.WriteLine("    warning: " + w);
        }
        return 0;
    }

    /// <summary>`analytics users`.</summary>
    public static int Users(string dataDirectory, TextWriter output, TextWriter error)
    {
        if (!Exists(dataDirectory, error)) return 1;
        if (!TryRead(dataDirectory, error, () => ReadUsers(dataDirectory), out var users)) return 1;
        var (properties, ids) = users;
        output.WriteLine("user properties:");
        foreach (var kv in properties) output.WriteLine("    " + kv.Key + " = " + (kv.Value ?? "(none)"));
        output.WriteLine("ids:");
        foreach (var kv in ids) output.WriteLine("    " + kv.Key + " = " + kv.Value);
        return 0;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine, and "R" prints a double
    /// so that it parses back to the same value. A long takes the IFormattable arm, a string the
    /// last one.
    /// </summary>
    private static string FormatValue(object? value) => value switch
    {
        null => "(none)",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static bool Exists(string dataDirectory, TextWriter error)
    {
        var path = Path.Combine(dataDirectory, AnalyticsStore.FileName);
        if (File.Exists(path)) return true;
        error.WriteLine("blockpuzzle: no analytics store at " + path);
        return false;
    }

    /// <summary>A damaged store, or one without the tables it should have, is one line, not an exception.</summary>
    private static bool TryRead<T>(string dataDirectory, TextWriter error, Func<T> read, out T value)
    {
        try
        {
            // Opening the connection happens inside this call too, so a file that SQLite cannot
            // open is reported in the same way as a failed query.
            value = read();
            return true;
        }
        catch (SqliteException e)
        {
            error.WriteLine($"blockpuzzle: the analytics store {Path.Combine(dataDirectory, AnalyticsStore.FileName)} cannot be read: {e.Message}");
            // Only a placeholder to satisfy the out parameter; callers must not use the value when
            // the result is false.
            value = default!;
            return false;
        }
    }

    // Not read-only: a store in WAL mode needs its shared-memory file even to be read.
    private static SqliteConnection? OpenReadOnly(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, AnalyticsStore.FileName);
        if (!File.Exists(path)) return null;
        // ReadWrite, unlike the default mode, does not create a missing file. Without pooling,
        // disposing the connection really closes the file instead of keeping it open for reuse.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        c.Open();
        return c;
    }
}
