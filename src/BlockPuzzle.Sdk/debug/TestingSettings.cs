/*
 * Gives static access to developer switches whose values live in one Shared object, reached
 * through PerGame. Each property reads and writes straight through Running, so this class holds no
 * value itself.
 */
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.debug;

/// <summary>Developer switches; all off at start and set by nothing in the app. Each game has its own.</summary>
public static class TestingSettings
{
    private sealed class Shared
    {
        public bool TurnOffBanner;
        public bool TurnOffOnFocusAds;
        public bool SkipRewarded;
        public bool InternetConnected;
        public bool DebugBreak;
        public bool DebugBreak1;
        public int EpochDayAdd;
        public int Param1;
        public int DebugLevel;
        public bool CopyPaste;
        public bool DrawPointMap;
        public bool UiLogEnable;
        public bool AlwaysNewDay;
    }

    /// <summary>
    /// Looked up anew on each access; keeping the result in a static field would tie the switches
    /// to one game.
    /// </summary>
    private static Shared Running => PerGame<Shared>.Current;

    public static bool TurnOffBanner { get => Running.TurnOffBanner; set => Running.TurnOffBanner = value; }
    public static bool TurnOffOnFocusAds { get => Running.TurnOffOnFocusAds; set => Running.TurnOffOnFocusAds = value; }
    public static bool SkipRewarded { get => Running.SkipRewarded; set => Running.SkipRewarded = value; }
    public static bool InternetConnected { get => Running.InternetConnected; set => Running.InternetConnected = value; }
    public static bool DebugBreak { get => Running.DebugBreak; set => Running.DebugBreak = value; }
    public static bool DebugBreak1 { get => Running.DebugBreak1; set => Running.DebugBreak1 = value; }
    public static int EpochDayAdd { get => Running.EpochDayAdd; set => Running.EpochDayAdd = value; }
    public static int Param1 { get => Running.Param1; set => Running.Param1 = value; }
    /// <summary>
    /// A higher level silences more: UIDebugLog.Log0, Log1 and Log2 write while this is at most 0,
    /// 1 and 2. At 1, Log0 is dropped and the other two still write; at 3 all three are silent.
    /// </summary>
    public static int DebugLevel { get => Running.DebugLevel; set => Running.DebugLevel = value; }
    public static bool CopyPaste { get => Running.CopyPaste; set => Running.CopyPaste = value; }
    public static bool DrawPointMap { get => Running.DrawPointMap; set => Running.DrawPointMap = value; }
    public static bool UiLogEnable { get => Running.UiLogEnable; set => Running.UiLogEnable = value; }
    public static bool AlwaysNewDay { get => Running.AlwaysNewDay; set => Running.AlwaysNewDay = value; }

    /// <summary>
    /// Drops the object whole, so a switch added to Shared needs no line here.
    /// </summary>
    internal static void ResetStatics() => PerGame<Shared>.Forget();
}
