using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Game.scenes;

/// <summary>
/// What the screens ask of the board side: the scene root's preload, the layout's intro, the
/// saved game, the tray and the gray-out. The game scene's builder hands the real one in.
/// </summary>
public interface IBoardLink
{
    /// <summary>The game ended: a save of it still on its way is not written.</summary>
    void ForgetSave() { }

    /// <summary>Board, tray, effect pool, tutorial and score display prepare themselves, in that order.</summary>
    void Preload();

    /// <summary>The piece-generation counter back to 0.</summary>
    void ResetPatternCount();

    void StartNoAnim();
    void StartAnimGrid();

    /// <summary>The board's intro animation is running.</summary>
    bool gridMoving { get; }

    void LoadDataSave();

    /// <summary>The tray receives a new set of three.</summary>
    void GetNewPatternBlock();

    /// <summary>Board, tray, dragged piece and hint emptied for a new game.</summary>
    void SetAllBlock();

    void GrayScaleMapGrid(bool gray);

    // The tutorial's boards.
    void PlaceTutorialCube(int row, int col, int skin);
    int numberRow { get; }
    int numberCol { get; }

    /// <summary>Gives the middle tray slot its set piece: "I1" or "O1"; turned once a quarter when asked.</summary>
    void GiveSlot1(string type, bool quarterTurn);

    System.Numerics.Vector3 Slot1Position { get; }
}

/// <summary>The in-game panel's score display, as the screens use it.</summary>
public interface IScoreLink
{
    int scoreInt { get; }
    int bestInt { get; set; }
    CanvasGroup group { get; }
    void Reset();
    void ResetScore();

    /// <summary>The best score, shown and stored, starts again from 0.</summary>
    void ResetBest();
    void SetActive(bool value);

    /// <summary>Fades the board's background cells out over the given seconds and hides them.</summary>
    void FadeOutBgGrid(float seconds);
}

/// <summary>The ads manager, as the screens use it.</summary>
public interface IAdsLink
{
    void ShowInterstitial(string placement, bool onFocus, int level);
    void SetAppLeaving(int value);
}

/// <summary>The analytics events the game sends, by the front or as log objects.</summary>
public interface IGameAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, string parameter, long value);
    void LogEvent(string name, string parameter, double value);
    void LogEvent(string name, string parameter, string value);

    /// <summary>A "level_up" log object with one extra text parameter.</summary>
    void PostLevelUp(string extraParameter, string extraValue);

    void PostLevelStart(string level, string mode);
    void PostLevelEnd(string level, string mode, int score, int highestScore, bool success, string loseCause, int playTime);
}

/// <summary>
/// Where the screens find the board side, the ads manager and analytics. Until one is handed in,
/// ads and analytics go to the service layer's registry and front, so a screen never fails for want of one.
/// </summary>
public static class GameLinks
{
    public static IBoardLink? Board;
    public static IScoreLink? Score;
    public static IAdsLink Ads = new AdsManagerLink();
    public static IGameAnalytics Analytics = new AnalyticsFront();

    internal static void ResetStatics()
    {
        Board = null;
        Score = null;
        Ads = new AdsManagerLink();
        Analytics = new AnalyticsFront();
    }
}

/// <summary>The service layer's ads manager, found in the registry when it is asked.</summary>
public sealed class AdsManagerLink : IAdsLink
{
    public void ShowInterstitial(string placement, bool onFocus, int level)
    {
        var ads = Kernel.ResolveDirty<AdsManager>();
        if (ads != null) ads.ShowInterstitial(placement, onFocus, level, null);
        else Log.Debug($"ads: interstitial '{placement}' asked, no ads manager");
    }

    public void SetAppLeaving(int value) => AdsManager.AppLeaving = value;
}

/// <summary>The stored keys of the game that the screens read and write, with their defaults.</summary>
internal static class ScreenPrefs
{
    private static IPrefsStore Store => GameEngine.Current.Prefs;

    // A getter with a default writes it when the key is absent, as the board side's accessors do.
    private static int Get(string key, int fallback)
    {
        if (!Store.HasKey(key)) Store.SetInt(key, fallback);
        return Store.GetInt(key, fallback);
    }

    public static int GetSound() => Get("sound", 1);
    public static void SetSound(int v) => Store.SetInt("sound", v);
    public static int GetBest() => Get("best", 0);
    public static void SetBest(int v) => Store.SetInt("best", v);
    public static int GetTimePlay() => Get("timeplay", 0);

    /// <summary>No game started yet: "timeplay" absent or a clean count of 0.</summary>
    public static bool IsFirstGame()
    {
        if (!Store.HasKey("timeplay")) return GetTimePlay() <= 0;
        if (Store.TryGetInt("timeplay", out var n)) return n <= 0;
        Log.Warning("\"timeplay\" is stored but does not read as a count; games were played, so no tutorial");
        return false;
    }
    public static void SetTimePlay(int v) => Store.SetInt("timeplay", v);
    public static int GetTimePlayForDuration() => Get("timeplayduration", 0);
    public static void SetTimePlayForDuration(int v) => Store.SetInt("timeplayduration", v);
    public static int GetDuration_Avg() => Get("durationavg", 0);
    public static void SetDuration_Avg(int v) => Store.SetInt("durationavg", v);
    public static int GetContinue() => Get("continue", 0);
    public static void SetContinue(int v)
    {
        // A save of the ended game still on its way must not land after the flag is cleared.
        if (v == 0) GameLinks.Board?.ForgetSave();
        Store.SetInt("continue", v);
    }
}
