using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.scenes;

/// <summary>What the command line asks of the game scene: auto play, its time scale, and a snapshot file at exit.</summary>
public sealed record GameRunOptions(bool autoPlay = false, float? timeScale = null, string? stateOut = null, ScreensData? screens = null)
{
    public static readonly GameRunOptions Default = new();
}
