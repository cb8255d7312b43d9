/*
 * Adds a fixed name to one list for each method call, so a test can check which board actions were
 * asked for and in what order. No board work is done, and gridMoving changes only when set from
 * outside.
 */
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Testing.Fakes.Screens;

/// <summary>Everything the screens told the board side, in order.</summary>
public sealed class FakeBoard : IBoardPort
{
    public readonly List<string> Calls = new();
    public bool gridMoving { get; set; }

    public void Preload() => Calls.Add("Preload");
    public void ResetPatternCount() => Calls.Add("ResetPatternCount");
    public void StartNoAnim() => Calls.Add("StartNoAnim");
    public void StartAnimGrid() => Calls.Add("StartAnimGrid");
    public void LoadDataSave() => Calls.Add("LoadDataSave");
    public void GetNewPatternBlock() => Calls.Add("GetNewPatternBlock");
    public void SetAllBlock() => Calls.Add("SetAllBlock");
    /// <summary>
    /// The argument is not kept: true and false both record "Gray".
    /// </summary>
    public void GrayScaleMapGrid(bool gray) => Calls.Add("Gray");
}
