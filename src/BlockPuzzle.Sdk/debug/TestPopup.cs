using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.debug;

/// <summary>A popup for trying the screens' show and hide; no behaviour of its own.</summary>
public sealed class TestPopup : Component
{
}
