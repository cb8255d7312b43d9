#pragma warning disable CA1707, CA1708, CA1712, CA1720, CA2211, IDE1006 // the piece and level names are stored and tuned by these names
using System.Numerics;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.core;

public static class GameDefine
{
    public const int selectingLayer = 5;
    public const int freeLayer = 0;
    public const float pattemLightAlpha = 1.0f;
    public const float pattemDarkAlpha = 0.38f;

    /// <summary>Where idle cubes, ghost cells and hint markers wait out of sight.</summary>
    public static readonly Vector3 hidePos = new(0, -100, 0);

    /// <summary>The line score of a drop that cleared <paramref name="numberLine"/> rows and columns together.</summary>
    public static int GetScore(int numberLine) => numberLine switch
    {
        <= 0 => 0,
        1 => (int)FireBaseController2.score_line_1_value,
        2 => (int)FireBaseController2.score_line_2_value,
        3 => (int)FireBaseController2.score_line_3_value,
        4 => (int)FireBaseController2.score_line_4_value,
        5 => (int)FireBaseController2.score_line_5_value,
        6 => (int)FireBaseController2.score_line_6_value,
        7 => (int)FireBaseController2.score_line_7_value,
        _ => 1000,
    };
}
