using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Game.screens;

/// <summary>Starts the social SDK, or reports an app activation when it already runs.</summary>
public sealed class FacebookHandler : Component
{
    protected override void Awake()
    {
        var sdk = AnalyticsSdk.Social;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(static () =>
        {
            if (AnalyticsSdk.Social.IsInitialized) AnalyticsSdk.Social.ActivateApp();
            else Log.Debug("Failed to Initialize the Facebook SDK");
        }, static _ => { });
    }
}
