/*
 * Checks that the banner keeps its room when the scene is reloaded and when a message appears.
 * WithBanner owns the life of each run: it resets the statics, prepares the preferences, starts
 * the app, waits for a game with a showing banner, calls the test body, and shuts down even if the
 * body fails. ScreenSpan gives the bodies the vertical extent of an interface element in pixels,
 * so that two elements can be compared.
 */
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

[Collection("Whole runs")]
public sealed class BannerRoomTests
{
    /// <summary>The whole app, headless, in a game with the banner up.</summary>
    private static void WithBanner(Action<HeadlessHost> test, int width = 720, int height = 1280)
    {
        AppStatics.ResetAll();
        using var folder = new TestFolder();
        using var prefs = new SqlitePrefsStore(folder.Path);
        // Both values are written before the start, into the same store the host is given, so the
        // app finds them from its first frame.
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 1);
        prefs.SetInt(AdsManager.CountDownKey, 0);
        var host = new HeadlessHost(3, prefs, dataDirectory: folder.Path, platform: new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height });
        try
        {
            AppComposition.Start(host.Engine, new GameRunOptions());
            // ResolveDirty may return null before the manager exists; comparing with true counts
            // that as not showing, and the wait goes on.
            Assert.True(host.StepUntil(() => MainState.state == State.Ingame && Kernel.ResolveDirty<AdsManager>()?.IsBannerShowing() == true, 30));
            host.StepSeconds(1);
            test(host);
        }
        finally
        {
            host.GoToBackground();
            host.Engine.Quit();
            AppComposition.Stop();
            AppStatics.ResetAll();
        }
    }

    [Fact]
    public void The_game_scene_loaded_again_under_a_showing_banner_still_leaves_the_banner_its_room() => WithBanner(host =>
    {
        // Taken with the banner already up, so equality after the reload proves that the new
        // scene's camera was widened for it again.
        var withBanner = host.Engine.Drawing.mainCamera!.orthographicSize;

        host.Engine.Scenes.LoadScene(MainSceneBuilder.SceneName);
        host.StepSeconds(2);

        Assert.True(Kernel.ResolveDirty<AdsManager>()!.IsBannerShowing());
        Assert.Equal(withBanner, host.Engine.Drawing.mainCamera!.orthographicSize, 3);
    });

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void A_message_at_the_bottom_of_the_window_stands_above_the_banner(int width, int height) => WithBanner(host =>
    {
        var notice = PZ_Block_MainCanvas.Instant!.notice!;
        notice.Show(LinkOpener.Failed + "\nnowhere");
        // Lets one frame pass so that the shown message takes effect before it is measured.
        host.Step();

        var (boxLow, boxHigh) = ScreenSpan(host.Engine, notice.text!.transform.parent!.gameObject);
        var banner = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform.Find("Banner")!.gameObject;
        var (bannerLow, bannerHigh) = ScreenSpan(host.Engine, banner);
        // The spans may touch but not overlap. Against a banner at 0..100, a message at 100..160
        // passes and one at 90..150 fails.
        Assert.True(boxLow >= bannerHigh || boxHigh <= bannerLow, $"message {boxLow}..{boxHigh}, banner {bannerLow}..{bannerHigh}");
    }, width, height);

    /// <summary>Where an interface element spans vertically on the screen, in pixels.</summary>
    private static (float low, float high) ScreenSpan(GameEngine e, GameObject go)
    {
        // Rebuilds the layout first, so Items reflects the current frame.
        e.UI.Build();
        foreach (var item in e.UI.Items)
        {
            if (item.gameObject != go) continue;
            // Two opposite corners go through the element's transform into canvas units, then by
            // the scale factor into pixels: at a scale of 0.75, canvas heights 40 and 160 become
            // 30 and 120. The Min and Max below keep low under high even if the transform flips
            // the element.
            var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(item.localRect.xMin, item.localRect.yMin), item.toCanvas) * item.canvas.scaleFactor;
            var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(item.localRect.xMax, item.localRect.yMax), item.toCanvas) * item.canvas.scaleFactor;
            return (Math.Min(a.Y, b.Y), Math.Max(a.Y, b.Y));
        }
        // Throwing matters: a made-up span such as 0..0 could pass the overlap check for an
        // element that is not there.
        throw new InvalidOperationException($"{go.name} is not laid out");
    }
}
