/*
 * Pins down what the log model classes send: parameter names and their order, value types and
 * texts, milestones, queueing and debug output. Each test builds a log, posts it under an
 * AnalyticsFixture and reads the result from the recorders, the prefs store or the captured log.
 * With the fixture ready, events go out at once; with ready false they wait in TalvoTrackingHelper
 * until analytics becomes ready and the queue is posted.
 */
using Talvo;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.Tests.Analytics;

public class EventModelTests
{
    /// <summary>
    /// Each row holds a label for the failure message, a factory and the expected names in order.
    /// Factories are used so that the log is created after the fixture has reset the statics. The
    /// rows show which fields are dropped when unset: the won level end omits mode, score,
    /// highest_score and lose_cause, yet still sends play_time and move_count.
    /// </summary>
    public static TheoryData<string, Func<BaseTalvoAnalyticLog>, string[]> EventTable => new()
    {
        { "level end lost with score", () => new TalvoLogLevelEnd { level = "3", mode = "classic", success = false, lose_cause = "no_move", score = 120, highest_score = 300 },
            new[] { "level", "mode", "use_booster_count", "play_time", "move_count", "score", "highest_score", "success", "is_first_play", "lose_cause", "network_connect_type" } },
        { "level end won, scores unset", () => new TalvoLogLevelEnd { level = "3", success = true },
            new[] { "level", "use_booster_count", "play_time", "move_count", "success", "is_first_play", "network_connect_type" } },
        { "video rewarded built directly", () => new TalvoLogVideoRewarded { placement = "p" },
            new[] { "placement", "level", "value", "network_connect_type" } },
        { "interstitial without level", () => new TalvoLogShowInterstitial { placement = "GameOver", mode = "classic" },
            new[] { "placement", "mode", "network_connect_type" } },
        { "buy shop item", () => new TalvoLogBuyShopItem { item_id = "a" },
            new[] { "item_id", "placement", "item_type", "value", "currency", "mode", "level", "is_first_buy", "network_connect_type" } },
        { "cancel shop item", () => new TalvoLogCancelShopItem(),
            new[] { "placement", "item_id", "item_type", "network_connect_type" } },
        { "level start in another mode at 10", () => new TalvoLogLevelStart { level = "10", mode = "hard" },
            new[] { "level", "mode", "is_first_play", "network_connect_type" } },
    };

    [Theory]
    [MemberData(nameof(EventTable))]
    public void Parameters_come_in_order_with_their_presence_rules(string label, Func<BaseTalvoAnalyticLog> make, string[] expected)
    {
        using var f = new AnalyticsFixture();
        var log = make();
        log.Post();
        // The filter by name is needed because one post can send more than its own event; a first
        // interstitial, for example, also sends a milestone.
        var sent = Assert.Single(f.Analytics.Events, e => e.Name == log.EventName);
        // SequenceEqual makes the order part of the contract, and the message lists the names
        // actually sent.
        Assert.True(expected.SequenceEqual(sent.Names), label + ": " + string.Join(",", sent.Names));
    }

    [Fact]
    public void Parameter_types_and_texts_follow_their_constructors()
    {
        using var f = new AnalyticsFixture();
        new TalvoLogLevelEnd { level = "3", success = false, play_time = 42 }.Post();
        var e = f.Analytics.Named("level_end").Single();
        // An integer field is sent as a Long, not as text, while the boolean success becomes
        // lower-case text.
        Assert.Equal(AnalyticsValueKind.Long, e["play_time"].Kind);
        Assert.Equal(42, e["play_time"].LongValue);
        Assert.Equal("false", e["success"].TextValue);
        Assert.Equal("wifi", e["network_connect_type"].TextValue);

        new TalvoLogBuyShopItem { value = 1.5f, is_first_buy = true }.Post();
        var buy = f.Analytics.Named("buy_shop_item").Single();
        // Here the boolean is written "True" with a capital, unlike the "false" of success above.
        // The two log classes format booleans differently, so changing either one changes the
        // values reported.
        Assert.Equal("True", buy["is_first_buy"].TextValue);
        Assert.Equal(1.5, buy["value"].DoubleValue);

        // The enum's own name is sent for open_by, but star_5 is sent as "5_star", a text that
        // couldn't be a C# member name.
        new TalvoLogShowRate { open_by = ShowRateOpenBy.auto, action = ShowRateAction.star_5 }.Post();
        var rate = f.Analytics.Named("show_rate").Single();
        Assert.Equal(("auto", "5_star"), (rate["open_by"].TextValue, rate["action"].TextValue));

        // The connection type is taken from the platform at the time of posting, so changing it
        // now affects only this event.
        f.Host.Platform.Reachability = NetworkReachability.NotReachable;
        new TalvoLogCrossPromotion().Post();
        Assert.Equal("none", f.Analytics.Named("cross_pro").Single()["network_connect_type"].TextValue);
    }

