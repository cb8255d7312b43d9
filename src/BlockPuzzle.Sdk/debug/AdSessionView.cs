using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// The ads manager's side of the session on the test panel: the time since the last full-screen ad,
/// the interstitial time gap and what is left of it, the banner, and how ads are served now.
/// Refreshed once a second while shown (the network's own figures are in its ad inspector).
/// </summary>
public sealed class AdSessionView : Component
{
    public Text? text;

    private float _age = float.MaxValue;

    protected override void OnEnable() => _age = float.MaxValue;

    protected override void Update()
    {
        _age += Time.unscaledDeltaTime;
        if (_age < 1f || text == null) return;
        _age = 0;
        text.text = Describe(Time.realtimeSinceStartup);
    }

    public static string Describe(float now)
    {
        var c = CultureInfo.InvariantCulture;
        var gap = RemoteConfigHelper.GetValueInt(RemoteConfigKey.interstitial_time_gap);
        var last = AdsManager.LastTimeShowInters;
        var ads = Kernel.ResolveDirty<AdsManager>();
        var since = last < 0 ? "none yet" : string.Create(c, $"{now - last:0} s ago");
        var left = last < 0 ? 0 : Math.Max(0, gap - (now - last));
        return string.Create(c, $"Last full-screen ad: {since} · interstitial gap {gap} s, {left:0} s left\n")
            + string.Create(c, $"Banner {(ads?.BannerRoomPixels() > 0 ? "showing" : "not showing")} · no-ads {AdsManager.NoAds} · served {AdsSdk.MobileAds.ServingMode?.Name() ?? "(not said)"}");
    }
}
