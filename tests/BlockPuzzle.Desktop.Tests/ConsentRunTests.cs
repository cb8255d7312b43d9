/*
 * Runs the whole app headless on a temporary data folder and judges each run by what it leaves
 * there: the log, the analytics events and the preference store. Two runs on one folder play the
 * part of a launch and a relaunch. The log is deleted between them so that its text belongs to the
 * later run, while events add up over both, which lets a count show how often the form was
 * displayed.
 */
using BlockPuzzle.Desktop.Cli;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

public class ConsentRunTests
{
    private static string Log(string data) => File.ReadAllText(Path.Combine(data, AppLogging.FileName));

    [Fact]
    public void A_refusing_first_launch_reaches_the_game_stores_the_answer_and_a_relaunch_does_not_ask_again()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");

        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 10, ConsentAnswer = ConsentAnswer.Reject }));

        Assert.Contains("Scene 'MainScene' loaded", Log(data));
        Assert.Contains("quill OnLoadConsentForm ConsentInformation.ConsentStatusRequired", Log(data));
        Assert.Single(AnalyticsStoreReport.ReadEvents(data, "cmp_impression"));
        Assert.Single(AnalyticsStoreReport.ReadEvents(data, "cmp_user_do_not_consent"));
        Assert.Empty(AnalyticsStoreReport.ReadEvents(data, "cmp_user_consent"));
        Assert.Contains(AnalyticsStoreReport.ReadUsers(data).properties, p => p.Key == "consent_status" && p.Value == "do_not_consent");
        // The block closes the store before the second run opens the same folder.
        using (var prefs = new SqlitePrefsStore(data))
        {
            Assert.Equal(1, prefs.GetInt("cache_consent_admob"));
            Assert.Equal(1, prefs.GetInt("IABTCF_gdprApplies"));
            Assert.Equal("0000000000", prefs.GetString("IABTCF_PurposeConsents"));
        }

        // Without this, lines of the first launch could be taken for lines of the second, and the
        // check that no consent update took place would mean nothing.
        File.Delete(Path.Combine(data, AppLogging.FileName));
        // The answer is now Accept, the opposite of the stored one, but it should find no form to
        // act on.
        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 6, ConsentAnswer = ConsentAnswer.Accept }));

        Assert.Contains("Scene 'MainScene' loaded", Log(data));
        Assert.DoesNotContain("ConsentInformation.Update", Log(data));
        // The events of both launches are read here, so a single impression means the relaunch
        // added none.
        Assert.Single(AnalyticsStoreReport.ReadEvents(data, "cmp_impression"));
    }

    [Fact]
    public void A_cached_answer_whose_tc_string_was_damaged_is_asked_again_at_the_next_launch()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");
        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 10, ConsentAnswer = ConsentAnswer.Accept }));
        // Only this string is overwritten. The other consent values of the first run stay, so the
        // next launch finds an answer that looks stored but cannot be read.
        using (var prefs = new SqlitePrefsStore(data)) prefs.SetString("IABTCF_TCString", "CO-not-a-string");

        File.Delete(Path.Combine(data, AppLogging.FileName));
        // Switching from Accept to Reject makes the purposes stored at the end show which launch
        // they came from.
        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 10, ConsentAnswer = ConsentAnswer.Reject }));

        Assert.Contains("the stored TC string does not decode", Log(data));
        Assert.Contains("Scene 'MainScene' loaded", Log(data));
        // One impression from each launch; a count of 1 would mean that the damaged answer had
        // been accepted.
        Assert.Equal(2, AnalyticsStoreReport.ReadEvents(data, "cmp_impression").Count);
        using var again = new SqlitePrefsStore(data);
        Assert.Equal("0000000000", again.GetString("IABTCF_PurposeConsents"));
        Assert.StartsWith("C", again.GetString("IABTCF_TCString"));
    }

    [Fact]
    public void Outside_the_eea_no_form_shows_and_gdpr_applies_is_stored_as_the_number_zero()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");

        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 6, ConsentRegion = ConsentRegion.Other }));

        Assert.Contains("Scene 'MainScene' loaded", Log(data));
        Assert.Empty(AnalyticsStoreReport.ReadEvents(data, "cmp_impression"));
        using var prefs = new SqlitePrefsStore(data);
        // The whole entry is compared, type included, because reading the value back as an int
        // would not by itself show how it was stored.
        Assert.Contains(new PrefEntry("IABTCF_gdprApplies", PrefType.Int, "0"), prefs.List());
        // This passes whether the key is missing or holds another number; only a cached consent of
        // 1 is ruled out.
        Assert.NotEqual(1, prefs.GetInt("cache_consent_admob"));
    }

    [Fact]
    public void A_form_left_unanswered_holds_the_loading_screen()
    {
        using var folder = new TestFolder();
        var data = folder.File("data");

        var state = folder.File("state.json");
        // Nobody answers the form, so it is the six-second limit that ends the run, and that still
        // counts as a normal exit.
        Assert.Equal(0, AppHost.Run(new RunOptions { DataDirectory = data, Headless = true, Seconds = 6, ConsentAnswer = ConsentAnswer.None, StateOut = state }));

        Assert.DoesNotContain("Scene 'MainScene' loaded", Log(data));
        // The state as it stands: the form up over the loading screen, no game yet.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal("main", doc.RootElement.GetProperty("consentForm").GetString());
        Assert.Equal(0, doc.RootElement.GetProperty("board").GetArrayLength());
    }
}
