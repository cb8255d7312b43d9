using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.ads;

namespace BlockPuzzle.StandIns.Ads;

/// <summary>Puts the local ad network behind the service layer's ad SDK interface and its screen in the window.</summary>
public static class AdNetworkStandIn
{
    /// <summary>
    /// Reads the settings (profile, then <c>ad_network.json</c> in <paramref name="dataDirectory"/>), starts the
    /// network seeded with <paramref name="seed"/> and installs it. The caller disposes it when the run ends.
    /// <paramref name="clicksShownAd"/> is an unattended player's choice to click a shown ad before it closes;
    /// <paramref name="shownAdClosed"/> tells it when one has closed.
    /// </summary>
    public static LocalAdNetwork Install(GameEngine engine, string? dataDirectory, string? profile, int seed, bool autoClose,
        Func<bool>? clicksShownAd = null, Action? shownAdClosed = null)
    {
        var network = new LocalAdNetwork(engine, AdNetworkSettings.Load(dataDirectory, profile), seed, autoClose)
        {
            ClicksShownAd = clicksShownAd,
            ShownAdClosed = shownAdClosed,
        };
        AdScreen.Create(engine, network);
        AdsSdk.Use(engine, network);
        return network;
    }
}
