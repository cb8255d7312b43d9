/*
 * Covers reopening the consent form from the privacy choices, and the stand-alone consent
 * component. Most tests first let the loading step obtain an accepted answer, then hold the form
 * and call PrivacyChoices.Show, so the event counts at the end include that first round. The close
 * callback marks the end of a round, and a few more frames are stepped after it so that a late
 * duplicate would be counted.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Sdk.consent;

namespace BlockPuzzle.Sdk.Tests.Consent;

public sealed class PrivacyChoicesTests
{
    [Fact]
    public void Privacy_choices_show_the_form_again_and_a_withdrawal_goes_the_same_way_as_the_first_answer()
    {
        using var w = new ConsentWorld(platform: p => p.Accepts = true);
        Assert.True(w.Ask());
        // The comparison is exact: this value starts with a space, while the one after a
        // withdrawal does not.
        Assert.Equal(" consent", w.ConsentProperty);
        // Held only from here on, because the first Ask needs the platform to answer by itself.
        w.Platform.HoldForm = true;
        var closed = 0;

        PrivacyChoices.Show(() => closed++);
        PrivacyChoices.Show(() => closed++); // a second press while it is open does nothing
        w.World.Host.StepUntilOrFail(() => w.Platform.FormUp, 1);
        Assert.True(PrivacyChoices.IsOpen);
        w.Platform.Answer(false);
        w.World.Host.StepUntilOrFail(() => closed == 1, 1);
        w.World.Host.Step(5);

        // One show from Ask and one from the privacy choices; the second press added none.
        Assert.Equal(2, w.Platform.Shows);
        Assert.False(PrivacyChoices.IsOpen);
        // The cache says that an answer was given, not which one, so it stays 1 after a
        // withdrawal.
        Assert.Equal(1, w.Cached);
        Assert.Equal(1, w.Sent("cmp_user_consent"));
        Assert.Equal(1, w.Sent("cmp_user_do_not_consent"));
        Assert.Equal("do_not_consent", w.ConsentProperty);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_form_left_as_it_was_neither_confirms_nor_reports_the_answer_again()
    {
        using var w = new ConsentWorld(platform: p => p.Accepts = true);
        Assert.True(w.Ask());
        w.Platform.HoldForm = true;
        var closed = 0;

        PrivacyChoices.Show(() => closed++);
        w.World.Host.StepUntilOrFail(() => w.Platform.FormUp, 1);
        w.Platform.Answer(true); // the same answer as before: the form was only looked at
        w.World.Host.StepUntilOrFail(() => closed == 1, 1);
        w.World.Host.Step(5);

        Assert.Equal(1, w.Sent("cmp_user_consent"));
        Assert.Equal(1, w.Sent("confirm_consent"));
        // Impressions count each time the form is shown, unlike the answer events, which need a
        // changed answer.
        Assert.Equal(2, w.Sent("cmp_impression"));
        Assert.False(PrivacyChoices.IsOpen);
        Assert.Equal(1, w.Cached);
    }

    [Fact]
    public void A_form_that_cannot_be_loaded_closes_the_privacy_choices_with_a_line()
    {
        // No Ask comes first here, so zero shows later proves the form never opened at all.
        using var w = new ConsentWorld(platform: p => p.LoadError = new FormError(4, "offline"));
        var closed = false;

        PrivacyChoices.Show(() => closed = true);
        w.World.Host.Step(3);

        Assert.True(closed);
        Assert.Equal(0, w.Platform.Shows);
        Assert.Contains(w.World.Log.Lines, l => l.Contains("privacy choices: offline", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stand_alone_consent_component_shows_the_form_but_neither_caches_nor_reports_it()
    {
        using var w = new ConsentWorld();
        w.World.Host.Engine.CreateObject("Gdpr").AddComponent<GDPRScript>();
        w.World.Host.StepUntilOrFail(() => w.Platform.Shows == 1, 1);
        w.World.Host.Step(5);

        Assert.Equal(["203DCCE0298B7D5570DEFEF522900168"], w.Platform.LastRequest!.ConsentDebugSettings!.TestDeviceHashedIds);
        Assert.Equal(ConsentStatus.Obtained, w.Platform.Status);
        Assert.Equal(0, w.Cached);
        // Neither count can be negative, so a sum of zero means that neither event was sent.
        Assert.Equal(0, w.Sent("cmp_impression") + w.Sent("confirm_consent"));
    }
}
