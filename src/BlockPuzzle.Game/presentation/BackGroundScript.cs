using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Game.presentation;

/// <summary>A background that screens show and hide.</summary>
public sealed class BackGroundScript : Component
{
    public void SetActive(bool value) => gameObject.SetActive(value);

    public void Reset(bool value) => gameObject.SetActive(value);
}
