using System.Text;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.StandIns.Consent;

/// <summary>The IAB TCF v2.2 keys of the platform's preferences, and how an answer is written under them.</summary>
public static class TcfKeys
{
    public const string TCString = "IABTCF_TCString";
    public const string PurposeConsents = "IABTCF_PurposeConsents";
    public const string PurposeLegitimateInterests = "IABTCF_PurposeLegitimateInterests";
    public const string VendorConsents = "IABTCF_VendorConsents";
    public const string VendorLegitimateInterests = "IABTCF_VendorLegitimateInterests";
    public const string GdprApplies = "IABTCF_gdprApplies";
    public const string PolicyVersion = "IABTCF_PolicyVersion";
    public const string CmpSdkID = "IABTCF_CmpSdkID";
    public const string CmpSdkVersion = "IABTCF_CmpSdkVersion";
    public const string PublisherCC = "IABTCF_PublisherCC";
    public const string PurposeOneTreatment = "IABTCF_PurposeOneTreatment";
    public const string UseNonStandardTexts = "IABTCF_UseNonStandardTexts";
    public const string SpecialFeaturesOptIns = "IABTCF_SpecialFeaturesOptIns";

    public static readonly string[] All =
    [
        TCString, PurposeConsents, PurposeLegitimateInterests, VendorConsents, VendorLegitimateInterests, GdprApplies,
        PolicyVersion, CmpSdkID, CmpSdkVersion, PublisherCC, PurposeOneTreatment, UseNonStandardTexts, SpecialFeaturesOptIns,
    ];

    /// <summary>Numbers as ints (gdprApplies included), the rows of "0"/"1" as text, n-th character for id n.</summary>
    public static void Write(IPrefsStore prefs, TcfRecord r, bool gdprApplies)
    {
        prefs.SetString(TCString, TcString.Encode(r));
        prefs.SetString(PurposeConsents, Row(r.PurposesConsent, ConsentChoices.PurposeCount));
        prefs.SetString(PurposeLegitimateInterests, Row(r.PurposesLITransparency, ConsentChoices.PurposeCount));
        prefs.SetString(VendorConsents, Row(r.VendorConsents));
        prefs.SetString(VendorLegitimateInterests, Row(r.VendorLegitimateInterests));
        prefs.SetInt(GdprApplies, gdprApplies ? 1 : 0);
        prefs.SetInt(PolicyVersion, r.TcfPolicyVersion);
        prefs.SetInt(CmpSdkID, r.CmpId);
        prefs.SetInt(CmpSdkVersion, r.CmpVersion);
        prefs.SetString(PublisherCC, r.PublisherCC);
        prefs.SetInt(PurposeOneTreatment, r.PurposeOneTreatment ? 1 : 0);
        prefs.SetInt(UseNonStandardTexts, r.UseNonStandardTexts ? 1 : 0);
        prefs.SetString(SpecialFeaturesOptIns, "");
    }

    /// <summary>"0"/"1" for ids 1 to at least <paramref name="width"/> and up to the highest id given (vendor rows: as long as the TC string's bit field).</summary>
    public static string Row(IReadOnlyCollection<int> ids, int width = 0)
    {
        var row = new StringBuilder(new string('0', Math.Max(width, ids.Count == 0 ? 0 : ids.Max())));
        foreach (var id in ids) row[id - 1] = '1';
        return row.ToString();
    }
}
