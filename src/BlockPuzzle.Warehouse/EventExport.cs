using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Parquet;
using Parquet.Serialization;

namespace BlockPuzzle.Warehouse;

public enum ExportFormat
{
    Parquet,
    Ndjson,
}

/// <summary>What an export wrote.</summary>
public sealed record ExportResult(IReadOnlyList<string> Files, long Events, long UnholdableValues);

/// <summary>
/// Writes the analytics events as the analytics service's BigQuery export lays them out: a file per UTC
/// day (events_YYYYMMDD.parquet or .json, one event a row or line), each replaced whole, and for
/// NDJSON the table's schema.json beside them. The store is only read.
/// </summary>
[JsonSerializable(typeof(ExportRow))]
internal sealed partial class ExportRowJson : JsonSerializerContext;

public static class EventExport
{
    public const string SchemaFileName = "schema.json";

    // The rows' JSON contract is generated at build time (a trimmed build writes them too); the encoder is an option.
    private static readonly JsonTypeInfo<ExportRow> NdjsonRow = (JsonTypeInfo<ExportRow>)new JsonSerializerOptions
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = ExportRowJson.Default,
    }.GetTypeInfo(typeof(ExportRow));

    public static string FileName(DateOnly day, ExportFormat format) =>
        "events_" + StoreRows.DayName(day) + (format == ExportFormat.Parquet ? ".parquet" : ".json");

    /// <summary>
    /// Exports the days from <paramref name="since"/> to <paramref name="until"/> into <paramref name="outDir"/>
    /// (made when missing). <paramref name="progress"/> hears a line per day written; a folder that cannot
    /// be written is a <see cref="WarehouseException"/> naming it.
    /// </summary>
    public static async Task<ExportResult> ExportAsync(StoreRows store, ExportFormat format, string outDir, DateOnly? since = null, DateOnly? until = null,
        TextWriter? progress = null, CancellationToken cancel = default)
    {
        var days = store.Days(since, until);
        var files = new List<string>();
        var unholdable = new UnholdableValues();
        long events = 0;
        if (days.Count == 0) return new ExportResult(files, 0, 0);
        try
        {
            Directory.CreateDirectory(outDir);
            if (format == ExportFormat.Ndjson)
                files.Add(await WriteAtomicallyAsync(Path.Combine(outDir, SchemaFileName), s =>
                {
                    BigQuerySchema.Write(s);
                    return Task.CompletedTask;
                }));
            var watch = Stopwatch.StartNew();
            // Days are read one after another (one connection) and written side by side: the writing is
            // most of the work. A few days at once, so that memory holds only those.
            using var slots = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
            var writing = new List<Task<string>>();
            var done = 0;
            var progressGate = new object();
            foreach (var day in days)
            {
                await slots.WaitAsync(cancel);
                var start = StoreRows.DayStart(day);
                var rows = store.Read(start, start + StoreRows.MicrosPerDay, unholdable).ToList();
                events += rows.Count;
                var path = Path.Combine(outDir, FileName(day, format));
                writing.Add(Task.Run(async () =>
                {
                    try
                    {
                        await WriteAtomicallyAsync(path, s => format == ExportFormat.Parquet ? WriteParquetAsync(rows, s, cancel) : WriteNdjsonAsync(rows, s, cancel));
                        var n = Interlocked.Increment(ref done);
                        lock (progressGate)
                            progress?.WriteLine($"export: {Path.GetFileName(path)} {rows.Count} events ({n} of {days.Count} days, {watch.Elapsed.TotalSeconds:0.0} s)");
                        return path;
                    }
                    finally
                    {
                        slots.Release();
                    }
                }, cancel));
            }
            files.AddRange(await Task.WhenAll(writing));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WarehouseException($"cannot write the export to {Path.GetFullPath(outDir)}: {e.Message}");
        }
        return new ExportResult(files, events, unholdable.Count);
    }

    // Zstd's fastest level: a fifth of the CPU of its default here, for files about 6 % larger.
    public static async Task WriteParquetAsync(IReadOnlyCollection<ExportRow> rows, Stream to, CancellationToken cancel = default) =>
        await ParquetSerializer.SerializeAsync(rows, to, new ParquetOptions { CompressionMethod = CompressionMethod.Zstd, CompressionLevel = CompressionLevel.Fastest },
            cancellationToken: cancel);

    public static async Task WriteNdjsonAsync(IEnumerable<ExportRow> rows, Stream to, CancellationToken cancel = default)
    {
        var newline = "\n"u8.ToArray();
        foreach (var row in rows)
        {
            await JsonSerializer.SerializeAsync(to, row, NdjsonRow, cancel);
            await to.WriteAsync(newline, cancel);
        }
    }

    /// <summary>Writes beside <paramref name="path"/>, puts it on the disk, then moves it over: a reader sees the old file or the new one, whole.</summary>
    private static async Task<string> WriteAtomicallyAsync(string path, Func<Stream, Task> write)
    {
        var temp = path + ".partial-" + Environment.ProcessId;
        try
        {
            await using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: false))
            {
                await write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return path;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
