/*
 * Posts an extra, separately named event when a level start or the running interstitial count hits
 * a listed milestone. The Post methods of those two events call in here after their own posting.
 * The lists, the records of what was reported and the count live in stored preferences, whose
 * wrappers are created on first use and kept per game.
 */
using EngineLog = BlockPuzzle.Engine.Logging.Log;
using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.kernel;

namespace Talvo;

/// <summary>Milestone events: the listed level starts and interstitial counts, each reported once per installation.</summary>
public static class TalvoLogRecursive
{
    private static readonly int[] DefaultMilestones = { 1, 4, 8, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 };

    /// <summary>Each game's stored lists, made on first use.</summary>
    private sealed class Shared
    {
        public PlayerPrefRemoteArrayInt? levelList;
        public PlayerPrefListInt? levelLogged;
        public PlayerPrefRemoteArrayInt? interstitialList;
        public PlayerPrefListInt? interstitialLogged;
        public PlayerPrefInt? interstitialCount;
    }

    internal static void ResetStatics() => PerGame<Shared>.Forget();

    public static void Log(TalvoLogLevelStart log)
    {
        if (!int.TryParse(log.level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            EngineLog.Error($"level '{log.level}' is not a decimal number: no level milestone");
            return;
        }
        var shared = PerGame<Shared>.Current;
        var levelList = shared.levelList ??= new PlayerPrefRemoteArrayInt("log_level_start_array", DefaultMilestones);
        var levelLogged = shared.levelLogged ??= new PlayerPrefListInt("start_level_logged", new List<int>());
        // The record holds level numbers without the mode, so a level reported in one mode is not
        // reported again in another.
        if (!Array.Exists(levelList.Value, x => x == n) || levelLogged.Contains(n)) return;
        // Recorded before posting, so a nested or repeated call for the same level stops at the
        // check above.
        levelLogged.Add(n);
        // D4 pads to four digits: mode "classic" and level 10 give classic_start_level_0010.
        var name = string.Format(CultureInfo.InvariantCulture, "{0}_start_level_{1:D4}", log.mode, n);
        new CustomTalvoLog(name, new List<LogParameter>()).Post(true, 0);
    }

    public static void Log(TalvoLogShowInterstitial log)
    {
        var shared = PerGame<Shared>.Current;
        var interstitialList = shared.interstitialList ??= new PlayerPrefRemoteArrayInt("log_interstitial_ads_start_array", DefaultMilestones);
        var interstitialLogged = shared.interstitialLogged ??= new PlayerPrefListInt("start_interstitial_logged", new List<int>());
        var interstitialCount = shared.interstitialCount ??= new PlayerPrefInt("count_interstitial_showed");
        var count = interstitialCount.Value + 1;
        // Stored before the milestone test, so interstitials between milestones count as well; the
        // twentieth gives show_interstitial_times_0020.
        interstitialCount.Value = count;
        if (!Array.Exists(interstitialList.Value, x => x == count) || interstitialLogged.Contains(count)) return;
        interstitialLogged.Add(count);
        var name = string.Format(CultureInfo.InvariantCulture, "show_interstitial_times_{0:D4}", count);
        new CustomTalvoLog(name, new List<LogParameter>()).Post(true, 0);
    }
}
