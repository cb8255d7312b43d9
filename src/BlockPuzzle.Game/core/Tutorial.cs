using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Game.core;

/// <summary>
/// The first game on a device: three set boards, each solved by one piece in the middle slot.
/// On the first two a hand shows the drag; after the second, normal play takes over.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "The nested State and the field state are the game's own names.")]
public sealed class Tutorial : Component
{
    /// <summary>
    /// The value is the number of the last board asked for, which during the pause in WaitOpenMap2
    /// or WaitOpenMap3 is one ahead of boardOpen.
    /// </summary>
    public enum State
    {
        Step0 = 0,
        Step1 = 1,
        Step2 = 2,
        Step3 = 3,
    }

    public GameObject? finger;
    public GameObject? circle;
    public float durationMoveUp = 0.8f;
    public float durationMoveDown = 0.5f;
    public float durationScale = 0.2f;
    public float durationMoveShort = 0.3f;
    public State state;
    public PZ_Block_Grid? grid;
    /// <summary>
    /// The hand's loop for the current board. The enumerator holds its own place in the loop, so it
    /// must be kept, not rebuilt, for a stopped hand to carry on.
    /// </summary>
    public IEnumerator? FingerMove;
    public Vector3 normalScale = new(0.8f, 0.8f, 1);
    public Vector3 smallScale = new(0.66f, 0.66f, 1);

    /// <summary>
    /// Handle of the routine now driving FingerMove; null before the first run and after
    /// StopFinger.
    /// </summary>
    private Routine? _fingerRoutine;

    /// <summary>The board laid out last (1 to 3); 0 before the first.</summary>
    public int boardOpen;

    /// <summary>Game time of the last refused drop, for the words to say so; below 0 when there was none.</summary>
    public float refusedAt = -1;

    /// <summary>A drop was refused on a tutorial board.</summary>
    public void Refused() => refusedAt = Time.time;

    public void Preload()
    {
        // Outside the tutorial nothing is prepared; the Grid property then finds the board through
        // the controller. In the tutorial the two scales are set here again, so values given to
        // them earlier are lost.
        if (MainState.typePlay != TypePlay.Tutorial) return;
        grid = GameplayController.Instant?.pz_block_grid;
        finger?.SetActive(false);
        normalScale = new Vector3(0.8f, 0.8f, 1);
        smallScale = new Vector3(0.66f, 0.66f, 1);
    }

    public void Show()
    {
        finger?.SetActive(false);
        // Left on the second board, the player comes back to it; otherwise the lessons start at the first.
        if (PZ_Block_Settings.TutorialBoard(Prefs) == 2)
        {
            OpenMap2();
            state = State.Step2;
            return;
        }
        // Until its lessons end: quit before then, the next launch opens the board left.
        PZ_Block_Settings.SetTutorialBoard(Prefs, 1);
        state = State.Step0;
        Next();
    }

    public void Next()
    {
        switch (state)
        {
            case State.Step0:
                OpenMap1();
                state = State.Step1;
                break;
            case State.Step1:
                StartCoroutine(WaitOpenMap2());
                state = State.Step2;
                PZ_Block_Settings.SetTutorialBoard(Prefs, 2);
                break;
            case State.Step2:
                StartCoroutine(WaitOpenMap3());
                state = State.Step3;
                MainState.typePlay = TypePlay.Normal;
                PZ_Block_Settings.SetTutorialBoard(Prefs, 0);
                // The lessons are over: the banner held back during them may come now.
                Sdk.kernel.Kernel.EnableBannerAfterTutorial?.Invoke();
                break;
        }
    }

