/*
 * Checks the component that starts analytics, sends the standard events and links remote settings
 * to the game. Simple tests add the component and register it themselves through Start; tests
 * about the kernel or remote fetches let ServiceLayerBuilder create it with the other services.
 * Analytics begins as not ready in most of them, so that the dependency check is what turns it on,
 * and the results are read from the recording service, the stored preferences and the captured
 * log.
 */
using Talvo;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Testing.Fakes.Analytics;
using BlockPuzzle.Testing.Fakes.Remote;

namespace BlockPuzzle.Sdk.Tests.Analytics;

public class FrontTests
{
    /// <summary>
    /// The frame after Register lets the dependency check finish and its result be handled, so
    /// callers can assert straight away.
    /// </summary>
    private static FireBaseController Start(AnalyticsFixture f)
    {
        var front = f.Host.Engine.CreateObject("services").AddComponent<FireBaseController>();
        front.Register();
        f.Host.Step();
        return front;
    }

    [Fact]
    public void A_good_dependency_check_starts_analytics_and_sends_the_first_open_once_per_installation()
    {
        using var f = new AnalyticsFixture(ready: false);
        var front = Start(f);
        Assert.True(front.Initialized);
        Assert.True(FireBaseController.DependencyStatusAvailable);
        Assert.True(TalvoAnalyticTracker.FirebaseReady);
        Assert.Equal(new[] { "app_loading", "my_first_open" }, f.Analytics.Events.Select(e => e.Name).ToArray());
        // This stored flag is what limits the first open event to one per installation; the second
        // launch below reads it from the same preferences.
        Assert.Equal(1, f.Prefs.GetInt("my_first_open"));
        // The instance id is checked one frame later than the events above.
        f.Host.Step();
        Assert.Equal("install-1", front.FirebaseInstanceId);

        // A second launch on the same store.
        SdkStatics.ResetAll();
        // The reset comes before the new recorder is installed, and the second host gets the first
        // one's preferences. Only "app_loading" is then expected, since "my_first_open" is already
        // stored.
        var again = new RecordingAnalyticsService();
        AnalyticsSdk.Analytics = again;
        var second = new HeadlessHost(prefs: f.Prefs);
        second.Engine.CreateObject("services").AddComponent<FireBaseController>().Register();
        second.Step();
        Assert.Equal(new[] { "app_loading" }, again.Events.Select(e => e.Name).ToArray());
    }

