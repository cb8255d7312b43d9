using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>A parameterless callback; may be null.</summary>
public delegate void Callback0();

/// <summary>Frame-stepped tweens that a caller runs as routines on a component of its choice.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
[SuppressMessage("Style", "IDE1006", Justification = "Member names are the game's own.")]
public static class PZ_Block_EffectControl
{
    public static IEnumerator WaitForRealSeconds(float time) { yield break; }
    public static IEnumerator MoveLocal(GameObject obj, Vector3 to, float duration, Callback0? fn = null) { yield break; }
    public static IEnumerator MoveLocalWaiter(GameObject obj, Vector3 to, float duration, float time) { yield break; }
    public static IEnumerator Move(GameObject obj, Vector3 to, float duration, Callback0? fn = null) { yield break; }
    public static IEnumerator MoveAnchor(RectTransform rec, Vector2 to, float duration, Callback0? fn = null) { yield break; }
    public static void MoveAnchorNow(GameObject obj, float x, float y) { }
    public static IEnumerator Scale(Transform trans, Vector3 to, float duration, Callback0? fn = null) { yield break; }
    public static IEnumerator FadeIn(Transform trans, float duration) { yield break; }
    public static IEnumerator FadeOut(Transform trans, float duration) { yield break; }
    public static IEnumerator FadeOutSprite(GameObject obj, float duration) { yield break; }
    public static void FadeInSpriteNow(GameObject obj) { }
    public static void FadeOutNow(Transform trans) { }
    public static void FadeInNow(Transform trans) { }
    public static IEnumerator FadeOutCanvas(GameObject obj, float duration) { yield break; }
    public static IEnumerator FadeInCanvas(GameObject obj, float duration) { yield break; }
    public static IEnumerator FadeInCanvasTo(GameObject obj, float duration, float a) { yield break; }
    public static void FadeOutCanvasNow(GameObject obj) { }
    public static void FadeInCanvasNow(GameObject obj) { }
    public static IEnumerator DeActive(GameObject obj, float duration, Callback0? fn = null) { yield break; }
    public static IEnumerator StartShakeGO(GameObject obj, float shakeRange, float duration) { yield break; }
    public static IEnumerator MoveLocalSpecial(GameObject obj, Vector3 to, float duration) { yield break; }
    public static IEnumerator RotateLocalZ(GameObject obj, Vector3 to, float duration) { yield break; }
    public static float RandomShakeRange(float range) => 0;
    public static float quartEaseInOut(float t) => t;
}