    /// <summary>The skin of a cell of a board (1 to 3), or -1 where the board leaves the cell empty.</summary>
    public static int SkinAt(int board, int row, int col)
    {
        switch (board)
        {
            case 1:
                // Fills columns 2 to 4 except row 3. The gap is three cells wide with its middle
                // at column 3, row 3, which is where OpenMap1 sends the hand.
                if (col < 2 || col > 4 || row == 3) return -1;
                if (row is >= 4 and <= 6) return 2;
                if (row == 7) return 3;
                if (row is 0 or 1) return col == 4 ? 1 : 5;
                return 5;
            case 2:
                // Fills rows 3 to 5 except column 2. The gap stands upright, so OpenMap2 gives the
                // piece turned and aims at column 2, row 4, the gap's middle.
                if (row < 3 || row > 5 || col == 2) return -1;
                return row == 3 ? 5 : 2;
            case 3:
                var inRows = row is 3 or 4;
                var inCols = col is 3 or 4;
                // A cross with a hollow centre: a cell is filled only if it lies in the two middle
                // rows or the two middle columns, but not both. Cell (3, 3) is in both and (0, 0)
                // in neither, so both are empty; (3, 0) is only in the rows and gets skin 5.
                if (inRows == inCols) return -1;
                if (row is 5 or 6 or 4) return 2;
                if (row == 7) return 3;
                if (row > 7) return 5;
                return row is 0 or 1 && col == 4 ? 1 : 5;
            default:
                return -1;
        }
    }

    public void LoadMap1() => LoadMap(1);
    public void LoadMap2() => LoadMap(2);
    public void LoadMap3() => LoadMap(3);

    private void LoadMap(int board)
    {
        var g = Grid;
        if (g == null) return;
        for (var row = 0; row < g.numberRow; row++)
            for (var col = 0; col < g.numberCol; col++)
            {
                var skin = SkinAt(board, row, col);
                // Only adds cubes. A cell the board leaves empty keeps whatever it held, so the
                // grid should be clear of earlier cubes before a board is laid.
                if (skin >= 0) g.PlaceCube(row, col, skin);
            }
    }

    public void OpenMap1()
    {
        boardOpen = 1;
        LoadMap1();
        if (Grid == null) return;
        GiveSlot1("I1", false);
        FingerMove = StartMoveFinger(Slot1Position, new Vector3(3, 3, 0));
        StartFinger();
    }

    public void OpenMap2()
    {
        boardOpen = 2;
        // A banner stays out for 2 s after it is placed, longer than the 1.4 s pause, so praise
        // for board 1 can still be up here.
        GameplayController.Instant?.pz_block_scoreCtr?.HideBanners();
        LoadMap2();
        if (Grid == null) return;
        GiveSlot1("I1", true);
        // Replaces the loop of board 1, whose target was another gap. RunFinger stops the old
        // routine before it starts this one.
        FingerMove = StartMoveFinger(Slot1Position, new Vector3(2, 4, 0));
        finger?.SetActive(true);
        RunFinger();
    }

    public void OpenMap3()
    {
        boardOpen = 3;
        // The last board's praise must not stand over this one.
        GameplayController.Instant?.pz_block_scoreCtr?.HideBanners();
        LoadMap3();
        var score = GameplayController.Instant?.inGameScript;
        if (score != null)
        {
            score.ResetScore();
            score.ResetBest();
        }
        PZ_Block_Settings.SetBest(Prefs, 0);
        if (Grid != null) GiveSlot1("O1", false);
    }

    private PZ_Block_Grid? Grid => grid ?? GameplayController.Instant?.pz_block_grid;

    /// <summary>Gives the middle tray slot its set piece: "I1" or "O1"; turned once a quarter when asked.</summary>
    private static void GiveSlot1(string type, bool quarterTurn)
    {
        var gc = GameplayController.Instant;
        var tray = gc?.pz_block_nextViewerCtr;
        var builder = gc?.pz_block_pattemCreater;
        // Without a tray, a builder or a second slot no piece is given, and the board stays as
        // laid.
        if (tray == null || builder == null || tray.listView.Length < 2) return;
        var slot = tray.listView[1];
        var t = builder.GetTypeBlockFromString(type);
        var piece = builder.CreatePatternBlock(t, slot.normalPos, slot.scale);
        if (quarterTurn) slot.SetPatternAndRotateBlock(piece, t);
        else slot.SetPatternBlock(piece, t, false);
        slot.state = PZ_Block_NextViewer.State.Show;
    }

