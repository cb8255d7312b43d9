using BlockPuzzle.Game.scenes;
using BlockPuzzle.StandIns;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// Puts every static of the app and of everything it is composed of back to its process-start
/// value. The host calls it before it creates the engine.
/// </summary>
public static class AppStatics
{
    public static void ResetAll()
    {
        AppComposition.ResetStatics();
        GameStatics.ResetAll();
        StandInsStatics.ResetAll();
    }
}
