using BlockPuzzle.Game.scenes;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.StandIns;
using BlockPuzzle.Warehouse;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// Puts every static of the app and of everything it is composed of back to its process-start
/// value. The host calls it before it creates the engine. Each assembly's own statics are reset
/// once: the game and the stand-ins both stand on the service layer, which is reset after them.
/// </summary>
public static class AppStatics
{
    public static void ResetAll()
    {
        AppComposition.ResetStatics();
        Window.NativeLogs.ResetStatics();
        GameStatics.ResetOwn();
        StandInsStatics.ResetOwn();
        WarehouseStatics.ResetOwn();
        SdkStatics.ResetAll();
    }
}
