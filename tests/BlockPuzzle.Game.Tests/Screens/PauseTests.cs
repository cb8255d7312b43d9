/*
 * Covers the pause panel with its restart, sound, privacy and quit controls, and the fader that
 * the screens share. Tests start a ScreenFixture, call the panel's methods or click its buttons,
 * and step the host past the fade lengths held in the fixture's data. State changes happen at the
 * press while the panels follow over time, so many checks come in pairs: one right after the call
 * and one after the fade. A fade in progress blocks further presses on the pause panel.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Testing.Fakes.Consent;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class PauseTests
{
    [Fact]
    public void Pause_fades_the_panel_in_and_a_second_press_or_resume_during_the_fade_is_ignored()
    {
        using var f = new ScreenFixture().Start();
        f.InGame.pause.Click();
        Assert.Equal(State.Pause, MainState.state);
        Assert.True(f.Pause.isFading);
        // The panel is still fading in, so this resume is dropped and the state stays at Pause.
        // The same call works below once the fade has ended.
        f.Pause.UnPause();
        Assert.Equal(State.Pause, MainState.state);
        f.Host.StepSeconds(f.Data.durationSwich + 0.05f);
        Assert.False(f.Pause.isFading);
        Assert.Equal(1f, f.Pause.group!.alpha);

        f.Pause.UnPause();
        Assert.Equal(State.Ingame, MainState.state);
        f.Host.StepSeconds(f.Data.durationSwich + 0.05f);
        Assert.False(f.Pause.group.gameObject.activeSelf);
        Assert.False(f.Pause.isFading);
    }

    [Fact]
    public void Pause_is_refused_in_the_tutorial_and_while_waiting()
    {
        // Disposed before the normal game starts, since MainState is shared between the two.
        using (var tutorial = new ScreenFixture(timePlay: 0).Start())
        {
            tutorial.Pause.PauseGame();
            Assert.Equal(State.Ingame, MainState.state);
            Assert.False(tutorial.Pause.group!.gameObject.activeSelf);
        }
        using var f = new ScreenFixture().Start();
        f.Score.scoreInt = 3;
        // Leaves the state at Waiting, which is neither playing nor over, and a pause must not
        // overwrite it.
        f.Lost.GameOver(true);
        f.Pause.PauseGame();
        Assert.Equal(State.Waiting, MainState.state);
        Assert.False(f.Pause.group!.gameObject.activeSelf);
    }

    /// <summary>
    /// Restart is tried twice: first with the grid still moving, where nothing may happen, then
    /// with the grid at rest. The accepted one logs at once but changes the state and the board
    /// only when the fade covers the screen.
    /// </summary>
    [Fact]
    public void Restart_logs_a_retry_and_starts_a_fresh_game_under_the_fade_but_not_during_the_intro()
    {
        using var f = new ScreenFixture().Start();
        // This wait and the next two add up to 1 + 0.5 + 1 = 2.5 s. The logged duration counts
        // paused time too and is in minutes: rounded up to 3 s, 3 / 60 = 0.05.
        f.Host.StepSeconds(1);
        f.Board.gridMoving = true;
        f.Pause.PauseGame();
        f.Host.StepSeconds(0.5f);
        f.Pause.Restart();
        f.Host.StepSeconds(1);
        Assert.DoesNotContain("SetAllBlock", f.Board.Calls);
        Assert.Equal(State.Pause, MainState.state);

        f.Board.gridMoving = false;
        // Marks a saved game, so that the 0 read later shows the restart has dropped it.
        f.Prefs.SetInt("continue", 1);
        f.Analytics.Events.Clear();
        f.Pause.Restart();
        Assert.Contains(f.Analytics.Events, e => e.StartsWith("level_end 0 classic 0 0 False retry", StringComparison.Ordinal));
        // 150 frames of 1/60 s make a little over 2.5 s: 3 s once the clock no longer loses its sum to float rounding.
        Assert.Contains("level_up_time_play duration=0.05", f.Analytics.Events);
        // Logging is done but the cover is not complete, so the game is still paused here.
        Assert.Equal(State.Pause, MainState.state);
        f.Host.StepUntilOrFail(() => f.Board.Calls.Contains("SetAllBlock"), 1);
        Assert.Equal(0, f.Prefs.GetInt("continue"));
        Assert.Equal(State.Ingame, MainState.state);
        Assert.False(f.Pause.group!.gameObject.activeSelf);
        Assert.Equal("StartAnimGrid", f.Board.Calls[^1]);
    }

    /// <summary>
    /// The two fixtures share one preferences store, which stands for closing the game and
    /// launching it again. The second must come up muted, with the off icon, before anything is
    /// clicked.
    /// </summary>
    [Fact]
    public void The_sound_setting_mutes_everything_and_survives_a_new_launch()
    {
        var prefs = new MemoryPrefsStore();
        // Marks one game as already started, so neither launch opens the tutorial.
        prefs.SetInt("timeplay", 1);
        using (var f = new ScreenFixture(prefs).Start())
        {
            Assert.Equal(1f, f.Host.Engine.Audio.volume);
            Assert.Same(f.Pause.soundOn, f.Pause.soundIgame!.sprite);
            f.Pause.SoundClick();
            Assert.Equal(0, prefs.GetInt("sound"));
            Assert.Equal(0f, f.Host.Engine.Audio.volume);
            Assert.Same(f.Pause.soundOff, f.Pause.soundIgame.sprite);
        }
        using (var again = new ScreenFixture(prefs).Start())
        {
            Assert.Equal(0f, again.Host.Engine.Audio.volume);
            Assert.Same(again.Pause.soundOff, again.Pause.soundIgame!.sprite);
            again.Pause.SoundClick();
            Assert.Equal(1, prefs.GetInt("sound"));
            Assert.Equal(1f, again.Host.Engine.Audio.volume);
        }
    }

    [Fact]
    public void Privacy_shows_the_bundled_policy_whose_page_opens_only_web_addresses_and_quit_asks_the_host()
    {
        using var f = new ScreenFixture().Start();
        f.Pause.PrivacyPolicy();
        var view = f.Canvas.privacyView!;
        Assert.True(view.IsShown);
        Assert.StartsWith("Block Puzzle privacy policy", view.body!.text);
        Assert.True(view.pages.Count > 1);
        // Pages may run over PageCharacters but never reach beyond twice that size, and none may
        // be empty.
        Assert.All(view.pages, p => Assert.InRange(p.Length, 1, 2 * PrivacyView.PageCharacters));
        // Showing the policy uses the bundled text alone; the browser is involved only after
        // OpenPage.
        Assert.Empty(f.Host.Platform.OpenedUrls);

        view.OpenPage();
        Assert.Equal(new Uri(FireBaseController2.url_privacy_policy_value), Assert.Single(f.Host.Platform.OpenedUrls));
        Assert.Null(f.Canvas.notice!.Shown);
        // A file address is not a web address, so it must not reach the platform: the list of
        // opened addresses stays at one entry, and the player gets a notice instead.
        FireBaseController2.url_privacy_policy_value = "file:///etc/passwd";
        view.OpenPage();
        Assert.Single(f.Host.Platform.OpenedUrls);
        // The window says the link did not open, and where it pointed.
        Assert.Contains("file:///etc/passwd", f.Canvas.notice.Shown);
        // The notice goes away by itself after its own number of seconds.
        f.Host.StepSeconds(f.Canvas.notice.seconds + 1);
        Assert.Null(f.Canvas.notice.Shown);

        // Handed to the system, which then finds no browser: the window says so too.
        FireBaseController2.url_privacy_policy_value = MakerPages.PrivacyPolicy;
        // Here the platform accepts the address and reports the failure later, so a frame has to
        // run before the notice can appear.
        f.Host.Platform.FailOpenLater = "no browser";
        view.OpenPage();
        f.Host.Step();
        Assert.Contains(MakerPages.PrivacyPolicy, f.Canvas.notice.Shown);
        f.Pause.Exit();
        Assert.True(f.Host.Platform.QuitRequested);
    }

    /// <summary>
    /// Consent has already been obtained, yet the button must show the form once more. Closing the
    /// form must not resume the game.
    /// </summary>
    [Fact]
    public void Privacy_choices_on_the_pause_panel_show_the_consent_form_again_and_the_game_stays_paused()
    {
        using var f = new ScreenFixture().Start();
        var platform = new FakeConsentPlatform(f.Host.Engine.Prefs) { Status = ConsentStatus.Obtained };
        ConsentSdk.Platform = platform;
        f.Pause.PauseGame();
        f.Host.StepSeconds(1);

        var entry = f.Pause.group!.transform.Find("PrivacyChoices")?.gameObject.GetComponent<Button>();
        Assert.NotNull(entry);
        entry.Click();
        // Gives the form a few frames to open, be answered and close again.
        f.Host.Step(5);

        Assert.Equal(1, platform.Shows);
        Assert.False(PrivacyChoices.IsOpen);
        Assert.Equal(State.Pause, MainState.state);
        Assert.Equal(1, f.Host.Engine.Prefs.GetInt("cache_consent_admob"));
    }
}

/// <summary>
/// Checks the fader's timing: which clock each kind of fade follows, and in which frame a callback
/// arrives.
/// </summary>
public sealed class FaderTests
{
    /// <summary>
    /// The full-screen fade must work while the game is frozen, whereas panel fades wait for scaled
    /// time to move again.
    /// </summary>
    [Fact]
    public void The_full_screen_fade_runs_at_time_scale_0_and_the_panel_fades_do_not()
    {
        using var f = new ScreenFixture().Start();
        f.Host.Engine.Time.timeScale = 0;
        var covered = false;
        f.Fader.Fade(() => covered = true);
        var group = f.Pause.group!;
        f.Fader.FadeInPanel(group, null);
        // Twice durationFade covers the way in and the way back out, so the image should be off
        // again by the end.
        f.Host.StepSeconds(2 * f.Data.durationFade + 0.1f);
        Assert.True(covered);
        Assert.False(f.Fader.image!.enabled);
        // One step in the frame it starts (the frame's time ran before the scale changed), then nothing.
        Assert.InRange(group.alpha, 0f, 0.07f);
        // The panel fade was only held, not cancelled: with time running again it finishes without
        // a second call.
        f.Host.Engine.Time.timeScale = 1;
        f.Host.StepSeconds(f.Data.durationSwich + 0.05f);
        Assert.Equal(1f, group.alpha);
    }

    /// <summary>
    /// SwichPanel calls back in the same frame, before any fading, while SwichPanelFix waits until
    /// the fade is over. Callers that act on the finished panel depend on that difference.
    /// </summary>
    [Fact]
    public void Switch_runs_its_callback_first_and_the_fixed_switch_in_the_frame_after_the_last_step()
    {
        using var f = new ScreenFixture().Start();
        var a = f.InGame.group;
        var b = f.Pause.group!;
        var calledAt = -1;
        f.Fader.SwichPanel(a, b, () => calledAt = f.Host.Engine.Time.frameCount);
        Assert.Equal(f.Host.Engine.Time.frameCount, calledAt);
        f.Host.StepSeconds(f.Data.durationSwich + 0.05f);
        Assert.False(a.gameObject.activeSelf);
        // The hidden panel gets its full alpha back, so it is visible again as soon as it is
        // activated.
        Assert.Equal(1f, a.alpha);
        Assert.Equal(1f, b.alpha);

        a.gameObject.SetActive(true);
        // Minus one means "not seen yet" for both frame numbers.
        var full = -1;
        calledAt = -1;
        var highest = 0f;
        f.Fader.SwichPanelFix(b, a, () => calledAt = f.Host.Engine.Time.frameCount);
        f.Host.StepUntilOrFail(() =>
        {
            highest = Math.Max(highest, a.alpha);
            // Notes the first frame at full alpha, and only while the callback is still
            // outstanding. If the callback came too early, full would stay at -1 and the expected
            // range would be 0 to 1, which the real frame number is far beyond.
            if (calledAt < 0 && full < 0 && a.alpha >= 1f) full = f.Host.Engine.Time.frameCount;
            return calledAt >= 0;
        }, 2);
        // The alpha stops at 1. The last fade step is the first frame at full alpha, or the one after
        // it when a step lands on the duration exactly; the callback comes one frame after that step.
        Assert.Equal(1f, highest);
        Assert.InRange(calledAt, full + 1, full + 2);
        Assert.False(b.gameObject.activeSelf);
    }
}