    [Fact]
    public void Level_start_in_classic_reports_revenue_totals_once_per_level_and_sets_the_user_level()
    {
        using var f = new AnalyticsFixture();
        // The stored totals must be there before the first post, because that is the only one for
        // this level that carries them.
        f.Prefs.SetFloat("qz_ltv_iaa", 2.5f);
        f.Prefs.SetFloat("qz_ltv_iap", 0.99f);

        new TalvoLogLevelStart { level = "10" }.Post();
        new TalvoLogLevelStart { level = "10" }.Post();

        var starts = f.Analytics.Named("level_start");
        Assert.Equal(new[] { "level", "mode", "is_first_play", "qz_ltv_iaa", "qz_ltv_iap", "network_connect_type" }, starts[0].Names);
        Assert.Equal(2.5, starts[0]["qz_ltv_iaa"].DoubleValue);
        // Cast back to float because 0.99f widened to double is not the double 0.99. The 2.5 above
        // is exact in both types and needs no cast.
        Assert.Equal(0.99f, (float)starts[0]["qz_ltv_iap"].DoubleValue);
        Assert.Equal(new[] { "level", "mode", "is_first_play", "network_connect_type" }, starts[1].Names);
        // This flag, kept per level in the prefs store, is what the first post leaves behind; the
        // second post for level 10 then comes without the totals.
        Assert.Equal(1, f.Prefs.GetInt("log_iaa_iap_level_10"));
        Assert.Equal("10", f.Analytics.UserProperties["level"]);
        // The logs set no mode, so "classic" is the value used when it is left out.
        Assert.Equal("classic", f.Analytics.UserProperties["mode"]);
        Assert.Equal(10, f.Prefs.GetInt("user_property_level"));
    }

