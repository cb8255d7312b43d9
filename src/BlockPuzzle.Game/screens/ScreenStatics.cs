using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Sdk.composition;

namespace BlockPuzzle.Game.screens;

/// <summary>The one place that puts every static of the screens back to its process-start value (tests, a new run).</summary>
public static class ScreenStatics
{
    public static void ResetAll()
    {
        MainState.ResetStatics();
        MainAudio.ResetStatics();
        PZ.ResetStatics();
        PZ_Block_MainCanvas.ResetStatics();
        GameLinks.ResetStatics();
        FireBaseController2.ResetStatics();
        PZ_TimeCtr_AdsManager.ResetStatics();
        // The loading scene builds the service layer, whose registry is static too.
        ServiceLayer.ResetStatics();
    }
}
