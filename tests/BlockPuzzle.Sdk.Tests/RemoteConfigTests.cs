/*
 * Exercises remote configuration from its built-in defaults through fetching to the values kept
 * for later launches. Most tests begin with Started, queue a result with NextFetchSucceeds or
 * NextFetchFails, call Fetch, then read through RemoteConfigHelper and compare with the preference
 * store. Before a fetch the getters use the stored copy under remote_value_ plus the key, then the
 * default; afterwards most of them read the service. The fetch status and the OnInitialized event
 * are static, so they are read from SharedRemoteConfigController and not from the run. The
 * remaining tests cover refetching in the background, the first-launch wait and the merging of
 * defaults.
 */
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Testing.Fakes.Kernel;

namespace BlockPuzzle.Sdk.Tests;

public class RemoteConfigTests
{
    /// <summary>
    /// Builds a run with recorded analytics, lets one frame pass and adds a default for extra_key
    /// that has no enum member. The caller owns the run and must dispose of it.
    /// </summary>
    private static SdkRun Started(out RecordingKernelAnalytics analytics)
    {
        var run = new SdkRun();
        // A lambda can't capture an out parameter, so the component goes through this local first.
        RecordingKernelAnalytics a = null!;
        run.CreateServiceLayer((go, k) => a = go.AddComponent<RecordingKernelAnalytics>());
        analytics = a;
        run.Host.Step();
        run.Controller.SetDefaults(new Dictionary<string, object> { ["extra_key"] = 2.5 });
        return run;
    }

