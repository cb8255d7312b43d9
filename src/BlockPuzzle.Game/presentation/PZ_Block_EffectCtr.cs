using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>
/// Pool of block-break particle effects, one template per skin id. Effects are taken from and
/// given back to per-id pools and never destroyed during a run, so a warm pool makes nothing
/// new when a line clears.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
[SuppressMessage("Naming", "CA1708", Justification = "preload and Preload are both the game's names.")]
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the game's own.")]
public sealed class PZ_Block_EffectCtr : Component
{
    public GameObject[] particlePrefabs = Array.Empty<GameObject>();
    /// <summary>One pool per template; none for a template without a particle system.</summary>
    public ObjectPool<ParticleSystem>?[] effectPools = Array.Empty<ObjectPool<ParticleSystem>?>();
    public int preload = PresentationData.particlePreload;

    private struct Playing
    {
        public ParticleSystem effect;
        public int id;
        public double returnAt;
    }

    // Effects due back to their pool; kept here rather than in a routine each, so a clear allocates nothing.
    private readonly List<Playing> _playing = new(64);

    public void Preload()
    {
        effectPools = new ObjectPool<ParticleSystem>?[particlePrefabs.Length];
        for (var id = 0; id < particlePrefabs.Length; id++)
        {
            var template = particlePrefabs[id];
            // A copy without a particle system could never come back; such a template makes no effect at all.
            if (template.GetComponent<ParticleSystem>() == null)
            {
                Log.Error($"PZ_Block_EffectCtr: template {id} has no particle system");
                continue;
            }
            effectPools[id] = new ObjectPool<ParticleSystem>(
                () => NewEffect(template),
                park: e => e.gameObject.SetActive(false),
                wake: e => e.gameObject.SetActive(true),
                Math.Max(preload, 1));
        }
        var warm = new List<ParticleSystem>(preload);
        for (var id = 0; id < particlePrefabs.Length; id++)
        {
            warm.Clear();
            for (var i = 0; i < preload; i++)
            {
                var e = GetParticle(id);
                if (e != null) warm.Add(e);
            }
            foreach (var e in warm) SetParticle(e, id);
        }
    }

    private ParticleSystem NewEffect(GameObject template)
    {
        var copy = engine.Instantiate(template, transform);
        copy.SetActive(true);
        return copy.GetComponent<ParticleSystem>()!;
    }

    /// <summary>The last idle effect of <paramref name="ID"/>, shown; a new one when none is idle.</summary>
    public ParticleSystem? GetParticle(int ID)
    {
        if (ID < 0 || ID >= effectPools.Length)
        {
            Log.Error($"PZ_Block_EffectCtr: no effect template {ID} (of {effectPools.Length})");
            return null;
        }
        return effectPools[ID]?.Take();
    }

    public void SetParticle(ParticleSystem effect, int ID)
    {
        if (ID < 0 || ID >= effectPools.Length) return;
        effectPools[ID]?.Give(effect);
    }

    /// <summary>Plays a break of skin <paramref name="ID"/> at (x, y) and takes the effect back once it is over.</summary>
    public void EffectBreakBlock(float x, float y, int ID)
    {
        var e = GetParticle(ID);
        if (e == null) return;
        e.transform.position = new Vector3(x, y, 0);
        e.Play();
        _playing.Add(new Playing { effect = e, id = ID, returnAt = Time.timeAsDouble + Duration(e) + 0.05f });
    }

    /// <summary>How long an effect plays: its longest particle life.</summary>
    public static float Duration(ParticleSystem e) => e.lifetime.Y;

    protected override void Update()
    {
        var now = Time.timeAsDouble;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (now < p.returnAt) continue;
            _playing.RemoveAt(i);
            p.effect.Stop();
            SetParticle(p.effect, p.id);
        }
    }
}
