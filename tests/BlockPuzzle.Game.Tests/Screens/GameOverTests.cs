/*
 * Follows a finished game from the lost screen to the next start: stored statistics, the timed
 * sequence of board, ad and score display, the rate popup, and try again. Tests start a
 * ScreenFixture, set a score, call GameOver or the GameOverWith helper, and step the headless host
 * to chosen moments. Progress is read from the static MainState and from the calls the fakes
 * recorded. Since the sequence is timed, the step lengths are part of what is checked.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class GameOverTests
{
    /// <summary>
    /// Statistics and events are written inside the GameOver call, before any frame runs. The
    /// board, the ad and the final state follow on a timeline, so the second half steps to points
    /// on either side of each one.
    /// </summary>
    [Fact]
    public void First_game_over_records_count_total_average_and_the_sequence_in_order()
    {
        using var f = new ScreenFixture().Start();
        // Drops the events logged by the start, leaving only those of the game over.
        f.Analytics.Events.Clear();
        f.Score.scoreInt = 120;
        f.Lost.GameOver(true);

        Assert.Equal(State.Waiting, MainState.state);
        Assert.Equal(0, f.Prefs.GetInt("continue"));
        Assert.Equal(1, f.Prefs.GetInt("POST_SCORE_NUMBER_KEY"));
        Assert.Equal("120", f.Prefs.GetString("SCORE_TOTAL_KEY"));
        Assert.Equal(120, f.Prefs.GetInt("best"));
        Assert.Contains("post_score score=120", f.Analytics.Events);
        Assert.Contains("post_score score_avg=120", f.Analytics.Events);
        Assert.Contains(f.Analytics.Events, e => e.StartsWith("level_end 0 classic 120 120 False game_over", StringComparison.Ordinal));

        // By 0.35 s the board has been grayed but no ad has been asked for. The ad call shows up
        // only within the next 2.2 s.
        f.Host.StepSeconds(0.35f);
        Assert.Equal("Gray", f.Board.Calls[^1]);
        Assert.Empty(f.Ads.Calls);
        f.Host.StepSeconds(2.2f);
        Assert.Equal(["GameOver False 2147483647"], f.Ads.Calls);
        // Try again is refused until the sequence has reached GameOver.
        f.Lost.TryAgainButton();
        f.Host.StepSeconds(1);
        Assert.Equal(State.Waiting, MainState.state);
        f.Host.StepUntilOrFail(() => MainState.state == State.GameOver, 10);
        Assert.Equal("120", f.Lost.scoreText!.text);
        Assert.True(f.Lost.starFullImage!.activeSelf);
        Assert.False(f.InGame.group.gameObject.activeSelf);
    }

    /// <summary>
    /// The average is the new total over the new count: 300 + 40 = 340, and 340 / 4 = 85. A score
    /// of 40 must not lower the best of 500, while 900 in the second round replaces it.
    /// </summary>
    [Fact]
    public void Later_game_overs_add_up_and_keep_the_higher_best()
    {
        using var f = new ScreenFixture().Start();
        f.Prefs.SetInt("POST_SCORE_NUMBER_KEY", 3);
        f.Prefs.SetString("SCORE_TOTAL_KEY", "300");
        f.Score.bestInt = 500;
        f.Score.scoreInt = 40;
        f.Lost.GameOver(true);
        Assert.Equal(4, f.Prefs.GetInt("POST_SCORE_NUMBER_KEY"));
        Assert.Equal("340", f.Prefs.GetString("SCORE_TOTAL_KEY"));
        Assert.Contains("post_score score_avg=85", f.Analytics.Events);
        Assert.Equal(500, f.Prefs.GetInt("best"));
        Assert.Equal("500", f.Lost.bestText!.text);

        f.Score.bestInt = 500;
        f.Score.scoreInt = 900;
        f.Lost.GameOver(true);
        Assert.Equal(900, f.Prefs.GetInt("best"));
    }

    /// <summary>
    /// "12x" is not a number, so the sum begins again at this game's 30 instead of failing. The
    /// count is a separate key and still goes from 2 to 3, and the warning names the damaged key.
    /// </summary>
    [Fact]
    public void A_damaged_stored_total_restarts_the_sum_with_a_warning()
    {
        using var log = Log.Capture();
        using var f = new ScreenFixture().Start();
        f.Prefs.SetInt("POST_SCORE_NUMBER_KEY", 2);
        f.Prefs.SetString("SCORE_TOTAL_KEY", "12x");
        f.Score.scoreInt = 30;
        f.Lost.GameOver(true);
        Assert.Equal("30", f.Prefs.GetString("SCORE_TOTAL_KEY"));
        Assert.Equal(3, f.Prefs.GetInt("POST_SCORE_NUMBER_KEY"));
        Assert.True(log.Contains("SCORE_TOTAL_KEY"));
    }

    /// <summary>
    /// The step is score / 25 in whole numbers, but at least 1. So 49 climbs by 1 in 49 steps, 50
    /// climbs by 2 in 25 steps, and 74 climbs by 2 in 37 steps. A score of 0 shows no number above
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 49)]
    [InlineData(50, 25)]
    [InlineData(74, 37)]
    public void The_count_up_takes_score_steps_below_50_and_25_to_37_above(int score, int steps)
    {
        using var f = new ScreenFixture().Start();
        f.Score.scoreInt = score;
        f.Lost.GameOver(false);
        var shown = new List<string>();
        // The condition runs once per frame and doubles as a sampler: it notes each new text while
        // the panel is fully opaque, and ends the wait when the star effect comes on, which marks
        // the end of the count.
        f.Host.StepUntilOrFail(() =>
        {
            var text = f.Lost.scoreText!.text;
            if (f.Lost.group!.alpha >= 1 && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            return f.Lost.starEffecrt!.activeSelf;
        }, 10);
        // Zero is dropped because it is the starting display, not a step of the count.
        var numbers = shown.Select(int.Parse).Where(n => n > 0).ToList();
        Assert.Equal(steps, numbers.Count);
        // An empty label becomes -1, which no row expects, so a score that was never written fails
        // here, even in the row for 0.
        Assert.Equal(score, f.Lost.scoreText!.text == "" ? -1 : int.Parse(f.Lost.scoreText.text));
        if (score > 0) Assert.Equal(Math.Max(1, score / 25), numbers[0]);
    }

    /// <summary>
    /// The stored count goes up at each start, so 19 becomes game 20 and the offer is due. Closing
    /// the popup leaves the answer key at 0, so game 40 asks again. Four stars set it to 1, and
    /// game 60 stays quiet.
    /// </summary>
    [Fact]
    public void The_rate_offer_comes_every_20th_game_until_answered_with_stars()
    {
        using var f = new ScreenFixture(timePlay: 19).Start();
        Assert.Equal(20, f.Prefs.GetInt("timeplay"));
        f.GameOverWith(10);
        Assert.True(f.Rate.popup!.activeSelf);
        Assert.Contains("popup_rate", f.Analytics.Events);

        f.Rate.CloseRateBtn();
        f.Host.StepSeconds(0.4f);
        Assert.False(f.Rate.popup.activeSelf);
        Assert.True(f.Lost.group!.gameObject.activeSelf);
        Assert.Equal(0, f.Prefs.GetInt("rate_inpopup_key"));

        // Jumps ahead by storing the count just below the next multiple of 20; the start after try
        // again raises it to 40.
        f.Prefs.SetInt("timeplay", 39);
        f.Lost.TryAgainButton();
        f.Host.StepSeconds(1);
        Assert.Equal(40, f.Prefs.GetInt("timeplay"));
        f.GameOverWith(10);
        Assert.True(f.Rate.popup.activeSelf);
        f.Rate.StarClick(4);
        Assert.Equal(1, f.Prefs.GetInt("rate_inpopup_key"));
        Assert.Contains("user_rate_4star", f.Analytics.Events);

        f.Prefs.SetInt("timeplay", 59);
        f.Lost.TryAgainButton();
        f.Host.StepSeconds(1);
        f.GameOverWith(10);
        Assert.False(f.Rate.popup.activeSelf);
    }

    /// <summary>
    /// A stored 20 makes this game 21, which is not a multiple of 20, so no offer comes. With the
    /// setting at 0 the check must answer false, not throw.
    /// </summary>
    [Fact]
    public void A_rate_setting_of_0_never_offers_and_other_games_do_not()
    {
        using var f = new ScreenFixture(timePlay: 20).Start();
        f.GameOverWith(5);
        Assert.False(f.Rate.popup!.activeSelf);
        FireBaseController2.number_play_to_popup_rate_value = 0;
        Assert.False(f.Lost.RateOfferDue());
    }

    /// <summary>
    /// The link, the ad notice, the stored answer and the event are checked before any frame runs,
    /// so they belong to the click itself. Only closing is delayed: the popup is still up at 0.6 s
    /// and gone by 0.7 s, when the lost panel returns.
    /// </summary>
    [Fact]
    public void Five_stars_open_the_store_at_once_and_close_the_popup_after_it()
    {
        using var f = new ScreenFixture(timePlay: 19).Start();
        f.GameOverWith(10);
        f.Rate.StarClick(5);
        Assert.Equal(new Uri(f.Data.RateLink), Assert.Single(f.Host.Platform.OpenedUrls));
        Assert.Contains("AppLeaving 20", f.Ads.Calls);
        Assert.Equal(1, f.Prefs.GetInt("rate_inpopup_key"));
        Assert.Contains("user_rate_5star", f.Analytics.Events);
        f.Host.StepSeconds(0.6f);
        Assert.True(f.Rate.popup!.activeSelf);
        Assert.False(f.Lost.group!.gameObject.activeSelf);
        f.Host.StepSeconds(0.1f);
        Assert.False(f.Rate.popup.activeSelf);
        Assert.True(f.Lost.group.gameObject.activeSelf);
    }

    /// <summary>
    /// The board may be rebuilt only once the fader hides it. The test stops at the first frame
    /// where SetAllBlock has been called and checks that the cover is at least 0.9 opaque and that
    /// durationFade has passed.
    /// </summary>
    [Fact]
    public void Try_again_starts_the_next_game_under_full_cover()
    {
        using var f = new ScreenFixture().Start();
        f.GameOverWith(10);
        f.Board.Calls.Clear();
        // Unscaled time is used because the full-screen fade does not follow the time scale.
        var startedAt = f.Host.Engine.Time.unscaledTimeAsDouble;
        f.Lost.TryAgainButton();
        var fader = f.Fader.image!;
        f.Host.StepUntilOrFail(() => f.Board.Calls.Contains("SetAllBlock"), 2);
        Assert.InRange(fader.color.a, 0.9f, 1f);
        Assert.InRange(f.Host.Engine.Time.unscaledTimeAsDouble - startedAt, f.Data.durationFade, f.Data.durationFade + 0.05);
        Assert.Equal(["SetAllBlock", "ResetPatternCount", "StartAnimGrid"], f.Board.Calls);
        Assert.Equal(State.Ingame, MainState.state);
        Assert.False(f.Lost.group!.gameObject.activeSelf);
        // Two starts so far: the fixture's own and the one after try again.
        Assert.Equal(2, PZ_Block_MainCanvas.timePlay);
        f.Host.StepSeconds(1);
        Assert.False(fader.enabled);
        Assert.True(f.InGame.group.gameObject.activeSelf);
        Assert.Equal(1f, f.InGame.group.alpha);
    }

    /// <summary>
    /// With isAuto the state is GameOver as soon as the call returns, with no Waiting phase, so try
    /// again is accepted while the panels are still fading. The leftover fade must not hide the new
    /// in-game panel or bring back the lost one.
    /// </summary>
    [Fact]
    public void Auto_play_enters_game_over_at_once_and_a_quick_try_again_keeps_the_new_panel()
    {
        using var f = new ScreenFixture(data: new ScreensData { isAuto = true }).Start();
        f.Score.scoreInt = 10;
        f.Lost.GameOver(true);
        Assert.Equal(State.GameOver, MainState.state);
        // Pressed so that the screen is covered in the middle of the cross-fade from the in-game panel.
        f.Host.StepSeconds(2.35f);
        f.Lost.TryAgainButton();
        f.Host.StepSeconds(2f);
        Assert.Equal(State.Ingame, MainState.state);
        Assert.True(f.InGame.group.gameObject.activeSelf);
        Assert.False(f.Lost.group!.gameObject.activeSelf);
    }

    [Fact]
    public void The_trophy_is_at_rest_when_the_rate_popup_hides_the_panel_mid_shake()
    {
        using var f = new ScreenFixture(timePlay: 19).Start();
        var cup = f.Lost.cupShaker!;
        // Taken before the game over, so the later comparison is with the position before any
        // shaking.
        var rest = cup.rec!.anchoredPosition;
        f.GameOverWith(10);
        // The popup came one second into the shake and hid the panel with the trophy on it.
        Assert.True(f.Rate.popup!.activeSelf);
        f.Rate.CloseRateBtn();
        f.Host.StepSeconds(1);
        Assert.True(f.Lost.group!.gameObject.activeSelf);
        Assert.Equal(0f, cup.transform.localEulerAngles.Z, 3);
        Assert.Equal(rest, cup.rec.anchoredPosition);
        Assert.Equal(1f, cup.rec.transform.localScale.X, 3);
    }

    /// <summary>
    /// Both clicks land in the same frame, before the popup has had time to close, so the first
    /// must block the second. Star3 expects the event that StarClick(4) also logs.
    /// </summary>
    [Theory]
    [InlineData("Star5", "user_rate_5star")]
    [InlineData("Star3", "user_rate_4star")]
    [InlineData("Close", "popup_rate_close")]
    [InlineData("Later", "popup_rate_close")]
    public void A_double_tap_on_the_rate_popup_answers_once(string control, string answer)
    {
        using var f = new ScreenFixture(timePlay: 19).Start();
        f.GameOverWith(10);
        Assert.True(f.Rate.popup!.activeSelf);
        var button = f.Rate.pannel!.transform.Find(control)!.gameObject.GetComponent<BlockPuzzle.Engine.UI.Button>()!;
        button.Click();
        button.Click();
        Assert.Equal(1, f.Analytics.Events.Count(e => e == answer));
        // At most one fits all rows: five stars open the store page, and a second tap must not
        // open it twice.
        Assert.True(f.Host.Platform.OpenedUrls.Count <= 1);
        f.Host.StepSeconds(1);
        Assert.False(f.Rate.popup.activeSelf);
        Assert.True(f.Lost.group!.gameObject.activeSelf);
    }
}

/// <summary>
/// Covers the choice between the new-best panel and the quiet one, which depends on the best held
/// when the game began and not on the live best.
/// </summary>
public sealed class GameOverMoodTests
{
    /// <summary>
    /// The score must be strictly higher: 12 against 10 celebrates, 10 against 10 does not. A first
    /// score of 1 beats a best of 0, but 0 does not.
    /// </summary>
    [Theory]
    [InlineData(10, 12, true)]
    [InlineData(10, 10, false)]
    [InlineData(10, 3, false)]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    public void Only_a_game_that_beats_the_best_it_started_with_gets_the_new_best_panel(int bestBefore, int score, bool celebrates)
    {
        var prefs = new BlockPuzzle.Engine.Prefs.MemoryPrefsStore();
        prefs.SetInt("timeplay", 1);
        prefs.SetInt("best", bestBefore);
        using var f = new ScreenFixture(prefs).Start();
        // The in-game display raises its best with the score as the game goes; the panel still compares with the start.
        f.Score.bestInt = Math.Max(bestBefore, score);
        f.GameOverWith(score);
        Assert.Equal(celebrates, f.Lost.newBest);
        Assert.Equal(celebrates ? PZ_Block_LostScript.NewBestTitle : PZ_Block_LostScript.QuietTitle, f.Lost.titleText!.text);
        Assert.All(f.Lost.sparks, s => Assert.Equal(celebrates, s.enabled));
        // The default of -1 tells a stored 0 from a missing key, which matters in the row where
        // both values are 0.
        Assert.Equal(Math.Max(bestBefore, score), prefs.GetInt("best", -1));

        // The next game compares with the new best.
        f.Lost.TryAgainButton();
        f.Host.StepSeconds(1f);
        Assert.Equal(Math.Max(bestBefore, score), f.Lost.bestAtStart);
    }
}
