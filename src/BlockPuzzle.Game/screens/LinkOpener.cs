using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Game.screens;

/// <summary>Opens an address in the browser; when it cannot be opened, the window says so.</summary>
public static class LinkOpener
{
    public const string Failed = "Could not open the link. Its address is";

    public static bool Open(GameEngine engine, string address)
    {
        if (engine.Application.OpenURL(address, _ => Say(engine, address))) return true;
        Say(engine, address);
        return false;
    }

    private static void Say(GameEngine engine, string address)
    {
        var shown = string.IsNullOrWhiteSpace(address) ? "(none)" : address;
        PZ_Block_MainCanvas.Of(engine)?.notice?.Show($"{Failed}\n{shown}");
    }
}
