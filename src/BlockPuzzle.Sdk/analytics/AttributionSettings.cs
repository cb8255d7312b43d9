using System.Text.Json;
using System.Text.Json.Serialization;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Sdk.analytics;

/// <summary>
/// The attribution developer key and the app ids: configuration of the app, not code. The composition
/// root loads them from a settings file; a missing or unreadable file leaves them empty.
/// </summary>
public sealed class AttributionSettings
{
    public string DevKey { get; set; } = "";
    public string AndroidAppId { get; set; } = "";
    public string IosAppId { get; set; } = "";
    public string UwpAppId { get; set; } = "";
    public bool IsDebug { get; set; }

    public static AttributionSettings Current { get; set; } = new();

    /// <summary>Reads a JSON object with the members above; anything else is logged and gives empty settings.</summary>
    public static AttributionSettings Load(string path)
    {
        if (!File.Exists(path) || !Engine.Platform.DataFile.Check(path, "attribution settings")) return new AttributionSettings();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), AttributionSettingsJson.Default.AttributionSettings) ?? new AttributionSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"attribution settings '{path}' are unreadable ({e.Message}); using empty ones");
            return new AttributionSettings();
        }
    }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(AttributionSettings))]
internal sealed partial class AttributionSettingsJson : JsonSerializerContext;
