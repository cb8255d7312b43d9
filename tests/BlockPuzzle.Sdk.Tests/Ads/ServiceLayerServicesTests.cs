/*
 * Builds the whole service layer on a headless engine and takes it through one ordered scenario:
 * creation, readiness, an interstitial request that is refused, then two static hooks that change
 * the ads manager. The kernel, its service table and the manager's flags are static, so the test
 * resets them before it starts and again in a finally block, which runs even when an assertion
 * fails.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.purchase;
using BlockPuzzle.Sdk.ui;

namespace BlockPuzzle.Sdk.Tests.Ads;

public class ServiceLayerServicesTests
{
    [Fact]
    public void The_app_service_layer_registers_its_services_in_order_and_answers_a_game_over_request_without_hanging()
    {
        AdsWorld.ResetStatics();
        try
        {
            var host = new HeadlessHost();
            using var log = Log.Capture();
            var kernel = new ServiceLayerServices().Create(host.Engine);

            Assert.Equal([typeof(FireBaseController), typeof(AppFlyerController), typeof(FacebookController), typeof(AdsManager), typeof(BasePurchaser)],
                Kernel.Services.Keys);
            Assert.Same(Kernel.Resolve<FireBaseController>(), kernel.fireBase);
            Assert.NotNull(LoadingTransition.Instance);
            Assert.Same(kernel.transform, LoadingTransition.Instance!.transform.parent);

            var ads = Kernel.Resolve<AdsManager>();
            // Both the kernel's readiness and the manager's play-time gate must hold first; then
            // the refusal below comes from having no ad ready, as the logged line confirms.
            host.StepUntilOrFail(() => Kernel.IsReady() && ads.ValidTimePlayShowAds, 5);
            host.StepSeconds(1);

            Assert.False(ads.ShowInterstitial(AdsManager.GameOverPlacement, false, int.MaxValue, null));
            Assert.True(log.Contains("Couldn't start inters Ads : No ads ready, total source =1"));
            Assert.False(LoadingTransition.Instance.IsShowing);

            // The kernel's finish-tutorial shortcut and the social login reach the manager.
            AdsManager.NotShowBanner = true;
            // The flag was set to true just before, so reading false afterwards can only come from
            // this call.
            Kernel.LogFinishTutorial(-1);
            Assert.False(AdsManager.NotShowBanner);
            FacebookController.SetAppLeaving?.Invoke(10);
            Assert.Equal(10, AdsManager.AppLeaving);
        }
        finally
        {
            AdsWorld.ResetStatics();
        }
    }
}
