/*
 * Checks rewarded ads, the switch that turns ads off, and the shop views that sell it. A rewarded
 * ad is shown first and pays later, when the adapter reports the reward. The no-ads state is kept
 * in the preferences under "NoAds", where the manager and a newly set up adapter pick it up, and
 * buying the matching shop item turns it on. The tests follow these paths through the adapter
 * counters, the stored value, the log and the sent events.
 */
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.purchase;

namespace BlockPuzzle.Sdk.Tests.Ads;

public class RewardedAndNoAdsTests
{
    [Fact]
    public void A_rewarded_ad_pays_only_when_the_network_reports_the_reward()
    {
        using var w = new AdsWorld();
        var paid = 0;

        w.Ads.ShowVideoAds(() => paid++, "revive", null);

        Assert.Equal(1, w.TestAdapter.videosShown);
        Assert.True(AdsManager.VideoOpened);
        Assert.Equal("revive", Talvo.TalvoAnalyticTracker.RewardedLogPlacement);
        Assert.Equal(1, w.Sent("show_video"));
        Assert.Equal("RewardedAds", w.Analytics.Named("screen_view").Single()["screen_name"].TextValue);
        // Showing the ad already sends its events and sets the open flag, but the callback waits
        // for the reward report, so a player who quits the ad early is not paid.
        Assert.Equal(0, paid);

        w.TestAdapter.EarnReward();

        Assert.Equal(1, paid);
        Assert.Equal("revive", w.Analytics.Named("video_rewarded").Single()["placement"].TextValue);
        Assert.Equal(1, w.SentToAttribution("video_rewarded"));
        Assert.Contains(w.Attribution.Events, e => e.name == "af_ad_view" && e.values.GetValueOrDefault("af_adrev_ad_type") == "video_rewarded");
    }

    [Fact]
    public void Without_a_loaded_rewarded_ad_nothing_happens()
    {
        using var w = new AdsWorld();
        w.TestAdapter.videoReady = false;
        var paid = 0;

        w.Ads.ShowVideoAds(() => paid++, "revive", null);

        // Having nothing loaded must leave no trace: a VideoOpened flag set here would go on
        // blocking interstitials with no ad to close.
        Assert.False(w.Ads.IsVideoAdsReady());
        Assert.Equal(0, w.TestAdapter.videosShown);
        Assert.False(AdsManager.VideoOpened);
        Assert.Equal(0, w.Sent("show_video"));
    }

    [Fact]
    public void A_rewarded_ad_restarts_the_interstitial_gap_and_blocks_interstitials_while_open()
    {
        using var w = new AdsWorld(remote: r => r.Active["interstitial_time_gap"] = "30");
        // Passing null as the reward callback is enough here, because no reward is reported in
        // this test.
        w.Ads.ShowVideoAds(null, "revive", null);

        Assert.False(w.GameOver());
        Assert.Contains("Couldn't start inters Ads :'VideoOpened:True", w.AdsLines);

        // The adapter clears the flag once the ad closed; the gap still counts from the rewarded ad.
        w.Host.StepSeconds(10);
        // Until this point the open flag gives the refusal; once it is cleared, the same request
        // is refused by the gap, with 10 of the 30 seconds gone.
        AdsManager.VideoOpened = false;
        Assert.False(w.GameOver());
        Assert.Contains(w.AdsLines, l => l.StartsWith("Couldn't start inters Ads : Time gap invalid 10", StringComparison.Ordinal)
            && l.EndsWith("< interstitial_time_gap=30)", StringComparison.Ordinal));

        // 10 + 20.1 = 30.1 s since the rewarded ad, just over the gap.
        w.Host.StepSeconds(20.1f);
        Assert.True(w.GameOver());
    }

