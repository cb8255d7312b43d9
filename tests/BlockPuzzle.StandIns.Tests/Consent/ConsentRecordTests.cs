/*
 * Tests how a consent answer is written, read back and judged. TcString is first compared with
 * strings whose fields are known, in both directions, and fed text it must refuse. The other tests
 * use ConsentFixture to answer the form, directly or through its view, and then compare the TC
 * string, the separate IABTCF rows in prefs and what AdmobConsentHelper concludes from them. The
 * last test damages a stored answer and follows it until a new one replaces it.
 */
using System.Numerics;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.StandIns.Consent;

namespace BlockPuzzle.StandIns.Tests.Consent;

/// <summary>The TC string as the IAB's own library writes and reads it, objections to legitimate interest, a form that may be left, and stored answers that repair themselves.</summary>
public sealed class ConsentRecordTests
{
    /// <summary>
    /// Lists the positions of '1' in a row of digits, counted from 1 as purposes and vendors are:
    /// "0101" gives 2 and 4.
    /// </summary>
    private static SortedSet<int> Ones(string row) => new(row.Select((c, i) => (c, i)).Where(x => x.c == '1').Select(x => x.i + 1));

    private static readonly DateTime NewYear2022 = new(2022, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Strings and their decoded fields from the IAB Tech Lab's GPP library tests (iabgpp-es, TcfEuV2).
    [Fact]
    public void The_reader_agrees_with_the_iab_library_field_by_field()
    {
        var plain = TcString.Decode("CPSG_8APSG_8AAAAAAENAACgAAAAAAAAAAAAAAAAAAAA.YAAAAAAAAAAA");
        Assert.Equal((NewYear2022, NewYear2022), (plain.Created, plain.LastUpdated));
        Assert.Equal((0, 0, 0, 0, 2), (plain.CmpId, plain.CmpVersion, plain.ConsentScreen, plain.VendorListVersion, plain.TcfPolicyVersion));
        Assert.Equal(("EN", "AA"), (plain.ConsentLanguage, plain.PublisherCC));
        Assert.True(plain.IsServiceSpecific);
        Assert.False(plain.UseNonStandardTexts || plain.PurposeOneTreatment);
        // The five lists are joined, so one assert shows that each of them is empty.
        Assert.Empty(plain.PurposesConsent.Concat(plain.PurposesLITransparency).Concat(plain.VendorConsents).Concat(plain.VendorLegitimateInterests).Concat(plain.SpecialFeatureOptIns));

        var full = TcString.Decode(
            "CPi8wgAPi8wgAAOACBENCuCoAP_AAEfAACiQJHNd_H__bX9n-f7_6ft0eY1f9_r37uQzDhfNk-8F3L_W_LwX_2E7NF36tq4KmR4ku1LBIUNtHMnUDUmxaokVrzHsak2cpzNKJ_BkknsZe2dYGF9vm5tj-QKZ7_5_d3f52T_9_9v-39z33913v3d93-_13LjdV5_9H_v9fR_b8_Kf9_5-_4v8_____3_e______8AEEggCTDVuIAuxLHAm0DCKBECMKwkKoFABBQDC0QGADg4KdlYBPrCBAAgFAEYEQIcAUYEAgAAAgCQiACQIsEAAAIgEAAIAEQiEABAwCCgAsDAIAAQDQMUQoABAkIMiAiKUwICIEggJbKhBKC6Q0wgCrLACgkRsFAAiAAAUgACAsHAMESAlYsECTFG-QAjBCgFEqFaAGGgAwABBI4RABgACCRwqADAAEEjgA");
        Assert.Equal((14, 2, 1, 174, 2), (full.CmpId, full.CmpVersion, full.ConsentScreen, full.VendorListVersion, full.TcfPolicyVersion));
        Assert.Equal(("EN", "US"), (full.ConsentLanguage, full.PublisherCC));
        Assert.True(full.IsServiceSpecific);
        Assert.Equal([1], full.SpecialFeatureOptIns);
        Assert.Equal(Enumerable.Range(1, 10), full.PurposesConsent);
        Assert.Equal([2, 6, 7, 8, 9, 10], full.PurposesLITransparency);
        Assert.Equal((772, 280), (full.VendorConsents.Count, full.VendorLegitimateInterests.Count));

        // Range-encoded vendors in a second segment (type 1: disclosed), after an allowed-vendors one.
        var ranged = TcString.Decode(
            "CPcqBNJPcqBNJNwAAAENAwCAAAAAAAAAAAAAAAAAAAAA.YAAAAAAAAAA.QGLtV_T9fb2vj-_Z99_tkeYwf95y3p-wzhheMs-8NyZeH_B4Wv2MyvBX4JiQKGRgksjLBAQdtHGlcTQgBwIlViTLMYk2MjzNKJrJEilsbO2dYGD9Pn8HT3ZCY70-vv__7v3ff_3g.IGLtV_T9fb2vj-_Z99_tkeYwf95y3p-wzhheMs-8NyZeH_B4Wv2MyvBX4JiQKGRgksjLBAQdtHGlcTQgBwIlViTLMYk2MjzNKJrJEilsbO2dYGD9Pn8HT3ZCY70-vv__7v3ff_3g");
        Assert.Equal((880, 48), (ranged.CmpId, ranged.VendorListVersion));
        Assert.Equal(434, ranged.DisclosedVendors.Count);
        Assert.Equal([1, 2, 4, 6, 8, 10, 11, 12, 13, 14], ranged.DisclosedVendors.Take(10));
        // Checking both ends and the count covers the ranges: 787 is absent between 786 and 788,
        // so a range decoded one too long would be noticed.
        Assert.Equal([782, 783, 784, 785, 786, 788, 789, 790, 791], ranged.DisclosedVendors.TakeLast(9));
    }

    [Theory]
    [InlineData(false, "CPSG_8APSG_8AAAAAAENAACAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData(true, "CPSG_8APSG_8AAAAAAENAACgAAAAAAAAAAAAAAAAAAAA")]
    public void The_writer_makes_the_same_core_segment_as_the_iab_library(bool serviceSpecific, string iab)
    {
        var ours = TcString.Encode(new TcfRecord { Created = NewYear2022, LastUpdated = NewYear2022, TcfPolicyVersion = 2, IsServiceSpecific = serviceSpecific });
        // Only the part before the first dot is compared, so segments that the writer adds after
        // the core one do not matter here.
        Assert.Equal(iab, ours.Split('.')[0]);
    }

    [Theory]
    [InlineData("not a TC string!")]
    [InlineData("BOEFEAyOEFEAyAHABDENAI4AAAB9vABAASA")] // a TCF v1 string
    [InlineData("CPSG")]                                // cut short
    [InlineData("")]
    public void Garbage_in_the_tc_string_is_refused_with_a_reason(string text)
    {
        // TryDecode reports bad text through its result and a reason, not by throwing, and
        // Describe turns the same failure into readable text. The empty string counts as bad text
        // too.
        Assert.False(TcString.TryDecode(text, out _, out var why));
        Assert.NotEmpty(why);
        Assert.StartsWith("does not decode: ", TcString.Describe(text), StringComparison.Ordinal);
    }

    [Fact]
    public void The_developer_s_reading_of_a_tc_string_names_its_dates_cmp_list_and_choices()
    {
        var text = TcString.Describe("CPSG_8APSG_8AAAAAAENAACgAAAAAAAAAAAAAAAAAAAA.YAAAAAAAAAAA");
        // Only the start and one later line are pinned down, so further lines may be added to the
        // description without breaking this test.
        Assert.StartsWith("created 2022-01-01, updated 2022-01-01 · CMP 0 v0 · vendor list 0, policy 2 · EN, AA\n", text, StringComparison.Ordinal);
        Assert.Contains("purposes: consent none · legitimate interest none", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are the choices, then the expected purposes with consent, purposes with
    /// legitimate interest, vendors with legitimate interest, and whether ads may show. Array index
    /// 0 is purpose 1. In the third case, objections at indexes 1 and 8 take 2 and 9 out of [2, 7,
    /// 8, 9, 10] and leave [7, 8, 10]. Those two purposes then have neither consent nor interest,
    /// and ads may not show.
    /// </summary>
    public static TheoryData<string, ConsentChoices, int[], int[], int[], bool> Objections => new()
    {
        { "consent", ConsentChoices.All, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], [2, 7, 8, 9, 10], [755], true },
        { "do not consent", ConsentChoices.None, [], [], [], false },
        {
            "objects to 2 and 9 and to the vendor's interest",
            new ConsentChoices([true, false, true, true, false, false, false, false, false, false], true, [false, true, false, false, false, false, false, false, true, false], vendorObjection: true),
            [1, 3, 4], [7, 8, 10], [], false
        },
        {
            "an objection where no interest is allowed changes nothing",
            new ConsentChoices([true, true, false, false, false, false, true, false, true, true], true, [false, false, true, false, false, false, false, false, false, false]),
            [1, 2, 7, 9, 10], [2, 7, 8, 9, 10], [755], true
        },
    };

    [Theory]
    [MemberData(nameof(Objections))]
    public void An_objection_to_legitimate_interest_reaches_the_tc_string_and_the_rows(string _, ConsentChoices choices, int[] consents, int[] interests, int[] vendorInterests, bool canShowAds)
    {
        using var f = new ConsentFixture();
        f.Update();
        // Answers directly, without loading a form, so this test covers how choices are recorded
        // and not how the view collects them.
        f.Platform.Answer(choices);

        var tc = TcString.Decode(f.Prefs.GetString("IABTCF_TCString"));
        Assert.Equal(consents, tc.PurposesConsent);
        Assert.Equal(interests, tc.PurposesLITransparency);
        Assert.Equal(vendorInterests, tc.VendorLegitimateInterests);
        // The vendor's consent follows its own switch and is independent of its legitimate
        // interest: in the third case 755 is consented to although its interest is objected to.
        Assert.Equal(choices.vendor ? [755] : Array.Empty<int>(), tc.VendorConsents);
        // The same choices are stored a second time as rows of digits, which other readers may use
        // without decoding the string, so both forms have to agree.
        Assert.Equal(interests, Ones(f.Prefs.GetString("IABTCF_PurposeLegitimateInterests")));
        Assert.Equal(vendorInterests, Ones(f.Prefs.GetString("IABTCF_VendorLegitimateInterests")));
        Assert.Equal(consents, Ones(f.Prefs.GetString("IABTCF_PurposeConsents")));
        Assert.Equal(canShowAds, AdmobConsentHelper.CanShowAds());
    }

    /// <summary>
    /// The first answer is given on 1 January and changed 40 days later, on 10 February. Both dates
    /// must then show the new day: Created is not carried over from the first answer. They are
    /// stored as whole days, so the 9:30 of the clock is gone.
    /// </summary>
    [Fact]
    public void A_changed_answer_dates_created_and_last_updated_alike_on_a_v22_vendor_list()
    {
        var start = new DateTime(2026, 1, 1, 9, 30, 0, DateTimeKind.Utc);
        using var f = new ConsentFixture(startUtc: start);
        f.Update();
        f.ShowForm();
        f.Platform.View!.Consent();
        f.Host.Clock.Advance(TimeSpan.FromDays(40).TotalSeconds);

        f.ShowForm();
        var view = f.Platform.View!;
        view.ManageOptions();
        // Interest switches are numbered by purpose, not by array index, and 0 is the vendor's
        // own. Switching off 9 and 0 therefore leaves [2, 7, 8, 10] below and an empty vendor
        // list.
        Assert.True(view.IsInterestOn(9) && view.IsInterestOn(0)); // the switches start from the stored answer
        view.ToggleInterest(9);
        view.ToggleInterest(0);
        view.ConfirmChoices();

        var tc = TcString.Decode(f.Prefs.GetString("IABTCF_TCString"));
        var day = new DateTime(2026, 2, 10, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal((day, day), (tc.Created, tc.LastUpdated));
        Assert.Equal((LocalConsentPlatform.VendorListVersion, 4), (tc.VendorListVersion, tc.TcfPolicyVersion));
        Assert.True(tc.VendorListVersion > 200);
        Assert.Equal([2, 7, 8, 10], tc.PurposesLITransparency);
        Assert.Empty(tc.VendorLegitimateInterests);
        // Each form shown reports its dismissal once: one for the first answer and one for the
        // change.
        Assert.Equal(2, f.Dismissals);
    }

    [Fact]
    public void A_form_shown_again_over_a_standing_answer_closes_with_escape_or_its_close_and_keeps_the_answer()
    {
        using var f = new ConsentFixture();
        f.Update();
        f.ShowForm();
        f.Platform.View!.DoNotConsent();
        // ToList takes the stored values now; a query left unevaluated would read the prefs later
        // and compare them with themselves.
        var stored = f.Prefs.List().Where(e => e.Key.StartsWith("IABTCF", StringComparison.Ordinal)).ToList();
        using var log = Log.Capture();

        f.ShowForm();
        var view = f.Platform.View!;
        // Closing without a choice is possible because an answer already stands. Without one the
        // form has to be answered, as the last test checks.
        Assert.True(view.Closable);
        Assert.Equal(["DoNotConsent", "Consent", "ManageOptions", "Close"], view.Controls);
        view.ManageOptions();
        f.Host.Input.PressKey(Key.Escape);
        // A key press is handled in the next frame, so each press needs a step of its own before
        // its effect can be checked.
        f.Host.Step();
        Assert.False(view.OnOptionsPage);   // Escape goes back first
        f.Host.Input.PressKey(Key.Escape);
        f.Host.Step();

        Assert.Null(f.Platform.View);
        // The form takes the keyboard while it is open and must release it on closing, or later
        // key presses would still go to it.
        Assert.Null(f.Host.Engine.Input.KeyOwner);
        // Leaving the form without a new answer still counts as a dismissal, so a caller waiting
        // for the form to end is not left hanging.
        Assert.Equal(2, f.Dismissals);
        Assert.Equal(stored, f.Prefs.List().Where(e => e.Key.StartsWith("IABTCF", StringComparison.Ordinal)));
        Assert.Equal(ConsentStatus.Obtained, f.Platform.ConsentStatus);
        Assert.True(log.Contains("form closed without a new answer"));

        // Same outcome by the other route, the Close control: view gone, dismissal reported,
        // stored answer unchanged.
        f.ShowForm();
        f.Platform.View!.Close();
        Assert.Null(f.Platform.View);
        Assert.Equal(3, f.Dismissals);
        Assert.Equal(stored, f.Prefs.List().Where(e => e.Key.StartsWith("IABTCF", StringComparison.Ordinal)));
    }

    [Fact]
    public void Consent_buttons_lighten_under_the_pointer_and_darken_while_held()
    {
        using var f = new ConsentFixture();
        f.Update();
        f.ShowForm();
        var view = f.Platform.View!;
        var consent = view.transform.Find("MainPage")!.Find("Consent")!.gameObject.GetComponent<Image>()!;
        var refuse = view.transform.Find("MainPage")!.Find("DoNotConsent")!.gameObject.GetComponent<Image>()!;
        // Both buttons start with the same colour, so the refuse button, which the pointer never
        // touches, serves as the reference for the comparisons below.
        Assert.Equal(refuse.color, consent.color);

        // 720x1280 headless: the canvas's 1080 units span 720 pixels; "Consent" sits at (775, 285) units.
        var over = new Vector2(775, 285) * (720f / 1080f);
        // In pixels this is about (516.7, 190), two thirds of the canvas position.
        f.Host.Input.PointerPosition = over;
        f.Host.Step(2);
        var hovered = consent.color;
        Assert.True(hovered.r > refuse.color.r && hovered.g > refuse.color.g);
        f.Host.PointerDown(over);
        f.Host.Step(2);
        Assert.True(consent.color.b < refuse.color.b);
        // The pointer moves away and no release is sent over the button, so the press must not
        // count as a click and the form stays open.
        f.Host.Input.PointerPosition = Vector2.Zero;
        f.Host.Step(2);
        Assert.NotNull(f.Platform.View);
    }

    /// <summary>
    /// Each entry gives a name, a change made straight to the prefs, and the reason expected in the
    /// log. When every key is gone, IABTCF_TCString is the one reported as lacking. The case with
    /// disagreeing rows leaves the string itself readable and changes only a row to ten consents.
    /// </summary>
    public static TheoryData<string, Action<IPrefsStore>, string> Damage => new()
    {
        { "garbage TC string", p => p.SetString("IABTCF_TCString", "garbage!"), "the stored TC string does not decode" },
        { "every IAB TCF key deleted", p => { foreach (var k in TcfKeys.All) p.DeleteKey(k); }, "the stored answer lacks IABTCF_TCString" },
        { "no stored date", p => p.DeleteKey(LocalConsentPlatform.UpdatedKey), "the stored answer has no date" },
        { "rows that disagree", p => p.SetString("IABTCF_PurposeConsents", "1111111111"), "the stored IAB TCF rows disagree with the TC string" },
        { "a row gone", p => p.DeleteKey("IABTCF_VendorLegitimateInterests"), "the stored answer lacks IABTCF_VendorLegitimateInterests" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_stored_answer_that_cannot_stand_is_asked_again_with_the_reason_logged(string _, Action<IPrefsStore> damage, string reason)
    {
        using var f = new ConsentFixture();
        f.Update();
        f.Platform.Answer(ConsentChoices.None);
        Assert.Equal(ConsentStatus.Obtained, f.Platform.ConsentStatus);
        using var log = Log.Capture();

        // The prefs are changed directly, so the platform is not told and has to notice the damage
        // when the status is next read.
        damage(f.Prefs);

        // Reading the status is what checks the stored answer. It is read three times because
        // repeated reads must keep returning Required while the reason is logged only once.
        for (var i = 0; i < 3; i++) Assert.Equal(ConsentStatus.Required, f.Platform.ConsentStatus);
        Assert.Equal(1, log.Count(reason));
        Assert.Equal(1, log.Count("; asking again"));
        f.Update();
        Assert.Equal(ConsentStatus.Required, f.Platform.ConsentStatus);
        Assert.False(f.Prefs.HasKey("IABTCF_TCString"));      // nothing reads the broken answer meanwhile
        Assert.False(AdmobConsentHelper.CanShowAds());
        f.ShowForm();
        // A broken answer does not count as a standing one, so this form cannot be closed without
        // choosing.
        Assert.False(f.Platform.View!.Closable);
        f.Platform.View.Consent();

        Assert.Equal(ConsentStatus.Obtained, f.Platform.ConsentStatus);
        Assert.True(AdmobConsentHelper.CanShowPersonalizedAds());
        // Still one entry after the new answer: the repaired record passes the check and does not
        // start another round of asking.
        Assert.Equal(1, log.Count("; asking again"));
    }
}
