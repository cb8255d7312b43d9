namespace BlockPuzzle.Game.core;

/// <summary>Puts the puzzle's statics back to their process-start values; called by the game's reset.</summary>
internal static class CoreStatics
{
    public static void ResetAll()
    {
        MainState.ResetStatics();
        GameplayController.ResetStatics();
        PZ_Block_PattemTableObj.ResetStatics();
    }
}
