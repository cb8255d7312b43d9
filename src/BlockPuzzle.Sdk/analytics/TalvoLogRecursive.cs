/*
 * Turns level starts and shown interstitials into custom analytics events when their number is on
 * a milestone list. Both Log overloads create their preference-backed lists on first use, test the
 * number against the milestones and the numbers already logged, record it, and only then post. The
 * level overload takes its number from the event, while the interstitial one keeps a stored
 * running count. ResetStatics drops the cached handles, so the next call builds them again.
 */
using EngineLog = BlockPuzzle.Engine.Logging.Log;
using System.Globalization;
using BlockPuzzle.Sdk.kernel;

namespace Talvo;

/// <summary>Milestone events: the listed level starts and interstitial counts, each reported once per installation.</summary>
public static class TalvoLogRecursive
{
    private static readonly int[] DefaultMilestones = { 1, 4, 8, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 };

    private static PlayerPrefRemoteArrayInt? s_levelList;
    private static PlayerPrefListInt? s_levelLogged;
    private static PlayerPrefRemoteArrayInt? s_interstitialList;
    private static PlayerPrefListInt? s_interstitialLogged;
    private static PlayerPrefInt? s_interstitialCount;

    internal static void ResetStatics()
    {
        s_levelList = null;
        s_levelLogged = null;
        s_interstitialList = null;
        s_interstitialLogged = null;
        s_interstitialCount = null;
    }

    public static void Log(TalvoLogLevelStart log)
    {
        if (!int.TryParse(log.level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            EngineLog.Error($"level '{log.level}' is not a decimal number: no level milestone");
            return;
        }
        s_levelList ??= new PlayerPrefRemoteArrayInt("log_level_start_array", DefaultMilestones);
        s_levelLogged ??= new PlayerPrefListInt("start_level_logged", new List<int>());
        // Matching is exact: with the default list a first start of level 8 posts an event ending
        // in _start_level_0008, while level 9 posts nothing.
        if (!Array.Exists(s_levelList.Value, x => x == n) || s_levelLogged.Contains(n)) return;
        s_levelLogged.Add(n);
        var name = string.Format(CultureInfo.InvariantCulture, "{0}_start_level_{1:D4}", log.mode, n);
        new CustomTalvoLog(name, new List<LogParameter>()).Post(true, 0);
    }

    public static void Log(TalvoLogShowInterstitial log)
    {
        s_interstitialList ??= new PlayerPrefRemoteArrayInt("log_interstitial_ads_start_array", DefaultMilestones);
        s_interstitialLogged ??= new PlayerPrefListInt("start_interstitial_logged", new List<int>());
        s_interstitialCount ??= new PlayerPrefInt("count_interstitial_showed");
        // The count rises on each call, before the milestone test, so numbers off the list still
        // advance it; a stored 3 becomes 4 and gives show_interstitial_times_0004.
        var count = s_interstitialCount.Value + 1;
        s_interstitialCount.Value = count;
        if (!Array.Exists(s_interstitialList.Value, x => x == count) || s_interstitialLogged.Contains(count)) return;
        s_interstitialLogged.Add(count);
        var name = string.Format(CultureInfo.InvariantCulture, "show_interstitial_times_{0:D4}", count);
        new CustomTalvoLog(name, new List<LogParameter>()).Post(true, 0);
    }
}
