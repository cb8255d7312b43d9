/*
 * Forwards the game's analytics calls to two outlets and keeps no state of its own. The LogEvent
 * overloads go to the static FireBaseController, while the three Post methods each build a fresh
 * log object, fill it and post it with the same arguments, false and 0.
 */
using Talvo;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Game.screens;

/// <summary>The game's events through the service layer's analytics front and its log objects.</summary>
public sealed class AnalyticsFront : IGameAnalytics
{
    public void LogEvent(string name) => FireBaseController.LogEvent(name);

    /// <summary>
    /// Overload choice follows the argument type: an int score widens to this long version, while a
    /// float goes to the double one below.
    /// </summary>
    public void LogEvent(string name, string parameter, long value) => FireBaseController.LogEvent(name, new AnalyticsParameter(parameter, value));

    public void LogEvent(string name, string parameter, double value) => FireBaseController.LogEvent(name, new AnalyticsParameter(parameter, value));

    public void LogEvent(string name, string parameter, string value) => FireBaseController.LogEvent(name, parameter, value);

    public void PostLevelUp(string extraParameter, string extraValue) =>
        new TalvoLogLevelUp().SetExtraParameter([new LogParameter(extraParameter, extraValue, 0)]).Post(false, 0);

    public void PostLevelStart(string level, string mode) => new TalvoLogLevelStart { level = level, mode = mode }.Post(false, 0);

    public void PostLevelEnd(string level, string mode, int score, int highestScore, bool success, string loseCause, int playTime) =>
        new TalvoLogLevelEnd
        {
            level = level,
            mode = mode,
            score = score,
            highest_score = highestScore,
            success = success,
            lose_cause = loseCause,
            play_time = playTime,
        }.Post(false, 0);
}
