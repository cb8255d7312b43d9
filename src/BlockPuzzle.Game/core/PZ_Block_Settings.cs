using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

#pragma warning disable CA1707, IDE1006 // the game's own names

namespace BlockPuzzle.Game.core;

/// <summary>The game's stored keys, read from and written to the store it is given. A getter with a default writes it when the key is absent.</summary>
public static class PZ_Block_Settings
{
    /// <summary>
    /// These strings are the names in the player's store; changing one leaves the value saved under
    /// the old name unread. SavedGameWriter also uses the two continue keys directly on its own
    /// store.
    /// </summary>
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

    private static int GetInt(IPrefsStore store, string key, int fallback)
    {
        // One read where the count is there, as it is after the first game.
        if (store.TryGetInt(key, out var value)) return value;
        if (!store.HasKey(key)) store.SetInt(key, fallback);
        return store.GetInt(key, fallback);
    }

    public static void SetSound(IPrefsStore store, int value) => store.SetInt(SoundKey, value);
    public static int GetSound(IPrefsStore store) => GetInt(store, SoundKey, 1);
    public static void SetBest(IPrefsStore store, int value) => store.SetInt(BestKey, value);
    public static int GetBest(IPrefsStore store) => GetInt(store, BestKey, 0);
    public static void SetTimePlay(IPrefsStore store, int value) => store.SetInt(TimePlayKey, value);
    public static int GetTimePlay(IPrefsStore store) => GetInt(store, TimePlayKey, 0);

    /// <summary>
    /// The tutorial board a player is on until its lessons end (1 or 2), 0 after: a player who left
    /// it comes back to that board.
    /// </summary>
    public const string TutorialUnfinishedKey = "tutorial_unfinished";

    public static void SetTutorialBoard(IPrefsStore store, int board) => store.SetInt(TutorialUnfinishedKey, board);

    /// <summary>
    /// The lesson board to open at launch: 0 when the tutorial is done (or was never started), 2 when
    /// the first board was solved, else 1 (a value this game did not write starts the lessons over).
    /// </summary>
    public static int TutorialBoard(IPrefsStore store)
    {
        if (!store.TryGetInt(TutorialUnfinishedKey, out var v) || v <= 0) return 0;
        return v == 2 ? 2 : 1;
    }

    /// <summary>The tutorial was left before its lessons ended (the next launch plays it on).</summary>
    public static bool IsTutorialUnfinished(IPrefsStore store) => TutorialBoard(store) > 0;

    /// <summary>No game started yet: "timeplay" absent or a clean count of 0.</summary>
    public static bool IsFirstGame(IPrefsStore store)
    {
        if (!store.HasKey(TimePlayKey)) return GetTimePlay(store) <= 0;
        if (store.TryGetInt(TimePlayKey, out var n)) return n <= 0;
        Log.Warning("\"timeplay\" is stored but does not read as a count; games were played, so no tutorial");
        return false;
    }
    public static void SetTimePlayForDuration(IPrefsStore store, int value) => store.SetInt(TimePlayDurationKey, value);
    public static int GetTimePlayForDuration(IPrefsStore store) => GetInt(store, TimePlayDurationKey, 0);
    public static void SetDuration_Avg(IPrefsStore store, int value) => store.SetInt(DurationAvgKey, value);
    public static int GetDuration_Avg(IPrefsStore store) => GetInt(store, DurationAvgKey, 0);
    public static void SetContinue(IPrefsStore store, int value) => store.SetInt(ContinueKey, value);
    public static int GetContinue(IPrefsStore store) => GetInt(store, ContinueKey, 0);
    public static void SetContinueData(IPrefsStore store, string value) => store.SetString(ContinueDataKey, value);
    public static void SetContinueTray(IPrefsStore store, string value) => store.SetString(ContinueTrayKey, value);

    /// <summary>The tray's look of the saved game; "" when none was kept (a save from before it was).</summary>
    public static string GetContinueTray(IPrefsStore store) => store.GetString(ContinueTrayKey, "");

    public static string GetContinueData(IPrefsStore store)
    {
        if (!store.HasKey(ContinueDataKey)) store.SetString(ContinueDataKey, "");
        return store.GetString(ContinueDataKey, "");
    }
}
