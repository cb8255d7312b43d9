using System.Globalization;
using System.Text;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.consent;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// The test panel's consent page: the platform's status and the stored answer (purposes, legitimate
/// interests, the vendor, the TC string decoded), whether ads and personalised ads may be shown, how
/// the ads are served, and this machine's test-device id with a copy to the clipboard. Refreshed
/// once a second while shown.
/// </summary>
public sealed class ConsentPage : Component
{
    public const float RefreshSeconds = 1f;

    public Text? text;
    public Button? btnCopyDeviceId;

    /// <summary>Reads a TC string into lines (the consent platform's own reader), handed in by whoever composes the tools.</summary>
    public Func<string, string>? describeTcString;

    private float _age = float.MaxValue;
    private readonly StringBuilder _b = new();

    protected override void Awake() => btnCopyDeviceId?.AddListener(CopyDeviceId);

    protected override void OnEnable() => _age = float.MaxValue;

    protected override void Update()
    {
        _age += Time.unscaledDeltaTime;
        if (_age < RefreshSeconds) return;
        _age = 0;
        Refresh();
    }

    public void Refresh()
    {
        if (text != null) text.text = Describe();
    }

    /// <summary>This machine's hashed id onto the clipboard, as a consent request's test-device list wants it.</summary>
    public void CopyDeviceId()
    {
        var id = AdmobConsentHelper.GetDeviceID();
        engine.Platform.SetClipboardText(id);
        UIDebugLog.Log("test-device id copied: " + id, LogType.Service);
    }

    public string Describe()
    {
        var b = _b.Clear();
        var c = CultureInfo.InvariantCulture;
        b.Append(c, $"Status: {ConsentSdk.ConsentStatus} · cached ({ConsentFlow.CacheKey}) {(ConsentFlow.IsCachedFlagSet ? "yes" : "no")} · gdprApplies {AdmobConsentHelper.GetInt(AdmobConsentHelper.IABTCF_GDPR_APPLIES, -1)}\n");
        b.Append(c, $"Purposes consent:       {Row(AdmobConsentHelper.IABTCF_PURPOSE_CONSENTS)}\n");
        b.Append(c, $"Legitimate interest:    {Row(AdmobConsentHelper.IABTCF_PURPOSE_LEGITIMATE_INTERESTS)}\n");
        b.Append(c, $"Vendor {AdmobConsentHelper.GOOGLE_ID}: consent {YesNo(AdmobConsentHelper.IABTCF_VENDOR_CONSENTS)} · legitimate interest {YesNo(AdmobConsentHelper.IABTCF_VENDOR_LEGITIMATE_INTERESTS)}\n");
        b.Append(c, $"CanShowAds {AdmobConsentHelper.CanShowAds()} · CanShowPersonalizedAds {AdmobConsentHelper.CanShowPersonalizedAds()}\n");
        b.Append(c, $"Ads served: {AdsSdk.MobileAds.ServingMode?.Name() ?? "(the ad SDK does not say)"}\n");
        var tc = AdmobConsentHelper.GetString(AdmobConsentHelper.IABTCF_TC_STRING, "");
        b.Append("TC string: ");
        if (tc.Length == 0) b.Append("none\n");
        else b.Append(describeTcString?.Invoke(tc) ?? tc).Append('\n');
        b.Append(c, $"This machine's test-device id: {AdmobConsentHelper.GetDeviceID()}");
        return b.ToString();
    }

    private static string Row(string key)
    {
        var row = AdmobConsentHelper.GetString(key, "");
        return row.Length == 0 ? "(none)" : row;
    }

    private static string YesNo(string key) =>
        AdmobConsentHelper.HasAttribute(AdmobConsentHelper.GetString(key, ""), AdmobConsentHelper.GOOGLE_ID) ? "yes" : "no";
}
