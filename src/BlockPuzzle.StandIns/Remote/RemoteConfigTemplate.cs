using System.Text.Json;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>
/// Reads a Remote Config template document, the form consoles and the REST API export:
/// {"parameters": {"KEY": {"defaultValue": {"value": "TEXT"}, "valueType": "STRING"}}, "parameterGroups":
/// {"GROUP": {"parameters": {...}}}, "conditions": [{"name": "N", "expression": "E"}]}. A grouped parameter is
/// fetched like any other. Given an instance's <see cref="TemplateConditions"/>, a parameter takes the
/// conditional value of the first condition in the template's order that holds and that it has a value for,
/// else its default, as the service resolves a template before it answers; without them conditional values
/// are not used. A parameter that uses the in-app default has no value here. One parameter the stand-in cannot read is logged and left out; only a
/// document that is no template at all is refused.
/// </summary>
public static class RemoteConfigTemplate
{
    private static readonly string[] ValueTypes = { "STRING", "NUMBER", "BOOLEAN", "JSON", "PARAMETER_VALUE_TYPE_UNSPECIFIED" };

    public static bool TryParse(string text, out Dictionary<string, string> values, out string error) =>
        TryParse(text, null, out values, out error);

    public static bool TryParse(string text, TemplateConditions? conditions, out Dictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the document is not a JSON object", out error);
            var hasParameters = root.TryGetProperty("parameters", out var parameters);
            var hasGroups = root.TryGetProperty("parameterGroups", out var groups);
            if (hasParameters && parameters.ValueKind != JsonValueKind.Object)
                return Fail("the document's \"parameters\" is not an object", out error);
            if (hasGroups && groups.ValueKind != JsonValueKind.Object)
                return Fail("the document's \"parameterGroups\" is not an object", out error);
            if (!hasParameters && !hasGroups)
                return Fail("the document has no \"parameters\" (nor \"parameterGroups\") object", out error);

            var holding = conditions?.TrueConditions(root) ?? [];
            // A key appears once in a template; the service refuses to publish one that repeats it.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            if (hasParameters) ReadParameters(parameters, "", holding, values, seen);
            if (hasGroups)
            {
                foreach (var g in groups.EnumerateObject())
                {
                    if (g.Value.ValueKind != JsonValueKind.Object)
                    {
                        Log.Warning($"remote config: parameter group \"{g.Name}\" is not an object; its parameters are left out");
                        continue;
                    }
                    if (!g.Value.TryGetProperty("parameters", out var grouped)) continue;
                    if (grouped.ValueKind != JsonValueKind.Object)
                    {
                        Log.Warning($"remote config: parameter group \"{g.Name}\" has \"parameters\" that is not an object; left out");
                        continue;
                    }
                    ReadParameters(grouped, $" (group \"{g.Name}\")", holding, values, seen);
                }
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

    private static void ReadParameters(JsonElement parameters, string where, List<string> holding, Dictionary<string, string> values, HashSet<string> seen)
    {
        foreach (var p in parameters.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                Skip(p.Name, where, "appears more than once in the template; the first is kept");
                continue;
            }
            var problem = ReadParameter(p.Value, holding, out var value);
            if (problem != null) Skip(p.Name, where, problem);
            else if (value != null) values[p.Name] = value;
        }
    }

    /// <summary>Null when the parameter was read (<paramref name="value"/> null: it has no value here), else what is wrong with it.</summary>
    private static string? ReadParameter(JsonElement parameter, List<string> holding, out string? value)
    {
        value = null;
        if (parameter.ValueKind != JsonValueKind.Object) return "is not an object";
        if (parameter.TryGetProperty("valueType", out var vt) &&
            (vt.ValueKind != JsonValueKind.String || Array.IndexOf(ValueTypes, vt.GetString()) < 0))
            return "has an unknown valueType " + Shown(vt);
        var dv = default(JsonElement);
        var chosen = "defaultValue";
        if (holding.Count > 0 && parameter.TryGetProperty("conditionalValues", out var conditional) && conditional.ValueKind == JsonValueKind.Object)
        {
            foreach (var name in holding)
                if (conditional.TryGetProperty(name, out dv))
                {
                    chosen = $"conditional value for \"{name}\"";
                    break;
                }
        }
        if (dv.ValueKind == JsonValueKind.Undefined && !parameter.TryGetProperty("defaultValue", out dv)) return null;
        if (dv.ValueKind != JsonValueKind.Object) return $"has a {chosen} that is not an object";
        if (!dv.TryGetProperty("value", out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) return "has a value that is not text";
        value = v.GetString()!;
        return null;
    }

    private static string Shown(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return "(" + e.ValueKind.ToString().ToLowerInvariant() + ")";
        var s = e.GetString()!;
        return "\"" + (s.Length <= 40 ? s : s[..40] + "...") + "\"";
    }

    private static void Skip(string name, string where, string problem) =>
        Log.Warning($"remote config: parameter \"{name}\"{where} {problem}; left out");

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
