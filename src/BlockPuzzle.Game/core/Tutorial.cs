using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>
/// The first game on a device: three set boards. Will be completed with the boards, the hand and the
/// steps; for now it only answers the board's calls.
/// </summary>
public sealed class Tutorial : Component
{
    public void Preload() { }

    public void Next() { }

    public void StartFinger() { }

    public void StopFinger() { }
}
