using System.Globalization;
using Talvo;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.debug;

/// <summary>The one action of a test button.</summary>
public enum BuiltInFunctionTestSdk
{
    /// <summary>
    /// Members are numbered by position, from 0 here to 8 for LogStartLevel1000, so inserting one
    /// in the middle shifts the numbers after it.
    /// </summary>
    FillTestAds,
    EnableNoAds,
    DisableNoAds,
    ShowAdsIds,
    ShowStatistics,
    Vibrate,
    AdmobInspector,
    ShowInters,
    LogStartLevel1000,
}

/// <summary>A button that runs one developer action on click.</summary>
public sealed class BuiltInButtonTestSdk : Component
{
    /// <summary>The placement of the interstitials the developer tools ask for.</summary>
    public const string TestPlacement = "test";

    public BuiltInFunctionTestSdk Enum;
    public int value;

    /// <summary>Where the lines the action wrote are shown, when set (the test panel's result box).</summary>
    public Text? result;

    protected override void Awake() => gameObject.GetComponent<Button>()?.AddListener(Run);

    /// <summary>Runs this button's action and shows what it wrote.</summary>
    public void Run()
    {
        var lines = UIDebugLog.Collect(() => Handler(Enum));
        if (result != null) result.text = lines.Count == 0 ? Enum + ": done" : string.Join("\n", lines);
    }

    /// <summary>Runs <paramref name="action"/>; one outside the enumeration is logged and does nothing.</summary>
    public static void Handler(BuiltInFunctionTestSdk action)
    {
        var ads = Kernel.ResolveDirty<AdsManager>();
        switch (action)
        {
            case BuiltInFunctionTestSdk.FillTestAds: ads?.EnableTestAdsThenClearAds(); break;
            case BuiltInFunctionTestSdk.EnableNoAds: ads?.EnableNoAds(); break;
            case BuiltInFunctionTestSdk.DisableNoAds: ads?.DisableNoAds(); break;
            case BuiltInFunctionTestSdk.ShowAdsIds: ads?.ShowAdsIds(); break;
            case BuiltInFunctionTestSdk.ShowStatistics:
                var screen = RunningGame.Engine.Screen;
                UIDebugLog.Log("refreshRate:" + screen.refreshRate.ToString(CultureInfo.InvariantCulture), LogType.Service);
                UIDebugLog.Log("safeArea height:" + screen.safeArea.height.ToString(CultureInfo.InvariantCulture), LogType.Service);
                UIDebugLog.Log("screen height:" + screen.height.ToString(CultureInfo.InvariantCulture), LogType.Service);
                break;
            case BuiltInFunctionTestSdk.Vibrate: break;
            case BuiltInFunctionTestSdk.AdmobInspector: ads?.ShowDebugInspector(); break;
            case BuiltInFunctionTestSdk.ShowInters:
                ads?.ShowInterstitial(TalvoLogCreator.CreateDefaultLogInterstitial(TestPlacement), false, true, null, 0);
                break;
            case BuiltInFunctionTestSdk.LogStartLevel1000:
                new TalvoLogLevelStart { level = "1000" }.Post(false, 0);
                break;
            default:
                UIDebugLog.Log("test button: no action " + (int)action, LogType.Service);
                break;
        }
    }
}
