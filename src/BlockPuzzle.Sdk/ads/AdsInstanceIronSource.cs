using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.ads;

/// <summary>The IronSource adapter: not connected in this app. Remote configuration can still select it.</summary>
public sealed class AdsInstanceIronSource : AdsInstanceEmpty
{
    public const string PlatformName = "iron_source";

    /// <summary>The network's application key, set by the app's authors (nine hexadecimal characters).</summary>
    public string sdkKey = "";

    public override bool IsRemoteActive() =>
        RemoteConfigHelper.GetValueString(RemoteConfigKey.mediation_platform, false) == PlatformName;
}
