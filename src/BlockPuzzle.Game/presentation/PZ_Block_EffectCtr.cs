using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>
/// Pool of block-break particle effects, one template per skin id. Effects are taken from and
/// given back to per-id idle lists and never destroyed during a run, so a warm pool makes nothing
/// new when a line clears.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
[SuppressMessage("Naming", "CA1708", Justification = "preload and Preload are both the game's names.")]
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the game's own.")]
public sealed class PZ_Block_EffectCtr : Component
{
    public GameObject[] particlePrefabs = Array.Empty<GameObject>();
    public List<ParticleSystem>[] listParticlesDisable = Array.Empty<List<ParticleSystem>>();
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
        listParticlesDisable = new List<ParticleSystem>[particlePrefabs.Length];
        for (var id = 0; id < particlePrefabs.Length; id++)
            listParticlesDisable[id] = new List<ParticleSystem>(Math.Max(preload, 1));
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

    /// <summary>The last idle effect of <paramref name="ID"/>, shown; a new one when none is idle.</summary>
    public ParticleSystem? GetParticle(int ID)
    {
        if (ID < 0 || ID >= listParticlesDisable.Length)
        {
            Log.Error($"PZ_Block_EffectCtr: no effect template {ID} (of {listParticlesDisable.Length})");
            return null;
        }
        var idle = listParticlesDisable[ID];
        if (idle.Count == 0)
        {
            var copy = engine.Instantiate(particlePrefabs[ID], transform);
            copy.SetActive(true);
            var ps = copy.GetComponent<ParticleSystem>();
            if (ps == null) Log.Error($"PZ_Block_EffectCtr: template {ID} has no particle system");
            return ps;
        }
        var last = idle[^1];
        idle.RemoveAt(idle.Count - 1);
        last.gameObject.SetActive(true);
        return last;
    }

    public void SetParticle(ParticleSystem effect, int ID)
    {
        if (ID < 0 || ID >= listParticlesDisable.Length) return;
        listParticlesDisable[ID].Add(effect);
        effect.gameObject.SetActive(false);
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
