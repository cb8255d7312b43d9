/*
 * Exercises the template remote config service end to end: parsing, fetching over a local HTTP
 * server, activating, keeping the activated document on disk, throttling and choosing a source. A
 * fetched document changes what GetValue returns only after ActivateAsync, so most tests go
 * through defaults, fetch, activate and read in that order. Failures are checked from three sides:
 * the exception, the fetch info and the captured log text. Tests of the whole service layer go
 * through Launch, which replaces process-wide SDK statics, so two launches must not overlap.
 */
using System.Text;
using BlockPuzzle.Testing;
using BlockPuzzle.StandIns.Remote;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.StandIns.Tests;

public class TemplateRemoteConfigTests
{
    /// <summary>
    /// Six parameters of which five give a value: in_app only points at the built-in default, and
    /// "grouped" counts although it sits in a group. The raw string leaves each \" for the JSON
    /// parser, so the by-level value arrives as a string that itself holds a JSON document. Several
    /// tests rely on the count 5 and on the values "45" and "max", so a change here reaches them
    /// all.
    /// </summary>
    private const string Good = """
        {
          "conditions": [{"name": "ios", "expression": "device.os == 'ios'"}],
          "parameters": {
            "interstitial_time_gap": {"defaultValue": {"value": "45"}, "valueType": "NUMBER",
                                      "conditionalValues": {"ios": {"value": "50"}}},
            "mediation_platform": {"defaultValue": {"value": "max"}, "valueType": "STRING"},
            "no_banner": {"defaultValue": {"value": "true"}, "valueType": "BOOLEAN"},
            "in_app": {"defaultValue": {"useInAppDefault": true}},
            "by_level_condition_interstitial_time_gap": {"defaultValue": {"value": "{\"data\":[{\"key\":1,\"value\":60}]}"}, "valueType": "JSON"}
          },
          "parameterGroups": {"g": {"parameters": {"grouped": {"defaultValue": {"value": "1"}}}}},
          "version": {"versionNumber": "7"}
        }
        """;

    /// <summary>
    /// Bounds a wait so that a hang fails the test. It must stay above the service's default
    /// time-out of 10 seconds, or this limit would fire before the service could report its own.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The last two cases show that the two sections are checked separately: a parameterGroups of
    /// the wrong type is reported as such even though parameters is missing, while an empty object
    /// is refused for having no parameters.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{}", "no \"parameters\"")]
    [InlineData("{\"parameters\":[]}", "\"parameters\" is not an object")]
    [InlineData("{\"parameterGroups\":[]}", "\"parameterGroups\" is not an object")]
    public void A_document_that_is_not_a_template_is_refused_with_its_reason(string text, string reason)
    {
        // A refusal still hands back an empty dictionary rather than null, so a caller may
        // enumerate it without checking.
        Assert.False(RemoteConfigTemplate.TryParse(text, out var values, out var error));
        Assert.Empty(values);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_gives_the_default_value_of_every_parameter_and_ignores_what_it_does_not_use()
    {
        // The Good template also has conditions, a conditional value of 50 and a version. None of
        // them may disturb the parse, and the gap stays at its default of 45.
        Assert.True(RemoteConfigTemplate.TryParse(Good, out var values, out _));
        Assert.Equal("45", values["interstitial_time_gap"]);
        Assert.Equal("max", values["mediation_platform"]);
        Assert.False(values.ContainsKey("in_app"));
        Assert.Equal("1", values["grouped"]);
        // Four top-level values plus the grouped one; in_app is absent rather than present with an
        // empty value.
        Assert.Equal(5, values.Count);
    }

    [Fact]
    public async Task A_good_template_over_http_is_fetched_activated_and_read_with_typed_views()
    {
        using var server = new LocalHttpServer { Body = Good };
        using var data = new TestFolder();
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), data.Path);
        // The first default competes with a remote value, the second has no counterpart in the
        // template. Together they show that activation overlays the defaults instead of replacing
        // them.
        await svc.SetDefaultsAsync(new Dictionary<string, object> { ["interstitial_time_gap"] = 30, ["only_default"] = 1.5 });
        Assert.Equal(30, svc.GetValue("interstitial_time_gap").LongValue);

