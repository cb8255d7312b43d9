#pragma warning disable IDE1006 // names follow the fields they feed
using System.Numerics;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.core;

/// <summary>
/// Every tuned value of the puzzle scene, in one place; timings are for 60 frames a second.
/// The scene builder takes one, so a run or a test can build the board with other values.
/// </summary>
public sealed record MainSceneData
{
    public int numberRow { get; init; } = 8;
    public int numberCol { get; init; } = 8;

    // Clearing and gray-out.
    public float waitDelete { get; init; } = 0.12f;
    public float waitPerUnit { get; init; } = 0.03f;
    public float durationGray { get; init; } = 0.35f;
    public float nonGray { get; init; } = 0f;
    public float halfGray { get; init; } = 0.5f;
    public float fullGray { get; init; } = 1f;
    public float waitUnit { get; init; } = 0.012f;

    // Cubes.
    public float cubeTargetScale { get; init; } = 0.75f;
    public float cubeDurationScaleEffect { get; init; } = 0.1f;
    public float cubeDurationDrop { get; init; } = 0.12f;
    public float shadowOffset { get; init; } = -0.08f;

    // Tray.
    public float[] slotX { get; init; } = [0.8f, 3.5f, 6.2f];
    public float slotY { get; init; } = PresentationData.defaultPattemY;
    public float slotScale { get; init; } = 0.5f;
    public float slotTouch { get; init; } = 2.6f;
    public float durationLight { get; init; } = 0.2f;
    public float slideInFirst { get; init; } = 0.12f;
    public float slideInSecond { get; init; } = 0.18f;
    /// <summary>Slide-in start and via point, relative to the slot (the slot's own y + 2.11 is added at start).</summary>
    public float slideStartX { get; init; } = 9f;
    public float slideViaX { get; init; } = -0.25f;
    public float slideY { get; init; } = -2.11f;
    public AnimationCurve slideAc1 { get; init; } = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve slideAc2 { get; init; } = AnimationCurve.EaseInOut(0, 0, 1, 1);

    // Drag.
    public float dragScale { get; init; } = 1f;
    /// <summary>A piece going back to the tray shrinks to the tray's scale.</summary>
    public float dragScaleSmall => slotScale;
    public float distanceTouch { get; init; } = 2.2f;
    public float liftDuration { get; init; } = 0.12f;
    public float speedMoveDrop { get; init; } = 40f;
    public float ghostAlpha { get; init; } = 0.35f;
    public float hintAlpha { get; init; } = 0.55f;

    // Score popups.
    public float popupDelay { get; init; } = 0.1f;
    public float popupDuration { get; init; } = 0.8f;
    public Color popupStart { get; init; } = Color.white;
    public Color popupEnd { get; init; } = new(1, 1, 1, 0);
    public AnimationCurve popupAc { get; init; } = AnimationCurve.EaseInOut(0, 0, 1, 1);

    /// <summary>Auto play's time scale when the command line does not set one.</summary>
    public float autoPlayTimeScale { get; init; } = 1f;

