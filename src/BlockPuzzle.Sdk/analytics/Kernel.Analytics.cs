/*
 * Turns game moments into calls on FireBaseController and AppFlyerController. Analytics events
 * keep their LogParameter objects, while attribution events need plain text, which TextMap
 * produces. Interstitial reports add placement, level and mode themselves, the last two from
 * ParameterValueRetriever. Finishing the whole tutorial also fires EnableBannerAfterTutorial.
 */
using Talvo;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Sdk.kernel;

// The kernel's analytics shortcuts, with level and mode from the game's retriever.
public partial class Kernel
{
    /// <summary>Switches the banner on once the tutorial is finished; the ads manager sets it.</summary>
    public static Action? EnableBannerAfterTutorial { get => Running.EnableBannerAfterTutorial; set => Running.EnableBannerAfterTutorial = value; }

    /// <summary>
    /// Gives 0 while no retriever is set, as CurrentMode gives an empty string, so ad events still
    /// go out.
    /// </summary>
    private static int CurrentLevel => ParameterValueRetriever?.Level ?? 0;

    private static string CurrentMode => ParameterValueRetriever?.Mode ?? "";

    public static void LogFirebase(EventNameEnum eventName) => FireBaseController.LogEvent(eventName.ToString());

    public static void LogFirebase(EventNameEnum eventName, LogParameter[]? logs) =>
        FireBaseController.LogEvent(eventName.ToString(), logs?.ToList());

    public static void LogAppFlyer(EventNameEnumForAf eventName, LogParameter[]? logs) =>
        AppFlyerController.SendEvent(eventName.ToString(), TextMap(logs));

    public static void LogAppFlyer(EventNameEnumForAf eventName) => AppFlyerController.SendEvent(eventName.ToString());

    private static Dictionary<string, string> TextMap(IEnumerable<LogParameter>? logs)
    {
        var map = new Dictionary<string, string>();
        // A repeated key keeps its last value, and a null collection gives an empty map; the
        // elements themselves must not be null.
        if (logs != null)
            foreach (var p in logs) map[p.stringKey] = p.stringValue;
        return map;
    }

    public static void LogInterstitial(string placementName, LogParameter[]? logs)
    {
        // ToList copies, so the additions do not reach the caller's array. Each added parameter
        // gets its own index: after two logs, placement has 2, level 3 and mode 4.
        var list = logs?.ToList() ?? new List<LogParameter>();
        list.Add(new LogParameter(ParameterEnum.placement, placementName, list.Count));
        list.Add(new LogParameter(ParameterEnum.level, CurrentLevel, list.Count));
        list.Add(new LogParameter(ParameterEnum.mode, CurrentMode, list.Count));
        FireBaseController.LogEvent(nameof(EventNameEnum.show_interstitial), list);
        // Added once the analytics event has gone out, so only af_ad_view carries the ad type.
        list.Add(new LogParameter(ParameterEnum.af_adrev_ad_type, "show_interstitial", list.Count));
        AppFlyerController.SendEvent(nameof(EventNameEnumForAf.af_ad_view), TextMap(list));
        AppFlyerController.SendEvent(nameof(EventNameEnumForAf.show_interstitial));
    }

    public static void LogInterstitial(string placementName) => LogInterstitial(placementName, null);

    public static void LogStartVideo(string placementName)
    {
        FireBaseController.LogEvent(nameof(EventNameEnum.show_video), new List<LogParameter> { new(ParameterEnum.placement, placementName, 0) });
        AppFlyerController.SendEvent(nameof(EventNameEnumForAf.show_video), new Dictionary<string, string>
        {
            [nameof(ParameterEnum.placement)] = placementName,
            [nameof(ParameterEnum.af_adrev_ad_type)] = "video",
        });
    }

    /// <summary>
    /// Sends the same analytics event as LogStartVideo but no attribution event, so calling both
    /// counts show_video twice.
    /// </summary>
    public static void LogShowVideo(string placementName) =>
        FireBaseController.LogEvent(nameof(EventNameEnum.show_video), new List<LogParameter> { new(ParameterEnum.placement, placementName, 0) });

    public static void LogStartTutorial(int tutIndex)
    {
        // A negative index means the tutorial as a whole: -1 gives start_tutorial, 2 gives
        // start_tutorial_2.
        var name = tutIndex < 0 ? "start_tutorial" : "start_tutorial_" + tutIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        FireBaseController.LogEvent(name);
        AppFlyerController.SendEvent(name);
    }

    public static void LogFinishTutorial(int tutIndex)
    {
        var name = tutIndex < 0 ? "finish_tutorial" : "finish_tutorial_" + tutIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        FireBaseController.LogEvent(name);
        AppFlyerController.SendEvent(name);
        // Single steps stop here; only the whole tutorial's end switches the banner on.
        if (tutIndex >= 0) return;
        EnableBannerAfterTutorial?.Invoke();
        Log.Debug("LogFinishTutorial");
    }
}