    [Fact]
    public void No_ads_blocks_interstitials_and_banners_but_not_rewarded_ads()
    {
        using var w = new AdsWorld();
        // One call stores the setting, stops further banners and removes the one in place, as the
        // next four checks show.
        w.Ads.EnableNoAds();

        Assert.Equal(1, w.Prefs.GetInt("NoAds"));
        Assert.True(AdsManager.NoAds);
        Assert.False(w.TestAdapter.showBanner);
        Assert.Equal(1, w.TestAdapter.bannersDestroyed);

        Assert.False(w.GameOver());
        w.Ads.CheckShowBanner();
        // The check is logged but does not reach the adapter while ads are off, so its counter
        // stays at 0.
        Assert.Equal(0, w.TestAdapter.bannerChecks);
        Assert.True(w.Log.Contains("Talvo :CheckShowBanner :NoAds=True"));

        var paid = 0;
        w.Ads.ShowVideoAds(() => paid++, "coins", null);
        w.TestAdapter.EarnReward();
        Assert.Equal(1, paid);

        w.Ads.DisableNoAds();
        // The default of -1 tells a stored 0 from a missing key: switching back writes the value
        // and does not delete it.
        Assert.Equal(0, w.Prefs.GetInt("NoAds", -1));
        Assert.Equal(1, w.TestAdapter.adsRequestedAgain);
        w.Ads.CheckShowBanner();
        Assert.Equal(1, w.TestAdapter.bannerChecks);
        Assert.True(w.Log.Contains("Talvo :CheckShowBanner :NoAds=False"));
    }

    [Fact]
    public void An_adapter_set_up_after_no_ads_was_bought_requests_no_banners()
    {
        var prefs = new MemoryPrefsStore();
        // Stored before the world is built, because the adapter takes the setting over during its
        // set-up.
        prefs.SetInt("NoAds", 1);
        using var w = new AdsWorld(prefs: prefs);
        Assert.False(w.TestAdapter.showBanner);
    }

    [Fact]
    public void Buying_the_no_ads_pack_switches_ads_off_and_reports_each_press()
    {
        using var w = new AdsWorld(purchaser: true);
        Assert.IsType<Purchaser>(Kernel.Resolve<BasePurchaser>());
        Assert.True(Kernel.Resolve<BasePurchaser>().Initialized);

        var shop = w.Host.Engine.CreateObject("shop");
        var button = shop.AddComponent<Button>();
        var price = shop.AddComponent<Text>();
        // The fields are filled in before the view is added to its object, and one frame is then
        // stepped for the view to write the price.
        var view = new InAppShopItemView { key = BaseShopItemKey.NoAds, buyButton = button, textPrice = price };
        shop.AddComponent(view);
        w.Host.Step();
        Assert.Equal("dummy", price.text);

        button.Click();
        Assert.True(AdsManager.NoAds);
        Assert.Equal(1, w.Sent("remove_ads_success"));
        // The item key is appended to the log text, so these lines name key 0, the value of
        // BaseShopItemKey.NoAds.
        Assert.True(w.Log.Contains("click buy0"));
        Assert.True(w.Log.Contains("buy success0"));

        // Owning the item does not stop a further press: the purchase goes through again and is
        // reported a second time.
        button.Click();
        Assert.Equal(2, w.Sent("remove_ads_success"));
        Assert.False(w.GameOver());
    }

    [Fact]
    public void A_purchase_only_element_stays_hidden_and_a_view_without_labels_only_handles_its_button()
    {
        using var w = new AdsWorld(purchaser: true);
        var purchaser = Kernel.Resolve<BasePurchaser>();

        var element = w.Host.Engine.CreateObject("offer");
        element.AddComponent(new InAppAvailableScript { itemKey = BaseShopItemKey.NoAds });
        var bare = w.Host.Engine.CreateObject("bare");
        var button = bare.AddComponent<Button>();
        // No price text is given, and the key is one that is not the no-ads item. The view must
        // still handle its button without the label.
        bare.AddComponent(new InAppShopItemView { key = 7, buyButton = button });
        w.Host.Step();

        Assert.False(element.activeSelf);
        Assert.True(w.Log.Contains("InAppAvailableScript(purchaser.IsInitialized() && purchaser.IsItemAvailable(itemKey):False"));
        // Raising the event again makes the element check its item once more. The item is still
        // not available, so the element has to stay hidden.
        purchaser.onInitializedSuccess?.Invoke();
        Assert.False(element.activeSelf);

        button.Click();
        Assert.True(w.Log.Contains("buy success7"));
        // The purchase of key 7 succeeds, but switching ads off and its event belong to the no-ads
        // key, so neither may happen here.
        Assert.False(AdsManager.NoAds);
        Assert.Equal(0, w.Sent("remove_ads_success"));
    }
}
