using System.Numerics;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.StandIns.Ads;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

public class BannerLayoutTests
{
    /// <summary>The whole app, headless, past the tutorial (which shows no banner), until the banners are in and the game is up.</summary>
    private static void InGame(int width, int height, bool native, Action<HeadlessHost, AdsManager> test)
    {
        using var folder = new TestFolder();
        string? template = null;
        if (native)
        {
            // The shipped template with the native rectangle switched on.
            var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "remote_config_default.json")))!;
            shipped["parameters"]!["load_native_ads"]!["defaultValue"]!["value"] = "true";
            template = folder.File("template.json");
            File.WriteAllText(template, shipped.ToJsonString());
        }
        AppStatics.ResetAll();
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        var host = new HeadlessHost(seed: 3, dataDirectory: data, platform: new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height });
        host.Engine.Prefs.SetInt(PZ_Block_Settings.TimePlayKey, 1);
        try
        {
            AppComposition.Start(host.Engine, new GameRunOptions(), template, ConsentRegion.Other, ConsentAnswer.Accept);
            AdsManager? ads = null;
            Assert.True(host.StepUntil(() => (ads = Kernel.ResolveDirty<AdsManager>()) != null && AdsManager.BannerHeight > 0
                && GameplayController.Instant?.screenCtr != null && (!native || ads.ReadyAdsInstances is [{ } a, ..] && a.IsNativeReady()), 30), "no banner loaded");
            host.StepSeconds(1);
            test(host, ads!);
        }
        finally
        {
            host.Engine.Quit();
            AppComposition.Stop();
            AppStatics.ResetAll();
        }
    }

    /// <summary>The tray and the board stand above the bottom <paramref name="room"/> pixels.</summary>
    private static void AssertClearOf(HeadlessHost host, float room, string what)
    {
        var screenCtr = GameplayController.Instant!.screenCtr!;
        foreach (var slot in screenCtr.listPattemTrans)
        {
            var y = host.WorldToScreen(new Vector2(slot.position.X, slot.position.Y)).Y;
            Assert.True(y > room, $"tray slot at {y} px, {what} {room} px");
        }
        // The board's bottom edge: row 0 sits at world y 0, its cell half a unit below.
        Assert.True(host.WorldToScreen(new Vector2(0, -1f)).Y > room, $"the board is under the {what}");
    }

    /// <summary>The whole view the layout fit spans the pixels above the standard banner.</summary>
    private static void AssertViewAboveTheBanner(HeadlessHost host, int height)
    {
        var screenCtr = GameplayController.Instant!.screenCtr!;
        var cam = host.Engine.Drawing.mainCamera!;
        // Portrait: the width-fitting formula; landscape: the view that takes the board's height.
        var fitted = screenCtr.landscape
            ? ScreenCtr.LandscapeView(screenCtr.myR, screenCtr.myC).halfHeight
            : ScreenCtr.CameraHalfHeight(screenCtr.myC, screenCtr.distanceEdge, screenCtr.orthographicSizeMin, cam.aspect);
        Assert.Equal(fitted * height / (height - AdsManager.BannerHeight), cam.orthographicSize, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    public void While_the_banner_shows_the_board_and_the_tray_stay_above_it(int width, int height) => InGame(width, height, native: false, (host, _) =>
    {
        AssertClearOf(host, AdsManager.BannerHeight, "banner");
        AssertViewAboveTheBanner(host, height);
    });

    [Theory]
    [InlineData(400, 1400, 2560, 1440)]
    [InlineData(1600, 900, 400, 700)]
    [InlineData(2600, 480, 1280, 720)]
    public void After_a_live_resize_the_banner_keeps_the_room_it_now_takes(int width, int height, int toWidth, int toHeight) =>
        InGame(width, height, native: false, (host, _) =>
        {
            host.Platform.ScreenWidth = toWidth;
            host.Platform.ScreenHeight = toHeight;
            host.StepSeconds(0.5f);
            // The banner is drawn at the window's density now, not at the one it was loaded under.
            var banner = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.GetComponent<AdScreen>()!.BannerShown;
            Assert.NotNull(banner);
            AssertClearOf(host, banner.GetHeightInPixels(), "banner");
            // Its creative stands in the middle of the window's width, its button on the banner.
            var view = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform.Find("Banner")!;
            var (left, right, low, high) = ScreenBox(host, view.Find("Action")!.gameObject);
            var (iconLeft, _, _, _) = ScreenBox(host, view.Find("Icon")!.gameObject);
            Assert.True(low >= 0 && high <= banner.GetHeightInPixels() + 1, $"button {low}..{high} high");
            Assert.True(Math.Abs(iconLeft - (toWidth - right)) < 2, $"icon {iconLeft} px from the left, button {toWidth - right} px from the right");
        });

    /// <summary>Where an interface element lies on the screen, in pixels from the bottom left.</summary>
    private static (float left, float right, float low, float high) ScreenBox(HeadlessHost host, GameObject go)
    {
        var e = host.Engine;
        e.UI.Build();
        foreach (var item in e.UI.Items)
        {
            if (item.gameObject != go) continue;
            var a = Vector2.Transform(new Vector2(item.localRect.xMin, item.localRect.yMin), item.toCanvas) * item.canvas.scaleFactor;
            var b = Vector2.Transform(new Vector2(item.localRect.xMax, item.localRect.yMax), item.toCanvas) * item.canvas.scaleFactor;
            return (Math.Min(a.X, b.X), Math.Max(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.Y, b.Y));
        }
        throw new InvalidOperationException($"{go.name} is not laid out");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_native_rectangle_switched_in_keeps_its_room_and_the_standard_banners_background_goes_with_the_banner(int width, int height) =>
        InGame(width, height, native: true, (host, ads) =>
        {
            var sync = PZ_Block_MainCanvas.Instant!.gameObject.GetComponentInChildren<SyncToBanner>(includeInactive: true)!;
            Assert.True(sync.gameObject.activeSelf);

            ads.SwitchBanner(true);
            host.StepSeconds(1);

            var native = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.GetComponent<AdScreen>()!.NativeShown;
            Assert.NotNull(native);
            // Drawn to fit the window: at most 40 % of its height, never wider than it.
            Assert.InRange(native.GetHeightInPixels(), 1, height * 0.4f + 1);
            Assert.True(native.WidthInPixels <= width + 1);
            AssertClearOf(host, native.GetHeightInPixels(), "native rectangle");
            // The standard banner is hidden: its background's holder goes with it, and the canvas it sits on stays.
            Assert.False(sync.gameObject.activeSelf);
            Assert.True(PZ_Block_MainCanvas.Instant!.gameObject.activeInHierarchy);

            ads.SwitchBanner(false);
            host.StepSeconds(1);
            Assert.True(sync.gameObject.activeSelf);
            AssertViewAboveTheBanner(host, height);
        });
}
