using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.core;

/// <summary>The one place that puts the puzzle's statics back to their process-start values (tests, a new run).</summary>
public static class CoreStatics
{
    public static void ResetAll()
    {
        ScreenStatics.ResetAll();
        GameplayController.ResetStatics();
        PZ_Block_PattemTableObj.ResetStatics();
    }
}
