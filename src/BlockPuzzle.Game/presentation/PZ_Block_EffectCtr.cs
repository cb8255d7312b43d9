using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>Pool of block-break particle effects, one template per skin id.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the game's own.")]
[SuppressMessage("Naming", "CA1708", Justification = "preload and Preload are both the game's names.")]
public sealed class PZ_Block_EffectCtr : Component
{
    public GameObject[] particlePrefabs = Array.Empty<GameObject>();
    public List<ParticleSystem>[] listParticlesDisable = Array.Empty<List<ParticleSystem>>();
    public int preload = PresentationData.particlePreload;

    public void Preload() { }

    public ParticleSystem? GetParticle(int ID) => null;

    public void SetParticle(ParticleSystem effect, int ID) { }

    public void EffectBreakBlock(float x, float y, int ID) { }
}
