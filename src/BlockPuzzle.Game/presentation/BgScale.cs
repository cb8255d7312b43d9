using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>Stretches its own sprite over the whole camera view.</summary>
public sealed class BgScale : Component
{
    protected override void Start() { }
}

/// <summary>A background that screens show and hide.</summary>
public sealed class BackGroundScript : Component
{
    public void SetActive(bool value) => gameObject.SetActive(value);

    public void Reset(bool value) => gameObject.SetActive(value);
}
