using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.ui;

/// <summary>
/// The full-screen overlay put up around an interstitial so the switch to and from the ad looks
/// like a short loading screen. It draws above every other canvas and swallows touches while up.
/// Every wait runs on unscaled or real time, so it works at time scale 0 and after the background.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "The delays carry their remote keys' names.")]
public sealed class LoadingTransition : Component
{
    public const int SortingOrder = 999;
    private const float FadeSeconds = 0.3f;

    public static LoadingTransition? Instance { get => PerGame<Shared>.Current.instance; private set => PerGame<Shared>.Current.instance = value; }

    /// <summary>Each game's registered overlay.</summary>
    private sealed class Shared
    {
        public LoadingTransition? instance;
    }

    /// <summary>Alternative contents; one at a time is shown.</summary>
    public GameObject[] activeOnShows = [];

    public GraphicRaycaster? graphicRaycaster;
    public CanvasGroup? canvasGroup;

    /// <summary>Seconds to hold after the fade-in, before the ad.</summary>
    public PlayerPrefRemoteFloat delay_after_in_load_before_ads = new("delay_after_in_load_before_ads", 1f);

    /// <summary>Seconds to hold after the ad, before the follow-up action.</summary>
    public PlayerPrefRemoteFloat delay_after_ads_to_action = new("delay_after_ads_to_action", 0.5f);

    private bool _register;

    /// <summary>When set as the overlay is shown, the safety hide is not armed. Cleared on every hide.</summary>
    public bool TurnOffForceHide { get; set; }

    public bool IsShowing => gameObject.activeSelf;

    /// <summary>Forgets the registered overlay (tests, and a service layer built again).</summary>
    internal static void ResetStatic() => PerGame<Shared>.Forget();

    protected override void Awake() => CheckRegister();

    protected override void OnDestroy()
    {
        var mine = PerGame<Shared>.Of(engine);
        if (mine.instance == this) mine.instance = null;
    }

    /// <summary>Registers unless done, for a caller that found the overlay before it woke.</summary>
    public void CheckRegister()
    {
        if (!_register) Register();
    }

    public void Register()
    {
        _register = true;
        PerGame<Shared>.Of(engine).instance = this;
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = SortingOrder;
        engine.DontDestroyOnLoad(gameObject);
        Hide();
    }

    /// <summary>Shows the overlay with the content at <paramref name="index"/>, clamped to [0, count]; the count shows none.</summary>
    public void Show(int index)
    {
        var shown = Math.Clamp(index, 0, activeOnShows.Length);
        for (var i = 0; i < activeOnShows.Length; i++)
            activeOnShows[i]?.SetActive(i == shown);
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        TurnOffForceHide = false;
        gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (!TurnOffForceHide) StartCoroutine(SafetyHide());
    }

    protected override void OnDisable()
    {
        TurnOffForceHide = false;
        GiveKeysBack();
    }

    // If the ad never hands control back, the overlay must not stay up and block the game.
    private IEnumerator SafetyHide()
    {
        yield return new WaitForSecondsRealtime(2 * Hold(delay_after_in_load_before_ads) + 1);
        Hide();
    }

    /// <summary>Fades in over 0.3 s, then holds; the caller shows the ad when this ends.</summary>
    public IEnumerator LoadingIn(int index)
    {
        Show(index);
        SetAlpha(0);
        if (graphicRaycaster != null) graphicRaycaster.enabled = true;
        // Keys as well as touches: a back key now would open the quit question under the coming ad.
        Input.KeyOwner ??= this;
        yield return Interpolation.Over(Time, FadeSeconds, t => SetAlpha(t / FadeSeconds), StepOrder.WaitThenStep, unscaled: true);
        yield return new WaitForSecondsRealtime(Hold(delay_after_in_load_before_ads));
        GiveKeysBack();
    }

    // The ad that follows takes the keys itself; nothing else is left waiting on them.
    private void GiveKeysBack()
    {
        if (ReferenceEquals(Input.KeyOwner, this)) Input.KeyOwner = null;
    }

    /// <summary>Holds, runs the follow-up action, lets touches through again and fades out over 0.3 s.</summary>
    public IEnumerator LoadingOut(Action? actionAfterShow)
    {
        yield return new WaitForSecondsRealtime(Hold(delay_after_ads_to_action));
        if (actionAfterShow != null)
        {
            try { actionAfterShow(); }
            catch (Exception e) { Log.Exception(e, "LoadingTransition action after ads"); }
        }
        if (graphicRaycaster != null) graphicRaycaster.enabled = false;
        yield return Interpolation.Over(Time, FadeSeconds, t => SetAlpha(1 - t / FadeSeconds), StepOrder.WaitThenStep, unscaled: true);
        Hide();
    }

    /// <summary>The longest hold taken from a setting; the overlay swallows every touch while it holds.</summary>
    public const float MaxHoldSeconds = 10f;

    private float _warnedHold = float.NaN;

    // A remote hold in milliseconds by mistake (1000) would block the screen for minutes at each game over.
    private float Hold(PlayerPrefRemoteFloat setting)
    {
        var hold = setting.Value;
        if (hold <= MaxHoldSeconds) return hold;
        if (hold != _warnedHold)
        {
            _warnedHold = hold;
            Log.Warning($"Loading overlay: '{setting.key}' of {hold.ToString(CultureInfo.InvariantCulture)} s is too long; {MaxHoldSeconds.ToString(CultureInfo.InvariantCulture)} s is used");
        }
        return MaxHoldSeconds;
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup != null) canvasGroup.alpha = Math.Clamp(alpha, 0f, 1f);
    }

    /// <summary>
    /// Builds the overlay with its artwork: a dimmed full-screen backdrop that takes every touch,
    /// content 0 a smooth ring spinner under a pulsing glow, content 1 a stepping dot spinner.
    /// </summary>
    public static LoadingTransition Create(GameEngine engine, Transform? parent = null)
    {
        var root = engine.CreateObject("LoadingTransition", parent);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var raycaster = root.AddComponent<GraphicRaycaster>();

        var panel = engine.CreateObject("Panel", root.transform);
        panel.AddComponent<RectTransform>().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        var backdrop = panel.AddComponent<Image>();
        backdrop.color = new Color(0.06f, 0.08f, 0.14f, 0.9f);

        var contents = new[] { LoadingArtwork.SmoothSpinner(engine, panel.transform), LoadingArtwork.SnapSpinner(engine, panel.transform) };

        // Attached last and whole, so that it wakes and registers with every reference in place.
        var overlay = new LoadingTransition { activeOnShows = contents, graphicRaycaster = raycaster, canvasGroup = group };
        root.AddComponent(overlay);
        return overlay;
    }
}
