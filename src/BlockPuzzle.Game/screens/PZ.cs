using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.screens;

/// <summary>The app object of the loading scene: the first-start check; it outlives the scene change.</summary>
public sealed class PZ : Component
{
    public const string FirstStartupKey = "is_first_startup_app";

    public static PZ? main;

    /// <summary>False during the very first launch on this device, true on every later one.</summary>
    public static bool isShowHomeAds;

    public float minLoadingTime = 0.5f;
    public float loadingTime = 0.3f;
    public GameObject? bannerFrame;
    public RectTransform? bannerFrameRect;
    public float frameBannerFullSize = 180f;

    public static PZ? Instant => main;

    protected override void Awake()
    {
        main = this;
        engine.DontDestroyOnLoad(gameObject);
        if (Prefs.GetInt(FirstStartupKey, 0) == 0)
        {
            isShowHomeAds = false;
            Prefs.SetInt(FirstStartupKey, 1);
        }
        else
        {
            isShowHomeAds = true;
        }
        // Before the ads start: a first game (the tutorial) asks for no banner.
        if (PZ_Block_Settings.IsFirstGame(Prefs) || PZ_Block_Settings.IsTutorialUnfinished(Prefs)) Sdk.ads.AdsManager.NotShowBanner = true;
    }

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }

    /// <summary>The wait of this launch before the game scene may appear.</summary>
    public float LaunchWait => isShowHomeAds ? loadingTime : minLoadingTime;

    public IEnumerator OpenNextScene()
    {
        yield return new WaitForSeconds(LaunchWait);
        Open();
    }

    public void Open() => engine.Scenes.LoadSceneAsync(MainSceneName);

    public void EnableBannerFrame(bool value) => bannerFrame?.SetActive(value);

    public void SetBannerFrameRect(float bannerHeight)
    {
        if (bannerFrameRect != null) bannerFrameRect.anchoredPosition = new Vector2(0, bannerHeight - 0.5f * frameBannerFullSize);
    }

    /// <summary>The delayed home check: it leaves the home screen for play, and no other state (game over, pause, waiting).</summary>
    public static void ShowMoreApp()
    {
        if (MainState.state is State.Home or State.MoreApp) MainState.state = State.Ingame;
    }

    public static void DisableMoreApp()
    {
        if (MainState.state != State.GameOver) MainState.state = State.Ingame;
    }

    public const string MainSceneName = "MainScene";

    internal static void ResetStatics()
    {
        main = null;
        isShowHomeAds = false;
    }
}
