using System.Text.Json;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Sdk.analytics;

/// <summary>
/// The attribution developer key and the app ids: configuration of the app, not code. The composition
/// root loads them from a settings file; a missing or unreadable file leaves them empty.
/// </summary>
public sealed class AttributionSettings
{
    public string DevKey { get; init; } = "";
    public string AndroidAppId { get; init; } = "";
    public string IosAppId { get; init; } = "";
    public string UwpAppId { get; init; } = "";
    public bool IsDebug { get; init; }

    public static AttributionSettings Current { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Reads a JSON object with the members above; anything else is logged and gives empty settings.</summary>
    public static AttributionSettings Load(string path)
    {
        if (!File.Exists(path) || !Engine.Platform.DataFile.Check(path, "attribution settings")) return new AttributionSettings();
        try
        {
            return JsonSerializer.Deserialize<AttributionSettings>(File.ReadAllText(path), Options) ?? new AttributionSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"attribution settings '{path}' are unreadable ({e.Message}); using empty ones");
            return new AttributionSettings();
        }
    }
}
