/*
 * Fades a gray effect in or out through two engine-wide shader settings, a keyword and a factor.
 * GrayOn and GrayOffAnim replace the running fade with a new one, while GrayOff clears both
 * settings at once. The keyword stays on for the whole of a fade, in either direction.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.Routines;

namespace BlockPuzzle.Game.presentation;

/// <summary>Shader-wide gray-out through the global gray switch.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
public sealed class PZ_Block_ColorController : Component
{
    public const string GrayKeyword = "GRAYSCALE_ON";
    public const string GrayFactor = "_GrayScaleFactor";

    public float durationGray = PresentationData.shaderGrayDuration;
    public float maxGray = PresentationData.shaderMaxGray;

    private Routine? _fade;

    public void GrayOn() => Restart(Fade(toGray: true));

    public void GrayOffAnim() => Restart(Fade(toGray: false));

    public void GrayOff()
    {
        // Stopped first, or a running fade would write the factor again after it is cleared.
        StopCoroutine(_fade);
        engine.Shaders.DisableKeyword(GrayKeyword);
        engine.Shaders.SetGlobalFloat(GrayFactor, 0f);
    }

    // One fade at a time: a new one takes over from the one running.
    private void Restart(IEnumerator body)
    {
        StopCoroutine(_fade);
        _fade = StartCoroutine(body);
    }

    private IEnumerator Fade(bool toGray)
    {
        var shaders = engine.Shaders;
        shaders.EnableKeyword(GrayKeyword);
        yield return Interpolation.Over(Time, durationGray, t =>
        {
            // With a duration of 0.5 and a maximum of 1, 0.1 seconds gives 0.2 fading in and 0.8
            // fading out.
            var f = t / durationGray * maxGray;
            shaders.SetGlobalFloat(GrayFactor, toGray ? f : maxGray - f);
        });
        if (toGray)
        {
            shaders.SetGlobalFloat(GrayFactor, maxGray);
        }
        else
        {
            shaders.SetGlobalFloat(GrayFactor, 0f);
            shaders.DisableKeyword(GrayKeyword);
        }
    }
}
