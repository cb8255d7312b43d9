using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>Fits the board to the screen, owns its background cells and plays the board intro.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the game's own.")]
public sealed class ScreenCtr : Component
{
    public Transform? bgGrid;
    public GameObject? BgUnit;
    public RectTransform? topRec;
    public Transform[] listPattemTrans = Array.Empty<Transform>();
    public float defaultPattemY = PresentationData.defaultPattemY;
    public float defaultPattemUIY = PresentationData.defaultPattemUIY;
    public float orthographicSizeMin = PresentationData.orthographicSizeMin;
    public Camera? cam;
    public float distanceEdge = PresentationData.distanceEdge;
    public float F = PresentationData.F;
    public float FUI = PresentationData.FUI;
    public int myR;
    public int myC;
    public float defaultScreen;
    public float currentScren;
    public GameObject[] grid = Array.Empty<GameObject>();
    public bool gridMoving;
    public float waitStep = PresentationData.waitStep;
    public float durationScaleUp = PresentationData.durationScaleUp;
    public AnimationCurve acScale = PresentationData.acScale;
    public Transform? parentCell;

    /// <summary>Plays the start-of-game sound when the intro begins; set by the scene.</summary>
    public Action? playStartGame;

    public void Fix(int row, int col) { }

    public void StartAnimGrid() { }

    public void StartNoAnim() { }
}
