/*
 * Checks the timing, content choice and input blocking of the loading overlay that covers the
 * screen around an ad, on a headless engine stepped frame by frame. The constructor resets the ad
 * statics before it builds the host and the overlay; remote values are set after that and before
 * the overlay is shown. Tests either call Show and Hide directly or run a coroutine through
 * LoadingIn and LoadingOut, then step until a recorded time or flag changes.
 */
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Sdk.ui;
using BlockPuzzle.Testing;
using BlockPuzzle.Testing.Fakes.Remote;

namespace BlockPuzzle.Sdk.Tests.Ads;

public class LoadingTransitionTests
{
    private readonly HeadlessHost _host;
    private readonly LoadingTransition _overlay;

    public LoadingTransitionTests()
    {
        AdsWorld.ResetStatics();
        _host = new HeadlessHost();
        _overlay = LoadingTransition.Create(_host.Engine);
    }

    /// <summary>A fetched remote value of the hold before the ad, or none.</summary>
    private static void RemoteHold(float? seconds)
    {
        // With no value the reset state stays in place, and the tests then expect the default hold
        // of one second.
        if (seconds is not { } hold) return;
        var remote = new FakeRemoteConfig();
        remote.Active["delay_after_in_load_before_ads"] = hold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RemoteConfigSdk.DefaultInstance = remote;
        SharedRemoteConfigController.FetchStatus = ConfigFetchStatus.Fetched;
    }

    private double Now => _host.Engine.Time.realtimeSinceStartupAsDouble;

    /// <summary>At the expected moment or within two frames after it (a wait ends on the first frame past it).</summary>
    private static void AtOrJustAfter(double expected, double actual) =>
        Assert.InRange(actual, expected - 1e-4, expected + 2 * HeadlessHost.FrameStep);

    [Fact]
    public void Creation_registers_a_hidden_overlay_above_every_canvas_that_survives_scene_loads()
    {
        Assert.Same(_overlay, LoadingTransition.Instance);
        Assert.False(_overlay.IsShowing);
        Assert.Equal(999, _overlay.gameObject.GetComponent<Canvas>()!.sortingOrder);
        Assert.Same(_host.Engine.Scenes.persistent, _overlay.gameObject.scene);
    }

    /// <summary>
    /// A negative index falls to 0, so -2 shows the first object. An index equal to the number of
    /// objects matches none of them: the overlay is up with its content off, written here as -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    [InlineData(3, -1)]
    public void Show_clamps_the_index_and_an_index_at_the_count_shows_no_content(int index, int shown)
    {
        var extra = _host.Engine.CreateObject("third", _overlay.transform);
        _overlay.activeOnShows = [.. _overlay.activeOnShows, extra];
        // Cuts the list so that its length equals the index under test; with the extra object left
        // in, index 2 would be a valid choice.
        if (index == 3) _overlay.activeOnShows = _overlay.activeOnShows[..3];
        if (index == 2) _overlay.activeOnShows = _overlay.activeOnShows[..2];

        _overlay.Show(index);

        Assert.True(_overlay.IsShowing);
        for (var i = 0; i < _overlay.activeOnShows.Length; i++)
            Assert.Equal(i == shown, _overlay.activeOnShows[i].activeSelf);
    }

    /// <summary>
    /// The remote hold of 1000 is capped at 10. The safety time fits twice the hold plus one
    /// second: 1 gives 3, 2 gives 5 and 10 gives 21. A default transition takes 0.3 + 1 + 0.5 + 0.3
    /// = 2.1 seconds, which stays under 3.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0f, 3.0f)]
    [InlineData(2.0f, 2.0f, 5.0f)]
    [InlineData(1000.0f, 10.0f, 21.0f)]
    public void One_transition_fades_in_holds_shows_holds_acts_and_fades_out(float? remoteHold, float hold, float safety)
    {
        RemoteHold(remoteHold);
        var runner = RoutineRunner.On(_host.Engine);
        double start = Now, adAt = -1, actionAt = -1, hiddenAt = -1;
        IEnumerator Transition()
        {
            yield return _overlay.LoadingIn(0);
            adAt = Now;
            yield return _overlay.LoadingOut(() => actionAt = Now);
            hiddenAt = Now;
        }
        runner.StartCoroutine(Transition());
        _host.StepUntilOrFail(() => hiddenAt >= 0, 30);

        AtOrJustAfter(0.3 + hold, adAt - start);
        AtOrJustAfter(0.5, actionAt - adAt);
        AtOrJustAfter(0.3, hiddenAt - actionAt);
        Assert.False(_overlay.IsShowing);
        Assert.True(hiddenAt - start < safety, "the safety hide must not cut a normal transition short");
    }

