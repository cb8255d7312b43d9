using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// What the screens ask of the board side: the scene root's preload, the layout's intro, the
/// saved game, the tray and the gray-out. The game scene's builder hands the real one in.
/// </summary>
public interface IBoardPort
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
}

/// <summary>The in-game panel's score display, as the screens use it.</summary>
public interface IScorePort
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
public interface IAdsPort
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
/// The ports of one game: where its screens find the board side, the ads manager and analytics.
/// The scene builder makes one and hands it to the screens it builds, as it hands them the scene
/// data. Until ports are handed in, ads and analytics go to the service layer's registry and
/// front, so a screen never fails for want of one.
/// </summary>
public sealed class GamePorts
{
    public IBoardPort? Board { get; set; }
    public IScorePort? Score { get; set; }
    public IAdsPort Ads { get; set; } = new AdsManagerAdapter();
    public IGameAnalytics Analytics { get; set; } = new AnalyticsFront();
}

/// <summary>The service layer's ads manager, found in the registry when it is asked.</summary>
public sealed class AdsManagerAdapter : IAdsPort
{
    public void ShowInterstitial(string placement, bool onFocus, int level)
    {
        var ads = Kernel.ResolveDirty<AdsManager>();
        if (ads != null) ads.ShowInterstitial(placement, onFocus, level, null);
        else Log.Debug($"ads: interstitial '{placement}' asked, no ads manager");
    }

    public void SetAppLeaving(int value) => AdsManager.AppLeaving = value;
}
