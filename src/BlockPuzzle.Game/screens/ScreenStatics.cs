namespace BlockPuzzle.Game.screens;

/// <summary>Puts every static of the screens back to its process-start value; called by the game's reset.</summary>
internal static class ScreenStatics
{
    public static void ResetAll()
    {
        MainAudio.ResetStatics();
        PZ.ResetStatics();
        PZ_Block_MainCanvas.ResetStatics();
        FireBaseController2.ResetStatics();
        PZ_TimeCtr_AdsManager.ResetStatics();
    }
}
