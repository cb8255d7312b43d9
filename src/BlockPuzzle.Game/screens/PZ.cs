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

    public static PZ? main
    {
        get => PerGame<App>.Current.main;
        set => PerGame<App>.Current.main = value;
    }

    /// <summary>False during the very first launch on this device, true on every later one.</summary>
    public static bool isShowHomeAds
    {
        get => PerGame<App>.Current.isShowHomeAds;
        set => PerGame<App>.Current.isShowHomeAds = value;
    }

    /// <summary>Behind the statics, one per game.</summary>
    public sealed class App
    {
        public PZ? main;
        public bool isShowHomeAds;
    }

    public float minLoadingTime = 0.5f;
    public float loadingTime = 0.3f;
    public GameObject? bannerFrame;
    public RectTransform? bannerFrameRect;
    public float frameBannerFullSize = 180f;

    public static PZ? Instant => main;

    protected override void Awake()
    {
        var app = PerGame<App>.Of(engine);
        app.main = this;
        engine.DontDestroyOnLoad(gameObject);
        if (Prefs.GetInt(FirstStartupKey, 0) == 0)
        {
            app.isShowHomeAds = false;
            Prefs.SetInt(FirstStartupKey, 1);
        }
        else
        {
            app.isShowHomeAds = true;
        }
        // Before the ads start: a first game (the tutorial) asks for no banner.
        if (PZ_Block_Settings.IsFirstGame(Prefs) || PZ_Block_Settings.IsTutorialUnfinished(Prefs)) Sdk.ads.AdsManager.NotShowBanner = true;
    }

    protected override void OnDestroy()
    {
        var app = PerGame<App>.Of(engine);
        if (app.main == this) app.main = null;
    }

    /// <summary>The wait of this launch before the game scene may appear.</summary>
    public float LaunchWait => PerGame<App>.Of(engine).isShowHomeAds ? loadingTime : minLoadingTime;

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

    internal static void ResetStatics() => PerGame<App>.Forget();
}
