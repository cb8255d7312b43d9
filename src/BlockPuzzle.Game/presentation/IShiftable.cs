using System.Numerics;

namespace BlockPuzzle.Game.presentation;

/// <summary>What the layout moves with a tray slot: the piece the slot shows.</summary>
public interface IShiftable
{
    /// <summary>Moves by <paramref name="d"/> world units (x right, y up).</summary>
    void Shift(Vector2 d);
}
