using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Sdk.ui;

namespace BlockPuzzle.Sdk.composition;

/// <summary>
/// Puts every static of the service layer, and of the engine below it, back to its process-start
/// value (the composition root before a run, every test fixture): the calling flow then has no
/// engine and forgets what it set before it had one. What a game keeps behind the statics lives in
/// its engine and goes with it. A static added to the service layer is reset here, through its
/// folder's own reset.
/// </summary>
public static class SdkStatics
{
    public static void ResetAll()
    {
        Kernel.ResetStatics();
        ServiceLocator.ResetStatics();
        TestDevice.ResetStatics();
        SharedRemoteConfigController.ResetStatics();
        RemoteConfigSdk.ResetStatics();
        RemoteValueRead.ResetStatics();
        KernelAnalytics.ResetStatics();
        UIDebugLog.ResetStatics();
        TestingSettings.ResetStatics();
        AnalyticsSdk.ResetAll();
        AdsManager.ResetStatic();
        AdsSdk.ResetStatics();
        ConsentSdk.ResetStatics();
        LoadingTransition.ResetStatic();
        EngineStatics.ResetAll();
    }
}
