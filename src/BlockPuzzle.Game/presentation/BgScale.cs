using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>Stretches its own sprite (one world unit wide) over the whole camera view.</summary>
public sealed class BgScale : Component
{
    protected override void Start()
    {
        var cam = engine.Drawing.mainCamera;
        var sprite = gameObject.GetComponent<SpriteRenderer>()?.sprite;
        if (cam == null || sprite == null)
        {
            Log.Warning($"BgScale on '{name}': needs a camera and a sprite");
            return;
        }
        var h = cam.orthographicSize;
        var a = cam.aspect;
        var size = sprite.bounds;
        transform.localScale = new Vector3(2 * h * a, size.X * 2 * h / size.Y, 1);
    }
}

/// <summary>A background that screens show and hide.</summary>
public sealed class BackGroundScript : Component
{
    public void SetActive(bool value) => gameObject.SetActive(value);

    public void Reset(bool value) => gameObject.SetActive(value);
}
