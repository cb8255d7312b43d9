/*
 * Checks how AdmobConsentHelper reads a stored consent answer and turns it into permission for
 * ads. The consent rows are strings of 0 and 1 in the preferences, where the character at position
 * n answers for purpose or vendor n, counted from 1. Store writes the four rows, and the tests
 * then ask the helper, which reads the preferences of the running headless host. The GDPR flag and
 * the hashed device id are checked in the same way.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.Tests.Consent;

public sealed class AdmobConsentHelperTests : IDisposable
{
    /// <summary>
    /// Vendor 755 is the 755th character, index 754, so 754 zeros stand in front of its 1.
    /// </summary>
    private static readonly string Vendor = new string('0', 754) + "1";
    private static readonly string NoVendor = new string('0', 755);

    private readonly HeadlessHost _host;

    public AdmobConsentHelperTests()
    {
        // Statics are cleared before the host is created, since clearing them afterwards could
        // wipe what the new host has just set up.
        SdkStatics.ResetAll();
        _host = new HeadlessHost();
    }

    public void Dispose() => SdkStatics.ResetAll();

    private void Store(string purposes, string interests, string vendors, string vendorInterests)
    {
        var prefs = _host.Engine.Prefs;
        prefs.SetString(AdmobConsentHelper.IABTCF_PURPOSE_CONSENTS, purposes);
        prefs.SetString(AdmobConsentHelper.IABTCF_PURPOSE_LEGITIMATE_INTERESTS, interests);
        prefs.SetString(AdmobConsentHelper.IABTCF_VENDOR_CONSENTS, vendors);
        prefs.SetString(AdmobConsentHelper.IABTCF_VENDOR_LEGITIMATE_INTERESTS, vendorInterests);
    }

    /// <summary>
    /// Ads need consent for purpose 1, and purposes 2, 7, 9 and 10 each by consent or by interest;
    /// personalised ads also need purposes 3 and 4. Consents count only with the vendor's consent,
    /// interests only with the vendor's interest. In the fourth row the consents give 1, 3 and 4
    /// and the interests give 2, 7, 9 and 10, so both kinds are allowed.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool, bool> Answers => new()
    {
        // purposes, interests, vendor consent, vendor interest => ads, personalised ads
        { "1111111111", "0000000000", true, false, true, true },
        { "0000000000", "0100001111", false, true, false, false },   // everything refused: purpose 1 needs consent
        { "1000000000", "0100001011", true, true, true, false },     // basic ads on interest, no profiles
        { "1011000000", "0100001011", true, true, true, true },
        { "1111111111", "0000000000", false, false, false, false },  // purposes given, vendor 755 refused
        { "1011000000", "0100001011", true, false, false, false },   // interests count only with the vendor's interest
        { "1111", "0100001111", true, true, true, true },            // short row: purposes 7, 9, 10 by interest
        { "1111", "", true, true, false, false },                    // short row and no interests: 7, 9, 10 missing
        { "1111111", "", true, false, false, false },                // 9 and 10 beyond the row
        { "", "", false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Ads_and_personalised_ads_follow_the_purpose_and_vendor_rows(string purposes, string interests, bool vendor, bool vendorInterest, bool ads, bool personalised)
    {
        // A missing vendor interest is stored as an empty row, not as zeros, which also covers a
        // lookup past the end of a string.
        Store(purposes, interests, vendor ? Vendor : NoVendor, vendorInterest ? Vendor : "");

        Assert.Equal(ads, AdmobConsentHelper.CanShowAds());
        Assert.Equal(personalised, AdmobConsentHelper.CanShowPersonalizedAds());
    }

    [Fact]
    public void A_vendor_row_shorter_than_755_gives_no_vendor_consent()
    {
        // Every vendor up to 754 is accepted, so a lookup that is off by one would wrongly find a
        // 1. Reading past the end must mean no, not an exception.
        Store("1111111111", "", new string('1', 754), "");
        Assert.False(AdmobConsentHelper.CanShowAds());
    }

    [Fact]
    public void Gdpr_applies_reads_the_number_whether_stored_as_an_int_or_as_text()
    {
        var prefs = _host.Engine.Prefs;
        // With nothing stored the answer is false. Each later write replaces the value under the
        // same key, and text that is not a number counts as false too.
        Assert.False(AdmobConsentHelper.IsGDPR());
        prefs.SetInt(AdmobConsentHelper.IABTCF_GDPR_APPLIES, 1);
        Assert.True(AdmobConsentHelper.IsGDPR());
        prefs.SetInt(AdmobConsentHelper.IABTCF_GDPR_APPLIES, 0);
        Assert.False(AdmobConsentHelper.IsGDPR());
        prefs.SetString(AdmobConsentHelper.IABTCF_GDPR_APPLIES, "1");
        Assert.True(AdmobConsentHelper.IsGDPR());
        prefs.SetString(AdmobConsentHelper.IABTCF_GDPR_APPLIES, "yes");
        Assert.False(AdmobConsentHelper.IsGDPR());
    }

    [Fact]
    public void The_device_id_is_the_upper_case_md5_of_the_machine_id()
    {
        TestDevice.DeviceIdSource = () => "abc";
        // This is the well-known MD5 test value for abc, in upper case.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", AdmobConsentHelper.GetDeviceID());

        TestDevice.DeviceIdSource = () => throw new IOException("unreadable");
        // When the machine id cannot be read, the helper must still return an id of normal length
        // and not let the exception out.
        Assert.Equal(32, AdmobConsentHelper.GetDeviceID().Length);
    }
}
