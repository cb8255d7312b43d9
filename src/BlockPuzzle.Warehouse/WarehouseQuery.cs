/*
 * Runs SQL over a folder of exported Parquet files in an in-memory DuckDB and hands back the
 * result as printed output or as raw values. Open comes first: it builds the connection and its
 * events view, and the caller then owns that connection and passes it to Run or Rows. Run sends
 * the reader through Write, which picks the layout, while Rows returns the column values
 * themselves. Nested lists and records pass through WriteJson in all three layouts, either
 * directly or by way of Text.
 */
using System.Collections;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using DuckDB.NET.Data;

namespace BlockPuzzle.Warehouse;

/// <summary>
/// Table is the zero value, and Write also treats a value outside the enum as Table.
/// </summary>
public enum QueryOutput
{
    /// <summary>
    /// Holds the whole result in memory and clips wide cells, so it suits reading more than further
    /// processing.
    /// </summary>
    Table,
    /// <summary>
    /// Written row by row, so an error midway leaves the earlier rows already in the output.
    /// </summary>
    Csv,
    /// <summary>
    /// Built whole in memory and written at the end, so an error midway writes nothing.
    /// </summary>
    Json,
}

/// <summary>
/// SQL over exported Parquet files with an embedded DuckDB, the way a maker asks the warehouse: the
/// view <c>events</c> holds every events_YYYYMMDD file of the folder (nested columns as they are, so
/// <c>UNNEST(event_params)</c> works as in BigQuery).
/// </summary>
public static class WarehouseQuery
{
    /// <summary>An open in-memory engine with the view <c>events</c> over the folder's Parquet files.</summary>
    public static DuckDBConnection Open(string folder)
    {
        // Checked first so that an empty or missing folder gives a message with its full path.
        if (!Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "events_*.parquet").Any())
            throw new WarehouseException($"no exported events (events_*.parquet) in {Path.GetFullPath(folder)}");
        // The database exists only in this connection, so the view is gone once the caller
        // disposes it.
        var c = new DuckDBConnection("Data Source=:memory:");
        c.Open();
        using var cmd = c.CreateCommand();
        // The folder is a path, neither SQL nor a pattern: its own wildcards match only themselves, and it is
        // quoted as a literal.
        var pattern = Path.Combine(GlobLiteral(Path.GetFullPath(folder)), "events_*.parquet").Replace("'", "''", StringComparison.Ordinal);
        // Columns are matched by name across the files, so a column that some files lack reads as
        // NULL there instead of failing or shifting its neighbours.
        cmd.CommandText = $"CREATE VIEW events AS SELECT * FROM read_parquet('{pattern}', union_by_name = true)";
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (DuckDBException e)
        {
            // The caller never receives the connection on this path, so it has to be released
            // here.
            c.Dispose();
            throw new WarehouseException(e.Message);
        }
        return c;
    }

    /// <summary><paramref name="path"/> as a DuckDB file pattern that matches only itself: each wildcard in a class of its own.</summary>
    public static string GlobLiteral(string path)
    {
        // For example, logs[1] becomes logs[[]1[]], which matches only a folder really named
        // logs[1].
        var sb = new StringBuilder(path.Length);
        foreach (var ch in path)
        {
            if (ch is '*' or '?' or '[' or ']') sb.Append('[').Append(ch).Append(']');
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Runs <paramref name="sql"/> and writes its rows; an engine error is a <see cref="WarehouseException"/> with the engine's message.</summary>
    public static long Run(DuckDBConnection c, string sql, QueryOutput output, TextWriter to, CancellationToken cancel = default)
    {
        try
        {
            // Disposal runs in reverse: the reader, then the cancel registration, then the
            // command, so a late stop cannot call Cancel on a disposed command.
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            // The engine runs the query on this thread: a stop interrupts it there.
            using var interrupt = cancel.Register(cmd.Cancel);
            using var r = cmd.ExecuteReader();
            // Rows are read inside the try as well, so an engine error halfway through the result
            // is translated like one at the start.
            return Write(r, output, to);
        }
        catch (DuckDBException e)
        {
            // An interrupted query also surfaces as a DuckDBException. Testing the token first
            // reports a stop as a cancellation, not as a failed query.
            cancel.ThrowIfCancellationRequested();
            throw new WarehouseException(e.Message);
        }
    }

    /// <summary>Every row of <paramref name="sql"/> as its column values, for callers that compute with them.</summary>
    public static List<object?[]> Rows(DuckDBConnection c, string sql)
    {
        // Engine errors are not translated here: callers see the DuckDBException itself. The whole
        // result is held in memory.
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            // A database NULL becomes a plain null, so callers need not test for DBNull.
            for (var i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Returns the number of data rows, without the header. The reader only moves forward, so each
    /// layout goes through it once.
    /// </summary>
    private static long Write(DbDataReader r, QueryOutput output, TextWriter to)
    {
        var names = Enumerable.Range(0, r.FieldCount).Select(r.GetName).ToArray();
        long count = 0;
        switch (output)
        {
            case QueryOutput.Json:
                {
                    using var buffer = new MemoryStream();
                    using var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
                    json.WriteStartArray();
                    while (r.Read())
                    {
                        json.WriteStartObject();
                        for (var i = 0; i < names.Length; i++)
                        {
                            json.WritePropertyName(names[i]);
                            WriteJson(json, r.IsDBNull(i) ? null : r.GetValue(i));
                        }
                        json.WriteEndObject();
                        count++;
                    }
                    json.WriteEndArray();
                    // The writer keeps bytes of its own until flushed; without this the buffer
                    // could lack the end of the array.
                    json.Flush();
                    to.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
                    break;
                }
            case QueryOutput.Csv:
                to.WriteLine(string.Join(",", names.Select(Csv)));
                while (r.Read())
                {
                    // Text comes before Csv so that the commas and quotes of a nested value's JSON
                    // are escaped too. NULL and an empty string both give an empty field.
                    to.WriteLine(string.Join(",", Enumerable.Range(0, names.Length).Select(i => Csv(Text(r.IsDBNull(i) ? null : r.GetValue(i))))));
                    count++;
                }
                break;
            default:
                {
                    // The widths depend on all the rows, so none can be printed until the last is
                    // read.
                    var rows = new List<string[]>();
                    while (r.Read()) rows.Add(Enumerable.Range(0, names.Length).Select(i => Text(r.IsDBNull(i) ? null : r.GetValue(i))).ToArray());
                    // The column name counts too, which also gives Max a value when there are no
                    // rows.
                    var widths = names.Select((n, i) => Math.Min(60, rows.Select(row => row[i].Length).Append(n.Length).Max())).ToArray();
                    // Only a column capped at 60 can hold a longer cell; it keeps 59 characters
                    // plus the ellipsis, so the columns stay aligned.
                    string Line(string[] cells) => string.Join("  ", cells.Select((cell, i) => cell.Length > widths[i] ? cell[..(widths[i] - 1)] + "…" : cell.PadRight(widths[i]))).TrimEnd();
                    to.WriteLine(Line(names));
                    to.WriteLine(string.Join("  ", widths.Select(w => new string('-', w))));
                    foreach (var row in rows) to.WriteLine(Line(row));
                    count = rows.Count;
                    to.WriteLine($"({count} rows)");
                    break;
                }
        }
        return count;
    }

    /// <summary>
    /// A cell is quoted only when it holds a separator, a quote or a line break, and inner quotes
    /// are doubled: a"b becomes "a""b".
    /// </summary>
    private static string Csv(string cell) =>
        cell.IndexOfAny([',', '"', '\n', '\r']) < 0 ? cell : "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>A value as text: numbers in the invariant form, lists and records as JSON.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IDictionary or IList => JsonText(value),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string JsonText(object value)
    {
        using var s = new MemoryStream();
        // The block disposes the writer, which flushes it, before the stream is read.
        using (var json = new Utf8JsonWriter(s)) WriteJson(json, value);
        return Encoding.UTF8.GetString(s.ToArray());
    }

    /// <summary>
    /// Calls itself for the items of lists and the values of maps, so nesting of any depth keeps
    /// its shape.
    /// </summary>
    private static void WriteJson(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            // JSON has no NaN or infinity. This guard must stay ahead of the general number case,
            // whose raw text would be invalid JSON.
            case double d when !double.IsFinite(d):
            case float f when !float.IsFinite(f):
                json.WriteNullValue();
                break;
            case double or float or decimal or long or int or short or sbyte or byte or ulong or uint or ushort:
                // The invariant form always uses a point, as JSON requires; a comma from the
                // machine's culture would break the number.
                json.WriteRawValue(Convert.ToString(value, CultureInfo.InvariantCulture)!);
                break;
            // Integers wider than 64 bits are written with all their digits, without a detour
            // through double that would lose some.
            case System.Numerics.BigInteger big:
                json.WriteRawValue(big.ToString(CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                json.WriteStartObject();
                foreach (DictionaryEntry kv in map)
                {
                    // JSON names must be strings, so a map key 7 becomes "7".
                    json.WritePropertyName(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteJson(json, kv.Value);
                }
                json.WriteEndObject();
                break;
            case IList list:
                json.WriteStartArray();
                foreach (var item in list) WriteJson(json, item);
                json.WriteEndArray();
                break;
            case DateTime t:
                // The round-trip form keeps the full fraction of a second and does not vary with
                // culture.
                json.WriteStringValue(t.ToString("O", CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
