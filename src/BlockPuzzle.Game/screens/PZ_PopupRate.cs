using BlockPuzzle.Game.presentation;
using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.screens;

/// <summary>Asks for a star rating at game over until the player answers with stars; five stars open the store page.</summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class PZ_PopupRate : Component
{
    /// <summary>The game's ports, handed in by the scene builder.</summary>
    public GamePorts ports = new();

    public const string rate_inpopup_key = "rate_inpopup_key";

    public GameObject? popup;
    public GameObject? pannel;

    /// <summary>The star images, lit up to the one tapped.</summary>
    public Image[] stars = [];

    public Color starOn = Palette.Gold;
    public Color starOff = Palette.PanelLight;

    // The popup takes one answer per showing: a double tap must not log twice or open the store twice.
    private bool _answered;

    private bool _hiding;

    /// <summary>Shown and not on its way out.</summary>
    public bool IsOpen => popup != null && popup.activeInHierarchy && !_hiding;

    private static PZ_Block_LostScript? Lost => PZ_Block_MainCanvas.Instant?.pz_block_lostScript;

    public void Preload()
    {
        _hiding = false;
        popup?.SetActive(false);
    }

    public void ShowPopup()
    {
        _answered = false;
        _hiding = false;
        Lost?.SetActive(false);
        popup?.SetActive(true);
        LightStars(0);
        if (pannel != null)
        {
            var t = pannel.transform;
            Tweens.Kill(t);
            t.localScale = new System.Numerics.Vector3(0, 0, 1);
            Tweens.Scale(t, Flat(1.1f), 0.3f).SetEase(Ease.OutQuad).OnComplete(() => Tweens.Scale(t, Flat(1f), 0.05f));
        }
        MainAudio.Main?.PlaySound(TypeAudio.SoundGood);
        ports.Analytics.LogEvent("popup_rate");
    }

    public void HidePopup()
    {
        _hiding = true;
        if (pannel != null)
        {
            var t = pannel.transform;
            Tweens.Kill(t);
            Tweens.Scale(t, Flat(1.1f), 0.05f).OnComplete(() => Tweens.Scale(t, Flat(0f), 0.3f).SetEase(Ease.InQuad));
        }
        Tweens.DelayedCall(0.36f, () =>
        {
            popup?.SetActive(false);
            _hiding = false;
            Lost?.SetActive(true);
        });
    }

    /// <summary>Said once the popup is gone after an answer with stars.</summary>
    public const string Thanks = "Thank you for rating Block Puzzle!";

    // Under the pointer or the focus ring, a star lights up with the ones before it: what a click gives.
    protected override void Update()
    {
        if (!IsOpen || _answered) return;
        var k = 0;
        for (var i = 0; i < stars.Length; i++)
            if (stars[i].gameObject.GetComponent<Button>() is { } b && (b.isHovered || b.isFocused)) k = i + 1;
        if (k != _lit) LightStars(k);
    }

    private int _lit = -1;

    private void Thank() => PZ_Block_MainCanvas.Instant?.notice?.Show(Thanks);

    private bool TakeAnswer()
    {
        if (_answered) return false;
        _answered = true;
        return true;
    }

    public void CloseRateBtn()
    {
        if (!TakeAnswer()) return;
        HidePopup();
        ports.Analytics.LogEvent("popup_rate_close");
    }

    public void HandleRate4Star()
    {
        if (!TakeAnswer()) return;
        Prefs.SetInt(rate_inpopup_key, 1);
        HidePopup();
        Thank();
        ports.Analytics.LogEvent("user_rate_4star");
    }

    public void HandleRate5Star()
    {
        if (!TakeAnswer()) return;
        Prefs.SetInt(rate_inpopup_key, 1);
        Rate();
        Tweens.DelayedCall(0.3f, HidePopup);
        Thank();
        ports.Analytics.LogEvent("user_rate_5star");
    }

    /// <summary>A tap on star k (1 to 5): five is the five-star answer, any fewer the four-star one.</summary>
    public void StarClick(int k)
    {
        if (_answered) return;
        LightStars(k);
        if (k >= 5) HandleRate5Star();
        else HandleRate4Star();
    }

    public string GetRateLink() => Lost?.GetRateLink() ?? "";

    public void Rate()
    {
        ports.Ads.SetAppLeaving(20);
        LinkOpener.Open(engine, GetRateLink());
    }

    private void LightStars(int k)
    {
        _lit = k;
        for (var i = 0; i < stars.Length; i++) stars[i].color = i < k ? starOn : starOff;
    }

    private static System.Numerics.Vector3 Flat(float s) => new(s, s, 1);
}
