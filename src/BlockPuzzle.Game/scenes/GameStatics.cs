using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.composition;

namespace BlockPuzzle.Game.scenes;

/// <summary>
/// Puts every static of the game, and of the service layer and engine below it, back to its
/// process-start value: the composition root calls it before a run, every test fixture before and
/// after a test. A static added to the game is reset by its folder's own reset, which is called here.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        ResetOwn();
        SdkStatics.ResetAll();
    }

    /// <summary>The game's own statics alone, for a root that resets the service layer itself.</summary>
    public static void ResetOwn()
    {
        CoreStatics.ResetAll();
        ScreenStatics.ResetAll();
    }
}
