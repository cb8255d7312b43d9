using System.Text.Json;
using System.Text.Json.Serialization;

namespace BlockPuzzle.Lab;

// Generated at build time, so that a trimmed build reads and writes it too.
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower, WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(PlayerRecord))]
internal sealed partial class PlayerRecordJson : JsonSerializerContext;

/// <summary>
/// What became of one simulated player, kept as <c>player.json</c> in its folder once it is finished:
/// written last, so a folder without it is a player still to play.
/// </summary>
public sealed record PlayerRecord
{
    public const string FileName = "player.json";

    public required string Id { get; init; }
    public required int Index { get; init; }
    public required int Seed { get; init; }
    public required string Arm { get; init; }
    public required string Consent { get; init; }
    public required string AdNetwork { get; init; }
    public required string WindowSize { get; init; }
    public required string InstallationId { get; init; }
    /// <summary>"done", or "failed" after its retry.</summary>
    public required string Status { get; init; }
    public int Attempts { get; init; }
    public string? Error { get; init; }
    public int Sessions { get; init; }
    public double PlaySeconds { get; init; }
    public int[] DaysPlayed { get; set; } = [];
    public int QuitsAfterAd { get; init; }
    public int QuitsAfterGameOver { get; init; }
    /// <summary>The player's process's largest resident memory, as it reported it at each stop (0 where it did not).</summary>
    public double PeakMegabytes { get; init; }

    public void Write(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, PlayerRecordJson.Default.PlayerRecord));
        File.Move(temp, path, overwrite: true);
    }

    public static PlayerRecord? Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), PlayerRecordJson.Default.PlayerRecord);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // A record cut short by a kill: the player is played again.
            return null;
        }
    }
}
