/*
 * Tests the effect coroutines and the particle pools without the rest of the game. Coroutines run
 * on a RoutineRunner attached to a bare HeadlessHost, and move on only as the test steps the host.
 * The pool tests get their effects from MakePool; there is one pool per skin, and GetParticle
 * takes an effect out of its Idle list while SetParticle puts it back.
 */
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Game.Tests.Presentation;

public class EffectTests
{
    /// <summary>
    /// The expected values fit 8t^4 up to the middle and its mirror image after it: at 0.25 that is
    /// 8 / 256 = 0.03125, and at 0.75 it is 1 - 0.03125 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.03125f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.96875f)]
    [InlineData(1f, 1f)]
    public void QuartEaseInOut_values(float t, float expected) =>
        Assert.Equal(expected, PZ_Block_EffectControl.quartEaseInOut(t), 6);

    [Fact]
    public void FadeOutSprite_hides_the_object_after_its_duration_with_alpha_at_or_below_zero()
    {
        var host = new HeadlessHost();
        var runner = RoutineRunner.On(host.Engine);
        var obj = host.Engine.CreateObject("sprite");
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.color = Color.red;
        runner.StartCoroutine(PZ_Block_EffectControl.FadeOutSprite(obj, 1f));
        host.StepSeconds(0.5f);
        Assert.True(obj.activeSelf);
        Assert.InRange(sr.alpha, 0.45f, 0.55f);
        host.StepSeconds(0.55f);
        Assert.False(obj.activeSelf);
        // The last frame may run past the duration, so alpha may end slightly below 0;
        // FadeInSpriteNow then has to restore exactly 1.
        Assert.InRange(sr.alpha, -0.04f, 0f);
        Assert.Equal((1f, 0f, 0f), (sr.color.r, sr.color.g, sr.color.b));
        PZ_Block_EffectControl.FadeInSpriteNow(obj);
        Assert.Equal(1f, sr.alpha);
    }

    [Fact]
    public void Tweens_end_on_their_target_and_call_back()
    {
        var host = new HeadlessHost();
        var runner = RoutineRunner.On(host.Engine);
        var obj = host.Engine.CreateObject("obj");
        var done = 0;
        runner.StartCoroutine(PZ_Block_EffectControl.MoveLocal(obj, new Vector3(2, 4, 0), 0.5f, () => done++));
        runner.StartCoroutine(PZ_Block_EffectControl.Scale(obj.transform, new Vector3(3, 3, 3), 0.5f, () => done++));
        host.StepSeconds(0.25f);
        // Halfway through the 0.5 s, X should be near 1, half of its target 2.
        Assert.InRange(obj.transform.localPosition.X, 0.8f, 1.2f);
        host.StepSeconds(0.4f);
        Assert.Equal(new Vector3(2, 4, 0), obj.transform.localPosition);
        Assert.Equal(new Vector3(3, 3, 3), obj.transform.localScale);
        Assert.Equal(2, done);

        // Zero durations finish at once rather than producing NaN.
        runner.StartCoroutine(PZ_Block_EffectControl.MoveLocalSpecial(obj, new Vector3(9, 7, 9), 0f));
        host.Step(2);
        // Only Y takes the target's value; X and Z keep what the first tween left.
        Assert.Equal(new Vector3(2, 7, 0), obj.transform.localPosition);
    }

    private static (HeadlessHost host, PZ_Block_EffectCtr pool) MakePool(int preload)
    {
        var host = new HeadlessHost();
        var skins = BoardTextures.CreateSkins().Take(2).ToArray();
        var pool = PresentationScene.AddEffectCtr(host.Engine.CreateObject("fx"), skins);
        pool.preload = preload;
        pool.Preload();
        return (host, pool);
    }

    [Fact]
    public void Pool_starts_warm_reuses_last_in_first_out_and_grows_when_empty()
    {
        var (_, pool) = MakePool(2);
        Assert.All(pool.effectPools, p => Assert.Equal(2, p!.Idle.Count));
        Assert.All(pool.effectPools[1]!.Idle, e => Assert.False(e.gameObject.activeSelf));
        var lastIdle = pool.effectPools[1]!.Idle[^1];
        var a = pool.GetParticle(1)!;
        Assert.Same(lastIdle, a);
        Assert.True(a.gameObject.activeSelf);
        // With two preloaded, a and b use up the idle list and c has to be created.
        var b = pool.GetParticle(1)!;
        var c = pool.GetParticle(1)!; // idle list empty: a new one
        Assert.Empty(pool.effectPools[1]!.Idle);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.True(c.gameObject.activeSelf);
        // Returned in the order c, a, so the last one in, a, must come out first.
        pool.SetParticle(c, 1);
        pool.SetParticle(a, 1);
        Assert.Same(a, pool.GetParticle(1));
        // Two skins were loaded, so index 7 has no pool and gives null.
        Assert.Null(pool.GetParticle(7));
    }

    [Fact]
    public void Break_effects_return_to_the_pool_after_their_duration_and_a_warm_pool_makes_none()
    {
        var (host, pool) = MakePool(3);
        var before = pool.transform.childCount;
        for (var i = 0; i < 3; i++) pool.EffectBreakBlock(i, 2, 0);
        Assert.Empty(pool.effectPools[0]!.Idle);
        var playing = pool.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>()!;
        var life = PZ_Block_EffectCtr.Duration(playing);
        host.StepSeconds(life);
        Assert.Empty(pool.effectPools[0]!.Idle);
        host.StepSeconds(0.1f);
        Assert.Equal(3, pool.effectPools[0]!.Idle.Count);
        Assert.Equal(before, pool.transform.childCount);
        for (var i = 0; i < 3; i++) pool.EffectBreakBlock(i, 2, 0);
        // An unchanged child count shows that the second round reused the returned effects.
        Assert.Equal(before, pool.transform.childCount);
    }
}
