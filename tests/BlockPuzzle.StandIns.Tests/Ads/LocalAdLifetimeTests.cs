/*
 * Checks time and visibility rules of the local ad network by moving a headless host's clock and
 * watching the events of its ads. Start builds the host, network and screen, Load waits for an ad,
 * and a test then spends time in the background or steps through it before reading the outcome.
 * Automatic closing is off, so a shown ad covers the screen until the test closes it. Banner
 * checks rely on running totals of visible time, so their step lengths belong together.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.StandIns.Ads;
using BlockPuzzle.Testing;

namespace BlockPuzzle.StandIns.Tests.Ads;

/// <summary>What the local network does as a real one does: ads expire, one full-screen ad at a time, only banners seen are paid.</summary>
public class LocalAdLifetimeTests
{
    private const string Interstitial = "ca-app-pub-7164829305126498/5827114096";
    private const string Rewarded = "ca-app-pub-7164829305126498/8263920417";
    private const string AppOpen = "ca-app-pub-7164829305126498/1705936628";
    private const string Banner = "ca-app-pub-7164829305126498/3391847205";

    /// <summary>
    /// The callback changes the "fill" profile's settings before the network is built with them, so
    /// a test can shorten a refresh without a settings file.
    /// </summary>
    private static (HeadlessHost host, LocalAdNetwork network) Start(Action<AdNetworkSettings>? settings = null)
    {
        var host = new HeadlessHost(seed: 5);
        var s = AdNetworkSettings.ForProfile("fill");
        settings?.Invoke(s);
        var network = new LocalAdNetwork(host.Engine, s, 5, autoClose: false);
        AdScreen.Create(host.Engine, network);
        return (host, network);
    }

    /// <summary>
    /// Turns the format name of a test case into the matching load call. Any name other than
    /// "interstitial" or "rewarded" loads an app-open ad, so a misspelt format would not be noticed
    /// here.
    /// </summary>
    private static IFullScreenAd Load(HeadlessHost host, LocalAdNetwork network, string format)
    {
        IFullScreenAd? loaded = null;
        switch (format)
        {
            case "interstitial": network.LoadInterstitialAd(Interstitial, new AdRequest(), (ad, e) => loaded = ad); break;
            case "rewarded": network.LoadRewardedAd(Rewarded, new AdRequest(), (ad, e) => loaded = ad); break;
            default: network.LoadAppOpenAd(AppOpen, AdOrientation.Portrait, new AdRequest(), (ad, e) => loaded = ad); break;
        }
        host.StepUntilOrFail(() => loaded != null, 5);
        return loaded!;
    }

    /// <summary>
    /// A rewarded ad is shown through the overload that takes a reward callback; here the reward
    /// itself is ignored.
    /// </summary>
    private static void Show(IFullScreenAd ad)
    {
        if (ad is IRewardedAd rewarded) rewarded.Show(_ => { });
        else ad.Show();
    }

    [Theory]
    [InlineData("interstitial", 3600)]
    [InlineData("rewarded", 3600)]
    [InlineData("app_open", 14400)]
    public void A_loaded_ad_expires_after_its_lifetime_and_then_fails_to_show(string format, double lifetime)
    {
        var (host, network) = Start();
        using var _ = network;
        var ad = Load(host, network, format);
        string? failure = null;
        ad.OnAdFullScreenContentFailed += e => failure = e.Message;

        // The ad is tried on both sides of its limit. With a lifetime of 3600 seconds it can still
        // be shown after 3595, and no longer once the remaining 5 have passed.
        host.SpendInBackground(lifetime - 5);
        host.Step();
        Assert.True(ad.CanShowAd());
        host.SpendInBackground(5);
        host.Step();
        Assert.False(ad.CanShowAd());

        // No step follows the call, so the failure has to be reported from within Show, and
        // nothing may reach the screen.
        Show(ad);
        Assert.Equal("The ad has expired.", failure);
        Assert.Null(network.Screen!.Shown);
    }

    [Fact]
    public void Lifetimes_come_from_the_settings_file()
    {
        using var dir = new TestFolder();
        File.WriteAllText(Path.Combine(dir.Path, AdNetworkSettings.FileName),
            """{"interstitial_lifetime_seconds": 60, "app_open_lifetime_seconds": 0, "rewarded_lifetime_seconds": 120}""");

        var settings = AdNetworkSettings.Load(dir.Path, null);

        // A lifetime of zero in the file is not taken: app-open ads keep their default of 4 * 3600
        // = 14400 seconds, while the 60 and 120 beside it apply.
        Assert.Equal((60d, 4 * 3600d, 120d), (settings.InterstitialLifetimeSeconds, settings.AppOpenLifetimeSeconds, settings.RewardedLifetimeSeconds));
    }

    [Fact]
    public void A_second_full_screen_ad_fails_to_show_while_one_is_on_screen()
    {
        var (host, network) = Start();
        using var _ = network;
        var rewarded = Load(host, network, "rewarded");
        var interstitial = Load(host, network, "interstitial");
        string? failure = null;
        var rewardedClosed = false;
        interstitial.OnAdFullScreenContentFailed += e => failure = e.Message;
        rewarded.OnAdFullScreenContentClosed += () => rewardedClosed = true;

        // The second ad is refused at once and not queued. The first must stay shown and must not
        // report a close because of the attempt.
        Show(rewarded);
        interstitial.Show();

        Assert.Equal("Another full-screen ad is on screen.", failure);
        Assert.Same(rewarded, network.Screen!.Shown);
        Assert.False(rewardedClosed);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("under a full-screen ad")]
    public void A_banner_not_seen_is_not_paid_and_its_refresh_counts_only_the_time_it_is_seen(string unseen)
    {
        var (host, network) = Start(s => s.BannerRefreshSeconds = 30);
        using var _ = network;
        // The covering ad is loaded before the banner exists, so waiting for it takes nothing from
        // the banner's refresh time.
        var cover = unseen == "hidden" ? null : Load(host, network, "interstitial");
        var banner = network.CreateBannerView(Banner, new AdSize(360, 56), AdPosition.Bottom);
        var paid = 0;
        var loads = 0;
        banner.OnAdPaid += _ => paid++;
        banner.OnBannerAdLoaded += () => loads++;
        banner.LoadAd(new AdRequest());
        host.StepSeconds(10);
        // One load and one payment belong to the first ad, with about 10 of its 30 seconds used
        // up.
        Assert.Equal((1, 1), (paid, loads));

        if (cover != null) cover.Show();
        else banner.Hide();
        // These 100 seconds would bring several refreshes if unseen time counted, so unchanged
        // totals show that the count stands still.
        host.StepSeconds(100);
        Assert.Equal((1, 1), (paid, loads));

        if (cover != null) network.Screen!.CloseShown();
        else banner.Show();
        // Visible time is now about 10 + 15 = 25 seconds, short of 30. The next 7 bring it to
        // about 32, so the second load and its payment arrive together.
        host.StepSeconds(15);
        Assert.Equal((1, 1), (paid, loads));
        host.StepSeconds(7);
        Assert.Equal((2, 2), (paid, loads));
    }
    [Fact]
    public void A_banner_s_result_and_its_impression_come_on_the_network_thread_in_order_each_refresh()
    {
        var (host, network) = Start(s => s.BannerRefreshSeconds = 30);
        using var _ = network;
        var main = Environment.CurrentManagedThreadId;
        var heard = new List<string>();
        var banner = network.CreateBannerView(Banner, new AdSize(360, 56), AdPosition.Bottom);
        // The thread is noted in the text itself, so an event raised on the main thread spoils the
        // checks below.
        void Heard(string what) => heard.Add(Environment.CurrentManagedThreadId == main ? what + " on the main thread" : what);
        banner.OnBannerAdLoaded += () => Heard("loaded " + banner.GetResponseInfo()!.ResponseId);
        banner.OnAdPaid += _ => Heard("paid " + banner.GetResponseInfo()!.ResponseId);
        banner.LoadAd(new AdRequest());
        // With a refresh each 30 seconds, 65 seconds hold loads at roughly 0, 30 and 60: three ads
        // with two events each, hence the 6 expected below.
        host.StepSeconds(65);

        Assert.Equal(6, heard.Count);
        for (var i = 0; i < heard.Count; i += 2)
        {
            Assert.StartsWith("loaded ", heard[i]);
            // Swapping the first word must give exactly the next entry, so a payment follows its
            // own load and carries the same response id, with no other ad in between.
            Assert.Equal(heard[i].Replace("loaded ", "paid "), heard[i + 1]);
            Assert.DoesNotContain("main thread", heard[i] + heard[i + 1]);
        }
        // Each refresh brings another ad.
        Assert.Equal(6, heard.Distinct().Count());
    }
}