    [Fact]
    public void Level_start_with_a_level_that_is_not_a_number_stores_no_level_and_no_milestone()
    {
        using var f = new AnalyticsFixture();
        using var log = Log.Capture();
        new TalvoLogLevelStart { level = "ten" }.Post();
        Assert.False(f.Prefs.HasKey("user_property_level"));
        // The event itself still goes out; only the parts that need a numeric level are skipped.
        Assert.Single(f.Analytics.Named("level_start"));
        // Matching the middle of the name catches a milestone for any mode or number.
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name.Contains("_start_level_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_custom_log_hands_out_its_own_list_so_each_post_appends_the_connection_type()
    {
        using var f = new AnalyticsFixture();
        // The log keeps this very list instead of a copy. It grows from one entry to two on the
        // first post and to three on the second, so the second event carries the connection type
        // twice.
        var list = new List<LogParameter> { new("k", "v", 0) };
        var log = new CustomTalvoLog("custom_event", list);
        log.Post();
        log.Post();
        var sent = f.Analytics.Named("custom_event");
        Assert.Equal(new[] { "k", "network_connect_type" }, sent[0].Names);
        Assert.Equal(new[] { "k", "network_connect_type", "network_connect_type" }, sent[1].Names);
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void Extra_parameters_follow_the_connection_type_and_go_to_attribution_when_asked()
    {
        using var f = new AnalyticsFixture();
        // Must be set before the creator is called, because the creator asks the retriever for
        // level and mode while it builds the log.
        Kernel.ParameterValueRetriever = new FixedRetriever(2, "classic");
        var extra = new[] { new LogParameter("ad_id", "x1", 0), new LogParameter("n", 3, 1) };
        // The true argument sends the event to attribution as well as analytics.
        TalvoLogCreator.CreateDefaultLogRewarded("shop", "coin", "c1", extra).Post(true);
        var sent = f.Analytics.Named("video_rewarded").Single();
        Assert.Equal(new[] { "placement", "level", "mode", "item_type", "item_id", "value", "network_connect_type", "ad_id", "n" }, sent.Names);
        var (name, values) = Assert.Single(f.Attribution.Events);
        Assert.Equal("video_rewarded", name);
        Assert.Equal("x1", values["ad_id"]);
        // Attribution receives text values only, and the number 3 has no text, so its key arrives
        // with an empty value.
        Assert.Equal("", values["n"]);
        Assert.Equal("wifi", values["network_connect_type"]);
    }

    [Fact]
    public void Events_posted_before_the_dependency_check_wait_and_go_out_five_seconds_after_it_without_attribution()
    {
        using var f = new AnalyticsFixture(ready: false);
        using var log = Log.Capture();
        // Posted with attribution requested, although the request doesn't survive the queue, as
        // the last assertion shows.
        new TalvoLogPostScore { score = 5, level = "1" }.Post(logAf: true);
        Assert.True(log.Contains("Firebase not ready : TalvoAnalyticTracker.FirebaseReady, pust to queued"));
        Assert.Equal(1, TalvoTrackingHelper.QueuedCount);
        Assert.Empty(f.Analytics.Events);

        var front = f.Host.Engine.CreateObject("services").AddComponent<FireBaseController>();
        front.Register();
        // One step is enough for the finished check to be handled and the ready flag to be set;
        // the queued event still has to wait.
        f.Host.Step();
        Assert.True(TalvoAnalyticTracker.FirebaseReady);
        Assert.Empty(f.Analytics.Named("post_score"));
        // 4.9 seconds is just short of the delay, and the following 0.2 take the total to 5.1,
        // when the queue is emptied.
        f.Host.StepSeconds(4.9f);
        Assert.Empty(f.Analytics.Named("post_score"));
        f.Host.StepSeconds(0.2f);
        Assert.Single(f.Analytics.Named("post_score"));
        Assert.Equal(0, TalvoTrackingHelper.QueuedCount);
        Assert.DoesNotContain(f.Attribution.Events, e => e.name == "post_score");
    }

    [Fact]
    public void Level_milestones_are_posted_once_per_listed_level()
    {
        using var f = new AnalyticsFixture();
        // Level 10 is on the built-in list, so it gives a milestone whose number is padded to four
        // digits. The second post finds 10 in start_level_logged and sends none, and 11 is not on
        // the list.
        new TalvoLogLevelStart { level = "10" }.Post();
        new TalvoLogLevelStart { level = "10" }.Post();
        new TalvoLogLevelStart { level = "11" }.Post();
        Assert.Single(f.Analytics.Named("classic_start_level_0010"));
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name.EndsWith("_0011", StringComparison.Ordinal));
        Assert.Equal("10", f.Prefs.GetString("start_level_logged"));
        // The milestone reaches attribution even though the level start was posted without asking
        // for it.
        Assert.Contains(f.Attribution.Events, e => e.name == "classic_start_level_0010");
    }

    [Fact]
    public void Interstitial_milestones_follow_the_stored_count()
    {
        using var f = new AnalyticsFixture();
        // The first post raises the count from 12 to 13, which is no milestone. Seven more bring
        // it to 20, which sends exactly one, numbered by the stored count and not by the posts in
        // this session.
        f.Prefs.SetInt("count_interstitial_showed", 12);
        new TalvoLogShowInterstitial { placement = "p" }.Post();
        Assert.DoesNotContain(f.Analytics.Events, e => e.Name.StartsWith("show_interstitial_times", StringComparison.Ordinal));
        for (var i = 0; i < 7; i++) new TalvoLogShowInterstitial { placement = "p" }.Post();
        Assert.Equal(20, f.Prefs.GetInt("count_interstitial_showed"));
        Assert.Single(f.Analytics.Named("show_interstitial_times_0020"));
        Assert.Equal(1, f.Analytics.Events.Count(e => e.Name.StartsWith("show_interstitial_times", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_queued_interstitial_is_counted_once_when_it_is_sent_later()
    {
        using var f = new AnalyticsFixture(ready: false);
        new TalvoLogShowInterstitial { placement = "p" }.Post();
        // Counting happens when the log is posted, not when it is sent, so the count is already 1
        // while the event waits.
        Assert.Equal(1, f.Prefs.GetInt("count_interstitial_showed"));
        TalvoAnalyticTracker.FirebaseReady = true;
        // Calling this directly avoids the delay after the dependency check. Sending from the
        // queue must not count the interstitial a second time, so the stored value stays at 1.
        Assert.True(TalvoTrackingHelper.TryToPostQueues());
        Assert.Equal(1, f.Prefs.GetInt("count_interstitial_showed"));
        Assert.Single(f.Analytics.Named("show_interstitial"));
        // The milestone of the first interstitial was queued too and went out with it.
        Assert.Single(f.Analytics.Named("show_interstitial_times_0001"));
    }

    /// <summary>
    /// Both values write the debug text to the log; only 2 also keeps it in UIDebugLog.Logs.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Debug_output_lists_the_parameters_and_is_kept_for_the_window_only_when_forced(int debugLog, bool kept)
    {
        using var f = new AnalyticsFixture();
        using var log = Log.Capture();
        new TalvoLogPostScore { score = 9, level = "2" }.Post(false, debugLog);
        // Each parameter is one line of name, type and value, in sending order. The log line
        // starts with "Talvo", which the entry kept for the window lacks.
        Assert.True(log.Contains("Talvo Log: post_score\nscore:Int:9\nlevel:String:2"));
        Assert.Equal(kept, UIDebugLog.Logs.Any(l => l.Mess == "Log: post_score\nscore:Int:9\nlevel:String:2"));
    }

    [Fact]
    public void Creator_fills_level_and_mode_from_the_retriever()
    {
        using var f = new AnalyticsFixture();
        Kernel.ParameterValueRetriever = new FixedRetriever(7, "classic");
        // The placement is the enum member's name, while level and mode come from the retriever
        // set above.
        var log = TalvoLogCreator.CreateDefaultLogInterstitial(ParameterValue.IntersAds);
        Assert.Equal(("IntersAds", 7, "classic"), (log.placement, log.level, log.mode));
        // Converting must keep the type, value and order of a parameter; 2.5f picks the float
        // type.
        var copy = TalvoLogCreator.Convert(new[] { new LogParameter("a", 2.5f, 4) });
        Assert.Equal((ParamType.FloatType, 2.5f, 4), (copy[0].type, copy[0].floatValue, copy[0].order));
    }

    /// <summary>
    /// Answers with constants, so a test can tell that the level and mode in an event came from the
    /// retriever.
    /// </summary>
    private sealed class FixedRetriever(int level, string mode) : ILogParameterValueRetriever
    {
        public int Level => level;
        public string Mode => mode;
    }
}
