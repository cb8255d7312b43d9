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

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{}", "no \"parameters\"")]
    [InlineData("{\"parameters\":[]}", "no \"parameters\"")]
    [InlineData("{\"parameters\":{\"a\":5}}", "\"a\" is not an object")]
    [InlineData("{\"parameters\":{\"a\":{\"defaultValue\":{\"value\":5}}}}", "\"a\" has a value that is not text")]
    [InlineData("{\"parameters\":{\"a\":{\"defaultValue\":{\"value\":\"5\"},\"valueType\":\"CODE\"}}}", "unknown valueType")]
    public void A_document_that_is_not_a_template_is_refused_with_its_reason(string text, string reason)
    {
        Assert.False(RemoteConfigTemplate.TryParse(text, out var values, out var error));
        Assert.Empty(values);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_gives_the_default_value_of_every_parameter_and_ignores_what_it_does_not_use()
    {
        Assert.True(RemoteConfigTemplate.TryParse(Good, out var values, out _));
        Assert.Equal("45", values["interstitial_time_gap"]);
        Assert.Equal("max", values["mediation_platform"]);
        Assert.False(values.ContainsKey("in_app"));
        Assert.False(values.ContainsKey("grouped"));
        Assert.Equal(4, values.Count);
    }

    [Fact]
    public async Task A_good_template_over_http_is_fetched_activated_and_read_with_typed_views()
    {
        using var server = new LocalHttpServer { Body = Good };
        using var data = new TestFolder();
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), data.Path);
        await svc.SetDefaultsAsync(new Dictionary<string, object> { ["interstitial_time_gap"] = 30, ["only_default"] = 1.5 });
        Assert.Equal(30, svc.GetValue("interstitial_time_gap").LongValue);

        await svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.Equal(LastFetchStatus.Success, svc.Info.LastFetchStatus);
        Assert.Equal(30, svc.GetValue("interstitial_time_gap").LongValue);
        Assert.True(await svc.ActivateAsync());
        Assert.False(await svc.ActivateAsync());

        Assert.Equal(new ConfigValue("45", ValueSource.RemoteValue), svc.GetValue("interstitial_time_gap"));
        Assert.True(svc.GetValue("no_banner").BooleanValue);
        Assert.Equal(1.5, svc.GetValue("only_default").DoubleValue);
        Assert.Equal(ValueSource.StaticValue, svc.GetValue("unknown").Source);
        Assert.True(File.Exists(data.File(TemplateRemoteConfigService.ActivatedFileName)));
    }

    public static TheoryData<string, int, string, string> Failures => new()
    {
        { "server error", 500, "{\"parameters\":{}}", "HTTP 500" },
        { "not found", 404, "", "HTTP 404" },
        { "malformed", 200, "{\"parameters\":", "not JSON" },
        { "not a template", 200, "{\"values\":{}}", "no \"parameters\"" },
        { "too large", 200, "{\"parameters\":{},\"pad\":\"" + new string('x', TemplateRemoteConfigService.MaxDocumentBytes) + "\"}", "larger than" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_bad_answer_is_a_failed_fetch_with_the_reason_error_and_values_stay_as_they_were(string what, int status, string body, string reason)
    {
        _ = what;
        using var logs = Log.Capture();
        using var server = new LocalHttpServer { Status = status, Body = body };
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null);
        await svc.SetDefaultsAsync(new Dictionary<string, object> { ["k"] = "dflt" });

        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience));

        Assert.Equal(LastFetchStatus.Failure, svc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, svc.Info.LastFetchFailureReason);
        Assert.False(await svc.ActivateAsync());
        Assert.Equal("dflt", svc.GetValue("k").StringValue);
        Assert.True(logs.Contains(reason), string.Join("\n", logs.Lines));
    }

    [Fact]
    public async Task A_connection_lost_mid_answer_is_a_failed_fetch_with_the_reason_error()
    {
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
        using var server = new LocalHttpServer { Body = Good, Delay = TimeSpan.FromSeconds(10) };
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null, timeout: TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience));
        Assert.Equal(FetchFailureReason.Error, svc.Info.LastFetchFailureReason);
        Assert.True(logs.Contains("no answer within 0.3 s"));
        Assert.Equal(TemplateRemoteConfigService.DefaultTimeout, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task The_sixth_fetch_within_an_hour_is_throttled_until_an_hour_after_the_first()
    {
        using var server = new LocalHttpServer { Body = Good };
        var now = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        var svc = new TemplateRemoteConfigService(new HttpTemplateSource(server.Address), null, () => now);
        var first = now;
        for (var i = 0; i < TemplateRemoteConfigService.FetchesPerHour; i++)
        {
            await svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
            now = now.AddMinutes(5);
        }
        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Failure, svc.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, svc.Info.LastFetchFailureReason);
        Assert.Equal(first.AddHours(1), svc.Info.ThrottledEndTime);
        Assert.Equal(5, server.Requests);

        now = first.AddHours(1);
        await svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience);
        Assert.Equal(LastFetchStatus.Success, svc.Info.LastFetchStatus);
    }

    [Fact]
    public async Task A_launch_whose_source_is_unreachable_reads_the_values_activated_by_an_earlier_launch()
    {
        using var data = new TestFolder();
        var prefs = new MemoryPrefsStore();
        using (var server = new LocalHttpServer { Body = Good })
        {
            using var launch = new Launch(prefs, RemoteConfigServiceFactory.FromSource(server.Address.ToString(), data.Path));
            await launch.FetchAsync();
            Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
            Assert.Equal(45, prefs.GetInt("remote_value_interstitial_time_gap"));
            Assert.Equal(60, launch.Controller.GetValueByLevel(RemoteConfigKey.by_level_condition_interstitial_time_gap, 3, -1));
        }

        int closedPort;
        using (var probe = new LocalHttpServer()) closedPort = probe.Port;
        using (var launch = new Launch(prefs, RemoteConfigServiceFactory.FromSource($"http://127.0.0.1:{closedPort}/t.json", data.Path)))
        {
            Assert.Equal(45, RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
            await launch.FetchAsync();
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
        var builtIn = BuiltInRemoteDefaults.Create().defaultConfigs.ToDictionary(e => e.GetKey());
        foreach (var key in Enum.GetValues<RemoteConfigKey>())
        {
            var name = key.ToString();
            Assert.True(values.ContainsKey(name), name);
            var entry = builtIn[name];
            var expected = entry.dataType == DataType.Json ? entry.jsonTextAsset!.text : RemoteValueText.Of(entry.ServiceDefaultForTest());
            Assert.Equal(expected, values[name]);
        }

        using var launch = new Launch(new MemoryPrefsStore(), RemoteConfigServiceFactory.FromSource(null, null));
        await launch.FetchAsync();
        Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
    }

    [Fact]
    public void A_waited_fetch_completes_on_the_next_frame_whatever_the_worker_thread_does()
    {
        using var launch = new Launch(new MemoryPrefsStore(), RemoteConfigServiceFactory.FromSource(null, null, waitForFetch: true));
        var handedOver = launch.Controller.FetchDataAsync(true);
        Assert.True(handedOver.IsCompleted);
        launch.Step();
        Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
    }

    [Theory]
    [InlineData("http://example.test/t.json", typeof(HttpTemplateSource), true)]
    [InlineData("https://example.test/t.json", typeof(HttpTemplateSource), true)]
    [InlineData("file:///tmp/t.json", typeof(FileTemplateSource), true)]
    [InlineData("/tmp/t.json", typeof(FileTemplateSource), true)]
    [InlineData("relative/t.json", typeof(FileTemplateSource), true)]
    [InlineData("ftp://example.test/t.json", typeof(UnusableTemplateSource), false)]
    [InlineData("javascript:alert(1)", typeof(UnusableTemplateSource), false)]
    public void A_source_is_a_path_a_file_address_or_an_http_address(string source, Type kind, bool ok)
    {
        Assert.Equal(ok, RemoteConfigServiceFactory.TryParseSource(source, out var parsed, out var error));
        Assert.IsType(kind, parsed);
        Assert.Equal(ok, error.Length == 0);
    }

    [Fact]
    public async Task An_unusable_source_makes_every_fetch_fail_with_its_reason()
    {
        using var logs = Log.Capture();
        var svc = RemoteConfigServiceFactory.FromSource("ftp://example.test/t.json", null);
        Assert.True(logs.Contains("is not a file path, a file: address, or an http or https address"));
        await Assert.ThrowsAsync<TemplateFetchException>(() => svc.FetchAsync(TimeSpan.Zero).WaitAsync(Patience));
        Assert.Equal(FetchFailureReason.Error, svc.Info.LastFetchFailureReason);
    }

    [Fact]
    public async Task A_damaged_activated_document_is_ignored_at_start()
    {
        using var data = new TestFolder();
        await File.WriteAllTextAsync(data.File(TemplateRemoteConfigService.ActivatedFileName), "{\"parameters\":");
        using var logs = Log.Capture();
        var svc = new TemplateRemoteConfigService(new UnusableTemplateSource("x", "none"), data.Path);
        Assert.Equal(ValueSource.StaticValue, svc.GetValue("interstitial_time_gap").Source);
        Assert.True(logs.Contains("not read"));
    }

    /// <summary>One launch of the service layer in a headless host, with its remote configuration on the given service.</summary>
    private sealed class Launch : IDisposable
    {
        private readonly HeadlessHost _host;

        public Launch(IPrefsStore prefs, IRemoteConfigService service)
        {
            SdkStatics.ResetAll();
            _host = new HeadlessHost(prefs: prefs);
            RemoteConfigSdk.DefaultInstance = service;
            ServiceLayer.Create(_host.Engine);
            _host.Step();
            Controller = SharedRemoteConfigController.Instance!;
            Controller.SetDefaults(null);
        }

        public SharedRemoteConfigController Controller { get; }

        public async Task FetchAsync()
        {
            await Controller.FetchDataAsync(true).WaitAsync(Patience);
            _host.Step();
        }

        public void Step() => _host.Step();

        public void Dispose() => SdkStatics.ResetAll();
    }
}

internal static class DefaultEntryExtensions
{
    public static object? ServiceDefaultForTest(this BaseRemoteConfigDefault entry) => entry.dataType switch
    {
        DataType.String => entry.defaultString,
        DataType.Int => entry.defaultInt,
        DataType.Float => (double)entry.defaultFloat,
        DataType.Boolean => entry.defaultBoolean,
        _ => null,
    };
}
