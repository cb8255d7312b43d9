/*
 * Grants the no-ads pack when the purchaser calls back after a buy; an item with another key gets
 * only a debug line.
 */
using Talvo;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.purchase;

/// <summary>The view of the service layer's own shop item, the no-ads pack.</summary>
public sealed class InAppShopItemView : BaseInAppView
{
    public override void Claim()
    {
        if (key == BaseShopItemKey.NoAds)
        {
            var ads = Kernel.ResolveDirty<AdsManager>(engine);
            if (ads != null) ads.EnableNoAds();
            else Log.Error("buy success" + key + ": no ads manager to switch ads off");
            // Sent even when no ads manager was found, so it doesn't prove ads are off.
            Kernel.LogFirebase(EventNameEnum.remove_ads_success);
        }
        Log.Debug("buy success" + key);
    }
}
