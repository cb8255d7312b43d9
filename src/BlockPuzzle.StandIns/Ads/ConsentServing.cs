using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.StandIns.Consent;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>
/// The serving mode a request gets, read from the stored IAB TCF keys as an ad SDK reads them at each
/// request: outside the consent region personalised; without consent to store on the device (purpose 1)
/// or without the basic-ads purposes (2, 7, 9, 10 by consent or legitimate interest) limited; with
/// those but not the ads profile (3 and 4) non-personalised; with all of them personalised.
/// Every purpose consent counts only with Google's vendor consent, every legitimate interest only with its legitimate interest.
/// </summary>
internal static class ConsentServing
{
    private const int Google = 755;
    private static readonly int[] BasicAds = [2, 7, 9, 10];
    private static readonly int[] AdsProfile = [3, 4];

    public static AdServingMode Read(IPrefsStore prefs)
    {
        if (GdprApplies(prefs) != 1) return AdServingMode.Personalized;
        var consents = prefs.GetString(TcfKeys.PurposeConsents, "");
        var interests = prefs.GetString(TcfKeys.PurposeLegitimateInterests, "");
        var vendorConsent = Has(prefs.GetString(TcfKeys.VendorConsents, ""), Google);
        var vendorInterest = Has(prefs.GetString(TcfKeys.VendorLegitimateInterests, ""), Google);
        bool Consent(int purpose) => vendorConsent && Has(consents, purpose);
        if (!Consent(1)) return AdServingMode.Limited;
        foreach (var p in BasicAds)
            if (!Consent(p) && !(vendorInterest && Has(interests, p))) return AdServingMode.Limited;
        foreach (var p in AdsProfile)
            if (!Consent(p)) return AdServingMode.NonPersonalized;
        return AdServingMode.Personalized;
    }

    private static bool Has(string row, int id) => row.Length >= id && row[id - 1] == '1';

    /// <summary>An int, as the standard stores it; a number kept as text is read too. Anything else: not in the region.</summary>
    private static int GdprApplies(IPrefsStore prefs)
    {
        if (!prefs.HasKey(TcfKeys.GdprApplies)) return 0;
        var value = prefs.GetInt(TcfKeys.GdprApplies, int.MinValue);
        if (value != int.MinValue) return value;
        if (int.TryParse(prefs.GetString(TcfKeys.GdprApplies, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value))
            return value;
        Log.Error($"Ad network: {TcfKeys.GdprApplies} is not a number; serving as outside the consent region");
        return 0;
    }
}
