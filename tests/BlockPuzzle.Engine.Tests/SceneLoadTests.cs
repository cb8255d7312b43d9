using System.Collections;
using BlockPuzzle.Engine.Hosting;

namespace BlockPuzzle.Engine.Tests;

public class SceneLoadTests
{
    [Fact]
    public void A_held_load_waits_at_0_9_with_the_old_scene_running_and_activates_when_allowed()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        Probe? loader = null, keeper = null, game = null;
        engine.Scenes.Register("Loading", _ =>
        {
            loader = engine.CreateObject("loader").AddComponent<Probe>();
            keeper = engine.CreateObject("keeper").AddComponent<Probe>();
        });
        engine.Scenes.Register("MainScene", _ => game = engine.CreateObject("game").AddComponent<Probe>());
        engine.Scenes.LoadScene("Loading");
        engine.DontDestroyOnLoad(keeper!.gameObject);

        var op = engine.Scenes.LoadSceneAsync("MainScene");
        op.allowSceneActivation = false;
        var resumed = false;
        IEnumerator WaitForLoad()
        {
            yield return op;
            resumed = true;
        }
        keeper.StartCoroutine(WaitForLoad());
        host.Step(10);

        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.False(resumed);
        Assert.Equal("Loading", engine.Scenes.activeScene.name);
        Assert.True(loader!.gameObject.activeInHierarchy);
        Assert.Contains("update", loader.Events);
        // Built but not shown: nothing of the new scene has woken.
        Assert.NotNull(game);
        Assert.Empty(game!.Events);

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("MainScene", engine.Scenes.activeScene.name);
        Assert.True(loader.gameObject.destroyed);
        Assert.Equal("destroy", loader.Events[^1]);
        // Loads come before starts in a frame: the new scene runs its first frame at once.
        Assert.Equal(new[] { "awake", "enable", "start", "update" }, game.Events);
        Assert.True(resumed);
        // The object marked to survive is still live and running.
        var updates = keeper.Events.Count(e => e == "update");
        host.Step();
        Assert.True(keeper.gameObject.activeInHierarchy);
        Assert.Equal(updates + 1, keeper.Events.Count(e => e == "update"));
        Assert.DoesNotContain("destroy", keeper.Events);
    }
}
