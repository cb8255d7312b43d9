using System.Text.Json;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>
/// Reads a Remote Config template document, the form consoles export:
/// {"parameters": {"KEY": {"defaultValue": {"value": "TEXT"}, "valueType": "STRING"}}, ...}.
/// Members it does not use (conditions, version, parameterGroups, conditionalValues) are ignored;
/// a parameter that uses the in-app default has no value here.
/// </summary>
public static class RemoteConfigTemplate
{
    private static readonly string[] ValueTypes = { "STRING", "NUMBER", "BOOLEAN", "JSON" };

    public static bool TryParse(string text, out Dictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the document is not a JSON object", out error);
            if (!root.TryGetProperty("parameters", out var parameters) || parameters.ValueKind != JsonValueKind.Object)
                return Fail("the document has no \"parameters\" object", out error);
            foreach (var p in parameters.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) return Fail($"parameter \"{p.Name}\" is not an object", out error);
                if (p.Value.TryGetProperty("valueType", out var vt) &&
                    (vt.ValueKind != JsonValueKind.String || Array.IndexOf(ValueTypes, vt.GetString()) < 0))
                    return Fail($"parameter \"{p.Name}\" has an unknown valueType", out error);
                if (!p.Value.TryGetProperty("defaultValue", out var dv)) continue;
                if (dv.ValueKind != JsonValueKind.Object) return Fail($"parameter \"{p.Name}\" has a defaultValue that is not an object", out error);
                if (!dv.TryGetProperty("value", out var v)) continue;
                if (v.ValueKind != JsonValueKind.String) return Fail($"parameter \"{p.Name}\" has a value that is not text", out error);
                values[p.Name] = v.GetString()!;
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            values.Clear();
            return Fail("the document is not JSON: " + e.Message, out error);
        }
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
