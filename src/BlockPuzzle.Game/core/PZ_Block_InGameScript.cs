#pragma warning disable CA1707, IDE1006 // the game's own names
using System.Collections;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Game.core;

/// <summary>The in-game score display: counts points up in steps and keeps the best score.</summary>
public sealed class PZ_Block_InGameScript : Component
{
    public RectTransform? rec;
    public Text? scoreTxt;
    public Text? bestTxt;
    public int scoreInt;
    public int bestInt;
    public CanvasGroup? group;
    public GameObject? bgGrid;
    public bool scoreRuning;
    public Routine? scoreUp;

    private readonly WaitForSeconds _firstWait = new(0.2f);
    private readonly WaitForSeconds _stepWait = new(0.08f);

    public void Preload() => SetActive(false);

    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    public void Reset()
    {
        ResetScore();
        bestInt = PZ_Block_Settings.GetBest(Prefs);
        Show(bestTxt, bestInt);
        if (bgGrid != null)
        {
            bgGrid.SetActive(true);
            PZ_Block_EffectControl.FadeInSpriteNow(bgGrid);
        }
        Kernel.ResolveDirty<AdsManager>()?.CheckShowBanner();
    }

    public void ResetScore()
    {
        StopCoroutine(scoreUp);
        scoreRuning = false;
        scoreInt = 0;
        if (scoreTxt != null) scoreTxt.text = "0";
    }

    public void ResetBest()
    {
        bestInt = 0;
        Show(bestTxt, 0);
        PZ_Block_Settings.SetBest(Prefs, 0);
    }

    public void SetScoreContinue(int value)
    {
        scoreInt = value;
        Show(scoreTxt, value);
        // A game left while its score was counting up was saved with points the best never took in.
        var stored = PZ_Block_Settings.GetBest(Prefs);
        if (value <= bestInt && value <= stored) return;
        bestInt = Math.Max(Math.Max(bestInt, stored), value);
        Show(bestTxt, bestInt);
        if (stored < bestInt) PZ_Block_Settings.SetBest(Prefs, bestInt);
    }

    // Scores saturate at int's top: a huge remote line score must not wrap to a negative score (which no saved game reads back).
    public void SetNewScore(int scoreFillLine, int numberUnit) => UpScoreTxt((int)Math.Clamp((long)scoreFillLine + numberUnit, int.MinValue, int.MaxValue));

    public void UpScoreTxt(int value)
    {
        if (value <= 0) return;
        var fromScore = scoreInt;
        scoreInt = (int)Math.Min((long)fromScore + value, int.MaxValue);
        if (scoreRuning)
        {
            // The new total shows at once, then the count runs again from the score before these points.
            StopCoroutine(scoreUp);
            Show(scoreTxt, scoreInt);
        }
        if (isActiveAndEnabled) scoreUp = StartCoroutine(ScoreUpAnim(fromScore));
        else FinishCount();
    }

    private IEnumerator ScoreUpAnim(int fromScore)
    {
        scoreRuning = true;
        var step = (scoreInt - fromScore) / 12;
        if (step < 2) step = 1;
        yield return _firstWait;
        while (fromScore < scoreInt)
        {
            yield return _stepWait;
            fromScore = Math.Min(fromScore + step, scoreInt);
            Show(scoreTxt, fromScore);
            if (fromScore > bestInt)
            {
                bestInt = fromScore;
                Show(bestTxt, bestInt);
            }
        }
        FinishCount();
    }

    private void FinishCount()
    {
        Show(scoreTxt, scoreInt);
        if (bestInt < scoreInt && !isActiveAndEnabled) bestInt = scoreInt;
        if (PZ_Block_Settings.GetBest(Prefs) < bestInt) PZ_Block_Settings.SetBest(Prefs, bestInt);
        scoreRuning = false;
    }

    private static void Show(Text? text, int value)
    {
        if (text != null) text.text = value.ToString();
    }

    /// <summary>The in-game pause button: the pause panel decides whether the game pauses.</summary>
    public void Pause() => PZ_Block_MainCanvas.Instant?.pz_block_pauseScript?.PauseGame();
}
