using BlockPuzzle.Game.presentation;
using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// The pause panel: resume, restart, sound, privacy policy and quit. Pausing does not stop time;
/// it only makes the tray refuse drags.
/// </summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class PZ_Block_PauseScript : Component
{
    /// <summary>The game's ports, handed in by the scene builder.</summary>
    public GamePorts ports = new();

    public CanvasGroup? group;
    public Image? soundIgame;
    public Sprite? soundOn;
    public Sprite? soundOff;
    public bool isFading;

    /// <summary>The sound button's caption and face, which show "on" or "off" beside the icon.</summary>
    public Text? soundCaption;
    public ButtonLook? soundLook;
    public Color soundOnFace = Palette.Plum;
    public Color soundOffFace = Palette.PanelLight;

    private static FaderControl? Fader => PZ_Block_MainCanvas.Instant?.faderScript;

    public void PreLoad() => CheckSound();

    public void Reset() => SetActive(false);

    public void SetActive(bool value) => (group?.gameObject ?? gameObject).SetActive(value);

    public void PauseGame()
    {
        if (MainState.typePlay == TypePlay.Tutorial || MainState.state == State.Waiting || isFading) return;
        // A piece held by the pointer or the keys goes home: released under the panel, it would land unseen.
        GameplayController.Instant?.pz_block_planeViewCrt?.SendBack();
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
        // Resume gives back the game the pause took; a state the pause did not leave (game over) stays.
        if (MainState.state == State.Pause) MainState.state = State.Ingame;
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

    /// <summary>The restart button: a game with points is not thrown away without asking.</summary>
    public void RestartButton()
    {
        var ask = PZ_Block_MainCanvas.Instant?.quitConfirm;
        if (ask != null && ports.Score is { scoreInt: > 0 } && ports.Board?.gridMoving != true)
            ask.AskRestart(Restart);
        else Restart();
    }

    public void Restart()
    {
        if (ports.Board?.gridMoving == true || _restarting) return;
        _restarting = true;
        PZ_TimeCtr_AdsManager.LogDuration("retry", engine, ports);
        if (Fader != null) Fader.Fade(MidleTryAgain);
        else MidleTryAgain();
    }

    private void MidleTryAgain()
    {
        _restarting = false;
        // The ended game's best is recorded here as game over records it: a count-up cut short stores nothing.
        var score = ports.Score;
        if (score != null)
        {
            var best = Math.Max(score.scoreInt, score.bestInt);
            if (best > PZ_Block_Settings.GetBest(Prefs)) PZ_Block_Settings.SetBest(Prefs, best);
        }
        // A save of the ended game still on its way must not land after the flag is cleared.
        ports.Board?.ForgetSave();
        PZ_Block_Settings.SetContinue(Prefs, 0);
        ports.Board?.SetAllBlock();
        PZ_Block_MainCanvas.Instant?.Reset(true);
    }

    public void SoundClick()
    {
        var audio = MainAudio.Main;
        if (PZ_Block_Settings.GetSound(Prefs) == 1)
        {
            SetIcon(soundOff, false);
            PZ_Block_Settings.SetSound(Prefs, 0);
            audio?.MuteSound(true);
        }
        else
        {
            SetIcon(soundOn, true);
            PZ_Block_Settings.SetSound(Prefs, 1);
            audio?.MuteSound(false);
        }
        audio?.PlaySound(TypeAudio.SoundClick);
    }

    public void CheckSound()
    {
        var on = PZ_Block_Settings.GetSound(Prefs) == 1;
        SetIcon(on ? soundOn : soundOff, on);
        if (MainAudio.Main != null) MainAudio.Main.MuteSound(!on);
        else engine.Audio.volume = on ? 1 : 0;
    }

    private void SetIcon(Sprite? sprite, bool on)
    {
        if (soundIgame != null && sprite != null) soundIgame.sprite = sprite;
        if (soundCaption != null) soundCaption.text = on ? "SOUND: ON" : "SOUND: OFF";
        soundLook?.SetBase(on ? soundOnFace : soundOffFace);
    }

    /// <summary>The policy shipped with the game, in the window; its web page is one button further.</summary>
    public void PrivacyPolicy()
    {
        var view = PZ_Block_MainCanvas.Instant?.privacyView;
        if (view != null) view.Show();
        else LinkOpener.Open(engine, FireBaseController2.url_privacy_policy_value);
    }

    /// <summary>Shows the consent form again, so the answer can be changed or withdrawn; the game stays paused.</summary>
    public void PrivacyChoices()
    {
        MainAudio.Main?.PlaySound(TypeAudio.SoundClick);
        Sdk.consent.PrivacyChoices.Show();
    }

    public void Exit() => Application.Quit();
}
