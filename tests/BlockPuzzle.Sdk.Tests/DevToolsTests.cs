/*
 * Exercises the developer tools: the log window, the test buttons and panel, the stored-value
 * fields, the consent page and the shortcut keys. Single components are built by hand on an
 * SdkRun, while tests that need ads, analytics or the full tool tree use an AdsWorld, mostly with
 * DevTools.Create. UIDebugLog is reached through static members, so lines logged before a window
 * exists can still appear in it. Key presses and typing take effect when the host steps a frame,
 * so tests step between the input and the check.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Testing.Fakes.Consent;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.Tests.Ads;

namespace BlockPuzzle.Sdk.Tests;

/// <summary>
/// Tests the log at two levels: UIDebugLog with a small hand-built window, and the scrolling rows
/// that DevTools.Create sets up.
/// </summary>
public class DebugLogWindowTests
{
    /// <summary>
    /// Appears as #FF7F00 in the tagged lines, because 0.5 * 255 = 127.5 is cut to 127, which is
    /// 7F.
    /// </summary>
    private static readonly Color Orange = new(1, 0.5f, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>A window accepting Ads (orange) and Service (blue), with a text and two filter buttons.</summary>
    private static UIDebugLog Window(SdkRun run, int maxLog = 5)
    {
        var go = run.Host.Engine.CreateObject("DebugLog");
        // The object stays inactive while the fields are filled in, so the window first becomes
        // active with its limit, kinds and buttons in place.
        go.SetActive(false);
        var dl = go.AddComponent<UIDebugLog>();
        dl.maxLog = maxLog;
        dl.acceptedLogs = [LogType.Ads, LogType.Service];
        // The lists match by index: entry 0 of the kinds, colours, images and buttons all belong
        // to Ads, entry 1 to Service.
        dl.colors = [Orange, Blue];
        dl.txt = new GameObject("Text", go.transform).AddComponent<Text>();
        dl.filterImgs = [new GameObject("F0", go.transform).AddComponent<Image>(), new GameObject("F1", go.transform).AddComponent<Image>()];
        // Each button sits on the same object as its image, so a click on a filter and the colour
        // that shows its state belong together.
        dl.filterToggle = [dl.filterImgs[0]!.gameObject.AddComponent<Button>(), dl.filterImgs[1]!.gameObject.AddComponent<Button>()];
        go.SetActive(true);
        return dl;
    }

    [Fact]
    public void Accepted_lines_are_tagged_in_their_colour_trimmed_to_the_limit_and_the_rest_reach_only_the_engine_log()
    {
        using var run = new SdkRun();
        // Without a window a line is kept only because it is forced. These two are stored before
        // any colours exist, which is why they stay untagged in the list below.
        UIDebugLog.Log("early 1", LogType.Ads, force: true);
        UIDebugLog.Log("early 2", LogType.Ads, force: true);
        var dl = Window(run);

        UIDebugLog.Log("not accepted", LogType.PopupAndScreen);
        Assert.True(run.Logs.Contains("PopupAndScreen:Talvo not accepted"));
        Assert.DoesNotContain(UIDebugLog.Logs, l => l.Mess.Contains("not accepted", StringComparison.Ordinal));

        for (var i = 1; i <= 3; i++) UIDebugLog.Log("ad " + i, LogType.Ads);
        // Five kept: the two early lines and three tagged ones.
        Assert.Equal(5, UIDebugLog.Logs.Count);
        UIDebugLog.Log("service", LogType.Service);
        // The sixth drops only the oldest, so one early line is left.
        Assert.Equal(["early 2", "<color=#FF7F00>Ads</color>: ad 1", "<color=#FF7F00>Ads</color>: ad 2", "<color=#FF7F00>Ads</color>: ad 3", "<color=#0000FF>Service</color>: service"],
            UIDebugLog.Logs.Select(l => l.Mess));
        // The text already matches with no frame stepped, so on the main thread logging redraws
        // the window at once.
        Assert.Equal(string.Join(" \n", dl.GetLog()), dl.txt!.text);
    }

    [Fact]
    public void A_filtered_kind_hides_at_once_and_comes_back_in_its_places()
    {
        using var run = new SdkRun();
        // A limit of 10 keeps trimming out of this test, so a missing line can only come from the
        // filter.
        var dl = Window(run, maxLog: 10);
        UIDebugLog.Log("a", LogType.Ads);
        UIDebugLog.Log("s", LogType.Service);
        UIDebugLog.Log("b", LogType.Ads);

        dl.filterToggle[0]!.Click();
        Assert.Equal(["<color=#0000FF>Service</color>: s"], dl.GetLog());
        // A filter that is off shows its colour at half strength: (1, 0.5, 0) becomes (0.5, 0.25,
        // 0).
        Assert.Equal(new Color(0.5f, 0.25f, 0), dl.filterImgs[0]!.color);
        Assert.DoesNotContain("a", dl.txt!.text.Split(" \n").Select(l => UIDebugLog.StripTags(l, new System.Text.StringBuilder())));

        dl.filterToggle[0]!.Click();
        // The filter only hides lines and does not delete them, so a, s and b return in the order
        // they were logged.
        Assert.Equal(3, dl.GetLog().Count);
        Assert.EndsWith(": a", dl.GetLog()[0], StringComparison.Ordinal);
        Assert.Equal(Orange, dl.filterImgs[0]!.color);
    }

    /// <summary>
    /// Each channel is clamped to 0..1, multiplied by 255 and cut, not rounded. So 2 gives FF, -1
    /// gives 00, and 0.999 * 255 = 254.7 gives FE.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "#FF7F00")]
    [InlineData(2f, -1f, 0.999f, "#FF00FE")]
    public void Colours_become_hex_with_clamped_truncated_bytes(float r, float g, float b, string hex) =>
        Assert.Equal(hex, UIDebugLog.ToRgbHex(new Color(r, g, b)));

    [Fact]
    public void Forced_lines_without_a_window_are_capped_and_a_destroyed_window_stops_collecting()
    {
        using var run = new SdkRun();
        for (var i = 0; i < UIDebugLog.MaxPendingLogs + 50; i++) UIDebugLog.Log("line " + i, LogType.Service, force: true);
        Assert.Equal(UIDebugLog.MaxPendingLogs, UIDebugLog.Logs.Count);
        Assert.Equal("line 50", UIDebugLog.Logs[0].Mess);

        var dl = Window(run);
        Assert.True(UIDebugLog.HasWindow);
        run.Host.Engine.Destroy(dl.gameObject);
        // The frame after Destroy lets the removal take effect before HasWindow is read.
        run.Host.Step();
        Assert.False(UIDebugLog.HasWindow);
    }

    [Fact]
    public void Lines_from_two_threads_are_all_kept_and_the_window_redraws_on_the_main_thread()
    {
        using var run = new SdkRun();
        // The limit lies well above the 40,000 lines written, so a lower count would mean lines
        // lost between the threads and not trimmed.
        var dl = Window(run, maxLog: 100_000);
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 20_000; i++) UIDebugLog.LogError("t" + t, LogType.Ads);
        })).ToList();
        threads.ForEach(t => t.Start());
        // Both threads must have finished before the count is read.
        threads.ForEach(t => t.Join());
        Assert.Equal(40_000, UIDebugLog.Logs.Count);
        // The other threads only add lines; this frame on the main thread is what brings the text
        // up to date.
        run.Host.Step();
        Assert.Equal(40_000, dl.GetLog().Count);
        Assert.Equal(40_000, dl.txt!.text.Split(" \n").Length);
    }
    [Fact]
    public void The_log_window_scrolls_filters_pauses_expands_and_copies()
    {
        using var world = new AdsWorld();
        var root = DevTools.Create(world.Host.Engine);
        var keys = root.GetComponent<DevToolsKeys>()!;
        // The window starts hidden, so it is opened here before its rows are read.
        keys.logWindow!.SetActive(true);
        var rows = root.GetComponentInChildren<DebugLogRows>()!;
        // Even numbers go to Ads and odd ones to Service. The kinds in the copied text further
        // down depend on this.
        for (var i = 1; i <= 40; i++) UIDebugLog.Log("line " + i, i % 2 == 0 ? LogType.Ads : LogType.Service);
        var long_ = "a long line " + new string('x', 300) + " end";
        UIDebugLog.Log(long_, LogType.Ads);
        world.Host.Step();
        Assert.Equal(41, rows.Shown.Count);
        // Twelve rows fit, so with 41 lines and no scroll the view covers 30 to 41.
        Assert.Contains("lines 30-41 of 41", rows.position!.text, StringComparison.Ordinal);

        world.Host.Input.PressKey(Key.PageUp);
        world.Host.Step();
        // Scroll counts lines up from the newest. A page moves 11, one less than the 12 visible
        // rows, so one line stays in view.
        Assert.Equal(11, rows.Scroll);
        world.Host.Input.PressKey(Key.Home);
        world.Host.Step();
        // The largest scroll is 41 - 12 = 29.
        Assert.Equal(29, rows.Scroll);                 // the oldest line in the top row
        world.Host.Input.PressKey(Key.End);
        world.Host.Step();
        Assert.Equal(0, rows.Scroll);

        rows.Select(0);                                // the newest, cut in its row, whole in the detail
        Assert.EndsWith("end", rows.detail!.text, StringComparison.Ordinal);
        rows.CopyLine();
        // The copy carries the kind as plain text in front, without the colour tags.
        Assert.Equal("Ads: " + long_, world.Host.Platform.Clipboard);

        rows.filterField!.text = "LINE 3";
        world.Host.Step();
        Assert.Equal(["line 3", "line 30", "line 31", "line 32", "line 33", "line 34", "line 35", "line 36", "line 37", "line 38", "line 39"],
            rows.Shown.Select(l => UIDebugLog.StripTags(l.Mess, new System.Text.StringBuilder())));
        rows.CopyAll();
        // Only the lines that pass the filter are copied, oldest first.
        Assert.StartsWith("Service: line 3\nAds: line 30\n", world.Host.Platform.Clipboard, StringComparison.Ordinal);

        rows.TogglePause();
        UIDebugLog.Log("line 300", LogType.Ads);
        world.Host.Step();
        Assert.Equal(11, rows.Shown.Count);
        Assert.Contains("paused (1 new)", rows.position.text, StringComparison.Ordinal);
        rows.TogglePause();
        // Resuming brings in the held line at once, without a frame in between: 11 + 1 = 12.
        Assert.Equal(12, rows.Shown.Count);
    }
}

/// <summary>
/// Tests the controls that act on the running services: the test buttons, the panel with its pages,
/// the stored-value fields and the shortcut keys. Tests of the whole panel find it through the tree
/// that DevTools.Create returns.
/// </summary>
public class TestControlsTests
{
    private static AdsWorld World() => new(purchaser: true);

    /// <summary>
    /// The text is not only a label: it picks the branch of the switch in the test, so a new entry
    /// needs a matching case there or falls into the default.
    /// </summary>
    public static TheoryData<BuiltInFunctionTestSdk, string> Actions => new()
    {
        { BuiltInFunctionTestSdk.EnableNoAds, "no ads on" },
        { BuiltInFunctionTestSdk.DisableNoAds, "no ads off" },
        { BuiltInFunctionTestSdk.ShowStatistics, "three statistics lines" },
        { BuiltInFunctionTestSdk.LogStartLevel1000, "level start 1000" },
        { BuiltInFunctionTestSdk.Vibrate, "nothing" },
        { (BuiltInFunctionTestSdk)42, "one line, nothing else" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_test_button_does_its_one_thing(BuiltInFunctionTestSdk action, string effect)
    {
        using var world = World();
        // Ads are switched off first, otherwise the check for "no ads off" would hold even if the
        // button did nothing.
        if (action == BuiltInFunctionTestSdk.DisableNoAds) world.Ads.EnableNoAds();
        // Lines logged during start-up are skipped, so the checks see only what the button wrote.
        var before = world.Log.Lines.Count;
        BuiltInButtonTestSdk.Handler(action);
        world.Host.Step(2);
        var lines = world.Log.Lines.Skip(before).ToList();
        switch (effect)
        {
            case "no ads on": Assert.True(AdsManager.NoAds); break;
            case "no ads off": Assert.False(AdsManager.NoAds); break;
            case "three statistics lines":
                Assert.Contains(lines, l => l.Contains("Service:Talvo refreshRate:", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("Service:Talvo safeArea height:", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("Service:Talvo screen height:", StringComparison.Ordinal));
                break;
            case "level start 1000":
                Assert.Contains(world.Analytics.Named("level_start"), e => e.Parameters.Any(p => p.Name == "level" && p.ValueText == "1000"));
                break;
            case "nothing": Assert.Equal(0, world.TestAdapter.interstitialsShown); break;
            default:
                // Reached by the value 42, which the handler must answer with exactly one line
                // instead of throwing.
                Assert.Single(lines, l => l.Contains("test button: no action 42", StringComparison.Ordinal));
                break;
        }
    }

    // The default start level is 3: the player's level decides, as for the interstitial on return.
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_interstitial_button_asks_with_the_players_level_and_mode(int level, bool shown)
    {
        using var world = World();
        // The button takes level and mode from these stored values, so they are set before it is
        // pressed.
        world.Prefs.SetInt("user_property_level", level);
        world.Prefs.SetString("user_property_mode", "zen");
        BuiltInButtonTestSdk.Handler(BuiltInFunctionTestSdk.ShowInters);
        world.Host.Step(2);
        Assert.Equal(shown ? 1 : 0, world.TestAdapter.interstitialsShown);
        if (!shown)
        {
            // Level 2 is below the start level 3, so the refusal must give its reason in the log,
            // and no event is looked for.
            Assert.Contains("Couldn't start inters Ads : Level condition not valid level=2 < 3(condition)", world.AdsLines);
            return;
        }
        var posted = Assert.Single(world.Analytics.Named("show_interstitial"));
        // The filter keeps the order in which the event holds its parameters, so this checks
        // placement, level and mode in that order as well as their values.
        Assert.Equal(["test", "3", "zen"], posted.Parameters.Where(p => p.Name is "placement" or "level" or "mode").Select(p => p.ValueText));
    }

    /// <summary>
    /// The panel starts hidden, so the search has to include inactive objects. The two frames after
    /// activation let it set itself up before a test presses anything.
    /// </summary>
    private static ServicesTestPanel Panel(AdsWorld world, Action? restart = null)
    {
        var root = DevTools.Create(world.Host.Engine, restart);
        var panel = root.GetComponentInChildren<ServicesTestPanel>(includeInactive: true)!;
        panel.gameObject.SetActive(true);
        world.Host.Step(2);
        return panel;
    }

    [Fact]
    public void The_panel_drives_rewarded_ads_banners_and_interstitials_and_counts_coins()
    {
        using var world = World();
        var panel = Panel(world);
        // Before the rewarded ad, whose show restarts the interstitial time gap.
        panel.btnShowInterstitial!.Click();
        world.Host.Step(2);
        Assert.Equal(1, world.TestAdapter.interstitialsShown);

        Assert.True(panel.watchAdsButton!.interactable);
        panel.watchAdsButton.Click();
        Assert.Equal(1, world.TestAdapter.videosShown);
        // The reward is granted by this call and not by showing the video; it takes the coins from
        // nothing to 100, in the store and on the label.
        world.TestAdapter.EarnReward();
        world.Host.Step(2);
        Assert.Equal(100, world.Prefs.GetInt("coin"));
        Assert.Equal("100", panel.textCoin!.text);

        panel.btnBannerShow!.Click();
        panel.btnBannerHide!.Click();
        world.Host.Step(2);
        Assert.Equal(1, world.TestAdapter.bannerChecks);
        Assert.Equal(1, world.TestAdapter.bannersDestroyed);

        // Raises the manager's event by hand with false; the button must follow at once, with no
        // frame stepped.
        world.Ads.onVideoLoaded.Action!(false);
        Assert.False(panel.watchAdsButton.interactable);
    }

    [Fact]
    public void The_open_panel_rises_over_the_banner_without_a_log_line_a_frame()
    {
        using var w = new AdmobWorld();
        w.Banner.Loaded();
        w.Host.Step(2);
        // A precondition: without room taken by a banner the panel would have nothing to rise
        // over, and the test would prove nothing.
        Assert.True(w.World.Ads.BannerRoomPixels() > 0);
        var root = DevTools.Create(w.Host.Engine);
        var panel = root.GetComponentInChildren<ServicesTestPanel>(includeInactive: true)!;
        // The height is read while the panel is still hidden, as the base for the comparison after
        // it has been open.
        var y = panel.gameObject.GetComponent<RectTransform>()!.anchoredPosition.Y;
        panel.gameObject.SetActive(true);
        var before = w.Lines.Count;
        w.Host.Step(120);
        Assert.True(panel.gameObject.GetComponent<RectTransform>()!.anchoredPosition.Y > y);
        // Two seconds of frames: the session view's refreshes may say something, never each frame.
        Assert.True(w.Lines.Count - before < 10, string.Join("\n", w.Lines.Skip(before).Take(5)));
    }

    [Fact]
    public void Deleting_everything_asks_first_keeps_no_ads_and_the_tools_asks_for_consent_again_and_restarts_the_game()
    {
        using var world = World();
        // The status starts as Obtained and the form is held, so FormUp at the end shows that the
        // deletion reset consent and asked again.
        var consent = new FakeConsentPlatform(world.Prefs) { Status = ConsentStatus.Obtained, HoldForm = true };
        ConsentSdk.Platform = consent;
        var restarts = 0;
        // The kept keys name the stored values that survive the deletion, here the one that keeps
        // the tools on.
        var root = DevTools.Create(world.Host.Engine, () => restarts++, keptKeys: ["dev_tools"]);
        var panel = root.GetComponentInChildren<ServicesTestPanel>(includeInactive: true)!;
        world.Prefs.SetInt("dev_tools", 1);
        world.Prefs.SetString(SetPlayerPref.TestDeviceKey, "0123456789ABCDEF0123456789ABCDEF");
        panel.gameObject.SetActive(true);
        world.Host.Step(2);
        // Opens the page with the test device field, so the field has already loaded the old hash
        // and must reread the store after the deletion.
        panel.showButtons[1]!.Click();
        world.Host.Step(2);
        var field = root.GetComponentInChildren<SetPlayerPref>(includeInactive: true)!;
        Assert.Equal("0123456789ABCDEF0123456789ABCDEF", field.input!.text);
        world.Prefs.SetInt("BestScore", 300);
        world.Prefs.SetInt("coin", 500);
        world.Prefs.SetInt("cache_consent_admob", 1);
        world.Ads.EnableNoAds();
        TestingSettings.TurnOffBanner = true;

        Assert.False(panel.confirmDelete!.activeSelf);
        // The first press only opens the question. Nothing is deleted until the confirm button is
        // clicked, and cancelling leaves the store as it was.
        panel.btnDeleteAllPref!.Click();
        Assert.True(panel.confirmDelete.activeSelf);
        Assert.Equal(300, world.Prefs.GetInt("BestScore"));
        panel.btnCancelDelete!.Click();
        Assert.Equal(300, world.Prefs.GetInt("BestScore"));

        panel.btnDeleteAllPref.Click();
        panel.btnConfirmDelete!.Click();
        world.Host.Step(3);
        Assert.False(world.Prefs.HasKey("BestScore"));
        Assert.False(world.Prefs.HasKey("coin"));
        // The new form is still unanswered at this point, so the old cached answer must not have
        // come back.
        Assert.NotEqual(1, world.Prefs.GetInt("cache_consent_admob"));
        // No-ads is the one setting of the player's that must outlive the deletion.
        Assert.True(AdsManager.NoAds);
        Assert.Equal(1, world.Prefs.GetInt("dev_tools"));   // the tools stay on
        Assert.False(TestingSettings.TurnOffBanner);
        Assert.Equal("", field.input.text);                 // the field shows the store as it is now
        Assert.Equal(1, consent.Resets);                    // the consent flow runs again at once
        Assert.True(consent.FormUp);
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void The_test_buttons_show_what_they_wrote_and_the_popup_draws_over_the_panel_s_buttons()
    {
        using var world = World();
        var panel = Panel(world);
        var statistics = panel.gameObject.GetComponentsInChildren<BuiltInButtonTestSdk>(includeInactive: true).Single(b => b.Enum == BuiltInFunctionTestSdk.ShowStatistics);
        statistics.Run();
        // Run writes its lines to the label as well as to the log. The 60 and 1280 are the values
        // of the test host.
        Assert.Contains("refreshRate:60", statistics.result!.text, StringComparison.Ordinal);
        Assert.Contains("screen height:1280", statistics.result.text, StringComparison.Ordinal);

        panel.showButtons[1]!.Click();
        panel.gameObject.GetComponentInChildren<ShowTestPopupButton>()!.Toggle();
        var ui = world.Host.Engine.UI;
        ui.Build();
        // The list is in drawing order, so a higher index is drawn later and lies on top. TryAdd
        // keeps the first index for a name that occurs more than once.
        var order = new Dictionary<string, int>();
        for (var i = 0; i < ui.Count; i++) order.TryAdd(ui[i].gameObject.name, i);
        Assert.True(order["TestPopup"] > order["Delete all stored"]);
        Assert.True(order["TestPopup"] > order["Statistics"]);
    }

    [Fact]
    public void The_consent_page_shows_the_answer_the_decoded_tc_string_and_copies_the_test_device_id()
    {
        using var world = World();
        var consent = new FakeConsentPlatform(world.Prefs);
        ConsentSdk.Platform = consent;
        consent.Status = ConsentStatus.Required;
        // The form is not held here, so Show is answered immediately and leaves the status at
        // Obtained for the page to describe.
        consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), _ => { });
        consent.Show(_ => { });
        // Written after Show, so the page is sure to find this string and not one stored along
        // with the answer.
        world.Prefs.SetString(AdmobConsentHelper.IABTCF_TC_STRING, "CP-some-string");
        // The page leaves decoding to this function; the "decoded " prefix proves that its result
        // is what gets printed.
        var root = DevTools.Create(world.Host.Engine, describeTcString: tc => "decoded " + tc);
        var page = root.GetComponentInChildren<ConsentPage>(includeInactive: true)!;

        var text = page.Describe();
        Assert.Contains("Status: Obtained", text, StringComparison.Ordinal);
        Assert.Contains("Purposes consent:       1111111111", text, StringComparison.Ordinal);
        Assert.Contains("Vendor 755: consent yes · legitimate interest yes", text, StringComparison.Ordinal);
        Assert.Contains("CanShowAds True · CanShowPersonalizedAds True", text, StringComparison.Ordinal);
        Assert.Contains("TC string: decoded CP-some-string", text, StringComparison.Ordinal);
        Assert.Contains(AdmobConsentHelper.GetDeviceID(), text, StringComparison.Ordinal);

        page.CopyDeviceId();
        Assert.Equal(AdmobConsentHelper.GetDeviceID(), world.Host.Platform.Clipboard);
    }

    /// <summary>
    /// A hash is 32 hexadecimal digits and is stored in upper case. Sixteen digits are too few and
    /// "zz" is not hexadecimal, so both are refused and the old value of 32 ones stays. Empty text
    /// is accepted and removes the key.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789ABCDEF", true, "0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef", false, "11111111111111111111111111111111")]
    [InlineData("zz23456789abcdef0123456789ABCDEF", false, "11111111111111111111111111111111")]
    [InlineData("", true, null)]
    public void The_test_device_field_takes_only_a_hash(string typed, bool stored, string? expected)
    {
        using var run = new SdkRun();
        run.Prefs.SetString(SetPlayerPref.TestDeviceKey, "11111111111111111111111111111111");
        Assert.Equal(stored, SetPlayerPref.TryStore(run.Prefs, SetPlayerPref.TestDeviceKey, typed, out _));
        // A missing key is mapped to null, which tells a removed value apart from an empty one.
        Assert.Equal(expected, run.Prefs.HasKey(SetPlayerPref.TestDeviceKey) ? run.Prefs.GetString(SetPlayerPref.TestDeviceKey) : null);
    }

    [Fact]
    public void The_field_edits_by_typing_backspace_and_paste_and_keeps_a_key_s_stored_type()
    {
        using var run = new SdkRun();
        // Stored as an integer on purpose: the field has to keep that type when it writes back.
        run.Prefs.SetInt("level", 3);
        var go = run.Host.Engine.CreateObject("Field");
        var input = go.AddComponent<InputField>();
        input.textComponent = go.AddComponent<Text>();
        var pref = go.AddComponent<SetPlayerPref>();
        pref.playerPrefKey = "level";
        pref.input = input;
        run.Host.Step();
        Assert.Equal("3", input.text);

        // The field must have the focus for the typing below to reach it.
        input.Focus();
        run.Host.Input.PressBackspace();
        run.Host.Input.Type("12");
        run.Host.Step();
        Assert.Equal("12", input.text);
        // The caret is drawn only in the text component; the field's own text stays without it.
        Assert.Equal("12|", input.textComponent.text);
        // Only the first line of the paste is taken, so 12 and 7 make 127.
        run.Host.Input.Paste("7\nsecond line");
        run.Host.Step();
        Assert.True(pref.Store());
        Assert.Equal(127, run.Prefs.GetInt("level"));

        input.text = "not a number";
        // The key holds an integer, so text that is not a number is refused and 127 stays.
        Assert.False(pref.Store());
        Assert.Equal(127, run.Prefs.GetInt("level"));
    }

    [Fact]
    public void A_popup_button_without_a_popup_logs_once_and_the_remote_label_waits_three_seconds()
    {
        using var run = new SdkRun();
        var button = run.Host.Engine.CreateObject("PopupButton").AddComponent<ShowTestPopupButton>();
        // No popup exists yet, so the press can only log a line.
        button.Toggle();
        Assert.Single(run.Logs.Lines, l => l.Contains("no test popup", StringComparison.Ordinal));

        var popup = run.Host.Engine.CreateObject("Popup");
        popup.AddComponent<TestPopup>();
        popup.SetActive(false);
        // The popup is inactive here, so the button must be able to find a hidden one.
        button.Toggle();
        Assert.True(popup.activeSelf);
        button.Toggle();
        Assert.False(popup.activeSelf);

        var label = run.Host.Engine.CreateObject("Remote").AddComponent<TextRemoteConfig>();
        label.text = label.gameObject.AddComponent<Text>();
        label.key = remote.RemoteConfigKey.interstitial_time_gap;
        // 2.5 seconds is still short of the three second wait; one more second, 3.5 in all, goes
        // past it.
        run.Host.StepSeconds(2.5f);
        Assert.Equal("", label.text.text);
        run.Host.StepSeconds(1f);
        Assert.StartsWith("interstitial_time_gap= ", label.text.text, StringComparison.Ordinal);
    }

    [Fact]
    public void F10_and_F11_toggle_the_log_window_and_the_test_panel()
    {
        using var world = World();
        var root = DevTools.Create(world.Host.Engine);
        world.Host.Step(2);
        var keys = root.GetComponent<DevToolsKeys>()!;
        Assert.False(keys.logWindow!.activeSelf);
        Assert.False(keys.testPanel!.activeSelf);
        // A window that is merely hidden still counts, so lines are collected before anyone opens
        // it.
        Assert.True(UIDebugLog.HasWindow);

        // Both keys are pressed before the same frame, and each must open its own window.
        world.Host.Input.PressKey(Key.F10);
        world.Host.Input.PressKey(Key.F11);
        world.Host.Step();
        Assert.True(keys.logWindow.activeSelf);
        Assert.True(keys.testPanel.activeSelf);
        UIDebugLog.Log("shown", LogType.Ads);
        Assert.Contains(UIDebugLog.Logs, l => l.Mess.EndsWith("shown", StringComparison.Ordinal));
    }

    [Fact]
    public void The_open_test_panel_has_the_keys_and_escape_closes_it_without_the_game_hearing_it()
    {
        using var world = World();
        var keys = DevTools.Create(world.Host.Engine).GetComponent<DevToolsKeys>()!;
        var heard = new List<Key>();
        // Stands in the scene like a game component, so it would record any key the open panel let
        // through.
        world.Host.Engine.CreateObject("Game").AddComponent(new KeyListener(heard));
        world.Host.Input.PressKey(Key.F11);
        world.Host.Step(2);

        world.Host.Input.PressKey(Key.Tab);
        world.Host.Step();
        world.Host.Input.PressKey(Key.Escape);
        world.Host.Step();
        // The panel took both keys: Tab had no effect on the game, and Escape closed the panel
        // without being heard.
        Assert.False(keys.testPanel!.activeSelf);
        Assert.Empty(heard);

        // A frame with the panel closed separates the two presses, so the next Escape is a new one
        // that belongs to the game.
        world.Host.Step();
        world.Host.Input.PressKey(Key.Escape);
        world.Host.Step();
        Assert.Equal([Key.Escape], heard);
    }

    /// <summary>The game under the panel: what it hears of the keys.</summary>
    private sealed class KeyListener(List<Key> heard) : Component
    {
        protected override void Update()
        {
            // GetKeyDown holds only in the frame of the press, so each press is recorded once. F11
            // is not listened for and so cannot disturb the empty list.
            if (Input.GetKeyDown(Key.Tab)) heard.Add(Key.Tab);
            if (Input.GetKeyDown(Key.Escape)) heard.Add(Key.Escape);
        }
    }
}
