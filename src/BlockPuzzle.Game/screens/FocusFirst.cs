using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Game.screens;

/// <summary>Marks the button a layer's focus starts on, where its first one would be a poor default.</summary>
public sealed class FocusFirst : Component
{
}
