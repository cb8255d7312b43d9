using Talvo;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.analytics;

/// <summary>Lets a game add parameters to the ad events.</summary>
public abstract class CustomGetTrackingScript : Component
{
    public virtual List<LogParameter> GetAdmobLog(AdTypeLogStep step, List<LogParameter> input, AdTypeLog adType) => input;
}
