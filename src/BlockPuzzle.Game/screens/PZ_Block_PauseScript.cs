using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// The pause panel: resume, restart, sound, privacy policy and quit. Pausing does not stop time;
/// it only makes the tray refuse drags.
/// </summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class PZ_Block_PauseScript : Component
{
    public CanvasGroup? group;
    public Image? soundIgame;
    public Sprite? soundOn;
    public Sprite? soundOff;
    public bool isFading;

    private static FaderControl? Fader => PZ_Block_MainCanvas.Instant?.faderScript;

    public void PreLoad() => CheckSound();

    public void Reset() => SetActive(false);

    public void SetActive(bool value) => (group?.gameObject ?? gameObject).SetActive(value);

    public void PauseGame()
    {
        if (MainState.typePlay == TypePlay.Tutorial || MainState.state == State.Waiting || isFading) return;
        isFading = true;
        if (Fader != null && group != null) Fader.FadeInPanelFix(group, OffFading);
        else
        {
            SetActive(true);
            OffFading();
        }
        MainState.state = State.Pause;
    }

    public void UnPause()
    {
        if (isFading) return;
        MainState.state = State.Ingame;
        isFading = true;
        if (Fader != null && group != null) Fader.FadeOutPanelFix(group, OffFading);
        else
        {
            SetActive(false);
            OffFading();
        }
    }

    private void OffFading() => isFading = false;

    private bool _restarting;

    public void Restart()
    {
        if (GameLinks.Board?.gridMoving == true || _restarting) return;
        _restarting = true;
        PZ_TimeCtr_AdsManager.LogDuration("retry");
        if (Fader != null) Fader.Fade(MidleTryAgain);
        else MidleTryAgain();
    }

    private void MidleTryAgain()
    {
        _restarting = false;
        // The ended game's best is recorded here as game over records it: a count-up cut short stores nothing.
        var score = GameLinks.Score;
        if (score != null)
        {
            var best = Math.Max(score.scoreInt, score.bestInt);
            if (best > ScreenPrefs.GetBest()) ScreenPrefs.SetBest(best);
        }
        ScreenPrefs.SetContinue(0);
        GameLinks.Board?.SetAllBlock();
        PZ_Block_MainCanvas.Instant?.Reset(true);
    }

    public void SoundClick()
    {
        var audio = MainAudio.Main;
        if (ScreenPrefs.GetSound() == 1)
        {
            SetIcon(soundOff);
            ScreenPrefs.SetSound(0);
            audio?.MuteSound(true);
        }
        else
        {
            SetIcon(soundOn);
            ScreenPrefs.SetSound(1);
            audio?.MuteSound(false);
        }
        audio?.PlaySound(TypeAudio.SoundClick);
    }

    public void CheckSound()
    {
        var on = ScreenPrefs.GetSound() == 1;
        SetIcon(on ? soundOn : soundOff);
        if (MainAudio.Main != null) MainAudio.Main.MuteSound(!on);
        else engine.Audio.volume = on ? 1 : 0;
    }

    private void SetIcon(Sprite? sprite)
    {
        if (soundIgame != null && sprite != null) soundIgame.sprite = sprite;
    }

    public void PrivacyPolicy() => Application.OpenURL(FireBaseController2.url_privacy_policy_value);

    public void Exit() => Application.Quit();
}
