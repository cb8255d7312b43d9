/*
 * Turns each game analytics call into one line in a shared list, with the event name first and the
 * values after it, so tests compare plain strings. The level methods write their own fixed event
 * names.
 */
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Testing.Fakes.Screens;

/// <summary>Keeps what the game sends to analytics, one line an event.</summary>
public sealed class RecordingGameAnalytics : IGameAnalytics
{
    public readonly List<string> Events = new();
    public void LogEvent(string name) => Events.Add(name);
    public void LogEvent(string name, string parameter, long value) => Events.Add($"{name} {parameter}={value}");
    /// <summary>
    /// Keeps at most four decimals and drops trailing zeros: 1.23456 becomes 1.2346 and 0.50
    /// becomes 0.5. The decimal separator follows the current culture.
    /// </summary>
    public void LogEvent(string name, string parameter, double value) => Events.Add($"{name} {parameter}={value:0.####}");
    public void LogEvent(string name, string parameter, string value) => Events.Add($"{name} {parameter}={value}");
    public void PostLevelUp(string extraParameter, string extraValue) => Events.Add($"level_up {extraParameter}={extraValue}");
    public void PostLevelStart(string level, string mode) => Events.Add($"level_start {level} {mode}");
    public void PostLevelEnd(string level, string mode, int score, int highestScore, bool success, string loseCause, int playTime) =>
        Events.Add($"level_end {level} {mode} {score} {highestScore} {success} {loseCause} {playTime}");
}
