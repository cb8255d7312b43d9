using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Game.screens;

/// <summary>Level analytics of the game: level start on the restart paths, level end with the play time.</summary>
public static class TalvoScript
{
    private static IPrefsStore Store => GameEngine.Current.Prefs;

    /// <summary>Games started by the try-again and restart paths.</summary>
    public static int PlayTimes
    {
        get => Store.GetInt("PlayTimes", 0);
        set => Store.SetInt("PlayTimes", value);
    }

    /// <summary>The best score reported in a level-end event.</summary>
    public static int BestScore
    {
        get => Store.GetInt("BestScore", 0);
        set => Store.SetInt("BestScore", value);
    }

    public static void LogStartLevel()
    {
        var level = PlayTimes.ToString(CultureInfo.InvariantCulture);
        GameLinks.Analytics.PostLevelStart(level, "classic");
        Log.Debug("LogStartLevel" + level);
    }

    public static void LogLevelEnd(string loseCause, int playTime, int score)
    {
        if (BestScore < score) BestScore = score;
        var level = PlayTimes.ToString(CultureInfo.InvariantCulture);
        GameLinks.Analytics.PostLevelEnd(level, "classic", score, BestScore, false, loseCause, playTime);
        Log.Debug("LogLevelEnd" + level);
    }
}