    /// <summary>
    /// Start of the hand's drag: the middle slot's resting position at depth 0, or the origin if
    /// there is no such slot.
    /// </summary>
    private static Vector3 Slot1Position
    {
        get
        {
            var tray = GameplayController.Instant?.pz_block_nextViewerCtr;
            if (tray == null || tray.listView.Length < 2) return Vector3.Zero;
            return new Vector3(tray.listView[1].normalPos, 0);
        }
    }

    public IEnumerator WaitOpenMap2()
    {
        yield return new WaitForSeconds(1.4f);
        OpenMap2();
    }

    public IEnumerator WaitOpenMap3()
    {
        yield return new WaitForSeconds(1.4f);
        OpenMap3();
    }

    /// <summary>Shows the hand and runs its loop on from where it was stopped.</summary>
    public void StartFinger()
    {
        if (FingerMove == null) return;
        finger?.SetActive(true);
        RunFinger();
    }

    /// <summary>
    /// A new game from a panel ends the tutorial: a board still waiting to open (the third, in the
    /// moments after the second is solved) would be laid over that game, and its hand too.
    /// </summary>
    public void Stop()
    {
        StopAllCoroutines();
        _fingerRoutine = null;
        FingerMove = null;
        finger?.SetActive(false);
    }

    public void StopFinger()
    {
        // FingerMove is kept on purpose: it is what StartFinger resumes. Before board 1 there is
        // no loop, and nothing is done.
        if (FingerMove == null) return;
        StopCoroutine(_fingerRoutine);
        _fingerRoutine = null;
        finger?.SetActive(false);
    }

    private void RunFinger()
    {
        // Two routines stepping the same enumerator would run the hand at double speed, so the old
        // one is stopped first. Callers make sure FingerMove is set.
        StopCoroutine(_fingerRoutine);
        _fingerRoutine = StartCoroutine(FingerMove!);
    }

    /// <summary>
    /// The hand's endless loop: to the slot, press, drag to the target, release, back to rest.
    /// One flat routine with its own clocks, so a stopped loop resumes exactly where it was.
    /// </summary>
    public IEnumerator StartMoveFinger(Vector3 startPos, Vector3 targetPos)
    {
        var rest = startPos + new Vector3(0.5f, -0.5f, 0);
        // Made once for the routine and run again each leg, so the endless loop allocates nothing.
        var (from, to, length) = (rest, startPos, 0f);
        var move = new Interpolation(t => Place(Vector3.Lerp(from, to, Fraction(t, length))));
        var grow = new Interpolation(t => Scale(Vector3.Lerp(from, to, Fraction(t, length))));
        var pause = new Interpolation(null);
        while (true)
        {
            (from, to, length) = (rest, startPos, durationMoveShort);
            yield return move.Run(Time, length);
            Place(startPos);
            yield return pause.Run(Time, 0.1f);

            (from, to, length) = (normalScale, smallScale, durationScale);
            yield return grow.Run(Time, length);
            Scale(smallScale);
            yield return pause.Run(Time, 0.1f);

            (from, to, length) = (startPos, targetPos, durationMoveUp);
            yield return move.Run(Time, length);
            Place(targetPos);

            (from, to, length) = (smallScale, normalScale, durationScale);
            yield return grow.Run(Time, length);
            Scale(normalScale);
            yield return pause.Run(Time, 0.1f);

            (from, to, length) = (targetPos, rest, durationMoveDown);
            yield return move.Run(Time, length);
            Place(rest);
            yield return pause.Run(Time, 0.3f);
        }
    }

    private void Place(Vector3 p)
    {
        // Keeps the hand's own Z, so the depth set on the object survives the moves, whose points
        // all have Z 0.
        if (finger != null) finger.transform.position = p with { Z = finger.transform.position.Z };
    }

    private void Scale(Vector3 s)
    {
        if (finger != null) finger.transform.localScale = s;
    }

    /// <summary>
    /// Share of a phase done. The clock is advanced before this is called, so the last step can
    /// overshoot: 0.25 s of 0.2 s is 1.25, held to 1. A duration of 0 or less counts as finished
    /// and avoids the division.
    /// </summary>
    private static float Fraction(float t, float d) => d <= 0 ? 1 : Math.Clamp(t / d, 0, 1);
}
