#pragma warning disable CA1707, CA2211, IDE1006 // the names are the remote keys
namespace BlockPuzzle.Game;

/// <summary>
/// The game's remote settings that the board reads, with their built-in defaults. Will be completed
/// with the other settings, their seeding and the copy of fetched values.
/// </summary>
public partial class FireBaseController2
{
    public static long score_level_1_value = 500;
    public static long score_level_2_value = 900;
    public static long score_line_1_value = 10;
    public static long score_line_2_value = 30;
    public static long score_line_3_value = 60;
    public static long score_line_4_value = 100;
    public static long score_line_5_value = 150;
    public static long score_line_6_value = 250;
    public static long score_line_7_value = 500;
    public static bool is_get_pattern_exception_value = false;
    public static long number_play_exception_value = 3;
    public static long number_to_create_pattern_exception_value = 15;
    public static long number_pattern_exception_value = 3;

    internal static void ResetStatics()
    {
        score_level_1_value = 500;
        score_level_2_value = 900;
        score_line_1_value = 10;
        score_line_2_value = 30;
        score_line_3_value = 60;
        score_line_4_value = 100;
        score_line_5_value = 150;
        score_line_6_value = 250;
        score_line_7_value = 500;
        is_get_pattern_exception_value = false;
        number_play_exception_value = 3;
        number_to_create_pattern_exception_value = 15;
        number_pattern_exception_value = 3;
    }
}