    /// <summary>
    /// Neither LoadingOut nor Hide follows Show, so the overlay can go down only through its own
    /// timer, counted from Show.
    /// </summary>
    [Theory]
    [InlineData(null, 3.0f)]
    [InlineData(2.0f, 5.0f)]
    [InlineData(1000.0f, 21.0f)]
    public void The_safety_hide_takes_the_overlay_down_when_the_ad_never_returns(float? remoteHold, float safety)
    {
        RemoteHold(remoteHold);
        var start = Now;
        _overlay.Show(0);
        _host.StepUntilOrFail(() => !_overlay.IsShowing, 30);
        AtOrJustAfter(safety, Now - start);
    }

    [Fact]
    public void TurnOffForceHide_keeps_the_overlay_up_once_and_is_cleared_by_hiding()
    {
        // Ten seconds is well past the default safety time of 3, so the flag is what holds the
        // overlay up. Hide resets it, and the next Show is taken down within 3.1 seconds again.
        _overlay.TurnOffForceHide = true;
        _overlay.Show(0);
        _host.StepSeconds(10);
        Assert.True(_overlay.IsShowing);

        _overlay.Hide();
        Assert.False(_overlay.TurnOffForceHide);
        _overlay.Show(0);
        _host.StepSeconds(3.1f);
        Assert.False(_overlay.IsShowing);
    }

    [Fact]
    public void The_safety_hide_counts_real_time_spent_in_the_background()
    {
        _overlay.Show(0);
        _host.Background(60);
        // A single frame after the 60 seconds must end the wait, which a timer adding up frame
        // steps would not do.
        _host.Step();
        Assert.False(_overlay.IsShowing);
    }

    [Fact]
    public void While_up_the_overlay_swallows_touches_and_lets_them_through_once_the_action_ran()
    {
        var area = _host.Engine.CreateObject("board").AddComponent<TouchArea>();
        area.size = new Vector2(100000, 100000);
        var presses = 0;
        area.pointerDown += () => presses++;
        var runner = RoutineRunner.On(_host.Engine);
        var acted = false;
        IEnumerator Transition()
        {
            yield return _overlay.LoadingIn(0);
            yield return _overlay.LoadingOut(() => acted = true);
        }
        runner.StartCoroutine(Transition());

        void Tap()
        {
            _host.PointerDown(new Vector2(300, 600));
            _host.Step();
            _host.PointerUp();
            _host.Step();
        }

        // Half a second lies inside LoadingIn, which lasts 0.3 + 1 seconds here, so the tap meets
        // a covering overlay.
        _host.StepSeconds(0.5f);
        Tap();
        Assert.Equal(0, presses);

        // The wait ends with the action and not with the hide, so the tap does not depend on the
        // 0.3 second fade-out being over.
        _host.StepUntilOrFail(() => acted, 5);
        _host.Step();
        Tap();
        Assert.Equal(1, presses);
    }

    [Fact]
    public void While_it_covers_the_screen_before_the_ad_the_keys_reach_nothing_underneath()
    {
        var escapes = 0;
        var game = _host.Engine.CreateObject("Game");
        game.AddComponent(new EscapeCounter(() => escapes++));
        var runner = RoutineRunner.On(_host.Engine);
        var adShown = false;
        IEnumerator Transition()
        {
            // The coroutine ends here and calls neither LoadingOut nor Hide, so the end of
            // LoadingIn must itself give the keys back.
            yield return _overlay.LoadingIn(0);
            adShown = true;
        }
        runner.StartCoroutine(Transition());

        _host.StepSeconds(0.5f);
        _host.Input.PressKey(Key.Escape);
        _host.Step();
        Assert.False(adShown);
        Assert.Equal(0, escapes);

        // From the ad on, the keys are the ad's or the game's again.
        _host.StepUntilOrFail(() => adShown, 5);
        _host.Step();
        _host.Input.PressKey(Key.Escape);
        _host.Step();
        Assert.Equal(1, escapes);
    }

    /// <summary>
    /// Added as a ready instance because its constructor needs the callback. It reads the key in
    /// Update, so a press counts only once a frame is stepped.
    /// </summary>
    private sealed class EscapeCounter(Action pressed) : Engine.Core.Component
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape)) pressed();
        }
    }
}
