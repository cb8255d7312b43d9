/*
 * Checks the remote settings kept in static fields, and the play-time and score reports built on
 * the preference store. InitRemoteConfig reads the store into a table of defaults, and
 * GetRemoteConfigFromFireBase takes a lookup by key, fills the static fields and writes values
 * back to the store for the next launch to seed from. The tests follow that circle, with a lambda
 * or dictionary for the server and a MemoryPrefsStore for the device. The fields are shared by the
 * whole process, so GameStatics.ResetAll runs around each test and also stands for a relaunch.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Testing.Fakes.Screens;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class SettingsTests : IDisposable
{
    public SettingsTests()
    {
        // The reset comes before the host is made, so a test starts from built-in field values
        // even if something else in the process changed them.
        GameStatics.ResetAll();
        _host = new HeadlessHost();
    }

    private readonly HeadlessHost _host;

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// The stored text is compared exactly, so lower-case "true" seeds false. The null case leaves
    /// the key out of the store, and that seeds false too.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("TRUE", true)]
    [InlineData("true", false)]
    [InlineData("FALSE", false)]
    [InlineData("yes", false)]
    public void A_stored_TRUE_seeds_true_and_anything_else_false(string? stored, bool seeded)
    {
        var prefs = new MemoryPrefsStore();
        if (stored != null) prefs.SetString("display_home_ads", stored);
        var table = FireBaseController2.InitRemoteConfig(prefs);
        Assert.Equal(seeded, table["display_home_ads"]);
        // Seeding only builds the table. The static field keeps its built-in true, even in the
        // cases where the table says false.
        Assert.True(FireBaseController2.display_home_ads_value);
    }

    [Fact]
    public void Seeding_takes_stored_values_else_built_in_ones_and_leaves_the_sdk_keys_out()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("score_line_1", 12);
        prefs.SetString("url_privacy_policy", "https://example.org/p");
        var table = FireBaseController2.InitRemoteConfig(prefs);
        Assert.Equal(12, table["score_line_1"]);
        // Nothing is stored for this key, so the built-in 30 is used, while score_line_1 above
        // takes the stored 12.
        Assert.Equal(30, table["score_line_2"]);
        // The table holds plain objects, so the boxed type matters as well as the value.
        Assert.IsType<int>(table["number_play_to_popup_rate"]);
        Assert.Equal("https://example.org/p", table["url_privacy_policy"]);
        Assert.Equal(true, table["display_banner_ads"]);
        Assert.Equal(false, table["is_get_pattern_exception"]);
        Assert.Equal("", table["list_big_ads"]);
        // These keys must be missing altogether, not present with an empty value.
        foreach (var key in new[] { "display_list_view_ads", "notify_day_title", "notify_day_content", "notify_week_title", "notify_week_content", "notifications" })
            Assert.False(table.ContainsKey(key), key);
        // Pins the size of the whole table, so adding or removing a seeded setting means changing
        // this number.
        Assert.Equal(46, table.Count);
    }

    [Fact]
    public void No_seeded_key_repeats_a_key_of_the_service_layers_own_defaults()
    {
        // The enum's member names are the service layer's keys, so comparing names is enough to
        // find a key that both sides would define.
        var sdkKeys = Enum.GetNames<RemoteConfigKey>().ToHashSet();
        Assert.DoesNotContain(FireBaseController2.InitRemoteConfig(new MemoryPrefsStore()).Keys, sdkKeys.Contains);
    }

    [Fact]
    public void After_a_failed_fetch_the_seeded_values_are_read_back_and_stored_once_per_run()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetString("display_home_ads", "TRUE");
        var seeded = FireBaseController2.InitRemoteConfig(prefs);
        // No server: remote configuration answers with the defaults it was given, and nothing for the rest.
        string? Get(string key) => seeded.TryGetValue(key, out var v) ? (v is bool b ? (b ? "true" : "false") : v.ToString()) : null;
        // The seeded true travels as "true" through Get, sets the field and is stored as "TRUE",
        // the one spelling that seeding accepts.
        FireBaseController2.GetRemoteConfigFromFireBase(Get, prefs);

        Assert.True(FireBaseController2.display_home_ads_value);
        Assert.Equal("TRUE", prefs.GetString("display_home_ads"));
        // This key is not in the seeded table, so Get answers null. A missing boolean becomes
        // false and is still stored, as "FALSE".
        Assert.False(FireBaseController2.display_list_view_ads_value);
        Assert.Equal("FALSE", prefs.GetString("display_list_view_ads"));
        // A missing text becomes an empty string, and its key is written all the same.
        Assert.Equal("", FireBaseController2.notify_day_title_value);
        Assert.True(prefs.HasKey("notify_day_title"));
        Assert.Equal(20, prefs.GetInt("number_play_to_popup_rate"));
        // These two settings are not written to the store by a fetch.
        Assert.False(prefs.HasKey("list_big_ads"));
        Assert.False(prefs.HasKey("distance_banner"));

        // The second fetch in the same run is ignored: it offers "7" for each key, yet the 20 from
        // the first one stays.
        FireBaseController2.GetRemoteConfigFromFireBase(_ => "7", prefs);
        Assert.Equal(20, FireBaseController2.number_play_to_popup_rate_value);
    }

    [Fact]
    public void A_good_fetch_replaces_the_fields_and_the_next_launch_seeds_from_it()
    {
        var prefs = new MemoryPrefsStore();
        var server = new Dictionary<string, string>
        {
            ["score_line_3"] = "75",
            ["number_play_to_popup_rate"] = "0",
            ["display_banner_ads"] = "false",
            ["list_view_ads"] = "[{}]",
            ["notify_day_title"] = "Hi",
            ["admob_banner_ratio"] = "oops",
        };
        FireBaseController2.GetRemoteConfigFromFireBase(k => server.GetValueOrDefault(k), prefs);
        Assert.Equal(75, FireBaseController2.score_line_3_value);
        Assert.Equal(0, FireBaseController2.number_play_to_popup_rate_value);
        Assert.False(FireBaseController2.display_banner_ads_value);
        Assert.Equal("[{}]", FireBaseController2.list_view_ads_value);
        // "oops" is not a number, so the field ends at 0 and the fetch goes on without throwing.
        Assert.Equal(0, FireBaseController2.admob_banner_ratio_value);
        Assert.Equal("Hi", prefs.GetString("notify_day_title"));

        // Stands for a relaunch: the static fields fall back to built-in values, while prefs keeps
        // what the fetch stored. That is why score_line_3 is 60 in the field but 75 in the new
        // table.
        GameStatics.ResetAll();
        var next = FireBaseController2.InitRemoteConfig(prefs);
        Assert.Equal(60, FireBaseController2.score_line_3_value);
        Assert.Equal(75, next["score_line_3"]);
        Assert.Equal(false, next["display_banner_ads"]);
        // The fetched "[{}]" reached the field only; the next launch does not seed it.
        Assert.Equal("", next["list_view_ads"]);
    }

    /// <summary>
    /// The halves show the rounding rule: 90.5 goes down to the even 90 and 91.5 up to the even 92,
    /// where rounding halves up would give 91 for the first.
    /// </summary>
    [Theory]
    [InlineData(90.5f, 90)]
    [InlineData(91.5f, 92)]
    [InlineData(0.4f, 0)]
    public void Play_time_rounds_halves_to_even_and_feeds_the_running_average(float seconds, int expected)
    {
        var analytics = new RecordingGameAnalytics();
        _host.Prefs().SetInt("timeplayduration", 1);
        _host.Prefs().SetInt("durationavg", 10);
        // DurationOnGame holds the start time and the second argument below is the current time,
        // so the play time is their difference, here exactly the seconds of the case.
        PZ_TimeCtr_AdsManager.DurationOnGame = 100f;
        PZ_TimeCtr_AdsManager.LogDurationOnGame("game_over", 100f + seconds, _host.Prefs(), new GamePorts { Analytics = analytics });
        Assert.Equal(2, _host.Prefs().GetInt("timeplayduration"));
        // One earlier game with an average of 10 is in the store, so the new average is (10 + play
        // time) / 2: for 90 seconds that is 50.
        var mean = (expected + 10f) / 2;
        Assert.Equal((int)MathF.Round(mean, MidpointRounding.ToEven), _host.Prefs().GetInt("durationavg"));
        // The two level_up_time_play events report minutes with up to four decimals, so 90 seconds
        // read 1.5 and an average of 50 reads 0.8333. The level_end event keeps whole seconds.
        Assert.Equal($"level_up_time_play duration={expected / 60f:0.####}", analytics.Events[0]);
        Assert.Equal($"level_up_time_play duration_avg={mean / 60f:0.####}", analytics.Events[1]);
        Assert.Equal($"level_end 0 classic 0 0 False game_over {expected}", analytics.Events[2]);
    }

    [Fact]
    public void Level_end_keeps_the_best_reported_score_and_level_start_reports_play_times()
    {
        var analytics = new RecordingGameAnalytics();
        var prefs = _host.Prefs();
        TalvoScript.SetPlayTimes(prefs, 4);
        // The last two arguments are the play time and then the score; the event prints them the
        // other way round, with the best score after the score.
        TalvoScript.LogLevelEnd(prefs, analytics, "retry", 12, 300);
        TalvoScript.LogLevelEnd(prefs, analytics, "game_over", 20, 100);
        TalvoScript.LogStartLevel(prefs, analytics);
        Assert.Equal(["level_end 4 classic 300 300 False retry 12", "level_end 4 classic 100 300 False game_over 20", "level_start 4 classic"], analytics.Events);
        // The later score of 100 does not lower the best, which stays 300 in both the event and
        // the store.
        Assert.Equal(300, TalvoScript.BestScore(prefs));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("t", true)]
    [InlineData("yes", true)]
    [InlineData(" Y ", true)]
    [InlineData("on", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("maybe", false)]
    public void Fetched_booleans_read_as_the_service_layer_reads_them(string raw, bool expected)
    {
        // Fetched text is read more freely than stored text: case and surrounding spaces don't
        // matter, and several words mean true. Unknown words such as "maybe" are false.
        var prefs = new MemoryPrefsStore();
        FireBaseController2.GetRemoteConfigFromFireBase(k => k == "is_get_pattern_exception" ? raw : null, prefs);
        Assert.Equal(expected, FireBaseController2.is_get_pattern_exception_value);
        Assert.Equal(expected ? "TRUE" : "FALSE", prefs.GetString("is_get_pattern_exception"));
    }

    /// <summary>
    /// Negative values here become 0. For score_line_7, 99999999999 is cut to the largest int,
    /// 2147483647, in the field itself, and 1000000000 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("number_pattern_exception", "-5", 0L, 0)]
    [InlineData("number_to_create_pattern_exception", "-1", 0L, 0)]
    [InlineData("number_pattern_exception", "1000000000", 1_000_000_000L, 1_000_000_000)]
    [InlineData("score_line_1", "-10", 0L, 0)]
    [InlineData("score_line_7", "99999999999", 2147483647L, 2147483647)]
    [InlineData("time_delay_display_ads_on_focus", "-3", 0L, 0)]
    // Kept as fetched, stored saturated rather than wrapped.
    [InlineData("score_level_2", "99999999999", 99_999_999_999L, 2147483647)]
    public void Unusable_remote_numbers_are_clamped_with_a_log_line_and_stored_without_wrapping(string key, string raw, long field, int stored)
    {
        var prefs = new MemoryPrefsStore();
        using var log = BlockPuzzle.Engine.Logging.Log.Capture(BlockPuzzle.Engine.Logging.LogLevel.Warning);
        FireBaseController2.GetRemoteConfigFromFireBase(k => k == key ? raw : null, prefs);
        var value = key switch
        {
            "number_pattern_exception" => FireBaseController2.number_pattern_exception_value,
            "number_to_create_pattern_exception" => FireBaseController2.number_to_create_pattern_exception_value,
            "score_line_1" => FireBaseController2.score_line_1_value,
            "score_line_7" => FireBaseController2.score_line_7_value,
            "time_delay_display_ads_on_focus" => FireBaseController2.time_delay_display_ads_on_focus_value,
            _ => FireBaseController2.score_level_2_value,
        };
        Assert.Equal(field, value);
        Assert.Equal(stored, prefs.GetInt(key));
        // A log line naming the key is expected exactly when the field differs from the fetched
        // text. So score_level_2 logs nothing: its field keeps the full number and only the stored
        // copy is cut.
        Assert.Equal(field.ToString(System.Globalization.CultureInfo.InvariantCulture) != raw, log.Lines.Any(l => l.Contains(key, StringComparison.Ordinal)));
    }
}

internal static class HostPrefs
{
    public static IPrefsStore Prefs(this HeadlessHost host) => host.Engine.Prefs;
}
