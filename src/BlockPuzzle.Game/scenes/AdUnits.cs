using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.Game.scenes;

/// <summary>The game's own ad units: the AdMob adapter as the game's service layer carries it.</summary>
public static class AdUnits
{
    public static AdsInstanceAdmob Admob() => new()
    {
        bannerId = "ca-app-pub-7164829305126498/3391847205",
        interstitialId = "ca-app-pub-7164829305126498/5827114096",
        videoId = "ca-app-pub-7164829305126498/8263920417",
        openId = "ca-app-pub-7164829305126498/1705936628",
        nativeBannerId = "ca-app-pub-7164829305126498/4140275539",
    };
}
