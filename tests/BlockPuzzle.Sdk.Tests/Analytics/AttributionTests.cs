/*
 * Checks how install attribution data becomes one analytics event, and how the customer user id
 * and the attribution settings are made. The parsing tests call the static methods of
 * AppFlyerController with JSON text and need no engine. The others add the controller to a
 * fixture's host, call Register so that it reaches the recording attribution service, and step
 * time to see what is sent.
 */
using System.Text;
using System.Text.RegularExpressions;
using Talvo;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Sdk.Tests.Analytics;

public class AttributionTests
{
    /// <summary>
    /// Keys are compared whole, with trailing spaces counting: "http_referrer " has priority 2, but
    /// the same word without the space has 0. A lower number is placed earlier in the event.
    /// </summary>
    [Theory]
    [InlineData("click_time ", 0)]
    [InlineData("click_time", 0)]
    [InlineData("media_source", 0)]
    [InlineData("af_status", 0)]
    [InlineData("af_sub1", 1)]
    [InlineData("af_r", 1)]
    [InlineData("af_referrer_uid", 1)]
    [InlineData("iscache", 1)]
    [InlineData("clickid", 2)]
    [InlineData("http_referrer ", 2)]
    [InlineData("http_referrer", 0)]
    [InlineData("install_time", 0)]
    public void Conversion_keys_get_their_priority(string key, int priority) =>
        Assert.Equal(priority, AppFlyerController.GetPrior(key));

    /// <summary>
    /// Nineteen keys have priority 0 (nine "clickid_x" and ten "other_"), so six of the ten
    /// "af_sub" keys fill the list up to 25. The plain "clickid" comes first in the object but has
    /// priority 2, so it drops out.
    /// </summary>
    [Fact]
    public void Thirty_members_give_twenty_five_parameters_by_priority_then_object_order()
    {
        var json = new StringBuilder("{");
        var keys = new List<string>();
        for (var i = 0; i < 10; i++) keys.Add("clickid" + (i == 0 ? "" : "_x" + i));   // "clickid" is 2, the rest 0
        for (var i = 0; i < 10; i++) keys.Add("af_sub" + i);                           // 1
        for (var i = 0; i < 10; i++) keys.Add("other_" + i);                           // 0
        json.Append(string.Join(",", keys.Select(k => $"\"{k}\":\"v\"")));
        json.Append('}');

        var list = AppFlyerController.ConversionParameters(json.ToString())!;
        Assert.Equal(25, list.Count);
        var expected = keys.Where(k => AppFlyerController.GetPrior(k) == 0)
            .Concat(keys.Where(k => AppFlyerController.GetPrior(k) == 1))
            .Concat(keys.Where(k => AppFlyerController.GetPrior(k) == 2))
            .Take(25);
        Assert.Equal(expected, list.Select(p => p.Param.Name));
    }

    [Fact]
    public void Values_over_a_hundred_characters_and_nulls_are_left_out()
    {
        // The two long values sit on either side of the limit: 100 characters are kept and 101 are
        // not. The number and the boolean are kept as text.
        var json = $"{{\"a\":\"{new string('x', 100)}\",\"b\":\"{new string('y', 101)}\",\"c\":null,\"d\":7,\"e\":true}}";
        var list = AppFlyerController.ConversionParameters(json)!;
        Assert.Equal(new[] { "a", "d", "e" }, list.Select(p => p.Param.Name));
        Assert.Equal(("7", "true"), (list[1].Param.TextValue, list[2].Param.TextValue));
        // Text that is not a JSON object gives null instead of an exception, whether it is an
        // array or does not parse.
        Assert.Null(AppFlyerController.ConversionParameters("[1,2]"));
        Assert.Null(AppFlyerController.ConversionParameters("not json"));
    }

    [Fact]
    public void First_conversion_data_is_reported_once_three_seconds_after_analytics_is_ready()
    {
        using var f = new AnalyticsFixture(ready: false);
        var controller = f.Host.Engine.CreateObject("services").AddComponent<AppFlyerController>();
        controller.Register();
        Assert.NotNull(f.Attribution.Receiver);
        controller.onConversionDataSuccess("{\"media_source\":\"organic\",\"af_status\":\"Organic\"}");
        // Five seconds pass with the data already there, so the three seconds counted below must
        // start when analytics becomes ready, not when the data arrives. The service still reports
        // itself initialized during the wait.
        f.Host.StepSeconds(5);
        Assert.Empty(f.Analytics.Named("af_conversion_data"));
        Assert.True(controller.Initialized);

        TalvoAnalyticTracker.FirebaseReady = true;
        f.Host.StepSeconds(2.9f);
        Assert.Empty(f.Analytics.Named("af_conversion_data"));
        f.Host.StepSeconds(0.2f);
        var e = f.Analytics.Named("af_conversion_data").Single();
        Assert.Equal(new[] { "media_source", "af_status" }, e.Names);
        Assert.Equal(AppFlyerController.CustomerUserId, f.Analytics.UserId);
        Assert.Equal(AppFlyerController.CustomerUserId, f.Analytics.CrashUserId);

        // A later callback is ignored: after 4 seconds, longer than the delay, there is still one
        // event.
        controller.onConversionDataSuccess("{\"media_source\":\"again\"}");
        f.Host.StepSeconds(4);
        Assert.Single(f.Analytics.Named("af_conversion_data"));
    }

    [Fact]
    public void The_customer_user_id_is_made_once_from_the_clock_and_24_letters_or_digits()
    {
        using var f = new AnalyticsFixture();
        var id = AppFlyerController.CustomerUserId;
        // No frame is stepped between making the id and reading the clock, because the pattern
        // needs the exact millisecond.
        var ms = (long)(f.Host.Engine.Time.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        Assert.Matches(new Regex("^" + ms + "-[A-Za-z0-9]{24}$"), id);
        Assert.Equal(id, AppFlyerController.CustomerUserId);
        Assert.Equal(id, f.Prefs.GetString("CustomerUserId"));
    }

    [Fact]
    public void Settings_give_the_developer_key_and_app_id_without_white_space()
    {
        using var f = new AnalyticsFixture();
        var recorder = f.Attribution;
        // Set before Register, which hands the key and the app id to the attribution service.
        // Spaces and tabs are removed inside the text as well as at its ends.
        AttributionSettings.Current = new AttributionSettings { DevKey = " ab cd\t", AndroidAppId = "com.example .game" };
        try
        {
            f.Host.Engine.CreateObject("services").AddComponent<AppFlyerController>().Register();
            Assert.Equal(("abcd", "com.example.game"), (recorder.DevKey, recorder.AppId));
        }
        finally
        {
            // The settings are static and would outlive this test, so plain ones are put back even
            // when the assert fails.
            AttributionSettings.Current = new AttributionSettings();
        }
    }

    [Fact]
    public void A_settings_file_with_some_members_keeps_the_others_empty()
    {
        using var folder = new BlockPuzzle.Testing.TestFolder();
        var path = folder.File("attribution.json");
        File.WriteAllText(path, """{"devkey": "k1", "isDebug": true}""");
        var s = AttributionSettings.Load(path);
        // Members missing from the file come out as empty strings, not null.
        Assert.Equal(("k1", "", "", "", true), (s.DevKey, s.AndroidAppId, s.IosAppId, s.UwpAppId, s.IsDebug));
    }
}
