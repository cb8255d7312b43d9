/*
 * Steps a headless host for a fixed number of frames and prints the mean bytes and microseconds
 * per frame. Run times the loading overlay itself, once for each content index, then resets the
 * SDK's static state and hands over to AdNetworkFrames. That builds a second host and takes one ad
 * network through three states in turn, calling Measure in each, so what an earlier state leaves
 * up is part of the next figure.
 */
using BlockPuzzle.Sdk.composition;
using System.Diagnostics;
using System.Globalization;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.ui;
using BlockPuzzle.StandIns.Ads;

namespace BlockPuzzle.Bench;

/// <summary>
/// The loading overlay's and the local ad network's figures, run by hand:
/// dotnet run -c Release --project bench/BlockPuzzle.Bench ads
/// Frames with the overlay held up (spinner, pulse, touch blocking), with a full-screen ad up and
/// with a banner showing should allocate nothing.
/// </summary>
internal static class AdsBench
{
    private const int WarmUpFrames = 1200;
    private const int MeasuredFrames = 20_000;

    public static int Run(string[] args)
    {
        var host = new HeadlessHost(seed: 7);
        var overlay = LoadingTransition.Create(host.Engine);
        foreach (var index in new[] { 0, 1 })
        {
            // The second pass finds the overlay still up from the first, so it is hidden before
            // the other content is shown.
            overlay.Hide();
            overlay.TurnOffForceHide = true;
            overlay.Show(index);
            for (var i = 0; i < WarmUpFrames; i++) host.Step();
            GC.Collect();

            // The counter covers the calling thread alone, so what other threads allocate is not
            // in the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < MeasuredFrames; i++) host.Step();
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"overlay content {index}: {(double)allocated / MeasuredFrames:F1} bytes/frame, {watch.Elapsed.TotalMicroseconds / MeasuredFrames:F1} us/frame over {MeasuredFrames} frames"));
        }
        SdkStatics.ResetAll();
        AdNetworkFrames();
        SdkStatics.ResetAll();
        return 0;
    }

    private static void AdNetworkFrames()
    {
        var host = new HeadlessHost(seed: 7);
        var settings = AdNetworkSettings.ForProfile("fill");
        settings.BannerRefreshSeconds = 0;
        // Must outlast a measurement: 1,200 + 20,000 frames at 60 a second are about 353 seconds,
        // well under 3600.
        settings.InterstitialSeconds = settings.RewardedSeconds = 3600;
        using var network = new LocalAdNetwork(host.Engine, settings, 7, autoClose: false);
        AdScreen.Create(host.Engine, network);

        IFullScreenAd? interstitial = null;
        network.LoadInterstitialAd("ca-app-pub-7164829305126498/5827114096", new AdRequest(), (ad, _) => interstitial = ad);
        IRewardedAd? rewarded = null;
        network.LoadRewardedAd("ca-app-pub-7164829305126498/8263920417", new AdRequest(), (ad, _) => rewarded = ad);
        var banner = network.CreateBannerView("ca-app-pub-7164829305126498/3391847205", network.GetAnchoredAdaptiveBannerSizeAtFullWidth(), AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        // Gives the loads time to call back. An ad whose callback has not run by now is still
        // null, and its Show below throws.
        host.StepSeconds(2);

        Measure(host, "banner showing");
        interstitial!.Show();
        Measure(host, "interstitial up, banner below");
        // The interstitial has to go before the rewarded ad is shown, or the last figure would
        // cover both.
        network.Screen!.CloseShown();
        rewarded!.Show(_ => { });
        Measure(host, "rewarded counting down");
    }

    private static void Measure(HeadlessHost host, string what)
    {
        for (var i = 0; i < WarmUpFrames; i++) host.Step();
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var allocating = 0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            // Counting the frames that allocate tells a steady leak from a single burst: 20,000
            // bytes in one frame print as 1.0 bytes/frame, but with 1 frame allocating.
            var frameBefore = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            if (GC.GetAllocatedBytesForCurrentThread() != frameBefore) allocating++;
        }
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ad network, {what}: {(double)allocated / MeasuredFrames:F1} bytes/frame, {allocating} frames allocating, {watch.Elapsed.TotalMicroseconds / MeasuredFrames:F1} us/frame over {MeasuredFrames} frames"));
    }
}
