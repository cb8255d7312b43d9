namespace BlockPuzzle.Game.presentation;

/// <summary>A parameterless callback; may be null.</summary>
public delegate void Callback0();
