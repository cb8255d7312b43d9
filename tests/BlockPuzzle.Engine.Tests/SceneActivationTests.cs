/*
 * Checks that scene activation copes with a root that leaves the scene during its own Awake.
 * Persister moves its object to the persistent scene as it wakes, while the roots are still being
 * woken one after another; the Probe on the following root must be woken all the same.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;

namespace BlockPuzzle.Engine.Tests;

public sealed class Persister : Component
{
    protected override void Awake() => engine.DontDestroyOnLoad(gameObject);
}

public sealed class SceneActivationTests : IDisposable
{
    public SceneActivationTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

    [Fact]
    public void A_root_that_persists_itself_while_waking_does_not_skip_the_next_root()
    {
        var host = new HeadlessHost();
        Probe? next = null;
        host.Engine.Scenes.Register("s", _ =>
        {
            // The order matters: only a root made before the Probe can cause it to be skipped.
            host.Engine.CreateObject("persisting").AddComponent<Persister>();
            next = host.Engine.CreateObject("next").AddComponent<Probe>();
        });
        host.Engine.Scenes.LoadScene("s");

        Assert.Contains("awake", next!.Events);
        Assert.NotNull(host.Engine.Scenes.persistent.Find("persisting"));
    }
}
