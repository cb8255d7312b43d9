using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.UI;

/// <summary>
/// The touch receiver of a canvas. A canvas without one takes touches; with one, only while it is
/// enabled, so an overlay can stay drawn and let presses through to what lies below.
/// </summary>
public sealed class GraphicRaycaster : Component
{
}
