namespace BlockPuzzle.Game.presentation;

/// <summary>What the layout moves with a tray slot: the piece the slot shows.</summary>
public interface IShiftable
{
    /// <summary>Moves by <paramref name="dy"/> world units up.</summary>
    void Shift(float dy);
}
