/*
 * Emits and moves short-lived particles kept in one array, whose first particleCount entries are
 * the live ones. Emitting appends behind them, simulation ages and moves them and fills each gap
 * with the last live entry, and stopping just resets the count. Readers get a view of the live
 * part only, so whatever changes the array or the count must keep the two in step.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>
/// A small burst emitter: particles leave the object's position in random directions, fall under
/// gravity, shrink and fade over their life. Its particles live in a fixed array: no allocation
/// while it plays.
/// </summary>
public sealed class ParticleSystem : WorldRenderer
{
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        /// <summary>
        /// Counts up by the dt given to Simulate; the particle is removed once it reaches lifetime.
        /// </summary>
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public float spin;
    }

    private Particle[] _particles = new Particle[64];

    public Sprite? sprite;
    public Color startColor = Color.white;
    /// <summary>
    /// X is the lower and Y the upper bound of the random pick; speed and size work the same way.
    /// </summary>
    public Vector2 lifetime = new(0.4f, 0.8f);
    public Vector2 speed = new(2f, 5f);
    public Vector2 size = new(0.15f, 0.3f);
    public float gravity = -9f;
    public int burstCount = 12;
    public bool playOnEnable;

    public int particleCount { get; private set; }
    public bool isPlaying => particleCount > 0;

    public int maxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Array.Resize(ref _particles, value);
            // Trimming the count keeps the live range inside the smaller array: going from 64 to
            // 16 with 40 alive keeps the first 16.
            particleCount = Math.Min(particleCount, value);
        }
    }

    /// <summary>
    /// A view, not a copy: a later Emit or Simulate changes what it shows.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, particleCount);

    public void Play() => Emit(burstCount);

    public void Stop() => particleCount = 0;

    public void Clear() => particleCount = 0;

    public void Emit(int count)
    {
        var origin = new Vector2(transform.position.X, transform.position.Y);
        var rng = engine.Random;
        // A full array cuts the burst short: with 60 of 64 in use, a burst of 12 adds 4.
        for (var i = 0; i < count && particleCount < _particles.Length; i++)
        {
            var angle = rng.Range(0f, MathF.PI * 2);
            var v = rng.Range(speed.X, speed.Y);
            _particles[particleCount++] = new Particle
            {
                position = origin,
                velocity = new Vector2(MathF.Cos(angle) * v, MathF.Sin(angle) * v),
                lifetime = rng.Range(lifetime.X, lifetime.Y),
                size = rng.Range(size.X, size.Y),
                rotation = rng.Range(0f, 360f),
                spin = rng.Range(-360f, 360f),
            };
        }
    }

    /// <summary>Fraction of life left, for size and alpha.</summary>
    public static float LifeLeft(in Particle p) => p.lifetime <= 0 ? 0 : Math.Clamp(1 - p.age / p.lifetime, 0, 1);

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    // A copy made from a template must not share the template's particle buffer.
    protected override void OnCopied()
    {
        _particles = new Particle[_particles.Length];
        // The new array is empty, so a count carried over from the template would present blank
        // entries as live particles.
        particleCount = 0;
    }

    internal void Simulate(float dt)
    {
        var g = new Vector2(0, gravity);
        for (var i = 0; i < particleCount; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle takes the dead one's place, which avoids shifting the
                // rest but changes their order. Stepping i back makes the moved particle get its
                // own update in this pass.
                _particles[i] = _particles[--particleCount];
                i--;
                continue;
            }
            // Velocity changes before position, so gravity already acts in the first step: from
            // rest with gravity -9 and dt 0.1, velocity becomes -0.9 and the particle drops 0.09.
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
        }
    }
}
