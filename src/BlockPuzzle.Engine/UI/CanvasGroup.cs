using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.UI;

/// <summary>Fades and gates a subtree: its alpha multiplies the children's; while it blocks no raycasts, nothing below takes touches.</summary>
public sealed class CanvasGroup : Component, IFadeable
{
    public float alpha { get; set; } = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
