/*
 * Checks the analytics and attribution components against recording fakes instead of real SDKs.
 * Each test puts its fake into a static slot of AnalyticsSdk, adds the component to a headless
 * host, steps some frames and reads back what the fake recorded. Because those slots are static,
 * both classes reset the game's statics before and after each test.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Testing.Fakes.Analytics;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class FrontTests : IDisposable
{
    public FrontTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
    }

    [Fact]
    public void The_game_front_files_under_the_base_type_logs_app_started_and_sends_the_game_events()
    {
        var sink = new RecordingAnalyticsService();
        AnalyticsSdk.Analytics = sink;
        var host = new HeadlessHost();
        var front = host.Engine.CreateObject("services").AddComponent<FireBaseController2>();
        // The derived front reports its base type, so code that asks for FireBaseController can
        // find it.
        Assert.Equal(typeof(FireBaseController), front.GetThisType());
        front.Register();
        host.Step(2);
        Assert.Contains(sink.Events, e => e.Name == "app_started" && e.Parameters.Count == 0);

        var analytics = new GamePorts().Analytics;
        analytics.LogEvent("post_score", "score", 42L);
        analytics.PostLevelUp("game_play", "Play Game 3");
        // The events are looked up only after another frame has run, so the test does not demand
        // delivery inside the LogEvent call.
        host.Step();
        var post = sink.Events.Single(e => e.Name == "post_score");
        Assert.Equal(("score", 42L), (post.Parameters[0].Name, post.Parameters[0].LongValue));
        var levelUp = sink.Events.Single(e => e.Name == "level_up");
        Assert.Contains(levelUp.Parameters, p => p.Name == "game_play" && p.TextValue == "Play Game 3");
    }
}

public sealed class SdkComponentTests : IDisposable
{
    public SdkComponentTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void The_attribution_component_starts_the_sdk_in_order_and_logs_its_callbacks()
    {
        var sdk = new RecordingAttribution();
        AnalyticsSdk.Attribution = sdk;
        var host = new HeadlessHost();
        var c = host.Engine.CreateObject("af").AddComponent<TalvoAppsFlyerObjectScript>();
        c.devKey = "dev";
        c.appID_GP = "app";
        c.isDebug = true;
        host.Step();
        // The whole list is compared, so the order counts too: debug flag, init with both keys,
        // start, then revenue.
        Assert.Equal(["debug True", "init dev app", "start", "revenue"], sdk.Calls);
        Assert.Same(c, sdk.Receiver);
        c.onConversionDataFail("boom");
        // Index ^1 picks the newest call, which must come from the failure callback just made by
        // hand.
        Assert.Equal("log didReceiveConversionDataWithError boom", sdk.Calls[^1]);
    }
}
