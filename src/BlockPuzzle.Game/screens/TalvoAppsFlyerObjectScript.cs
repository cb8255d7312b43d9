/*
 * Configures and starts the attribution SDK from Start, then logs what comes back through the
 * conversion callbacks, handing the success payloads on to the SDK's own string-to-dictionary
 * call.
 */
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Game.screens;

/// <summary>Starts the attribution SDK when placed in a scene, and receives its conversion callbacks.</summary>
public sealed class TalvoAppsFlyerObjectScript : Component, IConversionDataReceiver
{
    /// <summary>
    /// Read when the component is constructed; a value assigned before Start runs replaces it,
    /// since InitSdk is given the field.
    /// </summary>
    public string devKey = AttributionSettings.Current.DevKey;
    public string appID_GP = AttributionSettings.Current.AndroidAppId;
    public bool isDebug;
    public bool getConversionData = true;

    protected override void Start()
    {
        var sdk = AnalyticsSdk.Attribution;
        // The debug flag goes in first, so it is already set while InitSdk runs.
        sdk.SetIsDebug(isDebug);
        // With getConversionData false the SDK still gets a non-null receiver, one whose empty
        // methods drop the callbacks.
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
    /// Holds no state, so the one shared Instance can serve any number of components.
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
