using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Game.presentation;

/// <summary>The board presentation's scene values, chosen in one place and tuned by playing at 60 frames a second.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Names follow the fields they feed.")]
[SuppressMessage("Naming", "CA1707", Justification = "Names follow the fields they feed.")]
public static class PresentationData
{
    // Layout. At 9:16 the camera's minimum wins: 9 world units across for a board of 8 plus margins.
    public const float distanceEdge = 0.6f;
    public const float orthographicSizeMin = 8f;
    public const float defaultPattemY = -2.6f;
    public const float defaultPattemUIY = -110f;
    public const float F = 1.5f;
    public const float FUI = 360f;

    // Landscape (a window at least this much wider than high): the board fills the height under the
    // top bar, the tray stands in a column to its right.
    public const float landscapeAspect = 1.25f;

    /// <summary>Share of a wide window's height the top bar takes: down to the score's foot, 295 canvas units of 1920, and a little air.</summary>
    public const float landscapeTopBar = 0.16f;

    /// <summary>Room left under the board's frame, and between the board and the tray column, in world units.</summary>
    public const float landscapeMarginBelow = 0.35f;
    public const float landscapeTrayGap = 0.5f;

    /// <summary>Half the width of a tray slot's column, and how far apart its slots stand.</summary>
    public const float landscapeTrayHalfWidth = 1.4f;
    public const float landscapeSlotStep = 2.7f;

    /// <summary>Camera centre: over the board's middle column, raised so the tray fits below the board.</summary>
    public static readonly Vector3 cameraPosition = new(3.5f, 2.2f, -10f);

    /// <summary>Centre of the board's frame and how far it reaches past the cells.</summary>
    public static readonly Vector3 framePosition = new(3.5f, 3.5f, 0f);
    public const float frameMargin = 0.22f;

    // Intro: fifteen anti-diagonals 40 ms apart, each cell overshooting a little before it settles.
    public const float waitStep = 0.04f;
    public const float durationScaleUp = 0.28f;
    public static readonly AnimationCurve acScale = new(
        new Keyframe(0f, 0f, 0f, 3.2f),
        new Keyframe(0.7f, 1.12f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    // Skins: Okabe-Ito hues, which stay apart under the common colour-vision deficiencies, nudged
    // so that their lightness (Rec. 709 luma) is spread about 0.08 apart from 0.30 to 0.86, and
    // each with its own small mark: told apart even when grayed.
    public static readonly Color[] skinColors =
    {
        Color.Hex("#005A9C"), // blue, dot
        Color.Hex("#C85400"), // vermillion, ring
        Color.Hex("#009E73"), // bluish green, plus
        Color.Hex("#CC79A7"), // reddish purple, diamond
        Color.Hex("#EBA600"), // orange, two bars
        Color.Hex("#7FCBF2"), // sky blue, triangle
        Color.Hex("#F0E442"), // yellow, square
    };

    public const int skinPixels = 64;
    public const int grayRampSteps = 10;

    // Shader-wide gray-out.
    public const float shaderGrayDuration = 0.5f;
    public const float shaderMaxGray = 1f;

    // Board and background colours.
    public static readonly Color cellColor = Color.Hex("#222A47");
    public static readonly Color frameColor = Color.Hex("#121830");
    public static readonly Color backgroundTop = Color.Hex("#2B2F63");
    public static readonly Color backgroundBottom = Color.Hex("#12142E");

    /// <summary>Half-height of the middle band of the gradient quads.</summary>
    public const float gradientBand = 0.2f;

    // Break effect: a short burst in the skin's colour.
    public const int particlePreload = 6;
    public const int particleBurst = 10;
    public static readonly Vector2 particleLifetime = new(0.3f, 0.55f);
    public static readonly Vector2 particleSpeed = new(2.5f, 5.5f);
    public static readonly Vector2 particleSize = new(0.12f, 0.26f);
    public const float particleGravity = -14f;
}
