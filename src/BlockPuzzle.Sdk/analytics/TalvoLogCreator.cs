/*
 * Creates ready-to-post interstitial and rewarded ad events, taking the level and mode from the
 * kernel's value retriever at the time of the call. Without a retriever the level is 0 and the
 * mode empty. Posting is left to the caller.
 */
using BlockPuzzle.Sdk.kernel;

namespace Talvo;

/// <summary>Builds the ad events with the current level and mode of the game.</summary>
public static class TalvoLogCreator
{
    public static TalvoLogShowInterstitial CreateDefaultLogInterstitial(string placement)
    {
        var retriever = Kernel.ParameterValueRetriever;
        return new TalvoLogShowInterstitial
        {
            placement = placement,
            level = retriever?.Level ?? 0,
            mode = retriever?.Mode ?? "",
        };
    }

    /// <summary>
    /// The enum member's name becomes the placement text.
    /// </summary>
    public static TalvoLogShowInterstitial CreateDefaultLogInterstitial(ParameterValue placement) =>
        CreateDefaultLogInterstitial(placement.ToString());

    public static TalvoLogVideoRewarded CreateDefaultLogRewarded(string placement, string itemType, string itemId, LogParameter[]? extra = null)
    {
        var retriever = Kernel.ParameterValueRetriever;
        var log = new TalvoLogVideoRewarded
        {
            placement = placement,
            level = retriever?.Level ?? 0,
            mode = retriever?.Mode ?? "",
            item_type = itemType,
            item_id = itemId,
        };
        // Copies are attached, so the event does not share LogParameter objects with the caller's
        // array.
        if (extra != null) log.SetExtraParameter(Convert(extra));
        return log;
    }

    /// <summary>Copies parameters one by one, in order.</summary>
    public static LogParameter[] Convert(IReadOnlyList<LogParameter> parameters)
    {
        var copy = new LogParameter[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            // The position is not among these constructor arguments, so it is set separately;
            // without that the copy would lose its source's order value.
            copy[i] = new LogParameter(p.stringKey, p.boolValue, p.intValue, p.floatValue, p.stringValue, p.type) { order = p.order };
        }
        return copy;
    }
}
