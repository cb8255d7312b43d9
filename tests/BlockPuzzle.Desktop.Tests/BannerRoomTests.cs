using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Desktop.Tests;

[Collection("Whole runs")]
public sealed class BannerRoomTests
{
    [Fact]
    public void The_game_scene_loaded_again_under_a_showing_banner_still_leaves_the_banner_its_room()
    {
        AppStatics.ResetAll();
        using var folder = new TestFolder();
        using var prefs = new SqlitePrefsStore(folder.Path);
        prefs.SetInt(PZ_Block_Settings.TimePlayKey, 1);
        prefs.SetInt(AdsManager.CountDownKey, 0);
        var host = new HeadlessHost(3, prefs, dataDirectory: folder.Path);
        try
        {
            AppComposition.Start(host.Engine, new GameRunOptions());
            Assert.True(host.StepUntil(() => MainState.state == State.Ingame && Kernel.ResolveDirty<AdsManager>()?.IsBannerShowing() == true, 30));
            host.StepSeconds(1);
            var withBanner = host.Engine.Drawing.mainCamera!.orthographicSize;

            host.Engine.Scenes.LoadScene(MainSceneBuilder.SceneName);
            host.StepSeconds(2);

            Assert.True(Kernel.ResolveDirty<AdsManager>()!.IsBannerShowing());
            Assert.Equal(withBanner, host.Engine.Drawing.mainCamera!.orthographicSize, 3);
        }
        finally
        {
            host.GoToBackground();
            host.Engine.Quit();
            AppComposition.Stop();
            AppStatics.ResetAll();
        }
    }
}
