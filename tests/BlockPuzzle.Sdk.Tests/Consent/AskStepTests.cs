/*
 * Checks AskGDPRScript, the consent step that the loading screen waits for. Ask looks at the
 * cached flag and the remote switches first, and only then requests an update from the platform,
 * loads the form and shows it. Ready must become true on every path, errors included, because the
 * game does not start before it. Only an answered form sets the cache and sends the consent
 * events. AdsManager.WaitAtt holds back the tracking question while the form is open.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.consent;

namespace BlockPuzzle.Sdk.Tests.Consent;

public sealed class AskStepTests
{
    [Fact]
    public void A_cached_answer_makes_the_step_ready_at_once_without_asking_the_platform_and_still_asks_for_tracking()
    {
        using var w = new ConsentWorld(showAttAfter: false, platform: p => p.Status = ConsentStatus.Obtained);
        // The flag alone is not enough: the platform must also report Obtained, as set above. Both
        // are in place before Ask, which is when they are read.
        w.World.Prefs.SetInt("cache_consent_admob", 1);

        Assert.True(w.Ask());

        Assert.Equal((0, 0, 0), (w.Platform.Updates, w.Platform.Loads, w.Platform.Shows));
        Assert.Equal(1, w.AttAsked);
        Assert.False(AdsManager.WaitAtt);
    }

    /// <summary>
    /// The cached flag can outlive the answer it stands for. Trusting it without checking the
    /// platform would let the player through with no valid consent.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Unknown)]
    [InlineData(ConsentStatus.Required)]
    public void A_cached_flag_whose_answer_the_platform_no_longer_holds_is_cleared_and_the_player_is_asked_again(ConsentStatus platformStatus)
    {
        using var w = new ConsentWorld(platform: p => p.Status = platformStatus);
        w.World.Prefs.SetInt("cache_consent_admob", 1);

        Assert.True(w.Ask());

        // This is the telling check: the cache reads 1 whether the old flag was kept or a new
        // answer was given, but only a new question shows the form.
        Assert.Equal(1, w.Platform.Shows);
        Assert.Equal(1, w.Cached); // answered again through the form
    }

    [Fact]
    public void Ignoring_consent_without_forcing_it_makes_the_step_ready_at_once_and_asks_for_tracking_only_when_told()
    {
        // The constructor leaves showAttAfter false, so skipping consent must not bring up the
        // tracking question either.
        using var w = new ConsentWorld(remote: r => r.Active["gdpr_ignore"] = "true");

        Assert.True(w.Ask());

        Assert.Equal(0, w.Platform.Updates);
        Assert.Equal(0, w.AttAsked);
        Assert.False(AdsManager.GDPRRequested);

        // Building a second world resets the statics shared with the first, so the checks on the
        // first have to be finished before this line. With both switches on, force wins over
        // ignore.
        using var forced = new ConsentWorld(remote: r =>
        {
            r.Active["gdpr_ignore"] = "true";
            r.Active["gdpr_force"] = "true";
        });
        Assert.True(forced.Ask());
        Assert.Equal(1, forced.Platform.Updates);
    }

    /// <summary>
    /// The answer is judged by whether ads may be shown afterwards, not by the form having closed.
    /// The accepted value begins with a space, and the comparison is exact.
    /// </summary>
    [Theory]
    [InlineData(true, "cmp_user_consent", " consent")]
    [InlineData(false, "cmp_user_do_not_consent", "do_not_consent")]
    public void An_answered_form_caches_the_flag_and_reports_the_answer_by_whether_ads_may_be_shown(bool accept, string answerEvent, string property)
    {
        using var w = new ConsentWorld(showAttAfter: true, platform: p =>
        {
            p.HoldForm = true;
            p.Accepts = accept;
        });
        w.World.Prefs.SetString("test_device_id", "ABCDEF0123456789ABCDEF0123456789");

        w.Step.Ask();
        w.World.Host.StepUntilOrFail(() => w.Platform.FormUp, 1);
        // While the form is open the tracking question is held back, so that two dialogs never
        // compete. It is asked once after the answer, as checked below.
        Assert.True(AdsManager.WaitAtt);
        Assert.True(AdsManager.GDPRRequested);
        Assert.False(w.Step.Ready);
        Assert.Equal(1, w.Sent("cmp_impression"));
        Assert.True(w.Step.consentFlag);
        var debug = w.Platform.LastRequest!.ConsentDebugSettings!;
        Assert.Equal(DebugGeography.EEA, debug.DebugGeography);
        // The order is the simulator, the ids set on the component, and last the id stored under
        // test_device_id.
        Assert.Equal(["SIMULATOR", .. w.Step.testDeviceIds, "ABCDEF0123456789ABCDEF0123456789"], debug.TestDeviceHashedIds);
        Assert.False(w.Platform.LastRequest.TagForUnderAgeOfConsent);

        // The step has no time limit of its own for an open form. These seconds also make the
        // interstitial check below meaningful: a gap counted from the start of the session would
        // be below 5.
        w.World.Host.StepSeconds(5); // the player takes their time
        Assert.False(w.Step.Ready);
        w.Platform.Answer(accept);
        w.World.Host.StepUntilOrFail(() => w.Step.Ready, 1);
        // One more frame lets the events and the tracking question go out after Ready has turned
        // true.
        w.World.Host.Step();

        Assert.Equal(1, w.Cached);
        Assert.Equal(1, w.Sent("confirm_consent"));
        Assert.Equal(1, w.Sent(answerEvent));
        Assert.Equal(property, w.ConsentProperty);
        Assert.Equal(1, w.AttAsked);
        Assert.False(AdsManager.WaitAtt);
        Assert.True(AdsManager.LastTimeShowInters > 5, "the interstitial gap restarts when the form closes");
        Assert.Contains("quill OnConsentInfoUpdated IsConsentFormAvailable:True error", w.Lines);
        // The same line is logged twice with different statuses: Required when the form has
        // loaded, Obtained after the answer.
        Assert.Contains("quill OnLoadConsentForm ConsentInformation.ConsentStatusRequired", w.Lines);
        Assert.Contains("quill OnLoadConsentForm ConsentInformation.ConsentStatusObtained", w.Lines);
        Assert.Contains(w.World.Log.Lines, l => l.EndsWith("AdsManager.WaitAtt = false", StringComparison.Ordinal));
    }

    /// <summary>
    /// NotRequired is not an answer, so nothing is cached and the next start asks the platform
    /// again.
    /// </summary>
    [Fact]
    public void No_form_to_show_settles_the_step_without_caching_anything()
    {
        using var w = new ConsentWorld(platform: p =>
        {
            p.FormAvailable = false;
            p.StatusAfterUpdate = ConsentStatus.NotRequired;
        });

        Assert.True(w.Ask());

        Assert.Equal(0, w.Platform.Loads);
        Assert.Equal(0, w.Cached);
        Assert.Equal(0, w.Sent("confirm_consent"));
    }

    /// <summary>
    /// These are the three points where the platform can report an error: the update request, the
    /// loading of the form, and its closing.
    /// </summary>
    public static TheoryData<string> Failures => ["update", "load", "dismiss"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Any_error_settles_the_step_so_the_player_reaches_the_game_with_nothing_cached(string failing)
    {
        var error = new FormError(2, "network down");
        using var w = new ConsentWorld(platform: p =>
        {
            if (failing == "update") p.UpdateError = error;
            if (failing == "load") p.LoadError = error;
            if (failing == "dismiss") p.DismissError = error;
        });

        Assert.True(w.Ask(), "the loading screen would wait for ever");

        Assert.Equal(0, w.Cached);
        Assert.Equal(0, w.Sent("confirm_consent"));
        // If this stayed true after an error, whatever waits for the form to close would stay
        // blocked.
        Assert.False(AdsManager.WaitAtt);
        Assert.Contains(w.World.Log.Lines, l => l.Contains("network down", StringComparison.Ordinal));
    }

    [Fact]
    public void Callbacks_from_another_thread_reach_the_consent_code_on_the_main_thread()
    {
        using var w = new ConsentWorld(platform: p => p.AnswerFromOtherThread = true);
        var main = Environment.CurrentManagedThreadId;

        Assert.True(w.Ask());

        Assert.Equal(1, w.Cached);
        // The callbacks arrive on another thread, but the form must be shown from the main one.
        // The list has a single entry, so it also proves that the form was shown once.
        Assert.Equal([main], w.Platform.ShowThreads);
    }

    [Fact]
    public void A_second_flow_that_needs_the_form_waits_for_the_first_answer_instead_of_showing_another()
    {
        using var w = new ConsentWorld(platform: p => p.HoldForm = true);
        // A second component stands for another flow, such as an ad adapter, that needs consent at
        // the same time.
        var second = w.World.Host.Engine.CreateObject("Second").AddComponent<AskGDPRScript>();

        w.Step.Ask();
        second.Ask();
        w.World.Host.StepUntilOrFail(() => w.Platform.FormUp, 1);
        // These frames give the second flow time to show a form of its own if it failed to wait.
        w.World.Host.Step(10);
        Assert.Equal(1, w.Platform.Shows);

        w.Platform.Answer(true);
        w.World.Host.StepUntilOrFail(() => w.Step.Ready && second.Ready, 1);

        Assert.Equal(1, w.Platform.Shows);
        Assert.Equal(1, w.Sent("confirm_consent"));
        // consentFlag is set on the flow that showed the form, so the waiting one gets ready
        // without it and the confirmation is sent only once.
        Assert.False(second.consentFlag);
    }
}
