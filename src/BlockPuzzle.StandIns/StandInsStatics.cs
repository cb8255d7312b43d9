using BlockPuzzle.Sdk.composition;

namespace BlockPuzzle.StandIns;

/// <summary>
/// Puts every static of the stand-ins, and of the service layer and engine below them, back to its
/// process-start value (the composition root before a run, every test fixture).
/// </summary>
public static class StandInsStatics
{
    public static void ResetAll()
    {
        ResetOwn();
        SdkStatics.ResetAll();
    }

    /// <summary>The stand-ins' own statics alone (none today: each stand-in keeps its state in its instance).</summary>
    public static void ResetOwn() { }
}
