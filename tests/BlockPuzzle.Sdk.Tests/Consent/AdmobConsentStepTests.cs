/*
 * Runs the AdMob adapter's own consent step against a scripted consent platform and checks when
 * the adapter is reported ready, what gets cached and which events are sent. Each test builds a
 * ConsentWorld with admob on. Stored values and platform behaviour that must hold during set-up go
 * in through its constructor, because the service layer starts in there. A test then steps frames
 * until the form is up or the adapter is in ReadyAdsInstances, and answers through the platform
 * when the form is held.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.consent;

namespace BlockPuzzle.Sdk.Tests.Consent;

public sealed class AdmobConsentStepTests
{
    /// <summary>
    /// The short run of frames after the return gives the manager time to react before the caller
    /// checks anything.
    /// </summary>
    private static void LeaveAndReturn(ConsentWorld w)
    {
        w.World.Host.Background(10);
        w.World.Host.StepSeconds(0.2f);
    }

    /// <summary>
    /// Looks in the manager's list, not at the adapter's own flag, so it holds only once the
    /// manager has been told. Needs a world built with admob: true.
    /// </summary>
    private static bool ReportedReady(ConsentWorld w) => w.World.Ads.ReadyAdsInstances.Contains(w.Admob!);

    [Fact]
    public void The_adapter_asks_at_set_up_and_reports_ready_once_the_answer_is_obtained()
    {
        // HoldForm keeps the form open until Answer is called, which leaves time to check that
        // nothing is ready yet.
        using var w = new ConsentWorld(admob: true, platform: p => p.HoldForm = true);
        w.World.Host.StepUntilOrFail(() => w.Platform.FormUp, 2);
        Assert.False(w.Admob!.ConsentReady);
        Assert.False(ReportedReady(w));

        w.Platform.Answer(true);
        w.World.Host.StepUntilOrFail(() => ReportedReady(w), 1);

        Assert.True(w.Admob.consentFlag);
        Assert.Equal(1, w.Cached);
        Assert.Equal(1, w.Sent("confirm_consent"));
        Assert.True(w.Ask()); // the loading step that comes later finds the answer cached
        // Still one update and one form after Ask, so the loading step did not go back to the
        // platform.
        Assert.Equal(1, w.Platform.Updates);
        Assert.Equal(1, w.Platform.Shows);
    }

    public static TheoryData<string> Failures => ["update", "load", "dismiss"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_error_lets_the_player_into_the_game_while_ads_wait_for_the_managers_re_run(string failing)
    {
        var error = new FormError(2, "network down");
        using var w = new ConsentWorld(admob: true, platform: p =>
        {
            // Set before the service layer starts, so the adapter's very first attempt already
            // meets the one chosen error.
            if (failing == "update") p.UpdateError = error;
            if (failing == "load") p.LoadError = error;
            if (failing == "dismiss") p.DismissError = error;
        });

        Assert.True(w.Ask());
        w.World.Host.StepSeconds(5);
        Assert.False(w.Admob!.ConsentReady);
        Assert.False(ReportedReady(w));

        w.Platform.UpdateError = w.Platform.LoadError = w.Platform.DismissError = null;
        // With the status back at Required, the re-run has a question to put again in the dismiss
        // case.
        if (failing == "dismiss") w.Platform.Status = ConsentStatus.Required;
        LeaveAndReturn(w); // before 30 s of play: no re-run
        Assert.False(w.Admob.ConsentReady);
        // Together with the 5 seconds above, play time is now past the 30 second mark, so the next
        // return triggers the re-run.
        w.World.Host.StepSeconds(30);
        LeaveAndReturn(w);
        w.World.Host.StepUntilOrFail(() => ReportedReady(w), 1);

        Assert.Single(w.World.Ads.ReadyAdsInstances);
        Assert.Equal(1, w.Cached);
        // One more return after success must not add the adapter to the list a second time.
        LeaveAndReturn(w);
        Assert.Single(w.World.Ads.ReadyAdsInstances);
    }

    public static TheoryData<int, bool> StartDates => new()
    {
        { 0, true },          // reached long ago
        { 1_000_000, false }, // not reached yet
    };

    [Theory]
    [MemberData(nameof(StartDates))]
    public void Ignored_consent_is_still_asked_by_the_adapter_once_the_start_date_is_reached(int startDate, bool asks)
    {
        // The adapter is set up before the first fetch: it reads the values kept from the last one.
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("remote_value_gdpr_ignore", 1);
        prefs.SetInt("remote_value_start_gdpr_date", startDate);
        using var w = new ConsentWorld(admob: true, prefs: prefs);
        w.World.Host.StepUntilOrFail(() => ReportedReady(w), 3);

        // The adapter becomes ready in both cases; only with the date reached does it contact the
        // platform and cache an answer.
        Assert.Equal(asks ? 1 : 0, w.Platform.Updates);
        Assert.Equal(asks ? 1 : 0, w.Cached);
    }

    [Fact]
    public void A_reset_at_every_start_clears_the_cached_answer_and_the_platforms_so_the_form_shows_again()
    {
        var prefs = new MemoryPrefsStore();
        // A cached answer here and an Obtained status on the platform would each stand for an
        // answer already given, so the form can come up only if both are cleared.
        prefs.SetInt("cache_consent_admob", 1);
        prefs.SetInt("remote_value_gdpr_reset", 1);
        using var w = new ConsentWorld(admob: true, prefs: prefs, platform: p =>
        {
            p.Status = ConsentStatus.Obtained;
            p.HoldForm = true;
        });

        w.World.Host.StepUntilOrFail(() => w.Platform.FormUp, 2);

        Assert.Equal(1, w.Platform.Resets);
        Assert.Equal(0, w.Cached);
        Assert.Contains(w.World.Log.Lines, l => l.EndsWith("Reset GDPR", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_and_returning_while_the_adapters_form_is_up_still_reports_the_answer_once()
    {
        using var w = new ConsentWorld(admob: true, platform: p => p.HoldForm = true);
        w.World.Host.StepUntilOrFail(() => w.Platform.FormUp, 2);
        // Past the 30 second mark, so the return that follows really makes the manager ask again.
        w.World.Host.StepSeconds(31);
        LeaveAndReturn(w); // the manager asks again while the form is still up
        LeaveAndReturn(w);

        w.Platform.Answer(true);
        w.World.Host.StepUntilOrFail(() => ReportedReady(w), 1);
        // An extra second of frames lets a duplicate report turn up before the events are counted.
        w.World.Host.StepSeconds(1);

        Assert.Equal(1, w.Platform.Shows);
        Assert.Equal(1, w.Sent("confirm_consent"));
        Assert.Equal(1, w.Sent("cmp_user_consent"));
        Assert.Equal(1, w.Sent("cmp_impression"));
    }
}
