using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// The game scene's one canvas: owns the panels and the fader, prepares the first game at start-up
/// and starts every game (<see cref="Reset"/>).
/// </summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class PZ_Block_MainCanvas : Component
{
    public static PZ_Block_MainCanvas? pz_block_mainCanvas
    {
        get => PerGame<CanvasState>.Current.instance;
        set => PerGame<CanvasState>.Current.instance = value;
    }

    /// <summary>Games started since the process started.</summary>
    public static int timePlay
    {
        get => PerGame<CanvasState>.Current.timePlay;
        set => PerGame<CanvasState>.Current.timePlay = value;
    }

    /// <summary>Behind the statics, one per game.</summary>
    public sealed class CanvasState
    {
        public PZ_Block_MainCanvas? instance;
        public int timePlay;
    }

    private Tween? _firstDeal;

    public PZ_Block_LostScript? pz_block_lostScript;
    public PZ_Block_PauseScript? pz_block_pauseScript;
    public FaderControl? faderScript;
    public PZ_PopupRate? pz_popupRate;
    public Image? blur;
    public Tutorial? tutorial;
    public QuitConfirm? quitConfirm;
    public PrivacyView? privacyView;
    public FadingNotice? notice;
    public ScreensData data = new();

    /// <summary>The game's ports, handed in by the scene builder.</summary>
    public GamePorts ports = new();

    public static PZ_Block_MainCanvas? Instant => pz_block_mainCanvas;

    /// <summary>The canvas of <paramref name="engine"/>'s game.</summary>
    public static PZ_Block_MainCanvas? Of(GameEngine engine) => PerGame<CanvasState>.Of(engine).instance;

    /// <summary>What holds <paramref name="engine"/>'s canvas: kept by what reads it every frame.</summary>
    public static CanvasState StateOf(GameEngine engine) => PerGame<CanvasState>.Of(engine);

    /// <summary>The in-game panel's score display.</summary>
    public static IScorePort? pz_block_inGameScript => Instant?.ports.Score;

    protected override void Awake() => PerGame<CanvasState>.Of(engine).instance = this;

    protected override void OnDestroy()
    {
        var canvas = PerGame<CanvasState>.Of(engine);
        if (canvas.instance == this) canvas.instance = null;
    }

    protected override void Start()
    {
        Preload();
        Reset(false);
    }

    public void Preload()
    {
        CheckPreloadTutorial();
        // The tutorial is played without a banner: none comes and moves the board while it is learnt.
        if (MainState.typePlay == TypePlay.Tutorial) Sdk.ads.AdsManager.NotShowBanner = true;
        ports.Board?.Preload();
        tutorial?.Preload();
        if (MainState.typePlay == TypePlay.Tutorial) tutorial?.Show();
        ports.Score?.SetActive(false);
        pz_block_lostScript?.Preload();
        pz_popupRate?.Preload();
        pz_block_pauseScript?.CheckSound();
        MainState.state = State.Ingame;
        Tweens.DelayedCall(FireBaseController2.time_delay_display_ads_on_focus_value, static () =>
        {
            if (PZ.isShowHomeAds && FireBaseController2.display_home_ads_value) PZ.ShowMoreApp();
        });
    }

    /// <summary>
    /// The tutorial is for a device that has started no game. A count that is stored but does not
    /// read (another type, not a number) means games were played: replaying the tutorial would
    /// reset the best.
    /// </summary>
    public void CheckPreloadTutorial() =>
        MainState.typePlay = PZ_Block_Settings.IsFirstGame(Prefs) || PZ_Block_Settings.IsTutorialUnfinished(Prefs) ? TypePlay.Tutorial : TypePlay.Normal;

    /// <summary>Starts a game: the first after start-up (false) or one from the game-over or pause panel (true).</summary>
    public void Reset(bool isIngame)
    {
        // A game from a panel is a normal one: nothing of the tutorial is still to come.
        if (isIngame) tutorial?.Stop();
        var score = ports.Score;
        if (score != null)
        {
            if (isIngame)
            {
                MainState.state = State.Ingame;
                faderScript?.FadeInPanel(score.group, null);
            }
            else
            {
                score.group.alpha = 1;
                score.SetActive(true);
            }
        }
        ports.Board?.ResetPatternCount();
        score?.Reset();
        pz_block_lostScript?.Reset();
        pz_block_pauseScript?.Reset();
        pz_popupRate?.Preload();
        PZ_TimeCtr_AdsManager.DurationOnGame = Time.time;
        EffectGrid();
        Load();
    }

    public void EffectGrid()
    {
        var board = ports.Board;
        if (board == null) return;
        if (MainState.typePlay == TypePlay.Tutorial)
        {
            board.StartNoAnim();
        }
        else if (PZ_Block_Settings.GetContinue(Prefs) != 0)
        {
            board.StartNoAnim();
            board.LoadDataSave();
        }
        else
        {
            board.StartAnimGrid();
            // A deal still pending from a game that ended within its delay is not this game's.
            if (_firstDeal is { isActive: true }) Tweens.Kill(_firstDeal);
            _firstDeal = Tweens.DelayedCall(0.7f, () => ports.Board?.GetNewPatternBlock());
        }
    }

    /// <summary>The counters and events of a game start.</summary>
    public void Load()
    {
        var n = PZ_Block_Settings.GetTimePlay(Prefs) + 1;
        PZ_Block_Settings.SetTimePlay(Prefs, n);
        var analytics = ports.Analytics;
        analytics.PostLevelUp("game_play", "Play Game " + n);
        if (n > 500) analytics.LogEvent("play_game_over_500");
        var milestone = Milestone(n);
        if (milestone != null) analytics.LogEvent(milestone);
        analytics.PostLevelUp("game_replay", "Replay Game " + n);
        timePlay++;
    }

    private static readonly int[] Bounds = [300, 200, 100, 50, 20, 10, 5];
    private static readonly string[] BoundEvents = Bounds.Select(b => "play_game_over_" + b).ToArray();

    /// <summary>The largest milestone below n (up to 300), or none.</summary>
    internal static string? Milestone(int n)
    {
        for (var i = 0; i < Bounds.Length; i++)
            if (n > Bounds[i]) return BoundEvents[i];
        return null;
    }

    public void FadeIn()
    {
        if (blur == null) return;
        blur.gameObject.SetActive(true);
        Tweens.Kill(blur);
        Tweens.Fade(blur, 0.75f, 0.2f);
    }

    public void FadeOut()
    {
        if (blur == null) return;
        var b = blur;
        Tweens.Kill(b);
        Tweens.Fade(b, 0, 0.2f).OnComplete(() => b.gameObject.SetActive(false));
    }

    protected override void Update()
    {
        if (blur != null && blur.gameObject.activeSelf && Input.GetMouseButtonDown(0)) blur.gameObject.SetActive(false);
    }

    internal static void ResetStatics() => PerGame<CanvasState>.Forget();
}
