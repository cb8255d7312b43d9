/*
 * Holds process-wide static switches that other debug and service code reads directly.
 * ResetStatics puts each one back to false or zero, so a switch added here needs a place there
 * too.
 */
namespace BlockPuzzle.Sdk.debug;

/// <summary>Developer switches; all off at start and set by nothing in the app.</summary>
public static class TestingSettings
{
    public static bool TurnOffBanner;
    public static bool TurnOffOnFocusAds;
    public static bool SkipRewarded;
    public static bool InternetConnected;
    public static bool DebugBreak;
    public static bool DebugBreak1;
    public static int EpochDayAdd;
    public static int Param1;
    /// <summary>
    /// UIDebugLog's Log0, Log1 and Log2 write while this is at most 0, 1 and 2; at 2, only Log2
    /// still writes.
    /// </summary>
    public static int DebugLevel;
    public static bool CopyPaste;
    public static bool DrawPointMap;
    public static bool UiLogEnable;
    public static bool AlwaysNewDay;

    internal static void ResetStatics()
    {
        TurnOffBanner = TurnOffOnFocusAds = SkipRewarded = InternetConnected = DebugBreak = DebugBreak1 = false;
        EpochDayAdd = Param1 = DebugLevel = 0;
        CopyPaste = DrawPointMap = UiLogEnable = AlwaysNewDay = false;
    }
}
