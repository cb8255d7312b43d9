/*
 * Follows scene loads by stepping a host and reading progress, the active scene and Probe events.
 * An asynchronous load builds the new scene behind the running one, holds at 0.9 while
 * allowSceneActivation is false, and swaps the scenes in the next step once it is true. Builders
 * are registered by name before loading, either as one call or as an iterator that yields its
 * progress. A direct LoadScene does all of this before it returns.
 */
using System.Collections;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Tests;

public sealed class SceneLoadTests : IDisposable
{
    public SceneLoadTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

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
        // Takes keeper out of the Loading scene before the swap, so that it and the routine
        // waiting on it survive.
        engine.DontDestroyOnLoad(keeper!.gameObject);

        var op = engine.Scenes.LoadSceneAsync("MainScene");
        // Has to be set before a frame is stepped, or the load could activate the scene by itself.
        op.allowSceneActivation = false;
        var resumed = false;
        IEnumerator WaitForLoad()
        {
            yield return op;
            resumed = true;
        }
        keeper.StartCoroutine(WaitForLoad());
        // Ten frames are more than this load needs, so what is read next is a state that holds and
        // not one passed through.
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
        // The routine waiting on the load resumes in the same frame that activates the scene.
        Assert.True(resumed);
        // The object marked to survive is still live and running.
        var updates = keeper.Events.Count(e => e == "update");
        host.Step();
        Assert.True(keeper.gameObject.activeInHierarchy);
        Assert.Equal(updates + 1, keeper.Events.Count(e => e == "update"));
        Assert.DoesNotContain("destroy", keeper.Events);
    }

    [Fact]
    public void A_scene_built_in_steps_builds_a_step_a_frame_behind_a_held_load_and_all_at_once_when_loaded_directly()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var made = new List<string>();
        // Each yield ends one frame's share of the building and hands back the fraction done so
        // far.
        IEnumerator Steps()
        {
            made.Add(engine.CreateObject("a").name);
            yield return 0.3f;
            made.Add(engine.CreateObject("b").name);
            yield return 0.6f;
            made.Add(engine.CreateObject("c").AddComponent<Probe>().gameObject.name);
        }
        engine.Scenes.RegisterInSteps("Steps", _ => Steps());
        engine.Scenes.Register("Loading", _ => engine.CreateObject("loader").AddComponent<Probe>());
        engine.Scenes.LoadScene("Loading");

        var op = engine.Scenes.LoadSceneAsync("Steps");
        op.allowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            progress.Add(op.progress);
        }
        // The yielded fraction is scaled to the 0.9 a held load can reach: 0.3 shows as 0.27 and
        // 0.6 as 0.54. The first frame still reads 0; the fourth finishes the build at 0.9, and
        // the fifth shows it held there.
        Assert.Equal(new[] { 0f, 0.27f, 0.54f, 0.9f, 0.9f }, progress.Select(p => MathF.Round(p, 2)));
        Assert.Equal(new[] { "a", "b", "c" }, made);
        // Built behind the running scene: nothing new in it until activation.
        Assert.Equal("Loading", engine.Scenes.activeScene.name);
        Assert.Null(engine.Scenes.activeScene.Find("a"));

        op.allowSceneActivation = true;
        host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, engine.Scenes.activeScene.Roots.Select(r => r.name));
        // Start has already run, because the new scene gets its first frame in the step that
        // activates it.
        Assert.Contains("start", engine.Scenes.activeScene.Find("c")!.GetComponent<Probe>()!.Events);

        // Emptied so that the direct load below is counted by itself.
        made.Clear();
        engine.Scenes.LoadScene("Steps");
        // No frame is stepped in between: the direct load runs the iterator to its end within the
        // call, so its yields cost no frames.
        Assert.Equal(new[] { "a", "b", "c" }, made);
        // Three and not six: the roots of the scene being replaced do not carry over, even though
        // it was built by the same steps.
        Assert.Equal(3, engine.Scenes.activeScene.Roots.Count);
    }
}