    [Fact]
    public void A_failed_dependency_check_keeps_events_queued_and_every_call_says_not_ready()
    {
        using var f = new AnalyticsFixture(ready: false);
        // Must be set before Start, which runs the check.
        f.Analytics.Status = DependencyStatus.UnavailableMissing;
        using var log = Log.Capture();
        Start(f);
        Assert.True(log.Contains("CheckAndFixDependenciesAsync UnavailableMissing"));
        Assert.True(log.Contains("Could not resolve all Fire base dependencies: UnavailableMissing"));
        Assert.False(TalvoAnalyticTracker.FirebaseReady);

        new TalvoLogPostScore { score = 1 }.Post();
        // Time alone does not send or drop the event: after 30 seconds it is still the single one
        // in the queue.
        f.Host.StepSeconds(30);
        Assert.Equal(1, TalvoTrackingHelper.QueuedCount);

        f.Host.StepSeconds(1.5f);
        FireBaseController.LogEvent("with_space");
        FireBaseController.LogEventName("without_space");
        FireBaseController.SetUserLevel(4, "classic");
        Assert.Empty(f.Analytics.Events);
        // The level is stored although nothing can be sent, so code that reads it back from the
        // preferences still works.
        Assert.Equal(4, f.Prefs.GetInt("user_property_level"));
        // The two messages differ only in the space before the digit, so a pattern for each is
        // needed to prove that both log methods reported.
        Assert.Contains(log.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"Firebase Not ready to log event \d"));
        Assert.Contains(log.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"Firebase Not ready to log event\d"));
    }

    [Fact]
    public void Standard_events_carry_the_standard_names()
    {
        // Start makes analytics ready here, because the recorder's dependency status is left as it
        // is and the check succeeds.
        using var f = new AnalyticsFixture(ready: false);
        Start(f);
        FireBaseController.EventSpendVirtualCurrency("hint", 3, "coin", "shop");
        FireBaseController.SetScreenView("Home", "Menu");
        var spend = f.Analytics.Named("spend_virtual_currency").Single();
        Assert.Equal(new[] { "item_name", "value", "virtual_currency_name", "placement" }, spend.Names);
        Assert.Equal(3, spend["value"].LongValue);
        Assert.Equal(new[] { "screen_name", "screen_class" }, f.Analytics.Named("screen_view").Single().Names);
    }

    /// <summary>
    /// Leaves Initialized false after its init, so the kernel keeps waiting for it until its time
    /// limit.
    /// </summary>
    private sealed class NeverReady : BaseService
    {
        public override void ForceInit() => Initialized = false;
    }

    [Fact]
    public void The_kernel_reports_a_service_that_never_gets_ready_through_the_front()
    {
        using var f = new AnalyticsFixture(ready: false);
        ServiceLayerBuilder.Create(f.Host.Engine, (go, kernel) =>
        {
            kernel.fireBase = go.AddComponent<FireBaseController>();
            go.AddComponent<NeverReady>();
        });
        // The wait of 31 seconds reaches past the kernel's limit. The event carries the type name
        // of the service, and Single shows that it is reported once.
        f.Host.StepSeconds(31);
        var e = f.Analytics.Named("service_not_ready").Single();
        Assert.Equal("NeverReady", e["name"].TextValue);
    }

    /// <summary>
    /// Stands for a game's own front: it supplies a default setting and counts how often the fetch
    /// callback runs.
    /// </summary>
    private sealed class GameFront : FireBaseController
    {
        public int fetched;
        public override IDictionary<string, object>? defaultConfig => new Dictionary<string, object> { ["score_line_1"] = 10 };
        public override void OnRemoteFetched() => fetched++;
    }

    [Fact]
    public void After_the_first_fetch_the_game_reads_its_settings_and_milestones_follow_the_fetched_list()
    {
        using var f = new AnalyticsFixture(ready: false);
        var remote = new FakeRemoteConfig();
        // The answer and the remote instance are prepared before the builder runs, since the
        // service layer starts its first fetch on its own.
        remote.NextFetchSucceeds(("log_level_start_array", "5,7"));
        RemoteConfigSdk.DefaultInstance = remote;
        using var log = Log.Capture();
        GameFront? front = null;
        ServiceLayerBuilder.Create(f.Host.Engine, (go, kernel) => kernel.fireBase = front = go.AddComponent<GameFront>());
        f.Host.StepSeconds(1.2f);
        Assert.Equal(1, front!.fetched);
        Assert.True(log.Contains("Service:Talvo FireBaseController initialized"));
        // The default is given as the number 10 and reaches the remote configuration as text.
        Assert.Equal("10", remote.Defaults["score_line_1"]);

        // The fetched list "5,7" decides which levels get a milestone event: 5 is in it and gives
        // the name ending in 0005, while 10 is not and gives none.
        new TalvoLogLevelStart { level = "5" }.Post();
        new TalvoLogLevelStart { level = "10" }.Post();
        Assert.Single(f.Analytics.Named("classic_start_level_0005"));
        Assert.Empty(f.Analytics.Named("classic_start_level_0010"));
    }

    [Fact]
    public void The_messaging_token_is_logged_only_by_its_start()
    {
        using var f = new AnalyticsFixture();
        using var log = Log.Capture();
        var front = f.Host.Engine.CreateObject("services").AddComponent<FireBaseController>();
        front.OnTokenReceived("fcm-token-0123456789abcdef");
        // The log keeps the first six characters and the length: "fcm-token-" has 10 characters
        // and the rest 16, which makes 26.
        Assert.True(log.Contains("Received Registration Token: fcm-to…(26 chars)"));
        Assert.False(log.Contains("0123456789abcdef"));
    }
}
