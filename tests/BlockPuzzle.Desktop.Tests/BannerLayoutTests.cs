using System.Numerics;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

public class BannerLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    public void While_the_banner_shows_the_board_and_the_tray_stay_above_it(int width, int height)
    {
        using var folder = new TestFolder();
        AppStatics.ResetAll();
        // A later launch: the tutorial of a first one is played without a banner.
        var prefs = new BlockPuzzle.Engine.Prefs.MemoryPrefsStore();
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 1);
        var host = new HeadlessHost(seed: 3, prefs, dataDirectory: folder.Path, platform: new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height });
        try
        {
            AppComposition.Start(host.Engine, new GameRunOptions(), null, ConsentRegion.Other, ConsentAnswer.Accept);
            Assert.True(host.StepUntil(() => GameplayController.Instant?.screenCtr != null && AdsManager.BannerHeight > 0, 30), "no banner showed");
            host.StepSeconds(1);

            var screenCtr = GameplayController.Instant!.screenCtr!;
            var lowest = float.MaxValue;
            foreach (var slot in screenCtr.listPattemTrans) lowest = MathF.Min(lowest, host.WorldToScreen(new Vector2(slot.position.X, slot.position.Y)).Y);
            // The board's bottom edge: row 0 sits at world y 0, its cell half a unit below.
            var boardBottom = host.WorldToScreen(new Vector2(0, -1f)).Y;
            Assert.True(lowest > AdsManager.BannerHeight, $"tray slot at {lowest} px, banner {AdsManager.BannerHeight} px");
            Assert.True(boardBottom > AdsManager.BannerHeight);
            // The whole view the layout fit now spans the pixels above the banner.
            var cam = host.Engine.Drawing.mainCamera!;
            var fitted = ScreenCtr.CameraHalfHeight(screenCtr.myC, screenCtr.distanceEdge, screenCtr.orthographicSizeMin, cam.aspect);
            Assert.Equal(fitted * height / (height - AdsManager.BannerHeight), cam.orthographicSize, 3);
        }
        finally
        {
            host.Engine.Quit();
            AppComposition.Stop();
            AppStatics.ResetAll();
        }
    }
}
