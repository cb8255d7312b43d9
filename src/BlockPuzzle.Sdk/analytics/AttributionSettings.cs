using System.Text.Json;
using System.Text.Json.Serialization;
using BlockPuzzle.Engine.Core;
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

    /// <summary>The running game's settings.</summary>
    public static AttributionSettings Current
    {
        get => PerGame<Shared>.Current.settings;
        set => PerGame<Shared>.Current.settings = value;
    }

    /// <summary>Each game's settings.</summary>
    private sealed class Shared
    {
        public AttributionSettings settings = new();
    }

    /// <summary>Hands <paramref name="settings"/> to the game of <paramref name="engine"/> (the composition root does).</summary>
    public static void Use(GameEngine engine, AttributionSettings settings) => PerGame<Shared>.Of(engine).settings = settings;

    internal static void ResetStatics() => PerGame<Shared>.Forget();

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
