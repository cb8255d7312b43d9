using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>
/// The one place the service layer looks up the running game instead of being handed it. Services
/// are components and use their own engine; the composition hands the stand-ins theirs. What reads
/// the running game here has no engine at hand, each for this reason:
/// <list type="bullet">
/// <item>static properties that are stored values (<c>AdsManager.NoAds</c> and <c>PlayTimesOrLevel</c>, the
/// purchaser's and the tracker's lifetime values, the analytics front's user properties, the attribution
/// ids, the consent cache and keys) and the stored-value objects made with a key alone (<c>PlayerPrefInt</c>
/// and the like): by design they name no store, and their values are the running game's;</item>
/// <item>callbacks of the outside SDKs (<c>AdsSdk</c>, <c>ConsentSdk</c>, <c>AnalyticsSdk</c>, the debug log), which
/// may come on their own threads and are posted to the main thread of the game whose flow started them;</item>
/// <item>event parameters built by static log objects (the connection type, the epoch date, the session time)
/// and the kernel's static reachability check;</item>
/// <item>the ads manager's static restart of the interstitial gap, on the running game's clock;</item>
/// <item>the developer tools' static buttons, which act on the game that is running.</item>
/// </list>
/// The state behind the service layer's other statics is kept per game (<see cref="PerGame{T}"/>).
/// </summary>
internal static class RunningGame
{
    public static GameEngine Engine => GameEngine.Current;

    public static GameEngine? EngineOrNull => GameEngine.HasCurrent ? GameEngine.Current : null;

    public static IPrefsStore Prefs => GameEngine.Current.Prefs;

    /// <summary>Queues <paramref name="action"/> for the running game's next frame; false when no game runs.</summary>
    public static bool Post(Action action)
    {
        if (EngineOrNull is not { } engine) return false;
        engine.Dispatcher.Post(action);
        return true;
    }
}
