using System.Globalization;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Game.screens;

/// <summary>Level analytics of the game: level start on the restart paths, level end with the play time.</summary>
public static class TalvoScript
{
    /// <summary>Games started by the try-again and restart paths.</summary>
    public static int PlayTimes(IPrefsStore store) => store.GetInt("PlayTimes", 0);

    public static void SetPlayTimes(IPrefsStore store, int value) => store.SetInt("PlayTimes", value);

    /// <summary>The best score reported in a level-end event.</summary>
    public static int BestScore(IPrefsStore store) => store.GetInt("BestScore", 0);

    public static void SetBestScore(IPrefsStore store, int value) => store.SetInt("BestScore", value);

    public static void LogStartLevel(IPrefsStore store, IGameAnalytics analytics)
    {
        var level = PlayTimes(store).ToString(CultureInfo.InvariantCulture);
        analytics.PostLevelStart(level, "classic");
        Log.Debug("LogStartLevel" + level);
    }

    public static void LogLevelEnd(IPrefsStore store, IGameAnalytics analytics, string loseCause, int playTime, int score)
    {
        if (BestScore(store) < score) SetBestScore(store, score);
        var level = PlayTimes(store).ToString(CultureInfo.InvariantCulture);
        analytics.PostLevelEnd(level, "classic", score, BestScore(store), false, loseCause, playTime);
        Log.Debug("LogLevelEnd" + level);
    }
}
