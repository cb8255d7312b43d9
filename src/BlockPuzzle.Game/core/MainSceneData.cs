#pragma warning disable IDE1006 // names follow the fields they feed
using System.Numerics;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.core;

/// <summary>Every tuned value of the puzzle scene, in one place; timings are for 60 frames a second.</summary>
public static class MainSceneData
{
    public const int numberRow = 8;
    public const int numberCol = 8;

    // Clearing and gray-out.
    public const float waitDelete = 0.12f;
    public const float waitPerUnit = 0.03f;
    public const float durationGray = 0.35f;
    public const float nonGray = 0f;
    public const float halfGray = 0.5f;
    public const float fullGray = 1f;
    public const float waitUnit = 0.012f;

    // Cubes.
    public const float cubeTargetScale = 0.75f;
    public const float cubeDurationScaleEffect = 0.1f;
    public const float cubeDurationDrop = 0.12f;
    public const float shadowOffset = -0.08f;

    // Tray.
    public static readonly float[] slotX = [0.8f, 3.5f, 6.2f];
    public const float slotY = PresentationData.defaultPattemY;
    public const float slotScale = 0.5f;
    public const float slotTouch = 2.6f;
    public const float durationLight = 0.2f;
    public const float slideInFirst = 0.12f;
    public const float slideInSecond = 0.18f;
    /// <summary>Slide-in start and via point, relative to the slot (the slot's own y + 2.11 is added at start).</summary>
    public const float slideStartX = 9f;
    public const float slideViaX = -0.25f;
    public const float slideY = -2.11f;
    public static readonly AnimationCurve slideAc1 = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public static readonly AnimationCurve slideAc2 = AnimationCurve.EaseInOut(0, 0, 1, 1);

    // Drag.
    public const float dragScale = 1f;
    public const float dragScaleSmall = slotScale;
    public const float distanceTouch = 2.2f;
    public const float liftDuration = 0.12f;
    public const float speedMoveDrop = 40f;
    public const float ghostAlpha = 0.35f;
    public const float hintAlpha = 0.55f;

    // Score popups.
    public const float popupDelay = 0.1f;
    public const float popupDuration = 0.8f;
    public static readonly Color popupStart = Color.white;
    public static readonly Color popupEnd = new(1, 1, 1, 0);
    public static readonly AnimationCurve popupAc = AnimationCurve.EaseInOut(0, 0, 1, 1);

    /// <summary>Auto play's time scale when the command line does not set one.</summary>
    public const float autoPlayTimeScale = 1f;

    /// <summary>Cells of each type as (x, y) about a centre cube; the first thirteen are the classic shapes.</summary>
    public static readonly (Types type, (int x, int y)[] cells)[] shapes =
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
    public static readonly int[] levelScores = [60, 150, 250, 400, 550, 700, 900, 1100, 1400, 1700, 2100, 2600, 3200, 4000, 5000, int.MaxValue];

    public static PZ_Block_PattemTableObj CreateTable()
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
    public static int[] LevelWeights(int k)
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

    public static Vector2 SlotPosition(int i) => new(slotX[i], slotY);
}
