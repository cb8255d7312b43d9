using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>The trophy of the game-over panel: swings and lifts.</summary>
public sealed class CupShaker : Component
{
    public RectTransform? rec;
    public float duration = 0.6f;
    public float delay = 0.3f;
    public float fromAngle = -12f;
    public float toAngle = 12f;
    public int timeShake = 3;
    public float durationMove = 0.4f;
    public float distanceMove = 60f;
    public float waitMoveDown = 0.6f;
    public float scale = 1.15f;
    public bool running = true;
    public Vector2 normalPos;

    public void StartShake() { }
}

/// <summary>Blinks its own sprite: fade, pause, fade back, fade, pause, ...</summary>
public sealed class UILightRepeat : Component
{
    public float duration = 0.5f;
    public float delayStart;
    public float waitDelay = 0.5f;
    public float fromAlpha = 1f;
    public float toAlpha = 0.3f;
    public SpriteRenderer? image;
}

/// <summary>Pulses an interface image and scales a companion object with it.</summary>
public sealed class EffectIcon : Component
{
    public float fromAlpha = 1f;
    public float toAlpha = 0.5f;
    public Image? image;
    public bool loop = true;
    public float duration = 0.5f;
    public float delayStart;
    public float waitDelay = 0.5f;
    public int numberFade = 1;
    public GameObject? download;
    public float fromScale = 1f;
    public float toScale = 1.1f;
}

/// <summary>Spins about its own y axis.</summary>
public sealed class RotateY : Component
{
    public float speed = 180f;
    public bool randomDirect;
    public int rotateRight = 1;
}
