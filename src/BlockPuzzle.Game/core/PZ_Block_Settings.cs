/*
 * Reads and writes the values the game keeps between launches, such as sound, best score, games
 * played and the saved game. Everything goes through the store of the current engine, so an engine
 * must be current before any call. Setters write straight through, while getters first store their
 * default if the key is absent, so a read can also write.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;

#pragma warning disable CA1707, IDE1006 // the game's own names

namespace BlockPuzzle.Game.core;

/// <summary>The game's stored keys. A getter with a default writes it when the key is absent.</summary>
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

    /// <summary>No game started yet: "timeplay" absent or a clean count of 0.</summary>
    public static bool IsFirstGame()
    {
        // GetTimePlay stores 0 for the absent key and returns it, so this call gives true. The
        // next call finds the key, reads 0 and still gives true, until SetTimePlay stores a count
        // above 0.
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

    public static string GetContinueData()
    {
        if (!Store.HasKey(ContinueDataKey)) Store.SetString(ContinueDataKey, "");
        return Store.GetString(ContinueDataKey, "");
    }
}
