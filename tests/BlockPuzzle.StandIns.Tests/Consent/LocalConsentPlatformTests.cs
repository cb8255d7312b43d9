/*
 * Drives LocalConsentPlatform through ConsentFixture, which brings a preference store, a host to
 * step, a region, a start time and an optional unattended answer. The usual path is Update, then
 * an answer given through Platform.Answer, the form's view or the fixture's preset, then checks of
 * the stored IABTCF_ rows, ConsentStatus and AdmobConsentHelper. The helper is called statically,
 * with no fixture passed to it, so tests with several fixtures dispose one before making the next.
 * Handing one store to several fixtures stands for relaunching the game.
 */
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.StandIns.Consent;

namespace BlockPuzzle.StandIns.Tests.Consent;

public sealed class LocalConsentPlatformTests
{
    /// <summary>
    /// Purposes count from 1 and are listed in ascending order, as a SortedSet yields them; the
    /// flag is the vendor's consent. Ads may show for the first and third rows only, which hold
    /// both purpose 1 and the vendor.
    /// </summary>
    public static TheoryData<int[], bool> Answers => new()
    {
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], true },
        { [], false },
        { [1, 3, 4, 10], true },
        { [2, 7], false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_tc_string_decodes_to_the_same_purposes_interests_and_vendor_as_the_tcf_rows(int[] purposes, bool vendor)
    {
        using var f = new ConsentFixture();
        f.Update();
        // The array is zero-based while purposes count from 1, so [2, 7] sets indexes 1 and 6.
        var chosen = new bool[10];
        foreach (var p in purposes) chosen[p - 1] = true;

        f.Platform.Answer(new ConsentChoices(chosen, vendor));

        var tc = TcString.Decode(f.Prefs.GetString("IABTCF_TCString"));
        Assert.Equal(4, tc.TcfPolicyVersion);
        Assert.Equal(f.Prefs.GetInt("IABTCF_PolicyVersion"), tc.TcfPolicyVersion);
        Assert.Equal(f.Prefs.GetInt("IABTCF_CmpSdkID"), tc.CmpId);
        Assert.Equal(f.Prefs.GetInt("IABTCF_CmpSdkVersion"), tc.CmpVersion);
        Assert.Equal("EN", tc.ConsentLanguage);
        Assert.True(tc.IsServiceSpecific);
        Assert.Equal(Ones(f.Prefs.GetString("IABTCF_PurposeConsents")), tc.PurposesConsent);
        Assert.Equal(purposes, tc.PurposesConsent);
        Assert.Equal(Ones(f.Prefs.GetString("IABTCF_PurposeLegitimateInterests")), tc.PurposesLITransparency);
        Assert.Equal(Ones(f.Prefs.GetString("IABTCF_VendorConsents")), tc.VendorConsents);
        Assert.Equal(vendor, tc.VendorConsents.Contains(755));
        Assert.Equal(Ones(f.Prefs.GetString("IABTCF_VendorLegitimateInterests")), tc.VendorLegitimateInterests);
        // Vendor 755 keeps its legitimate interest in all four cases, even where its consent is
        // refused.
        Assert.Contains(755, tc.VendorLegitimateInterests);
        Assert.Equal([755], tc.DisclosedVendors);
        // Day precision: both dates at midnight UTC.
        Assert.Equal(TimeSpan.Zero, tc.LastUpdated.TimeOfDay);
        Assert.Equal(1, f.Prefs.GetInt("IABTCF_gdprApplies"));
        Assert.Equal(vendor && purposes.Contains(1), AdmobConsentHelper.CanShowAds());
    }

    /// <summary>
    /// Turns a row of 0s and 1s into the numbers switched on, counting positions from 1:
    /// "1000001000" gives 1 and 7, and an empty row gives an empty set.
    /// </summary>
    private static SortedSet<int> Ones(string row) => new(row.Select((c, i) => (c, i)).Where(x => x.c == '1').Select(x => x.i + 1));

    [Fact]
    public void Consent_is_required_in_the_eea_and_not_elsewhere_unless_this_machine_is_a_test_device()
    {
        using (var eea = new ConsentFixture(ConsentRegion.Eea))
        {
            Assert.Null(eea.Update());
            Assert.Equal(ConsentStatus.Required, eea.Platform.ConsentStatus);
            Assert.True(eea.Platform.IsConsentFormAvailable());
            Assert.Equal(1, eea.Prefs.GetInt("IABTCF_gdprApplies"));
        }
        using (var other = new ConsentFixture(ConsentRegion.Other))
        {
            Assert.Null(other.Update("SIMULATOR", "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF"));
            Assert.Equal(ConsentStatus.NotRequired, other.Platform.ConsentStatus);
            Assert.False(other.Platform.IsConsentFormAvailable());
            // Only the flag saying the rules do not apply may be stored; a leftover purpose or
            // vendor row would make this list longer.
            Assert.Equal([new PrefEntry("IABTCF_gdprApplies", PrefType.Int, "0")], other.Prefs.List().Where(e => e.Key.StartsWith("IABTCF", StringComparison.Ordinal)));
            Assert.False(AdmobConsentHelper.IsGDPR());
        }
        using (var tester = new ConsentFixture(ConsentRegion.Other))
        {
            // The machine's own id is given in lower case, so matching must ignore case. It
            // overrides the region, which would otherwise give NotRequired.
            tester.Update("SIMULATOR", ConsentFixture.Me.ToLowerInvariant());
            Assert.Equal(ConsentStatus.Required, tester.Platform.ConsentStatus);
        }
    }

    [Fact]
    public void The_answer_outlives_the_launch_until_reset_or_thirteen_months_old()
    {
        var prefs = new MemoryPrefsStore();
        var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        using (var first = new ConsentFixture(prefs: prefs, answer: ConsentAnswer.Reject, startUtc: start))
        {
            first.Update();
            first.ShowForm();
            Assert.Equal(1, first.Dismissals);
        }
        using (var again = new ConsentFixture(prefs: prefs, startUtc: start.AddMonths(12)))
        {
            again.Update();
            Assert.Equal(ConsentStatus.Obtained, again.Platform.ConsentStatus);
            // Obtained means that an answer exists, not that it was yes: the stored refusal is ten
            // zeros.
            Assert.Equal("0000000000", prefs.GetString("IABTCF_PurposeConsents"));
        }
        // Exactly thirteen months already counts as expired. The Update made at twelve months did
        // not restart the period, and no Update is called here before the status is read.
        using (var expired = new ConsentFixture(prefs: prefs, startUtc: start.AddMonths(13)))
        {
            Assert.Equal(ConsentStatus.Required, expired.Platform.ConsentStatus);
            expired.Platform.Reset();
            Assert.Equal(ConsentStatus.Unknown, expired.Platform.ConsentStatus);
            Assert.DoesNotContain(prefs.List(), e => e.Key.StartsWith("IABTCF", StringComparison.Ordinal) || e.Key.StartsWith("ump_", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_damaged_stored_status_reads_unknown()
    {
        using var f = new ConsentFixture();
        f.Prefs.SetInt(LocalConsentPlatform.StatusKey, 42);
        Assert.Equal(ConsentStatus.Unknown, f.Platform.ConsentStatus);
        // A status in range is not enough: when the update time cannot be read as a date, the
        // answer's age is unknown and consent is required again.
        f.Prefs.SetInt(LocalConsentPlatform.StatusKey, 3);
        f.Prefs.SetString(LocalConsentPlatform.UpdatedKey, "yesterday");
        Assert.Equal(ConsentStatus.Required, f.Platform.ConsentStatus);
    }

    [Fact]
    public void Unattended_answers_settle_the_form_at_once_and_none_leaves_it_up()
    {
        using (var accept = new ConsentFixture(answer: ConsentAnswer.Accept))
        {
            accept.Update();
            accept.ShowForm();
            Assert.Equal(1, accept.Dismissals);
            Assert.True(AdmobConsentHelper.CanShowPersonalizedAds());
            Assert.Null(accept.Platform.View);
        }
        using var none = new ConsentFixture(answer: ConsentAnswer.None);
        none.Update();
        none.ShowForm();
        none.Host.Step(600);
        Assert.Equal(0, none.Dismissals);
        Assert.NotNull(none.Platform.View);
        Assert.Equal(ConsentStatus.Required, none.Platform.ConsentStatus);
    }

    [Fact]
    public void The_form_is_worked_by_keys_and_holds_them_so_the_back_key_underneath_does_nothing()
    {
        using var f = new ConsentFixture();
        f.Update();
        f.ShowForm();
        var view = f.Platform.View!;
        var keys = f.Host.Input;
        void Press(Key key)
        {
            keys.PressKey(key);
            f.Host.Step();
        }

        // The keys move the focus in this order, so reordering the controls breaks the presses
        // below.
        Assert.Equal(["DoNotConsent", "Consent", "ManageOptions"], view.Controls);
        Assert.False(view.Closable);
        Assert.Equal("", view.Focused);
        Press(Key.Enter);                       // nothing has the focus: a reflexive Enter answers nothing
        Press(Key.Escape);                      // a first answer must be given
        Assert.False(f.Host.Engine.Input.GetKeyDown(Key.Escape)); // the game's back key sees nothing
        Assert.NotNull(f.Platform.View);
        Assert.Equal(0, f.Dismissals);
        // With nothing focused, Up enters the list from its end and so lands on ManageOptions.
        Press(Key.Up);
        Assert.Equal("ManageOptions", view.Focused);
        Press(Key.Enter);
        Assert.True(view.OnOptionsPage);
        // Ten purposes' consent, five legitimate interests, the vendor's two, confirm and back.
        Assert.Equal(19, view.Controls.Count);
        Assert.Equal(["Purpose1", "Purpose2", "Purpose2Interest", "Purpose3"], view.Controls.Take(4));
        Press(Key.Tab);
        Press(Key.Space);                       // purpose 1 on
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Enter);                       // purpose 2's legitimate interest objected to
        // Six steps up from Purpose2Interest, index 2, pass index 0, wrap to 18 and go on to 15.
        // That is the vendor's consent, right after the fifteen purpose switches.
        for (var i = 0; i < 6; i++) Press(Key.Up);
        Assert.Equal("Vendor755", view.Focused);
        Press(Key.Enter);
        // Number 0 is the vendor's consent. Consents start off and legitimate interests start on,
        // so purpose 7's interest is on untouched while purpose 2's was switched off.
        Assert.True(view.IsOn(1) && view.IsOn(0) && !view.IsOn(2) && !view.IsInterestOn(2) && view.IsInterestOn(7));
        Press(Key.Escape);
        Assert.False(view.OnOptionsPage);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal("Consent", view.Focused);
        Press(Key.Enter);
        f.Host.Step();

        Assert.Equal(1, f.Dismissals);
        Assert.Null(f.Platform.View);
        // The form must give the keys back on closing, or the game would go on seeing none.
        Assert.Null(f.Host.Engine.Input.KeyOwner);
        // Consent on the first page grants all ten purposes, whatever was switched on the options
        // page.
        Assert.Equal("1111111111", f.Prefs.GetString("IABTCF_PurposeConsents"));
    }

    [Fact]
    public void The_options_page_stores_exactly_the_switches_chosen_and_a_press_anywhere_lands_on_the_form()
    {
        using var f = new ConsentFixture();
        f.Update();
        f.ShowForm();
        var view = f.Platform.View!;
        f.Host.Input.PointerPosition = new System.Numerics.Vector2(5, 5);
        f.Host.Step();
        Assert.True(f.Host.Engine.Input.IsPointerOverUI);

        view.ManageOptions();
        view.Toggle(1);
        view.Toggle(7);
        view.ConfirmChoices();

        Assert.Equal("1000001000", f.Prefs.GetString("IABTCF_PurposeConsents"));
        Assert.Equal("", f.Prefs.GetString("IABTCF_VendorConsents"));
        // Purpose 1 is granted, but the vendor was never switched on, and ads need both.
        Assert.False(AdmobConsentHelper.CanShowAds());

        f.ShowForm(); // shown again (privacy choices): the switches start from the stored answer
        Assert.True(f.Platform.View!.IsOn(1) && f.Platform.View.IsOn(7) && !f.Platform.View.IsOn(2));
    }
}
