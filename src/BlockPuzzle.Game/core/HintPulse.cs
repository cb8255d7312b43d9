/*
 * Fades the hint markers listed by the ShowHelpCtr on the same object, rewriting their colour each
 * frame; with no such component or no active markers it does nothing.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.core;

/// <summary>Pulses the one-place hint's outline softly, so it reads as a sign and not as stray squares.</summary>
public sealed class HintPulse : Component
{
    public float low = 0.35f;
    public float high = 0.95f;
    public float period = 1.2f;
    public Color color = new(1f, 0.86f, 0.45f, 1f);

    private ShowHelpCtr? _help;

    protected override void Awake() => _help = gameObject.GetComponent<ShowHelpCtr>();

    protected override void Update()
    {
        var markers = _help?.listBlockActive;
        if (markers == null || markers.Count == 0) return;
        // Runs from 0 to 1 and back once per period, on unscaled time: alpha is 0.35 at 0 s and
        // 0.95 at 0.6 s. Period must not be 0.
        var wave = 0.5f - 0.5f * MathF.Cos(Time.unscaledTime * MathF.Tau / period);
        var c = color with { a = low + (high - low) * wave };
        for (var i = 0; i < markers.Count; i++)
        {
            var sr = markers[i].GetComponent<SpriteRenderer>();
            if (sr != null) sr.color = c;
        }
    }
}
