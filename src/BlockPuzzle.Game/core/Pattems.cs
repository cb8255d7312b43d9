using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;
#pragma warning disable CA1707, CA1708, CA1712, CA1720, CA2211, IDE1006 // the piece and level names are stored and tuned by these names
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.core;

/// <summary>Piece types; the saved game stores them by name.</summary>
public enum Types
{
    O0 = 0, O1 = 1, O2 = 2, I0 = 3, I1 = 4, I2 = 5, I3 = 6, L0 = 7, L1 = 8, T0 = 9, T1 = 10, LB0 = 11, Z0 = 12, U0 = 13,
    Plus = 14, W = 15, New1 = 16, New2 = 17, New3 = 18, New4 = 19, New5 = 20, New6 = 21, New7 = 22, New8 = 23, New9 = 24,
    New10 = 25, New11 = 26, New12 = 27, New13 = 28, New14 = 29, New15 = 30, New16 = 31,
}

public enum Level
{
    Level_1 = 0, Level_2, Level_3, Level_4, Level_5, Level_6, Level_7, Level_8,
    Level_9, Level_10, Level_11, Level_12, Level_13, Level_14, Level_15, Level_16,
}

/// <summary>A cell (R row, C column) or a template offset (R x, C y).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public int R;
    public int C;
    public int r;
    public int c;

    public Vec2(int r0, int c0)
    {
        R = r0;
        C = c0;
        r = 0;
        c = 0;
    }

    public readonly bool Equals(Vec2 other) => R == other.R && C == other.C && r == other.r && c == other.c;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(R, C, r, c);
    public static bool operator ==(Vec2 a, Vec2 b) => a.Equals(b);
    public static bool operator !=(Vec2 a, Vec2 b) => !a.Equals(b);
    public override readonly string ToString() => $"({R}, {C})";
}

/// <summary>One catalogue entry: a type and its 5 x 5 template, element j at x = j mod 5, y = j div 5 (row 0 at the bottom).</summary>
public sealed class PattemInfor
{
    public Types type;
    public bool[] grid = new bool[25];
}

/// <summary>One difficulty level: current while the score is below <see cref="Score"/>; one weight per catalogue entry.</summary>
public sealed class LevelData
{
    public Level level;
    public int Score;
    public int[] weight = [];
}

/// <summary>The piece catalogue and level table, shared by the piece builder and the tray's generator.</summary>
public sealed class PZ_Block_PattemTableObj
{
    public PattemInfor[] listPattemsInfor = [];
    public LevelData[] levelData = [];

    /// <summary>Type draws of the current game, modulo the exception cycle.</summary>
    public static int count
    {
        get => PerGame<Draws>.Current.count;
        set => PerGame<Draws>.Current.count = value;
    }

    /// <summary>Behind <see cref="count"/>, one per game.</summary>
    public sealed class Draws
    {
        public int count;
    }

    /// <summary>Games started since launch; the screens that count them hand this in when they are attached.</summary>
    public Func<int> timePlaySource = static () => 0;

    /// <summary>The store of the games ever started ("timeplay"), handed in by the scene builder; without one, none were.</summary>
    public IPrefsStore? prefs;

    internal static void ResetStatics() => PerGame<Draws>.Forget();

    public Types GetFixedRandomTypePattern(int score, EngineRandom random)
    {
        if (CheckPatternException()) return GetPatternException(random);
        var k = 0;
        while (k < levelData.Length && score >= levelData[k].Score) k++;
        int level;
        if (k >= levelData.Length) level = levelData.Length - 1;
        else if (score < FireBaseController2.score_level_1_value) level = random.Range(0, k + 1);
        else if (score > FireBaseController2.score_level_2_value) level = random.Range(k, levelData.Length);
        else level = k;
        var i = RandomPatternWeight(levelData[level].weight, random);
        if (i >= listPattemsInfor.Length)
        {
            Log.Error($"Level {level} has more weights than the catalogue has entries; drawing O0");
            return Types.O0;
        }
        return listPattemsInfor[i].type;
    }

    public bool CheckPatternException()
    {
        count++;
        if (!FireBaseController2.is_get_pattern_exception_value) return false;
        var n = FireBaseController2.number_to_create_pattern_exception_value;
        var m = FireBaseController2.number_pattern_exception_value;
        if (count < n + 1) return false;
        if (count >= n + 1 + m)
        {
            count = 1;
            return false;
        }
        if (prefs == null || PZ_Block_Settings.GetTimePlay(prefs) < 2) return false;
        var p = FireBaseController2.number_play_exception_value;
        long timePlay = timePlaySource();
        var rem = p == 0 ? timePlay : timePlay % p;
        return rem == 0;
    }

    public static Types GetPatternException(EngineRandom random) => random.Range(0, 6) switch
    {
        0 or 1 => Types.O2,
        2 => Types.I2,
        3 or 4 => Types.I3,
        _ => Types.L1,
    };

    /// <summary>The first index whose running sum of weights reaches a draw in [0, total).</summary>
    public static int RandomPatternWeight(int[] list, EngineRandom random)
    {
        if (list.Length == 0) return 0;
        var total = 0;
        for (var i = 0; i < list.Length; i++) total += list[i];
        return PickWeight(list, total > 0 ? random.Range(0, total) : 0);
    }

    /// <summary>Entry 0 wins r = 0 even at weight 0; entry i wins r in (sum before i, sum through i].</summary>
    public static int PickWeight(int[] list, int r)
    {
        if (list.Length == 0) return 0;
        var sum = 0;
        for (var i = 0; i < list.Length; i++)
        {
            sum += list[i];
            if (sum >= r) return i;
        }
        return list.Length - 1;
    }
}
