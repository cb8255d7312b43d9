/*
 * Checks that ObjectPool works as a stack, with game objects as items. Give hides an item and
 * keeps it idle; Take shows the one given back last, and calls the factory only when none is idle.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;

namespace BlockPuzzle.Engine.Tests;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ObjectPoolTests()
    {
        EngineStatics.ResetAll();
        _host = new HeadlessHost();
    }

    public void Dispose() => EngineStatics.ResetAll();

    [Fact]
    public void Takes_the_last_given_back_wakes_only_reused_objects_and_makes_new_ones_only_when_empty()
    {
        var woken = new List<GameObject>();
        var pool = new ObjectPool<GameObject>(
            () => _host.Engine.CreateObject("Item"),
            park: o => o.SetActive(false),
            wake: o => { woken.Add(o); o.SetActive(true); });

        var a = pool.Take();
        var b = pool.Take();
        Assert.Equal(2, pool.Created);
        // Both objects came fresh from the factory, which does not count as waking.
        Assert.Empty(woken);

        pool.Give(a);
        pool.Give(b);
        Assert.Equal([a, b], pool.Idle);
        Assert.All(pool.Idle, o => Assert.False(o.activeSelf));

        Assert.Same(b, pool.Take());
        Assert.Same(a, pool.Take());
        Assert.Equal([b, a], woken);
        Assert.True(a.activeSelf && b.activeSelf);
        Assert.Equal(2, pool.Created);

        // Both pooled objects are out at this point, so Take has to make a third.
        Assert.NotSame(a, pool.Take());
        Assert.Equal(3, pool.Created);
    }
}
