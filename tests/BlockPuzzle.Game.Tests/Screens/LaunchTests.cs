/*
 * Covers the way from the loading scene into the first game: how long loading waits, what prompts
 * hold it up, and which kind of game then starts. The loading tests register two small scenes on a
 * headless host and step until "MainScene" is active. The others start a ScreenFixture with chosen
 * stored values and read MainState, the board calls and the analytics events. The preferences
 * store is what makes one launch differ from the next, while static state is reset between
 * launches.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// A prompt whose asking ends at once, so only the answered flag, set by the test, decides when
    /// loading may go on.
    /// </summary>
    private sealed class Prompt : AskScriptBase
    {
        public bool asked;
        public bool answered;
        public override System.Collections.IEnumerator IeAsk()
        {
            asked = true;
            yield break;
        }
        public override bool Ready => answered;
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>Runs the loading scene and counts the frames until "MainScene" is active.</summary>
    private static (HeadlessHost host, float seconds) Launch(IPrefsStore prefs, ScreensData data, Prompt? prompt = null)
    {
        // Clears static state but keeps the caller's store, so a second call with the same prefs
        // acts as a later launch of the same installation. The result is engine time in seconds,
        // not a number of frames.
        GameStatics.ResetAll();
        var host = new HeadlessHost(prefs: prefs);
        // A bare object is enough here, since the tests look only at the name of the active scene.
        host.Engine.Scenes.Register("MainScene", _ => host.Engine.CreateObject("Board"));
        host.Engine.Scenes.Register("Loading", _ =>
        {
            ScreensBuilder.BuildLoadingScene(host.Engine, data);
            if (prompt != null)
            {
                var loading = host.Engine.Scenes.activeScene.Find("Loading")
                    ?? throw new InvalidOperationException();
                loading.GetComponent<Loading>()!.askScripts = [prompt];
            }
        });
        host.Engine.Scenes.LoadScene("Loading");
        var start = host.Engine.Time.time;
        host.StepUntilOrFail(() => host.Engine.Scenes.activeScene.name == "MainScene", 10);
        return (host, host.Engine.Time.time - start);
    }

    /// <summary>
    /// Both waits are the configured time plus one second: 2 + 1 = 3 s on the first launch and 0.5
    /// + 1 = 1.5 s on the next. The first launch stores the startup key, and that key switches the
    /// second to loadingTime.
    /// </summary>
    [Fact]
    public void First_launch_waits_the_short_first_time_and_later_launches_wait_the_loading_time()
    {
        using var log = Log.Capture(LogLevel.Error);
        var prefs = new MemoryPrefsStore();
        var data = new ScreensData { minLoadingTime = 2f, loadingTime = 0.5f };

        var (first, firstWait) = Launch(prefs, data);
        Assert.Equal(1, prefs.GetInt(PZ.FirstStartupKey));
        Assert.False(PZ.isShowHomeAds);
        Assert.InRange(firstWait, 3f, 3.1f);
        Assert.NotNull(first.Engine.Scenes.persistent.Find("PZ"));

        var (_, laterWait) = Launch(prefs, data);
        Assert.True(PZ.isShowHomeAds);
        Assert.InRange(laterWait, 1.5f, 1.6f);

        // The loading scene's service layer files the game's own front and ads manager under their base types.
        Assert.IsType<FireBaseController2>(Kernel.Resolve<FireBaseController>());
        Assert.IsType<PZ_TimeCtr_AdsManager>(Kernel.Resolve<AdsManager>());
        Assert.IsType<ParameterRetriever>(Kernel.ParameterValueRetriever);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Kernel", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loading must wait for the answer and not just for the question. The prompt is asked after
    /// 0.2 + 1 = 1.2 s, which the checks at 1.1 s and 1.3 s enclose.
    /// </summary>
    [Fact]
    public void The_game_scene_waits_for_every_prompt_to_be_answered()
    {
        GameStatics.ResetAll();
        var prompt = new Prompt();
        var prefs = new MemoryPrefsStore();
        var data = new ScreensData { minLoadingTime = 0.2f };
        var host = new HeadlessHost(prefs: prefs);
        host.Engine.Scenes.Register("MainScene", _ => host.Engine.CreateObject("Board"));
        host.Engine.Scenes.Register("Loading", _ =>
        {
            ScreensBuilder.BuildLoadingScene(host.Engine, data);
            host.Engine.CreateObject("Prompt").AddComponent(prompt);
        });
        host.Engine.Scenes.LoadScene("Loading");
        // Set right after the load and before the first step, so the list is in place well before
        // the loading wait runs out.
        host.Engine.Scenes.activeScene.Find("Loading")!.GetComponent<Loading>()!.askScripts = [prompt];

        host.StepSeconds(1.1f);
        Assert.False(prompt.asked);
        host.StepSeconds(0.2f);
        Assert.True(prompt.asked);
        // Thirty seconds without an answer shows that no timeout lets the game through.
        host.StepSeconds(30);
        Assert.Equal("Loading", host.Engine.Scenes.activeScene.name);
        prompt.answered = true;
        host.Step(3);
        Assert.Equal("MainScene", host.Engine.Scenes.activeScene.name);
    }

    /// <summary>
    /// Only a stored count of 0 gives the tutorial. The start also adds one to the count, so the
    /// value read afterwards is one higher than the value stored.
    /// </summary>
    [Theory]
    [InlineData(0, TypePlay.Tutorial)]
    [InlineData(1, TypePlay.Normal)]
    [InlineData(7, TypePlay.Normal)]
    public void Stored_games_started_choose_tutorial_or_normal_play(int timeplay, TypePlay expected)
    {
        using var f = new ScreenFixture(timePlay: timeplay);
        f.Start();
        Assert.Equal(expected, MainState.typePlay);
        Assert.Equal(State.Ingame, MainState.state);
        Assert.Equal(timeplay + 1, f.Prefs.GetInt("timeplay"));
    }

    /// <summary>
    /// The count may be stored as a string. "186" is read as a number and "0" still means a first
    /// game, while unreadable text such as "many" counts as having played. A missing key means the
    /// tutorial even though a best score exists.
    /// </summary>
    [Theory]
    [InlineData(null, TypePlay.Tutorial)]
    [InlineData("186", TypePlay.Normal)]
    [InlineData("many", TypePlay.Normal)]
    [InlineData("0", TypePlay.Tutorial)]
    public void A_count_stored_as_text_is_not_a_first_game(string? timeplay, TypePlay expected)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("best", 186);
        if (timeplay != null) prefs.SetString("timeplay", timeplay);
        using var f = new ScreenFixture(prefs);
        f.Start();
        Assert.Equal(expected, MainState.typePlay);
        if (expected == TypePlay.Normal) Assert.Equal(186, f.Prefs.GetInt("best"));
    }

    /// <summary>
    /// The lists are compared whole, so an extra board call or a milestone event would fail the
    /// test. The tutorial uses StartNoAnim, where a fresh normal game uses StartAnimGrid.
    /// </summary>
    [Fact]
    public void First_game_is_a_tutorial_shown_at_once_with_no_milestone()
    {
        using var f = new ScreenFixture(timePlay: 0);
        f.Start();
        Assert.Equal(["Preload", "ResetPatternCount", "StartNoAnim"], f.Board.Calls);
        Assert.Equal(["level_up game_play=Play Game 1", "level_up game_replay=Replay Game 1"], f.Analytics.Events);
        Assert.Equal(1, PZ_Block_MainCanvas.timePlay);
        Assert.True(f.InGame.group.gameObject.activeSelf);
        Assert.False(f.Lost.group!.gameObject.activeSelf);
        Assert.False(f.Rate.popup!.activeSelf);
    }

    [Fact]
    public void A_saved_game_resumes_without_intro_or_deal_and_a_fresh_one_deals_after_the_intro()
    {
        // The inner block disposes the first fixture before the second is built, because both
        // games work on the same static state.
        using (var saved = new ScreenFixture())
        {
            saved.Prefs.SetInt("continue", 1);
            saved.Start();
            // Two seconds is well past the moment a fresh game deals, so the exact list proves
            // that a resumed game gets no new pieces.
            saved.Host.StepSeconds(2);
            Assert.Equal(["Preload", "ResetPatternCount", "StartNoAnim", "LoadDataSave"], saved.Board.Calls);
        }
        using var fresh = new ScreenFixture();
        fresh.Start();
        Assert.Equal(["Preload", "ResetPatternCount", "StartAnimGrid"], fresh.Board.Calls);
        // The deal falls between 0.65 s and 0.75 s after the start, once the grid intro has had
        // its time.
        fresh.Host.StepSeconds(0.65f);
        Assert.DoesNotContain("GetNewPatternBlock", fresh.Board.Calls);
        fresh.Host.StepSeconds(0.1f);
        Assert.Equal("GetNewPatternBlock", fresh.Board.Calls[^1]);
    }

    /// <summary>
    /// A milestone needs a count strictly above its number: game 5 sends nothing, game 6 sends
    /// "over_5", and game 300 still sends "over_200". Usually just the highest one passed is sent,
    /// but game 501 sends 500 and then 300.
    /// </summary>
    [Theory]
    [InlineData(5, new string[0])]
    [InlineData(6, new[] { "play_game_over_5" })]
    [InlineData(11, new[] { "play_game_over_10" })]
    [InlineData(300, new[] { "play_game_over_200" })]
    [InlineData(301, new[] { "play_game_over_300" })]
    [InlineData(501, new[] { "play_game_over_500", "play_game_over_300" })]
    public void Milestones_follow_the_count_of_games_started(int n, string[] expected)
    {
        // The start adds one to the stored count, so n - 1 makes this game number n.
        using var f = new ScreenFixture(timePlay: n - 1);
        f.Start();
        Assert.Equal(expected, f.Analytics.Events.Where(e => e.StartsWith("play_game_over", StringComparison.Ordinal)));
        Assert.Equal($"level_up game_replay=Replay Game {n}", f.Analytics.Events[^1]);
    }

    [Theory]
    [InlineData(false, State.Home, State.Home)]       // first launch: no home check
    [InlineData(true, State.Home, State.Ingame)]
    [InlineData(true, State.Pause, State.Pause)]      // a state it does not expect is left alone
    [InlineData(true, State.Waiting, State.Waiting)]
    [InlineData(true, State.GameOver, State.GameOver)]
    public void The_delayed_home_check_leaves_only_the_home_screen_and_only_after_the_first_launch(bool laterLaunch, State at, State expected)
    {
        using var f = new ScreenFixture();
        // A delay of one second puts the check between the two looks below, at 0.9 s and 1.1 s.
        // Both statics are set before Start so that the start runs with them.
        FireBaseController2.time_delay_display_ads_on_focus_value = 1;
        PZ.isShowHomeAds = laterLaunch;
        f.Start();
        // Placed by hand after the start, because starting a game leaves the state at Ingame.
        MainState.state = at;
        f.Host.StepSeconds(0.9f);
        Assert.Equal(at, MainState.state);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(expected, MainState.state);
    }

    [Fact]
    public void A_tap_on_the_home_screen_starts_playing_with_a_cross_fade()
    {
        using var f = new ScreenFixture().Start();
        var home = f.Host.Engine.Scenes.activeScene.Find("MainCanvas")!.GetComponentInChildren<StartGameScript>(includeInactive: true)!;
        // The home panel is shown by hand together with its state, as the start went straight into
        // a game.
        home.gameObject.SetActive(true);
        MainState.state = State.Home;
        // Emptied so that the click sound found later can only come from the tap.
        f.Audio.engine.Audio.History.Clear();
        f.Host.Tap(new System.Numerics.Vector2(10, 600));
        Assert.Equal(State.Ingame, MainState.state);
        Assert.Contains("click", f.Host.Engine.Audio.History);
        // The state changes within the tap, but the home panel goes only when the cross-fade has
        // run its full length.
        f.Host.StepSeconds(f.Data.durationSwich + 0.05f);
        Assert.False(home.gameObject.activeSelf);
        Assert.True(f.InGame.group.alpha >= 1);
    }
}