    /// <summary>Cells of each type as (x, y) about a centre cube; the first thirteen are the classic shapes.</summary>
    public (Types type, (int x, int y)[] cells)[] shapes { get; init; } =
    [
        (Types.O0, [(0, 0)]),
        (Types.O1, [(0, 0), (1, 0), (1, 1), (0, 1)]),
        (Types.O2, [(0, 0), (1, 0), (-1, 0), (0, 1), (1, 1), (-1, 1), (0, -1), (1, -1), (-1, -1)]),
        (Types.I0, [(0, 0), (1, 0)]),
        (Types.I1, [(-1, 0), (0, 0), (1, 0)]),
        (Types.I2, [(-1, 0), (0, 0), (1, 0), (2, 0)]),
        (Types.I3, [(-2, 0), (-1, 0), (0, 0), (1, 0), (2, 0)]),
        (Types.L0, [(1, 0), (1, 1), (0, 1)]),
        (Types.L1, [(-1, 0), (0, 1), (1, 1), (-1, 1), (-1, -1)]),
        (Types.T0, [(0, 1), (0, 0), (0, -1), (-1, 0)]),
        (Types.T1, [(-1, 0), (0, 0), (1, 0), (1, 1), (1, -1)]),
        (Types.LB0, [(0, 1), (0, 0), (0, -1), (1, -1)]),
        (Types.Z0, [(0, 1), (0, 0), (-1, 0), (-1, -1)]),
        (Types.U0, [(-1, 1), (1, 1), (-1, 0), (0, 0), (1, 0)]),
        (Types.Plus, [(0, 0), (1, 0), (-1, 0), (0, 1), (0, -1)]),
        (Types.W, [(-1, 1), (-1, 0), (0, 0), (0, -1), (1, -1)]),
        (Types.New1, [(-1, 0), (0, 0), (1, 0), (-1, 1), (0, 1), (1, 1)]),
        (Types.New2, [(0, 1), (0, 0), (1, 0), (1, -1)]),
        (Types.New3, [(0, 1), (0, 0), (0, -1), (-1, -1)]),
        (Types.New4, [(-1, 0), (0, 0), (1, 0), (0, 1)]),
        (Types.New5, [(0, 0), (1, 1)]),
        (Types.New6, [(-1, -1), (0, 0), (1, 1)]),
        (Types.New7, [(0, 0), (1, 0), (0, 1)]),
        (Types.New8, [(0, 0), (1, 0), (0, 1), (1, 1), (0, -1)]),
        (Types.New9, [(0, 0), (1, 0), (0, 1), (0, 2)]),
        (Types.New10, [(-1, 0), (0, 0), (1, 0), (2, 0), (0, 1)]),
        (Types.New11, [(-1, 0), (0, 0), (0, 1), (1, 1), (2, 1)]),
        (Types.New12, [(0, 0), (0, 1), (1, 1), (-1, 0), (0, -1)]),
        (Types.New13, [(-1, 1), (0, 1), (1, 1), (0, 0), (0, -1)]),
        (Types.New14, [(-2, 0), (-1, 0), (0, 0), (1, 0), (-2, 1)]),
        (Types.New15, [(-1, 1), (0, 1), (0, 0), (0, -1), (1, -1)]),
        (Types.New16, [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)]),
    ];

    /// <summary>Upper score bound of each of the 16 levels.</summary>
    public int[] levelScores { get; init; } = [60, 150, 250, 400, 550, 700, 900, 1100, 1400, 1700, 2100, 2600, 3200, 4000, 5000, int.MaxValue];

    public PZ_Block_PattemTableObj CreateTable()
    {
        var table = new PZ_Block_PattemTableObj { listPattemsInfor = new PattemInfor[shapes.Length] };
        for (var i = 0; i < shapes.Length; i++)
        {
            var info = new PattemInfor { type = shapes[i].type };
            foreach (var (x, y) in shapes[i].cells) info.grid[(y + 2) * 5 + x + 2] = true;
            table.listPattemsInfor[i] = info;
        }
        table.levelData = new LevelData[levelScores.Length];
        for (var k = 0; k < levelScores.Length; k++)
            table.levelData[k] = new LevelData { level = (Level)k, Score = levelScores[k], weight = LevelWeights(k) };
        return table;
    }

    /// <summary>
    /// Weights of level k: pieces near the level's favoured size weigh most, from two or three cubes
    /// at level 1 to five at level 16; the classic shapes weigh twice the others, the 3 x 3 square
    /// stays rare, and the single cube never drops to 0 so a set can always be finished.
    /// </summary>
    public int[] LevelWeights(int k)
    {
        var target = 2.5f + k * 0.2f;
        var w = new int[shapes.Length];
        for (var i = 0; i < shapes.Length; i++)
        {
            var size = shapes[i].cells.Length;
            var d = size - target;
            var v = 12f * MathF.Exp(-d * d / 6f) * (i < 13 ? 2f : 1f);
            if (shapes[i].type == Types.O2) v *= 0.35f;
            w[i] = Math.Max(1, (int)MathF.Round(v));
        }
        return w;
    }

    public Vector2 SlotPosition(int i) => new(slotX[i], slotY);
}
