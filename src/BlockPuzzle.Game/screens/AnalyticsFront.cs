/*
 * Passes the game's events on to analytics and starts two SDKs from scene components.
 * AnalyticsFront keeps no state: simple events go to the static FireBaseController, and level
 * events become log objects that are filled and then posted. TalvoAppsFlyerObjectScript sets up
 * attribution in Start and is itself the receiver of the conversion callbacks, while
 * FacebookHandler does its work in Awake. Both components reach their SDK through AnalyticsSdk and
 * do not depend on each other.
 */
using Talvo;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Game.screens;

/// <summary>The game's events through the service layer's analytics front and its log objects.</summary>
public sealed class AnalyticsFront : IGameAnalytics
{
    public void LogEvent(string name) => FireBaseController.LogEvent(name);

    public void LogEvent(string name, string parameter, long value) => FireBaseController.LogEvent(name, new AnalyticsParameter(parameter, value));

    public void LogEvent(string name, string parameter, double value) => FireBaseController.LogEvent(name, new AnalyticsParameter(parameter, value));

    public void LogEvent(string name, string parameter, string value) => FireBaseController.LogEvent(name, parameter, value);

    public void PostLevelUp(string extraParameter, string extraValue) =>
        new TalvoLogLevelUp().SetExtraParameter([new LogParameter(extraParameter, extraValue, 0)]).Post(false, 0);

    public void PostLevelStart(string level, string mode) => new TalvoLogLevelStart { level = level, mode = mode }.Post(false, 0);

    /// <summary>
    /// The initializer sets every field before Post runs, so the event leaves complete; a new field
    /// belongs in the initializer, not after the call.
    /// </summary>
    public void PostLevelEnd(string level, string mode, int score, int highestScore, bool success, string loseCause, int playTime) =>
        new TalvoLogLevelEnd
        {
            level = level,
            mode = mode,
            score = score,
            highest_score = highestScore,
            success = success,
            lose_cause = loseCause,
            play_time = playTime,
        }.Post(false, 0);
}

/// <summary>Starts the attribution SDK when placed in a scene, and receives its conversion callbacks.</summary>
public sealed class TalvoAppsFlyerObjectScript : Component, IConversionDataReceiver
{
    /// <summary>
    /// Key and app id are read from the current settings when the component is created. A later
    /// change of the settings does not reach it, but the fields can still be set before Start.
    /// </summary>
    public string devKey = AttributionSettings.Current.DevKey;
    public string appID_GP = AttributionSettings.Current.AndroidAppId;
    public bool isDebug;
    public bool getConversionData = true;

    protected override void Start()
    {
        var sdk = AnalyticsSdk.Attribution;
        sdk.SetIsDebug(isDebug);
        // The debug flag is set before this call and so already holds during initialization. When
        // conversion data is not wanted, the SDK still gets a receiver, one that ignores every
        // callback, instead of null.
        sdk.InitSdk(devKey, appID_GP, getConversionData ? this : NoReceiver.Instance);
        sdk.StartSdk();
        sdk.StartAdRevenue();
    }

    public void onConversionDataSuccess(string conversionData)
    {
        AnalyticsSdk.Attribution.SdkLog("didReceiveConversionData", conversionData);
        AnalyticsSdk.Attribution.CallbackStringToDictionary(conversionData);
    }

    public void onConversionDataFail(string error) => AnalyticsSdk.Attribution.SdkLog("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        AnalyticsSdk.Attribution.SdkLog("onAppOpenAttribution", attributionData);
        AnalyticsSdk.Attribution.CallbackStringToDictionary(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => AnalyticsSdk.Attribution.SdkLog("onAppOpenAttributionFailure", error);

    /// <summary>
    /// Has no state, so one shared instance is enough.
    /// </summary>
    private sealed class NoReceiver : IConversionDataReceiver
    {
        public static readonly NoReceiver Instance = new();
        public void onConversionDataSuccess(string conversionData) { }
        public void onConversionDataFail(string error) { }
        public void onAppOpenAttribution(string attributionData) { }
        public void onAppOpenAttributionFailure(string error) { }
    }
}

/// <summary>Starts the social SDK, or reports an app activation when it already runs.</summary>
public sealed class FacebookHandler : Component
{
    protected override void Awake()
    {
        var sdk = AnalyticsSdk.Social;
        // The SDK outlives this component, so a later scene may find it running; then only the
        // activation is reported and Init is not called again.
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        // The end of Init does not prove success, so the callback checks the state again before it
        // reports the activation.
        sdk.Init(static () =>
        {
            if (AnalyticsSdk.Social.IsInitialized) AnalyticsSdk.Social.ActivateApp();
            else Log.Debug("Failed to Initialize the Facebook SDK");
        }, static _ => { });
    }
}
