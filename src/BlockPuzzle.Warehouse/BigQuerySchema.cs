/*
 * Derives the table schema by reflection from the public instance properties of ExportRow, so a
 * property added there appears without an edit here. Write streams the JSON and Text returns it as
 * a string; both rest on WriteFields, which calls itself for nested record classes.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace BlockPuzzle.Warehouse;

/// <summary>
/// The export's table schema in BigQuery's JSON form (what <c>bq load --schema=schema.json</c> takes),
/// made from the row classes so that the files and the schema cannot part.
/// </summary>
public static class BigQuerySchema
{
    /// <summary>
    /// Disposing the JSON writer leaves the stream open, so the caller can still flush or read it.
    /// </summary>
    public static void Write(Stream to)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        WriteFields(w, typeof(ExportRow));
        w.Flush();
    }

    public static string Text()
    {
        using var s = new MemoryStream();
        Write(s);
        return System.Text.Encoding.UTF8.GetString(s.ToArray());
    }

    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "A RECORD's class is one of the export's record classes, each annotated to keep its properties.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "As above.")]
    private static void WriteFields(Utf8JsonWriter w, [DynamicallyAccessedMembers(ExportRecord.Members)] Type type)
    {
        w.WriteStartArray();
        // Reflection promises no order; sorting by metadata token keeps the fields in a repeatable
        // one.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            var t = p.PropertyType;
            var repeated = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
            // Unwrapped before the class test, as a list is itself a class: a list of long gives
            // INTEGER and REPEATED, a long? INTEGER and NULLABLE.
            if (repeated) t = t.GetGenericArguments()[0];
            t = Nullable.GetUnderlyingType(t) ?? t;
            var record = t.IsClass && t != typeof(string);
            // Other value types, int and bool included, throw.
            w.WriteString("type", record ? "RECORD" : t == typeof(string) ? "STRING" : t == typeof(long) ? "INTEGER" : t == typeof(double) ? "FLOAT"
                : throw new NotSupportedException($"no BigQuery type for {t.Name} ({type.Name}.{p.Name})"));
            w.WriteString("mode", repeated ? "REPEATED" : "NULLABLE");
            if (record)
            {
                w.WritePropertyName("fields");
                // A class containing itself would recurse without end.
                WriteFields(w, t);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
