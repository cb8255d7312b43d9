/*
 * Checks that the game's view leaves room for the banner as it comes, goes, reloads or has a
 * message shown near it. WholeApp starts the app headless with prepared prefs and takes it down
 * again, and WithBanner adds the wait until a game is on with the banner up. Most checks go
 * through the main camera's orthographicSize: a larger value shows more of the world, so the board
 * is drawn smaller and the banner gets its room. The app keeps its state in statics, so both ends
 * of a run reset them.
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

public sealed class BannerRoomTests
{
    /// <summary>The whole app, headless, in a game with the banner up.</summary>
    private static void WithBanner(Action<HeadlessHost> test, int width = 720, int height = 1280) =>
        WholeApp(host =>
        {
            // Until the ads manager can be resolved, the "?." gives null, which is not true, so
            // the wait goes on instead of throwing.
            Assert.True(host.StepUntil(() => MainState.state == State.Ingame && Kernel.ResolveDirty<AdsManager>()?.IsBannerShowing() == true, 30));
            host.StepSeconds(1);
            test(host);
        }, width, height);

    /// <summary>The whole app, headless; a later launch unless <paramref name="firstLaunch"/>.</summary>
    private static void WholeApp(Action<HeadlessHost> test, int width = 720, int height = 1280, bool firstLaunch = false, GameRunOptions? options = null)
    {
        AppStatics.ResetAll();
        using var folder = new TestFolder();
        using var prefs = new SqlitePrefsStore(folder.Path);
        // The prefs are written before the app starts, since a stored play count is what makes
        // this a later launch, without the tutorial.
        if (!firstLaunch) prefs.SetInt(PZ_Block_Settings.TimePlayKey, 1);
        prefs.SetInt(AdsManager.CountDownKey, 0);
        var host = new HeadlessHost(3, prefs, dataDirectory: folder.Path, platform: new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height });
        try
        {
            AppComposition.Start(host.Engine, options ?? new GameRunOptions());
            test(host);
        }
        finally
        {
            // This also runs when the test throws. The prefs and the folder are declared outside
            // the try, so they are still open while the app goes to the background and quits, and
            // are disposed only afterwards, the prefs first.
            host.GoToBackground();
            host.Engine.Quit();
            AppComposition.Stop();
            AppStatics.ResetAll();
        }
    }

    [Fact]
    public void A_banner_that_goes_while_a_piece_is_held_moves_the_board_only_after_the_drop() => WithBanner(host =>
    {
        var camera = host.Engine.Drawing.mainCamera!;
        // The first piece must have reached its Show state before the key can pick it up.
        host.StepUntilOrFail(() => GameplayController.Instant!.pz_block_nextViewerCtr!.listView[0].state == PZ_Block_NextViewer.State.Show, 5);
        host.StepSeconds(0.5f);
        host.Input.PressKey(BlockPuzzle.Engine.Input.Key.Alpha1);
        host.StepSeconds(0.3f);
        // Without this check the test could pass with no piece in hand, and then it would say
        // nothing about waiting for the drop.
        Assert.True(GameplayController.Instant!.keyboardPlay!.holding);
        var held = camera.orthographicSize;
        Kernel.ResolveDirty<AdsManager>()!.DestroyBanner();
        host.StepSeconds(1);
        Assert.False(Kernel.ResolveDirty<AdsManager>()!.IsBannerShowing());
        // Compared with no tolerance: the camera must not move at all while the piece is held,
        // though the banner is already gone.
        Assert.Equal(held, camera.orthographicSize);
        GameplayController.Instant.keyboardPlay.PutBack();
        host.StepSeconds(0.5f);
        // With the banner's room given back, the view shrinks to fit the full window. For example,
        // a 128 px banner in a 1280 px window needs a view 1280 / 1152, or about 1.11 times, as
        // high as one without it.
        Assert.True(camera.orthographicSize < held, $"camera {camera.orthographicSize}, with the banner {held}");
    });

    [Fact]
    public void A_click_on_the_banner_keeps_its_room_while_the_banner_is_asked_for_again() => WithBanner(host =>
    {
        var camera = host.Engine.Drawing.mainCamera!;
        var withBanner = camera.orthographicSize;
        var banner = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform.Find("Banner")!.gameObject;
        // The banner's span is measured before the tap, while it is still laid out, and the tap
        // then lands halfway up it.
        var (low, high) = ScreenSpan(host.Engine, banner);

        host.Tap(new System.Numerics.Vector2(host.Engine.Screen.width * 0.3f, (low + high) / 2));
        // Proves that the tap reached the banner. A miss would leave the camera still and let the
        // rest pass for nothing.
        host.StepUntilOrFail(() => AdsManager.BannerOpened, 1);
        // The click-through closes, the banner is destroyed and a new one loads: the board stays put throughout.
        var (least, most) = (withBanner, withBanner);
        // The extremes are updated after each of the 240 steps, so a jump that lasts a single step
        // and then goes back is caught too.
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            (least, most) = (Math.Min(least, camera.orthographicSize), Math.Max(most, camera.orthographicSize));
        }
        Assert.True(Kernel.ResolveDirty<AdsManager>()!.IsBannerShowing());
        Assert.Equal((withBanner, withBanner), (least, most));
        Assert.Equal(withBanner, camera.orthographicSize, 3);
    });

    [Fact]
    public void The_tutorial_is_played_without_a_banner_and_the_banner_comes_after_it() => WholeApp(host =>
    {
        // A function and not a stored value, because the controller may not exist yet and has to
        // be looked up afresh at each step of the wait.
        var tutorial = () => GameplayController.Instant?.tutorial;
        host.StepUntilOrFail(() => tutorial()?.boardOpen == 1, 30);
        host.StepSeconds(5);
        // Checked five seconds into the open tutorial, which gives a banner time to turn up
        // wrongly. Auto play then finishes the tutorial, and the banner has 30 seconds to follow.
        Assert.False(Kernel.ResolveDirty<AdsManager>()!.IsBannerShowing());
        host.StepUntilOrFail(() => MainState.typePlay == TypePlay.Normal, 60);
        host.StepUntilOrFail(() => Kernel.ResolveDirty<AdsManager>()!.IsBannerShowing(), 30);
    }, firstLaunch: true, options: new GameRunOptions(autoPlay: true, timeScale: 1));

    [Fact]
    public void The_game_scene_loaded_again_under_a_showing_banner_still_leaves_the_banner_its_room() => WithBanner(host =>
    {
        var withBanner = host.Engine.Drawing.mainCamera!.orthographicSize;

        host.Engine.Scenes.LoadScene(MainSceneBuilder.SceneName);
        host.StepSeconds(2);

        Assert.True(Kernel.ResolveDirty<AdsManager>()!.IsBannerShowing());
        // The camera is looked up again instead of being kept from before, since loading the scene
        // may have replaced it.
        Assert.Equal(withBanner, host.Engine.Drawing.mainCamera!.orthographicSize, 3);
    });

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void A_message_at_the_bottom_of_the_window_stands_above_the_banner(int width, int height) => WithBanner(host =>
    {
        var notice = PZ_Block_MainCanvas.Instant!.notice!;
        notice.Show(LinkOpener.Failed + "\nnowhere");
        host.Step();

        // Measures the parent of the text, which is the message's box, as the box reaches further
        // than the letters.
        var (boxLow, boxHigh) = ScreenSpan(host.Engine, notice.text!.transform.parent!.gameObject);
        var banner = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform.Find("Banner")!.gameObject;
        var (bannerLow, bannerHigh) = ScreenSpan(host.Engine, banner);
        // The two spans may touch but not overlap: with a banner at 0..100, a message at 100..160
        // passes and one at 99..160 fails.
        Assert.True(boxLow >= bannerHigh || boxHigh <= bannerLow, $"message {boxLow}..{boxHigh}, banner {bannerLow}..{bannerHigh}");
    }, width, height);

    /// <summary>Where an interface element spans vertically on the screen, in pixels.</summary>
    private static (float low, float high) ScreenSpan(GameEngine e, GameObject go)
    {
        // Lays the interface out afresh, so that the items reflect what the last step changed.
        e.UI.Build();
        foreach (var item in e.UI.Items)
        {
            if (item.gameObject != go) continue;
            // toCanvas takes the corner from the element's own space to canvas units, and
            // scaleFactor turns those into pixels: 50 units at a factor of 1.5 are 75 px.
            var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(item.localRect.xMin, item.localRect.yMin), item.toCanvas) * item.canvas.scaleFactor;
            var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(item.localRect.xMax, item.localRect.yMax), item.toCanvas) * item.canvas.scaleFactor;
            return (Math.Min(a.Y, b.Y), Math.Max(a.Y, b.Y));
        }
        // Throwing matters here: a default span of 0..0 would pass the overlap check without
        // anything having been measured.
        throw new InvalidOperationException($"{go.name} is not laid out");
    }
}