    [Fact]
    public void Before_any_fetch_getters_read_the_last_stored_fetch_then_the_built_in_default()
    {
        using var run = Started(out _);
        // The service already holds 99, but no fetch has completed, so the getter answers with the
        // built-in 30 and later with the stored 45.
        run.Remote.Active["interstitial_time_gap"] = "99";
        Assert.Equal(30, RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
        run.Prefs.SetInt("remote_value_interstitial_time_gap", 45);
        Assert.Equal(45, RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
        Assert.Equal("admob", RemoteConfigHelper.GetValueString(RemoteConfigKey.mediation_platform, true));
        Assert.True(RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.show_banner_enable));
        // A key with neither a stored value nor a default gives back the fallback passed by the
        // caller.
        Assert.Equal(0, RemoteConfigHelper.GetValueInt("no_such_key", 0));
        Assert.Equal(7, RemoteConfigHelper.GetValueInt("no_such_key", 7));
        // HasKey is false here although the key has both a stored value and a default, so it
        // doesn't tell whether a getter will find something.
        Assert.False(RemoteConfigHelper.HasKey("interstitial_time_gap"));
    }

    [Fact]
    public void After_a_failed_fetch_the_service_values_count_except_for_the_keyed_text_getter()
    {
        using var run = Started(out _);
        // The stored and the service value differ on purpose, so each assertion below shows which
        // of the two a getter used.
        run.Prefs.SetString("remote_value_mediation_platform", "iron_source");
        run.Remote.Active["mediation_platform"] = "max";
        run.Remote.Active["interstitial_time_gap"] = "99";
        run.Remote.NextFetchFails();
        run.Fetch();

        Assert.Equal(ConfigFetchStatus.FetchedFail, SharedRemoteConfigController.FetchStatus);
        // The getter that takes the enum key trusts only a good fetch and falls back to the stored
        // text, while the one that takes a string returns what the service holds.
        Assert.Equal("iron_source", RemoteConfigHelper.GetValueString(RemoteConfigKey.mediation_platform, true));
        Assert.Equal("max", RemoteConfigHelper.GetValueString("mediation_platform"));
        // The default the test panel logs: the stored last fetch, never this run's remote value.
        Assert.Equal("iron_source", RemoteConfigHelper.GetDefaultString("mediation_platform"));
        Assert.Equal("30", RemoteConfigHelper.GetDefaultString("interstitial_time_gap"));
        Assert.Equal(99, RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
        // 2.5 comes from the dictionary Started gave to SetDefaults, so the defaults are still
        // served after a failed fetch.
        Assert.Equal(2.5, RemoteConfigHelper.GetValueDouble("extra_key"));
        Assert.False(SharedRemoteConfigController.FireBaseRemoteReady);
        // A failed fetch stores nothing, so values from it can't pass for a good fetch at the next
        // launch.
        Assert.False(run.Prefs.HasKey("remote_value_interstitial_time_gap"));
        Assert.True(run.Logs.Contains("Fetch encountered an error."));
        Assert.True(run.Logs.Contains("Fetch failed for unknown reason"));
    }

    [Fact]
    public void After_a_good_fetch_remote_values_win_and_are_stored_for_later_launches()
    {
        using var run = Started(out var analytics);
        var initialized = new List<bool>();
        var ready = 0;
        // The two events differ: OnInitialized is raised by the first good fetch alone, while
        // Ready comes again with the second one, as the counts at the end show.
        SharedRemoteConfigController.OnInitialized.Action += initialized.Add;
        run.Controller.Ready.Action += _ => ready++;
        // 4294967297 is 2^32 + 1, which cut down to 32 bits would become 1 and look like a valid
        // setting.
        run.Remote.NextFetchSucceeds(("interstitial_time_gap", "12"), ("mediation_platform", "max"), ("no_banner", "yes"),
            ("seconds_to_dispose_ads", "4294967297"), ("start_level_show_banner", ""));
        run.Fetch();

        Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
        Assert.True(SharedRemoteConfigController.FireBaseRemoteReady);
        Assert.Equal(new[] { true }, initialized);
        Assert.Equal(1, ready);
        Assert.Equal(12, RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
        Assert.Equal("max", RemoteConfigHelper.GetValueString(RemoteConfigKey.mediation_platform, false));
        Assert.Equal(12, run.Prefs.GetInt("remote_value_interstitial_time_gap"));
        Assert.Equal("max", run.Prefs.GetString("remote_value_mediation_platform"));
        // Booleans are stored as ints, so the remote text "yes" is kept as 1.
        Assert.Equal(1, run.Prefs.GetInt("remote_value_no_banner"));
        // Past the int range it is held at the range's end, not wrapped round to 1.
        Assert.Equal(int.MaxValue, run.Prefs.GetInt("remote_value_seconds_to_dispose_ads"));
        // The empty remote text counts as absent: the built-in default stands and nothing is stored.
        Assert.Equal(1, RemoteConfigHelper.GetValueInt(RemoteConfigKey.start_level_show_banner));
        Assert.False(run.Prefs.HasKey("remote_value_start_level_show_banner"));
        // The order is part of the check: the device facts go out before the launch events. The 8
        // is the memory size of an SdkRun created without arguments.
        Assert.Equal(new[] { "property system_memory=8", "property device_segment=high_end", "af LaunchApp", "app_loading" }, analytics.Sent);
        Assert.True(run.Logs.Contains("Fetch completed successfully!"));
        Assert.True(run.Logs.Contains("Remote data loaded and ready (last fetch time"));

        run.Remote.NextFetchSucceeds(("interstitial_time_gap", "13"));
        run.Fetch(first: false);
        Assert.Equal(new[] { true }, initialized);
        Assert.Equal(2, ready);
        Assert.Equal(13, run.Prefs.GetInt("remote_value_interstitial_time_gap"));
    }

    [Fact]
    public void A_throttled_fetch_is_logged_with_its_end_and_the_status_returns_to_fetching_only_before_a_success()
    {
        using var run = Started(out _);
        run.Remote.NextFetchFails(FetchFailureReason.Throttled);
        run.Fetch();
        Assert.True(run.Logs.Contains("Fetch throttled until "));
        // Called directly, without a frame after it, so the status can be seen while the result is
        // still to be handled. The step that follows lets this fetch finish before the next one is
        // queued.
        run.Controller.FetchDataAsync(first: true);
        Assert.Equal(ConfigFetchStatus.Fetching, SharedRemoteConfigController.FetchStatus);
        run.Host.Step();

        run.Remote.NextFetchSucceeds();
        run.Fetch();
        run.Remote.NextFetchFails();
        // FireBaseRemoteReady is true by now, so first is false and the status stays Fetched while
        // the new fetch runs. The task is already complete, yet the failure shows only after the
        // next frame, because the result is handled there.
        var pending = run.Controller.FetchDataAsync(first: !SharedRemoteConfigController.FireBaseRemoteReady);
        Assert.Equal(ConfigFetchStatus.Fetched, SharedRemoteConfigController.FetchStatus);
        Assert.True(pending.IsCompleted);
        run.Host.Step();
        Assert.Equal(ConfigFetchStatus.FetchedFail, SharedRemoteConfigController.FetchStatus);
    }

    [Fact]
    public void Values_stored_at_a_good_fetch_are_the_activated_ones_even_when_activation_completes_later()
    {
        using var run = Started(out _);
        // Holding the activation open separates a fetch that has finished from values that are in
        // force. Storing at the first point would save the previous values.
        run.Remote.HeldActivation = new TaskCompletionSource<bool>();
        run.Remote.NextFetchSucceeds(("interstitial_time_gap", "21"));
        run.Fetch();
        Assert.False(run.Prefs.HasKey("remote_value_interstitial_time_gap"));

        run.Remote.HeldActivation.SetResult(true);
        // Completing the task isn't enough by itself; the values are stored when the next frame
        // runs the continuation.
        run.Host.Step();
        Assert.Equal(21, run.Prefs.GetInt("remote_value_interstitial_time_gap"));
    }

    [Fact]
    public void Going_to_the_background_refetches_at_most_once_per_five_minute_slot_of_run_time()
    {
        using var run = Started(out _);
        run.Remote.NextFetchSucceeds();
        // Subtracting the time already spent puts the clock at 299 s whatever Started used. The
        // slot is the run time divided by 300, rounded down: 299 s is slot 0 with no fetch, 300 s
        // is slot 1 with one, 400 s is still slot 1, and 600 s is slot 2 with the second.
        run.Host.SpendInBackground(299 - run.Host.Clock.RealSeconds);
        run.Host.GoToBackground();
        Assert.Equal(0, run.Remote.Fetches);
        run.Host.SpendInBackground(1);
        run.Host.ReturnFromBackground();
        run.Host.GoToBackground();
        Assert.Equal(1, run.Remote.Fetches);
        run.Host.SpendInBackground(100);
        run.Host.ReturnFromBackground();
        run.Host.GoToBackground();
        Assert.Equal(1, run.Remote.Fetches);
        run.Host.SpendInBackground(200);
        run.Host.ReturnFromBackground();
        run.Host.GoToBackground();
        Assert.Equal(2, run.Remote.Fetches);

        // The pause on the way to quitting fetches nothing, however long the run.
        run.Host.SpendInBackground(600);
        run.Host.ReturnFromBackground();
        // The clock is in a new slot by now, so only the stopping flag can hold the fetch back.
        run.Host.Engine.Application.isStopping = true;
        run.Host.GoToBackground();
        Assert.Equal(2, run.Remote.Fetches);
    }

    /// <summary>Remote texts read as another type: the result the service's conversion gives, and whether it is warned about.</summary>
    public static TheoryData<string, string, string, string?> Conversions => new()
    {
        { "interstitial_time_gap", "4.9", "4", "is not a whole number; read as 4" },
        { "interstitial_time_gap", "many", "0", "is not a whole number; read as 0" },
        { "interstitial_time_gap", "45", "45", null },
        { "no_banner", "maybe", "False", "is not true or false; read as false" },
        { "no_banner", "off", "False", null },
        { "no_banner", "Yes", "True", null },
        { "delay_after_ads_to_action", "soon", "0", "is not a number; read as 0" },
        { "delay_after_ads_to_action", "0.75", "0.75", null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_value_that_does_not_read_as_its_type_keeps_the_services_result_and_is_warned_about_once_a_fetch(string key, string text, string read, string? warned)
    {
        using var run = Started(out _);
        run.Remote.NextFetchSucceeds((key, text));
        run.Fetch();
        // Picks the getter by key so that one theory covers ints, booleans and doubles. Numbers
        // are formatted with the invariant culture, so 0.75 has a point on any machine.
        string Read() => key switch
        {
            "no_banner" => RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.no_banner).ToString(),
            "interstitial_time_gap" => RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => RemoteConfigHelper.GetValueDouble(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(read, Read());
        // The second read must give the same result without adding a second warning.
        Assert.Equal(read, Read());
        var line = $"remote config: '{key}' = '{text}' {warned}";
        // A row without a warning expects no line about the key at all, so a clean value such as
        // "45" has to stay silent.
        Assert.Equal(warned == null ? 0 : 1, run.Logs.Count($"remote config: '{key}'"));
        if (warned != null) Assert.True(run.Logs.Contains(line), line);

        // The next fetch says it again, once.
        run.Remote.NextFetchSucceeds((key, text));
        run.Fetch();
        Read();
        Assert.Equal(warned == null ? 0 : 2, run.Logs.Count($"remote config: '{key}'"));
    }

    /// <summary>
    /// A service that holds the kernel back on the first launch, as a real front waiting for remote
    /// values would.
    /// </summary>
    private sealed class WaitingFront : BaseService
    {
        public bool waitFirstTime = true;

        public override void ForceInit()
        {
            base.ForceInit();
            // The wait is set up after the base initialization and ends with the first fetch or
            // after four seconds, whichever comes first.
            RemoteConfigController.FirstLaunchWait(this, waitFirstTime, 4f);
        }
    }

    [Fact]
    public void The_first_launch_holds_the_kernel_until_the_first_fetch_or_four_seconds_and_later_launches_do_not()
    {
        var prefs = new MemoryPrefsStore();
        using (var run = new SdkRun(prefs: prefs))
        {
            run.CreateServiceLayer((go, k) => go.AddComponent<WaitingFront>());
            run.Host.StepSeconds(1f);
            Assert.False(Kernel.IsReady());
            run.Remote.NextFetchSucceeds();
            run.Fetch();
            run.Host.StepSeconds(0.2f);
            Assert.True(Kernel.IsReady());
            // This flag marks the first launch as done. The next run shares the store, so it is
            // ready after one frame.
            Assert.Equal(1, prefs.GetInt("first_time_check_remote"));
        }
        using (var run = new SdkRun(prefs: prefs))
        {
            run.CreateServiceLayer((go, k) => go.AddComponent<WaitingFront>());
            run.Host.Step();
            Assert.True(Kernel.IsReady());
        }
        // Clearing the store turns the next run into a first launch again, this time with no
        // fetch. It is still held at 4 s and let go by 4.2 s.
        prefs.DeleteAll();
        using (var run = new SdkRun(prefs: prefs))
        {
            run.CreateServiceLayer((go, k) => go.AddComponent<WaitingFront>());
            run.Host.StepSeconds(4f);
            Assert.False(Kernel.IsReady());
            run.Host.StepSeconds(0.2f);
            Assert.True(Kernel.IsReady());
        }
        prefs.DeleteAll();
        using (var run = new SdkRun(prefs: prefs))
        {
            // Without a network there is nothing to wait for, so the kernel is ready in one frame.
            // The flag is still set, so a later launch with a network won't wait either.
            run.Host.Platform.Reachability = NetworkReachability.NotReachable;
            run.CreateServiceLayer((go, k) => go.AddComponent<WaitingFront>());
            run.Host.Step();
            Assert.True(Kernel.IsReady());
            Assert.Equal(1, prefs.GetInt("first_time_check_remote"));
        }
    }

    [Fact]
    public void Own_default_entries_come_first_and_hide_database_entries_of_the_same_key()
    {
        using var run = new SdkRun();
        var db = new DefaultRemoteDatabase
        {
            defaultConfigs = { new(RemoteConfigKey.interstitial_time_gap, 30), new(RemoteConfigKey.no_banner, true) },
        };
        run.CreateServiceLayer(defaults: db);
        var c = run.Controller;
        // This entry has the same key as one in the database, so 60 has to win over 30 and the key
        // must appear once in the merged list.
        c.defaultConfigs.Add(new RemoteConfigDefaultByKey(RemoteConfigKey.interstitial_time_gap, 60));
        c.defaultConfigs2.Add(new RemoteConfigDefaultByString("delay_after_ads_to_action", 0.5f));
        c.defaultConfigs2.Add(new RemoteConfigDefaultByString("game_setting", "") { dataType = DataType.Json });

        // Entries with an enum key come before those with a string key, so no_banner from the
        // database stands ahead of the controller's own delay_after_ads_to_action. The Json entry
        // is missing from this list, but GetDefault still finds it by name.
        Assert.Equal(new[] { "interstitial_time_gap", "no_banner", "delay_after_ads_to_action" }, c.AllDefaultConfigs.Select(e => e.GetKey()));
        Assert.Equal(60, RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap));
        Assert.NotNull(c.GetDefault("game_setting"));
        Assert.Null(c.GetDefault(RemoteConfigKey.gdpr_force, false));
        Assert.False(RemoteConfigHelper.GetValueBoolean(RemoteConfigKey.gdpr_force));

        c.defaultConfigs.Add(new RemoteConfigDefaultByKey(RemoteConfigKey.gdpr_force, true));
        // The same call gives null before and after the entry is added, so a default has to be in
        // place before its key is first looked up.
        Assert.Null(c.GetDefault(RemoteConfigKey.gdpr_force, false));
    }

    [Fact]
    public void SetDefaults_hands_every_entry_by_type_and_a_duplicate_key_keeps_the_first_value()
    {
        using var run = new SdkRun();
        run.CreateServiceLayer(defaults: new DefaultRemoteDatabase());
        var c = run.Controller;
        c.defaultConfigs.Add(new RemoteConfigDefaultByKey(RemoteConfigKey.interstitial_time_gap, 60));
        c.defaultConfigs.Add(new RemoteConfigDefaultByKey(RemoteConfigKey.no_banner, true));
        c.defaultConfigs2.Add(new RemoteConfigDefaultByString("delay", 0.25f));
        c.defaultConfigs2.Add(new RemoteConfigDefaultByString("table", "") { dataType = DataType.Json, jsonTextAsset = new TextAsset("{\"data\":[]}") });
        c.defaultConfigs2.Add(new RemoteConfigDefaultByString("point", "") { dataType = DataType.Point });
        c.defaultConfigs2.Add(new RemoteConfigDefaultByString("mediation", "admob"));

        // The dictionary passed in is handled ahead of the configured entries, so "max" is kept
        // and the later "admob" is reported as the duplicate. The 5 in the log is that entry's
        // position counted from zero: three typed entries, then table, point and mediation.
        c.SetDefaults(new Dictionary<string, object> { ["mediation"] = "max" });

        Assert.Equal("max", run.Remote.Defaults["mediation"]);
        // Values reach the service as text: 60 becomes "60", true becomes lower-case "true" and
        // 0.25 keeps its point. An entry of type Point is left out.
        Assert.Equal("60", run.Remote.Defaults["interstitial_time_gap"]);
        Assert.Equal("true", run.Remote.Defaults["no_banner"]);
        Assert.Equal("0.25", run.Remote.Defaults["delay"]);
        Assert.Equal("{\"data\":[]}", run.Remote.Defaults["table"]);
        Assert.False(run.Remote.Defaults.ContainsKey("point"));
        Assert.True(run.Logs.Contains("duplicate key mediation at 5"));
    }

    [Fact]
    public void The_built_in_defaults_cover_every_remote_key_and_reach_the_service()
    {
        using var run = new SdkRun();
        run.CreateServiceLayer();
        // Null is accepted and means that there are no extra defaults beyond the built-in ones.
        run.Controller.SetDefaults(null);
        // The loop follows the enum, so a new RemoteConfigKey without a built-in default fails
        // here, and the assertion on the service names the key.
        foreach (var key in Enum.GetValues<RemoteConfigKey>())
        {
            Assert.NotNull(run.Controller.GetDefault(key, true));
            Assert.True(run.Remote.Defaults.ContainsKey(key.ToString()), key.ToString());
        }
        Assert.False(run.Logs.Contains("duplicate key"));
    }
}
