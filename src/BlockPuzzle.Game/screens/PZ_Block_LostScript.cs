using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// The game-over panel: records the ended game, grays the board, asks for the game-over
/// interstitial, switches in, counts the score up, shows the trophy and may offer the rate popup.
/// </summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class PZ_Block_LostScript : Component
{
    /// <summary>The game's ports, handed in by the scene builder.</summary>
    public GamePorts ports = new();

    public const string BLOCK_POST_SCORE_NUMBER_KEY = "POST_SCORE_NUMBER_KEY";
    public const string BLOCK_SCORE_TOTAL_KEY = "SCORE_TOTAL_KEY";

    public Text? scoreText;
    public Text? bestText;
    public CanvasGroup? group;
    public bool isAuto;

    public CupShaker? cupShaker;

    public GameObject? starEffecrt;
    public GameObject? starFullImage;
    public int score;

    public string rateLink = "";

    /// <summary>The ended game beat the best score it started with: the panel celebrates; otherwise it is quieter.</summary>
    public bool newBest;

    /// <summary>The best score when this game began.</summary>
    public int bestAtStart;

    public Text? titleText;
    public Image? trophyImage;
    public Image? starFullTint;
    public Image[] sparks = [];
    public const string NewBestTitle = "NEW BEST!";
    public const string QuietTitle = "GAME OVER";

    private Routine? _switch;
    private static readonly WaitForSeconds StepWait = new(0.04f);

    private static PZ_Block_MainCanvas? Canvas => PZ_Block_MainCanvas.Instant;

    public void Preload()
    {
        SetActive(false);
        starEffecrt?.SetActive(false);
    }

    public void Reset()
    {
        // A cross-fade still running from the last game must not hide the new game's panel.
        if (_switch != null) Canvas?.faderScript?.StopCoroutine(_switch);
        _switch = null;
        // The last game's sequence (gray-out, count-up, then state GameOver) ends with it: finishing
        // later it would end the new game too, and auto play would count one game twice.
        StopAllCoroutines();
        _tryingAgain = false;
        if (scoreText != null) scoreText.text = "0";
        bestAtStart = PZ_Block_Settings.GetBest(Prefs);
        SetActive(false);
        starFullImage?.SetActive(false);
    }

    public void SetActive(bool value) => (group?.gameObject ?? gameObject).SetActive(value);

    public void SetScore(int value)
    {
        if (scoreText != null) scoreText.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void GameOver(bool gray)
    {
        // A save of the ended game still on its way must not land after the flag is cleared.
        ports.Board?.ForgetSave();
        PZ_Block_Settings.SetContinue(Prefs, 0);
        if (group != null) group.alpha = 0;
        SetActive(true);
        if (gray) MainAudio.Main?.PlaySound(TypeAudio.SoundLose);
        MainState.state = isAuto ? State.GameOver : State.Waiting;
        PZ_TimeCtr_AdsManager.LogDuration("game_over", engine, ports);
        score = ports.Score?.scoreInt ?? 0;
        newBest = score > 0 && score > bestAtStart;
        ShowMood();

        var count = Prefs.GetInt(BLOCK_POST_SCORE_NUMBER_KEY, 0);
        var total = ReadTotal() + score;
        var analytics = ports.Analytics;
        analytics.LogEvent("post_score", "score", score);
        count++;
        analytics.LogEvent("post_score", "score_avg", total / count);
        Prefs.SetInt(BLOCK_POST_SCORE_NUMBER_KEY, count);
        Prefs.SetString(BLOCK_SCORE_TOTAL_KEY, total.ToString(CultureInfo.InvariantCulture));

        SetBestScore();
        StartCoroutine(WaitSwitch(gray));
    }

    /// <summary>Gold and sparkling for a new best; muted for any other game.</summary>
    private void ShowMood()
    {
        if (titleText != null)
        {
            titleText.text = newBest ? NewBestTitle : QuietTitle;
            titleText.color = newBest ? Palette.Gold : Palette.TextMuted;
            titleText.fontSize = newBest ? 96 : 72;
        }
        if (trophyImage != null) trophyImage.color = newBest ? Palette.Gold : Palette.TextMuted.WithAlpha(0.55f);
        if (starFullTint != null) starFullTint.color = newBest ? Palette.Gold.WithAlpha(0.35f) : Palette.TextMuted.WithAlpha(0.12f);
        foreach (var s in sparks) s.enabled = newBest;
    }

    private long ReadTotal()
    {
        var text = Prefs.GetString(BLOCK_SCORE_TOTAL_KEY, "0");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var total)) return total;
        // Only this panel writes the total; a damaged one restarts the sum rather than stopping the game over.
        Log.Warning($"Game over: stored {BLOCK_SCORE_TOTAL_KEY} '{text}' is not a whole number; the total restarts at 0");
        return 0;
    }

    public void SetBestScore()
    {
        var best = Math.Max(score, ports.Score?.bestInt ?? 0);
        PZ_Block_Settings.SetBest(Prefs, best);
        if (bestText != null) bestText.text = best.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator WaitSwitch(bool gray)
    {
        yield return new WaitForSeconds(0.3f);
        if (gray)
        {
            ports.Board?.GrayScaleMapGrid(true);
            yield return new WaitForSeconds(2.2f);
        }
        ports.Ads.ShowInterstitial("GameOver", false, int.MaxValue);
        var inGame = ports.Score;
        inGame?.FadeOutBgGrid(1f);
        var fader = Canvas?.faderScript;
        if (fader != null && inGame != null && group != null) _switch = fader.SwichPanelFix(inGame.group, group, AnimScore);
        else AnimScore();
    }

    private void AnimScore()
    {
        _switch = null;
        StartCoroutine(ScoreUpAnim());
    }

    private IEnumerator ScoreUpAnim()
    {
        var current = 0;
        var unit = Math.Max(1, score / 25);
        while (current < score)
        {
            yield return StepWait;
            current = Math.Min(score, current + unit);
            SetScore(current);
            MainAudio.Main?.PlaySound(TypeAudio.SoundScore);
        }
        SetScore(score);
        starEffecrt?.SetActive(true);
        StartCoroutine(WaitState());
    }

    private IEnumerator WaitState()
    {
        yield return new WaitForSeconds(0.2f);
        starFullImage?.SetActive(true);
        MainAudio.Main?.PlaySound(TypeAudio.SoundBoom);
        yield return new WaitForSeconds(0.3f);
        cupShaker?.StartShake();
        yield return new WaitForSeconds(1f);
        MainState.state = State.GameOver;
        if (RateOfferDue()) Canvas?.pz_popupRate?.ShowPopup();
    }

    /// <summary>Whether this game over offers the rate popup: every r-th game started until the player answered.</summary>
    public bool RateOfferDue()
    {
        if (Prefs.GetInt(PZ_PopupRate.rate_inpopup_key, 0) != 0) return false;
        var r = FireBaseController2.number_play_to_popup_rate_value;
        var n = PZ_Block_Settings.GetTimePlay(Prefs);
        return r != 0 && n % r == 0;
    }

    public void TryAgainButton()
    {
        // The state stays GameOver under the fade's cover; a second press (or auto play, whose
        // waits run on scaled time while the fade does not) would start the next game twice.
        if (MainState.state != State.GameOver || _tryingAgain) return;
        _tryingAgain = true;
        starEffecrt?.SetActive(false);
        var fader = Canvas?.faderScript;
        if (fader != null) fader.Fade(MidleTryAgain);
        else MidleTryAgain();
    }

    private bool _tryingAgain;

    private void MidleTryAgain()
    {
        _tryingAgain = false;
        ports.Board?.SetAllBlock();
        Canvas?.Reset(true);
        MainState.state = State.Ingame;
    }

    public void RateClick()
    {
        ports.Analytics.LogEvent("rate_click");
        Rate();
    }

    public string GetRateLink() => rateLink;

    public void Rate()
    {
        ports.Ads.SetAppLeaving(20);
        LinkOpener.Open(engine, GetRateLink());
    }
}
