using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

#pragma warning disable CA1707, IDE1006 // the game's own names

namespace BlockPuzzle.Game.core;

/// <summary>The game's stored keys. A getter with a default writes it when the key is absent.</summary>
public static class PZ_Block_Settings
{
    public const string SoundKey = "sound";
    public const string BestKey = "best";
    public const string TimePlayKey = "timeplay";
    public const string TimePlayDurationKey = "timeplayduration";
    public const string DurationAvgKey = "durationavg";
    public const string ContinueKey = "continue";
    public const string ContinueDataKey = "continuedata";

    /// <summary>
    /// Beside the saved game: how its tray pieces lay and looked, "turns,skin" per slot joined by
    /// ";" (an empty slot empty), so a resumed piece fits where it fitted. A save without it
    /// restores its pieces as a new deal would.
    /// </summary>
    public const string ContinueTrayKey = "continuedata_tray";

    private static IPrefsStore Store => GameEngine.Current.Prefs;

    private static int GetInt(string key, int fallback)
    {
        if (!Store.HasKey(key)) Store.SetInt(key, fallback);
        return Store.GetInt(key, fallback);
    }

    public static void SetSound(int value) => Store.SetInt(SoundKey, value);
    public static int GetSound() => GetInt(SoundKey, 1);
    public static void SetBest(int value) => Store.SetInt(BestKey, value);
    public static int GetBest() => GetInt(BestKey, 0);
    public static void SetTimePlay(int value) => Store.SetInt(TimePlayKey, value);
    public static int GetTimePlay() => GetInt(TimePlayKey, 0);

    /// <summary>1 from the tutorial's first board until its lessons end: a player who left it gets it again.</summary>
    public const string TutorialUnfinishedKey = "tutorial_unfinished";

    public static void SetTutorialUnfinished(bool value) => Store.SetInt(TutorialUnfinishedKey, value ? 1 : 0);

    /// <summary>The tutorial was left before its lessons ended (the next launch plays it again).</summary>
    public static bool IsTutorialUnfinished() => Store.TryGetInt(TutorialUnfinishedKey, out var v) && v == 1;

    /// <summary>No game started yet: "timeplay" absent or a clean count of 0.</summary>
    public static bool IsFirstGame()
    {
        if (!Store.HasKey(TimePlayKey)) return GetTimePlay() <= 0;
        if (Store.TryGetInt(TimePlayKey, out var n)) return n <= 0;
        Log.Warning("\"timeplay\" is stored but does not read as a count; games were played, so no tutorial");
        return false;
    }
    public static void SetTimePlayForDuration(int value) => Store.SetInt(TimePlayDurationKey, value);
    public static int GetTimePlayForDuration() => GetInt(TimePlayDurationKey, 0);
    public static void SetDuration_Avg(int value) => Store.SetInt(DurationAvgKey, value);
    public static int GetDuration_Avg() => GetInt(DurationAvgKey, 0);
    public static void SetContinue(int value) => Store.SetInt(ContinueKey, value);
    public static int GetContinue() => GetInt(ContinueKey, 0);
    public static void SetContinueData(string value) => Store.SetString(ContinueDataKey, value);
    public static void SetContinueTray(string value) => Store.SetString(ContinueTrayKey, value);

    /// <summary>The tray's look of the saved game; "" when none was kept (a save from before it was).</summary>
    public static string GetContinueTray() => Store.GetString(ContinueTrayKey, "");

    public static string GetContinueData()
    {
        if (!Store.HasKey(ContinueDataKey)) Store.SetString(ContinueDataKey, "");
        return Store.GetString(ContinueDataKey, "");
    }
}
