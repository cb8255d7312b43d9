using System.Diagnostics.CodeAnalysis;

namespace BlockPuzzle.Sdk.ads;

/// <summary>The AppLovin MAX adapter: not connected in this app and never selected remotely.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "Unit-id fields are named per platform as the authors set them.")]
public sealed class AdsInstanceMaxLovin : AdsInstanceEmpty
{
    /// <summary>The network's hashed test device (32 upper-case hexadecimal characters), set by the app's authors.</summary>
    public string testDeviceHash = "";

    public string bannerId = "";
    public string bannerId_ios = "";
    public string interstitialId = "";
    public string interstitialId_ios = "";
    public string videoId = "";
    public string videoId_ios = "";
    public string openId = "";
    public string openId_ios = "";
    public string nativeBannerId = "";
    public string nativeBannerId_ios = "";

    public override bool IsRemoteActive() => false;
}