        await svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.Equal(LastFetchStatus.Success, svc.Info.LastFetchStatus);
        // Still 30 after a successful fetch: the 45 is only pending until it is activated.
        Assert.Equal(30, svc.GetValue("interstitial_time_gap").LongValue);
        Assert.True(await svc.ActivateAsync());
        // Activation returns true only when it takes over something new, so a second call with no
        // fetch in between gives false.
        Assert.False(await svc.ActivateAsync());

        Assert.Equal(new ConfigValue("45", ValueSource.RemoteValue), svc.GetValue("interstitial_time_gap"));
        Assert.True(svc.GetValue("no_banner").BooleanValue);
        Assert.Equal(1.5, svc.GetValue("only_default").DoubleValue);
        // A key with neither a remote value nor a default still yields a value object, and its
        // source tells the caller that nothing was configured.
        Assert.Equal(ValueSource.StaticValue, svc.GetValue("unknown").Source);
        // Written off the caller's thread.
        await svc.Saving.WaitAsync(Patience);
        // The file is looked for only once Saving has completed; checking straight after
        // ActivateAsync would race with the write.
        Assert.True(File.Exists(data.File(TemplateRemoteConfigService.ActivatedFileName)));
    }

    [Fact]
    public void The_kept_document_is_read_off_the_constructing_thread_and_the_first_value_read_waits_for_it()
    {
        // The document is put in place before the service is constructed, because construction is
        // what starts reading it. The condition admits every percentage, whatever the id gives, so
        // the expected value is the conditional 60 and not the default 45.
        using var data = new TestFolder();
        File.WriteAllText(data.File(TemplateRemoteConfigService.ActivatedFileName), """
            {"conditions": [{"name": "half", "expression": "percent <= 100"}],
             "parameters": {"interstitial_time_gap": {"defaultValue": {"value": "45"}, "conditionalValues": {"half": {"value": "60"}}}}}
            """);
        // Conditions are evaluated as the document is parsed: the instance's id is asked for on the parsing thread.
        int? parsedOn = null;
        // The randomization id callback doubles as a probe: it records the thread on which the
        // percent condition is evaluated. The fixed clock and id keep the evaluation repeatable.
        var instance = new ConditionContext
        {
            AppId = "com.talvo.blockpuzzle",
            AppVersion = "1.0.0",
            Os = "linux",
            Language = "",
            Country = "",
            RandomizationId = () => { parsedOn = Environment.CurrentManagedThreadId; return "instance-1"; },
            UtcNow = () => new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc),
        };
        // The source cannot deliver anything, so a 60 can come only from the kept document.
        var svc = new TemplateRemoteConfigService(new UnusableTemplateSource("nowhere", "no source"), data.Path, conditions: new TemplateConditions(instance));

        // This read has to come before the thread checks: it blocks until the background parse is
        // done, and only then is parsedOn sure to be set.
        Assert.Equal("60", svc.GetValue("interstitial_time_gap").StringValue);
        Assert.NotNull(parsedOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, parsedOn);
    }

    [Fact]
    public async Task A_fetch_sends_the_activated_documents_etag_and_not_modified_keeps_the_activated_values_across_launches()
    {
        // The tag includes its own double quotes, as HTTP entity tags do, and the service must
        // send it back unchanged.
        using var server = new LocalHttpServer { Body = Good, ETag = "\"v1\"" };
        using var data = new TestFolder();
        var first = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), data.Path);
        await first.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.True(await first.ActivateAsync());
        // The second launch reads the same folder, so the document and its tag must be fully
        // written before that launch is constructed.
        await first.Saving.WaitAsync(Patience);

        // Not modified: a success with nothing new, the values activated stay.
        server.Body = "{ not a template";
        // The body served now would not parse, so this success shows that the fetch did not use it
        // and relied on the matching tag.
        await first.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.Equal(LastFetchStatus.Success, first.Info.LastFetchStatus);
        // An unmodified answer leaves nothing pending, hence false here although the fetch
        // succeeded.
        Assert.False(await first.ActivateAsync());
        Assert.Equal("45", first.GetValue("interstitial_time_gap").StringValue);

        // The next launch sends the kept tag too; a changed document comes whole, with its new tag.
        var next = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), data.Path);
        await next.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.False(await next.ActivateAsync());
        Assert.Equal("45", next.GetValue("interstitial_time_gap").StringValue);
        // Body and tag change together. With the old tag still in place the request would match
        // and the new value 50 would not be delivered.
        server.Body = Good.Replace("\"45\"", "\"50\"", StringComparison.Ordinal);
        server.ETag = "\"v2\"";
        await next.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.True(await next.ActivateAsync());
        Assert.Equal("50", next.GetValue("interstitial_time_gap").StringValue);
        // The first request has no document to refer to and sends no tag. The fourth still sends
        // v1, because v2 becomes known only from the answer to that request.
        Assert.Equal(new[] { null, "\"v1\"", "\"v1\"", "\"v1\"" }, server.IfNoneMatch);
    }

    /// <summary>A template shape: the body served, whether gzip-compressed, and what a fetch of it gives.</summary>
    private sealed record Shape(Func<string> Body, bool Gzip, Dictionary<string, string?> Expected, int? Count = null, string? Refused = null, int LeftOut = 0);

    /// <summary>
    /// The value is inserted as it stands, without JSON escaping, so callers must pass text that
    /// needs none.
    /// </summary>
    private static string Parameter(string value, string type = "STRING") =>
        $"{{\"defaultValue\": {{\"value\": \"{value}\"}}, \"valueType\": \"{type}\"}}";

    /// <summary>Many parameters with descriptions, the way a full console export looks.</summary>
    private static string ManyParameters(int count, Func<int, string> value)
    {
        // Builds the JSON by hand; values are not escaped here either. Each entry carries a
        // 256-character description, which adds size that the parser must read past without it
        // becoming a value.
        var b = new System.Text.StringBuilder("{\"parameters\": {");
        for (var i = 0; i < count; i++)
        {
            if (i > 0) b.Append(',');
            b.Append($"\"{Key(i)}\": {{\"defaultValue\": {{\"value\": \"{value(i)}\"}}, \"valueType\": \"STRING\", \"description\": \"{new string('d', 256)}\"}}");
        }
        return b.Append("}, \"version\": {\"versionNumber\": \"12\"}}").ToString();
    }

    /// <summary>
    /// Gives 64 characters for an index of up to four digits: 4 for "key_", 4 for the padded
    /// number, 1 underscore and 55 letters. Index 7 starts with key_0007_, so keys stay distinct.
    /// </summary>
    private static string Key(int i) => $"key_{i:D4}_{new string('k', 55)}";

    /// <summary>
    /// Keyed by the names in the theory's InlineData; a name missing here fails the lookup. Bodies
    /// are functions, so the large texts are built only when their case runs. In "grouped" the gap
    /// appears twice: the top-level 45 wins and the group's 99 is the one parameter left out. In
    /// "odd parameters" four are left out: an unknown type, a bare number as parameter, a numeric
    /// value and a default that is no object. The capped cases pad with exactly the maximum number
    /// of bytes, so the surrounding JSON takes them over it.
    /// </summary>
    private static readonly Dictionary<string, Shape> Shapes = new()
    {
        ["grouped"] = new(() => $$$"""
            {"parameters": {"interstitial_time_gap": {{{Parameter("45", "NUMBER")}}}},
             "parameterGroups": {
               "Ads": {"description": "ad pacing", "parameters": {
                 "start_level_show_interstitial": {{{Parameter("5", "NUMBER")}}},
                 "use_open_ads_as_interstitial": {{{Parameter("true", "BOOLEAN")}}},
                 "interstitial_time_gap": {{{Parameter("99", "NUMBER")}}} } },
               "Game": {"parameters": {"score_line_1": {{{Parameter("12", "NUMBER")}}}, "number_play_to_popup_rate": {{{Parameter("7", "NUMBER")}}} } },
               "Empty": {"description": "no parameters yet"} } }
            """, false, new()
        {
            ["interstitial_time_gap"] = "45",
            ["start_level_show_interstitial"] = "5",
            ["use_open_ads_as_interstitial"] = "true",
            ["score_line_1"] = "12",
            ["number_play_to_popup_rate"] = "7",
        }, Count: 5, LeftOut: 1),
        ["groups only"] = new(() => $$$"""{"parameterGroups": {"G": {"parameters": {"score_line_1": {{{Parameter("12", "NUMBER")}}} } } } }""",
            false, new() { ["score_line_1"] = "12" }, Count: 1),
        ["odd parameters"] = new(() => $$$"""
            {"parameters": {
              "unspecified": {{{Parameter("u", "PARAMETER_VALUE_TYPE_UNSPECIFIED")}}},
              "untyped": {"defaultValue": {"value": "n"}},
              "strange_type": {{{Parameter("x", "CODE")}}},
              "not_an_object": 5,
              "number_value": {"defaultValue": {"value": 5}},
              "odd_default": {"defaultValue": "5"},
              "fine": {{{Parameter("f")}}} } }
            """, false, new()
        {
            ["unspecified"] = "u",
            ["untyped"] = "n",
            ["fine"] = "f",
            ["strange_type"] = null,
            ["not_an_object"] = null,
            ["number_value"] = null,
            ["odd_default"] = null,
        }, Count: 3, LeftOut: 4),
        ["conditional values and in-app default"] = new(() => Good, false, new()
        {
            ["interstitial_time_gap"] = "45",
            ["in_app"] = null,
        }),
        ["BOM and escapes"] = new(() => "\uFEFF" + """{"parameters": {"notify_day_title": {"defaultValue": {"value": "Caf\u00e9 \"du\" jour\n\ud83d\ude00"}}}}""",
            false, new() { ["notify_day_title"] = "Café \"du\" jour\n😀" }),
        ["1.2 MB of parameters with descriptions"] = new(() => ManyParameters(2993, i => "value " + i), false,
            new() { [Key(0)] = "value 0", [Key(2992)] = "value 2992" }, Count: 2993),
        ["1.2 MB of non-ASCII values"] = new(() => ManyParameters(41, i => new string('漢', i == 0 ? 400101 - 40 * 9758 : 9758)), false,
            new() { [Key(0)] = new string('漢', 400101 - 40 * 9758), [Key(40)] = new string('漢', 9758) }, Count: 41),
        ["gzip"] = new(() => Good, true, new() { ["mediation_platform"] = "max" }, Count: 5),
        ["over the cap"] = new(() => "{\"parameters\":{},\"pad\":\"" + new string('x', TemplateRemoteConfigService.MaxDocumentBytes) + "\"}",
            false, new(), Refused: "larger than"),
        ["gzip decoding past the cap"] = new(() => "{\"parameters\":{},\"pad\":\"" + new string('x', TemplateRemoteConfigService.MaxDocumentBytes) + "\"}",
            true, new(), Refused: "larger than"),
    };

    [Theory]
    [InlineData("grouped")]
    [InlineData("groups only")]
    [InlineData("odd parameters")]
    [InlineData("conditional values and in-app default")]
    [InlineData("BOM and escapes")]
    [InlineData("1.2 MB of parameters with descriptions")]
    [InlineData("1.2 MB of non-ASCII values")]
    [InlineData("gzip")]
    [InlineData("over the cap")]
    [InlineData("gzip decoding past the cap")]
    public async Task Every_template_shape_the_console_exports_is_fetched_over_http(string shape)
    {
        // A null count means that the logged number of values is not checked, and a non-null
        // refused means that the fetch must fail with that text in the log.
        var (body, gzip, expected, count, refused, leftOut) = Shapes[shape];
        var text = body();
        // Guards the generated sizes, which would otherwise drift unnoticed if the key or
        // description length changed. The non-ASCII case has 400,101 characters of three UTF-8
        // bytes each, so 1,200,303 bytes before the JSON around them; counting characters would
        // miss that.
        if (shape.StartsWith("1.2 MB", StringComparison.Ordinal)) Assert.InRange(Encoding.UTF8.GetByteCount(text), 1_150_000, 1_300_000);
        using var logs = Log.Capture();
        // With gzip set, the padded body travels small and grows past the limit only while it is
        // decoded, so the limit has to hold for decoded bytes too.
        using var server = new LocalHttpServer { Body = text, Gzip = gzip };
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null);
        // No shape supplies a remote in_app, so this default must survive each successful
        // activation.
        await svc.SetDefaultsAsync(new Dictionary<string, object> { ["in_app"] = "built in" });

        if (refused != null)
        {
            // A refused document must leave nothing to activate, which the false from
            // ActivateAsync below confirms.
            await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience));
            Assert.True(logs.Contains(refused), string.Join("\n", logs.Lines));
            Assert.False(await svc.ActivateAsync());
            return;
        }
        await svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.True(await svc.ActivateAsync());
        foreach (var (key, value) in expected)
        {
            var got = svc.GetValue(key);
            // A null expectation stands for a parameter that was left out or defers to the app. It
            // may resolve to a default or to nothing, but not to a remote value.
            if (value == null) Assert.NotEqual(ValueSource.RemoteValue, got.Source);
            else Assert.Equal(new ConfigValue(value, ValueSource.RemoteValue), got);
        }
        Assert.Equal("built in", svc.GetValue("in_app").StringValue);
        if (count != null) Assert.True(logs.Contains($"fetched {count} values"), string.Join("\n", logs.Lines));
        // Every parameter left out says so, once.
        Assert.Equal(leftOut, logs.Count("left out"));
    }

    /// <summary>
    /// Each row gives a label, the status, the body and the text expected in the log. The 500 row
    /// carries a template that would parse, so the status alone has to fail the fetch.
    /// </summary>
    public static TheoryData<string, int, string, string> Failures => new()
    {
        { "server error", 500, "{\"parameters\":{}}", "HTTP 500" },
        { "not found", 404, "", "HTTP 404" },
        { "malformed", 200, "{\"parameters\":", "not JSON" },
        { "not a template", 200, "{\"values\":{}}", "no \"parameters\"" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_bad_answer_is_a_failed_fetch_with_the_reason_error_and_values_stay_as_they_were(string what, int status, string body, string reason)
    {
        // The label only makes the case recognisable in the test's name; the discard marks the
        // parameter as used.
        _ = what;
        using var logs = Log.Capture();
        using var server = new LocalHttpServer { Status = status, Body = body };
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null);
        // The default is set before the failing fetch, so the final read can show that the failure
        // left it untouched.
        await svc.SetDefaultsAsync(new Dictionary<string, object> { ["k"] = "dflt" });

        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience));

        Assert.Equal(LastFetchStatus.Failure, svc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, svc.Info.LastFetchFailureReason);
        // Nothing was fetched, so there is nothing to activate, and a caller that activates
        // regardless changes no value.
        Assert.False(await svc.ActivateAsync());
        Assert.Equal("dflt", svc.GetValue("k").StringValue);
        Assert.True(logs.Contains(reason), string.Join("\n", logs.Lines));
    }

    /// <summary>
    /// Only the encoding named by the server differs between the cases. The identity case passes,
    /// zstd is refused by name, and gzip is named without Gzip being set on the server, which must
    /// surface as damaged data.
    /// </summary>
    [Theory]
    [InlineData("identity", null)]
    [InlineData("zstd", "cannot be decoded: zstd")]
    [InlineData("gzip", "damaged")]
    public async Task A_content_encoding_is_decoded_or_the_fetch_fails_saying_why(string encoding, string? reason)
    {
        using var logs = Log.Capture();
        using var server = new LocalHttpServer { Body = Good, NamedEncoding = encoding };
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null);
        // The task is started once and awaited in either branch, so each case makes a single
        // request.
        var fetch = svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        if (reason == null)
        {
            await fetch;
            Assert.Equal(LastFetchStatus.Success, svc.Info.LastFetchStatus);
            return;
        }
        await Assert.ThrowsAsync<TemplateFetchException>(() => fetch);
        Assert.True(logs.Contains(reason), string.Join("\n", logs.Lines));
    }

    [Fact]
    public async Task A_connection_lost_mid_answer_is_a_failed_fetch_with_the_reason_error()
    {
        // The answer breaks off after it has begun. The service must turn the transport error into
        // its own exception type, just as it does for a bad status.
        using var server = new LocalHttpServer { Body = Good, CutShort = true };
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null);
        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience));
        Assert.Equal(LastFetchStatus.Failure, svc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, svc.Info.LastFetchFailureReason);
    }

    [Fact]
    public async Task A_server_slower_than_the_time_out_is_a_failed_fetch()
    {
        using var logs = Log.Capture();
        // The delay is far longer than the 300 ms time-out and shorter than Patience, so the
        // time-out is what ends the fetch.
        using var server = new LocalHttpServer { Body = Good, Delay = TimeSpan.FromSeconds(10) };
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null, timeout: TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience));
        Assert.Equal(FetchFailureReason.Error, svc.Info.LastFetchFailureReason);
        // The log states the limit in seconds: 300 ms appears as 0.3.
        Assert.True(logs.Contains("no answer within 0.3 s"));
        // Pins the default on which Patience depends.
        Assert.Equal(TemplateRemoteConfigService.DefaultTimeout, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task The_sixth_fetch_within_an_hour_is_throttled_until_an_hour_after_the_first()
    {
        using var server = new LocalHttpServer { Body = Good };
        // The service reads the time through a closure over this variable, so moving it forward
        // moves the service's clock without waiting.
        var now = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null, () => now);
        var first = now;
        // The allowed fetches happen at 10:00, 10:05, 10:10, 10:15 and 10:20, and the clock then
        // stands at 10:25 for the refused one.
        for (var i = 0; i < TemplateRemoteConfigService.FetchesPerHour; i++)
        {
            await svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
            now = now.AddMinutes(5);
        }
        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Failure, svc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, svc.Info.LastFetchFailureReason);
        // The window is counted from the first fetch and not from the refused one, so it ends at
        // 11:00 rather than 11:25.
        Assert.Equal(first.AddHours(1), svc.Info.ThrottledEndTime);
        // Five requests after six calls: the throttled fetch is turned down before it reaches the
        // server.
        Assert.Equal(5, server.Requests);

        // Set to exactly the end of the window, which shows that the limit no longer holds at that
        // instant.
        now = first.AddHours(1);
        await svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.Equal(LastFetchStatus.Success, svc.Info.LastFetchStatus);
    }

    [Fact]
    public async Task A_launch_whose_source_is_unreachable_reads_the_values_activated_by_an_earlier_launch()
    {
        using var data = new TestFolder();
        // Preferences and data folder are shared by both launches, as they would be on one device;
        // the statics are reset in between.
        var prefs = new MemoryPrefsStore();
        using (var server = new LocalHttpServer { Body = Good })
        {
            using var launch = new Launch(prefs, RemoteConfigServiceFactory.FromSource(server.Address.ToString(), data.Path));
            await launch.FetchAsync();
            Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
            Assert.Equal(45, prefs.GetInt("remote_value_interstitial_time_gap"));
            // Level 3 has no entry of its own; it takes the 60 listed under key 1 instead of the
            // -1 passed in.
            Assert.Equal(60, launch.Controller.GetValueByLevel(RemoteConfigKey.by_level_condition_interstitial_time_gap, 3, -1));
        }

        // Bound but not listening: connections are refused, and no server started beside this test can take the port.
        using var closed = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, so the actual number can be read back only
        // after binding.
        closed.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var closedPort = ((System.Net.IPEndPoint)closed.LocalEndPoint!).Port;
        using (var launch = new Launch(prefs, RemoteConfigServiceFactory.FromSource($"http://127.0.0.1:{closedPort}/t.json", data.Path)))
        {
            // Read before the second launch has fetched anything, so the 45 must come from what
            // the first launch kept.
            Assert.Equal(45, RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
            await launch.FetchAsync();
            // The failed fetch is reported as such, and the reads that follow must still give the
            // earlier launch's values.
            Assert.Equal(ConfigFetchStatus.FetchedFail, SharedRemoteConfigController.FetchStatus);
            Assert.Equal("max", RemoteConfigHelper.GetValueString("mediation_platform"));
            Assert.True(RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.no_banner));
            Assert.Equal(45, RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
            Assert.Equal("max", RemoteConfigHelper.GetValueString(RemoteConfigKey.mediation_platform, false));
        }
    }

    [Fact]
    public async Task The_shipped_template_holds_every_remote_key_with_its_built_in_default_and_fetches_offline()
    {
        var path = RemoteConfigServiceFactory.DefaultTemplatePath;
        Assert.True(RemoteConfigTemplate.TryParse(File.ReadAllText(path), out var values, out var error), error);
        // Throws if two built-in entries share a key, so duplicates fail the test as well.
        var builtIn = BuiltInRemoteDefaults.Create().defaultConfigs.ToDictionary(e => e.GetKey());
        foreach (var key in Enum.GetValues<RemoteConfigKey>())
        {
            var name = key.ToString();
            Assert.True(values.ContainsKey(name), name);
            var entry = builtIn[name];
            // JSON defaults are compared with the text of their asset. The others are turned into
            // text the way RemoteValueText does it, so number and boolean formatting has to match
            // the template exactly.
            var expected = entry.dataType == DataType.Json ? entry.jsonTextAsset!.text : RemoteValueText.Of(entry.ServiceDefaultForTest());
            Assert.Equal(expected, values[name]);
        }

        // Neither a source nor a folder is given, so the fetch has to succeed without any server
        // and without a document kept from before.
        using var launch = new Launch(new MemoryPrefsStore(), RemoteConfigServiceFactory.FromSource(null, null));
        await launch.FetchAsync();
        Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
    }

    [Fact]
    public void A_waited_fetch_completes_on_the_next_frame_whatever_the_worker_thread_does()
    {
        using var launch = new Launch(new MemoryPrefsStore(), RemoteConfigServiceFactory.FromSource(null, null, waitForFetch: true));
        var handedOver = launch.Controller.FetchDataAsync(true);
        // With waitForFetch the call returns a task that is already complete, so no timing of a
        // worker thread can influence the frame that follows.
        Assert.True(handedOver.IsCompleted);
        // One frame is enough for the status to become visible.
        launch.Step();
        Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
    }

    /// <summary>
    /// The flag tells whether the text is accepted. Unsupported schemes and malformed web addresses
    /// are refused instead of being taken for file paths, and an upper-case scheme is still
    /// recognised as a web address.
    /// </summary>
    [Theory]
    [InlineData("http://example.test/t.json", typeof(HttpTemplateSource), true)]
    [InlineData("https://example.test/t.json", typeof(HttpTemplateSource), true)]
    [InlineData("file:///tmp/t.json", typeof(FileTemplateSource), true)]
    [InlineData("/tmp/t.json", typeof(FileTemplateSource), true)]
    [InlineData("relative/t.json", typeof(FileTemplateSource), true)]
    [InlineData("ftp://example.test/t.json", typeof(UnusableTemplateSource), false)]
    [InlineData("javascript:alert(1)", typeof(UnusableTemplateSource), false)]
    [InlineData("http://[bad", typeof(UnusableTemplateSource), false)]
    [InlineData("HTTPS://exa mple.test/t.json", typeof(UnusableTemplateSource), false)]
    public void A_source_is_a_path_a_file_address_or_an_http_address(string source, Type kind, bool ok)
    {
        Assert.Equal(ok, RemoteConfigServiceFactory.TryParseSource(source, out var parsed, out var error));
        // A refused text still yields a source object, so the out value can be used without a null
        // check; its error text is empty exactly when the text was accepted.
        Assert.IsType(kind, parsed);
        Assert.Equal(ok, error.Length == 0);
    }

    [Fact]
    public async Task An_unusable_source_makes_every_fetch_fail_with_its_reason()
    {
        using var logs = Log.Capture();
        var svc = RemoteConfigServiceFactory.FromSource("ftp://example.test/t.json", null);
        // The reason is logged when the service is made, before any fetch, and creating it does
        // not throw.
        Assert.True(logs.Contains("is not a file path, a file: address, or an http or https address"));
        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience));
        Assert.Equal(FetchFailureReason.Error, svc.Info.LastFetchFailureReason);
    }

    [Fact]
    public async Task A_damaged_activated_document_is_ignored_at_start()
    {
        using var data = new TestFolder();
        // The text stops after the colon, as a file would whose writing was interrupted.
        await File.WriteAllTextAsync(data.File(TemplateRemoteConfigService.ActivatedFileName), "{\"parameters\":");
        // Capture starts before the service is constructed, because reading the kept document
        // begins there and could log at once.
        using var logs = Log.Capture();
        var svc = new TemplateRemoteConfigService(new UnusableTemplateSource("x", "none"), data.Path);
        // This read also waits for the background load, so the log line checked next has been
        // written by then.
        Assert.Equal(ValueSource.StaticValue, svc.GetValue("interstitial_time_gap").Source);
        Assert.True(logs.Contains("not read"));
    }

    /// <summary>One launch of the service layer in a headless host, with its remote configuration on the given service.</summary>
    private sealed class Launch : IDisposable
    {
        private readonly HeadlessHost _host;

        public Launch(IPrefsStore prefs, IRemoteConfigService service)
        {
            // Order matters here: old statics are cleared first, and the service is installed as
            // the default instance before the layer is built on the engine. The controller is
            // picked up after one frame, and its defaults are set before a test reads or fetches.
            SdkStatics.ResetAll();
            _host = new HeadlessHost(prefs: prefs);
            RemoteConfigSdk.DefaultInstance = service;
            ServiceLayerBuilder.Create(_host.Engine);
            _host.Step();
            Controller = SharedRemoteConfigController.Instance!;
            Controller.SetDefaults(null);
        }

        public SharedRemoteConfigController Controller { get; }

        public async Task FetchAsync()
        {
            // Waits for the fetch and then runs one frame, so that work handed back to the engine
            // is done before a test looks at the status or the preferences.
            await Controller.FetchDataAsync(true).WaitAsync(Patience);
            _host.Step();
        }

        public void Step() => _host.Step();

        /// <summary>
        /// Clears the shared statics, so results must be read while the launch is still in scope.
        /// </summary>
        public void Dispose() => SdkStatics.ResetAll();
    }
}

internal static class DefaultEntryExtensions
{
    /// <summary>
    /// Picks the field that matches the entry's type; the float is widened so that it is boxed as a
    /// double. Other types give null, which is why the caller handles JSON entries before coming
    /// here.
    /// </summary>
    public static object? ServiceDefaultForTest(this BaseRemoteConfigDefault entry) => entry.dataType switch
    {
        DataType.String => entry.defaultString,
        DataType.Int => entry.defaultInt,
        DataType.Float => (double)entry.defaultFloat,
        DataType.Boolean => entry.defaultBoolean,
        _ => null,
    };
}
