using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.presentation;

/// <summary>
/// Fits the square board to the screen, owns its background cells, corrects the tray and the top
/// bar on screens taller than 16:9, and plays the board intro: cells grow one anti-diagonal after
/// the other from the bottom-left corner.
/// </summary>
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

    private readonly List<Routine> _growing = new();
    private float[] _slotBaseY = Array.Empty<float>();
    private float[] _slotBaseX = Array.Empty<float>();
    private Vector3 _cameraBase;
    private Vector2 _topBase;
    private Vector3 _frameBase;
    private int _fitWidth, _fitHeight;

    /// <summary>The camera half-height of the last fit, before anything (a banner) takes room from it.</summary>
    public float fittedHalfHeight { get; private set; }

    /// <summary>Where the last fit put the camera, before a banner moves it.</summary>
    public Vector3 fittedPosition { get; private set; }

    /// <summary>The window is wide enough for the board and the tray side by side (the last fit's choice).</summary>
    public bool landscape { get; private set; }

    /// <summary>Counts the fits, so that what adjusts the camera after the layout knows to start again.</summary>
    public int fitCount { get; private set; }
    private Routine? _stepping;
    private readonly WaitForSeconds _waitStep = new(0);

    public void Fix(int row, int col)
    {
        myR = row;
        myC = col;
        grid = new GameObject[row * col];
        CreateBGGrid();
        defaultScreen = 16f / 9f;
        // What the corrections start from, so that a later fit to another size starts from the same place.
        _slotBaseY = new float[listPattemTrans.Length];
        _slotBaseX = new float[listPattemTrans.Length];
        for (var i = 0; i < listPattemTrans.Length; i++)
        {
            _slotBaseY[i] = listPattemTrans[i]?.position.Y ?? 0;
            _slotBaseX[i] = listPattemTrans[i]?.position.X ?? 0;
        }
        _cameraBase = cam?.transform.position ?? PresentationData.cameraPosition;
        _topBase = topRec?.anchoredPosition ?? Vector2.Zero;
        _frameBase = bgGrid?.localPosition ?? Vector3.Zero;
        if (cam == null) Log.Warning("ScreenCtr: no camera to fit");
        Refit();
    }

    /// <summary>Fits the camera, tray, top bar and frame to the screen as it is now; runs again whenever the window changes size.</summary>
    public void Refit()
    {
        _fitWidth = Screen.width;
        _fitHeight = Screen.height;
        currentScren = Screen.width > 0 ? Screen.height / (float)Screen.width : defaultScreen;
        var aspect = cam?.aspect ?? (Screen.height > 0 ? Screen.width / (float)Screen.height : 1f);
        landscape = IsLandscape(aspect, myR, myC);
        if (cam != null)
        {
            if (landscape)
            {
                var (half, centre) = LandscapeView(myR, myC);
                cam.orthographicSize = fittedHalfHeight = half;
                cam.transform.position = fittedPosition = new Vector3(centre, _cameraBase.Z);
            }
            else
            {
                cam.orthographicSize = fittedHalfHeight = CameraHalfHeight(myC, distanceEdge, orthographicSizeMin, cam.aspect);
                cam.transform.position = fittedPosition = _cameraBase;
            }
        }
        fitCount++;
        FixPattemPos();
    }

    /// <summary>Board and tray side by side: a window wide enough that the landscape view takes both in.</summary>
    public static bool IsLandscape(float aspect, int rows, int cols)
    {
        if (aspect < PresentationData.landscapeAspect) return false;
        var (half, _) = LandscapeView(rows, cols);
        return half * aspect >= (LandscapeRight(cols) + PresentationData.frameMargin + distanceEdgeLandscape) / 2f + 0.5f;
    }

    private const float distanceEdgeLandscape = 0.4f;

    /// <summary>Right edge of the tray column, in world units.</summary>
    private static float LandscapeRight(int cols) => TrayColumnX(cols) + PresentationData.landscapeTrayHalfWidth;

    /// <summary>Centre line of the tray column, right of the board.</summary>
    public static float TrayColumnX(int cols) =>
        cols - 0.5f + PresentationData.frameMargin + PresentationData.landscapeTrayGap + PresentationData.landscapeTrayHalfWidth;

    /// <summary>
    /// The landscape view: the board's frame spans the height between the top bar and a small margin,
    /// and the view is centred between the frame's left edge and the tray column's right edge.
    /// </summary>
    public static (float halfHeight, Vector2 centre) LandscapeView(int rows, int cols)
    {
        var bottom = -0.5f - PresentationData.frameMargin - PresentationData.landscapeMarginBelow;
        var top = rows - 0.5f + PresentationData.frameMargin + 0.1f;
        var half = (top - bottom) / (2f * (1 - PresentationData.landscapeTopBar));
        var left = -0.5f - PresentationData.frameMargin;
        return (half, new Vector2((left + LandscapeRight(cols)) / 2f, bottom + half));
    }

    protected override void Update()
    {
        if (Screen.width != _fitWidth || Screen.height != _fitHeight) Refit();
    }

    /// <summary>Half-height that shows the board's columns plus the edge margin across the screen's width.</summary>
    public static float CameraHalfHeight(int col, float distanceEdge, float orthographicSizeMin, float aspect) =>
        Math.Max(orthographicSizeMin, (col + distanceEdge) / (2f * aspect));

    private void CreateBGGrid()
    {
        if (BgUnit == null)
        {
            Log.Error("ScreenCtr: no background cell template; the board has no cells behind it");
            return;
        }
        for (var i = 0; i < myR; i++)
        {
            for (var j = 0; j < myC; j++)
            {
                var cell = engine.Instantiate(BgUnit);
                cell.transform.position = new Vector3(j - 0.5f, i - 0.5f, 0);
                cell.transform.SetParent(parentCell, true);
                grid[i + j * myR] = cell;
            }
        }
    }

    /// <summary>The top bar, built by the screens: corrected at once if the board was fitted already, else by the fit.</summary>
    public void SetTopRec(RectTransform bar)
    {
        topRec = bar;
        _topBase = bar.anchoredPosition;
        if (_slotBaseY.Length == listPattemTrans.Length && grid.Length > 0) FixPattemPos();
    }

    /// <summary>How far a tall window may move the board's frame up: it must still hold the bottom row of cells.</summary>
    public const float MaxFrameLift = PresentationData.frameMargin * 0.75f;

    private void FixPattemPos()
    {
        var d = currentScren - defaultScreen;
        var tall = currentScren > defaultScreen && !landscape;
        var n = listPattemTrans.Length;
        for (var i = 0; i < n; i++)
        {
            var slot = listPattemTrans[i];
            if (slot == null) continue;
            // Landscape: slot 0 at the top of the column, the middle one level with the board's middle.
            var to = landscape
                ? new Vector2(TrayColumnX(myC), (myR - 1) / 2f + ((n - 1) / 2f - i) * PresentationData.landscapeSlotStep)
                : new Vector2(_slotBaseX[i], tall ? defaultPattemY - d * F : _slotBaseY[i]);
            MoveSlot(slot, to);
        }
        if (topRec != null) topRec.anchoredPosition = landscape ? new Vector2(TopBarOverBoard(), _topBase.Y) : tall ? new Vector2(0, defaultPattemUIY - d * FUI) : _topBase;
        if (bgGrid != null)
        {
            var sprite = bgGrid.gameObject.GetComponent<SpriteRenderer>()?.sprite;
            var h = sprite?.bounds.Y ?? 0f;
            // A window wider than 16:9 keeps the frame centred on the cells: moved down, the grid sat off-centre in it.
            // Taller, it moves up as on a phone (up to 9:21 exactly), but by at most three quarters of its margin:
            // a window far taller than a phone (a narrow desktop window) moved it off the bottom row of cells.
            bgGrid.localPosition = _frameBase + new Vector3(0, tall ? Math.Min(d * 0.25f * h, MaxFrameLift) : 0, 0);
        }
    }

    /// <summary>In landscape the top bar stands over the board, which is left of the window's middle: its offset in canvas units.</summary>
    private float TopBarOverBoard()
    {
        if (cam == null || topRec == null || Screen.height <= 0) return 0;
        Canvas? canvas = null;
        for (var t = topRec.transform; t != null && canvas == null; t = t.parent) canvas = t.gameObject.GetComponent<Canvas>();
        // A landscape window is wider than the canvas's reference, so its height sets the scale.
        var k = canvas != null ? Screen.height / canvas.referenceResolution.Y : 1f;
        var pixelsPerUnit = Screen.height / (2f * cam.orthographicSize);
        return ((myC - 1) / 2f - cam.transform.position.X) * pixelsPerUnit / k;
    }

    /// <summary>A tray slot to a new place, with the piece it shows (a piece held by the drag stays where it is).</summary>
    private static void MoveSlot(Transform slot, Vector2 to)
    {
        var d = to - new Vector2(slot.position.X, slot.position.Y);
        if (d == Vector2.Zero) return;
        slot.position = new Vector3(to, 0);
        slot.gameObject.GetComponent<IShiftable>()?.Shift(d);
    }

    public void StartAnimGrid()
    {
        StopIntro();
        foreach (var cell in grid)
            if (cell != null) cell.transform.localScale = Vector3.Zero;
        playStartGame?.Invoke();
        _stepping = StartCoroutine(StepGrid());
    }

    /// <summary>A resumed or tutorial game: the cells keep their full size.</summary>
    public void StartNoAnim() { }

    private void StopIntro()
    {
        StopCoroutine(_stepping);
        foreach (var r in _growing) StopCoroutine(r);
        _growing.Clear();
        gridMoving = false;
    }

    private IEnumerator StepGrid()
    {
        gridMoving = true;
        var diagonal = new List<int>(Math.Min(myR, myC));
        for (var k = 0; k <= myR + myC - 2; k++)
        {
            AntiDiagonal(k, myR, myC, diagonal);
            foreach (var index in diagonal)
                _growing.Add(StartCoroutine(ScaleUpUnitGrid(index)));
            _waitStep.seconds = waitStep;
            yield return _waitStep;
        }
        gridMoving = false;
    }

    /// <summary>
    /// The grid indices (r + c × rows) of the cells with r + c = k. Up to the main anti-diagonal they
    /// run from column 0 rightward, past it from the last column leftward.
    /// </summary>
    internal static void AntiDiagonal(int k, int rows, int cols, List<int> into)
    {
        into.Clear();
        var cMin = Math.Max(0, k - rows + 1);
        var cMax = Math.Min(k, cols - 1);
        if (k < cols)
            for (var c = cMin; c <= cMax; c++) into.Add(k - c + c * rows);
        else
            for (var c = cMax; c >= cMin; c--) into.Add(k - c + c * rows);
    }

    private IEnumerator ScaleUpUnitGrid(int index)
    {
        var cell = grid[index];
        if (cell == null) yield break;
        yield return Interpolation.Over(Time, durationScaleUp, t =>
        {
            var s = acScale.Evaluate(t / durationScaleUp);
            cell.transform.localScale = new Vector3(s, s, s);
        });
        cell.transform.localScale = Vector3.One;
    }
}
