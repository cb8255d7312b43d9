using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>Stretches its own sprite (one world unit wide) over the whole camera view.</summary>
public sealed class BgScale : Component
{
    private float _height, _aspect;
    private Vector2 _at;

    protected override void Start() => Fit();

    // The window may change size at any time; the background follows the camera's view.
    protected override void Update()
    {
        var cam = engine.Drawing.mainCamera;
        if (cam != null && (cam.orthographicSize != _height || cam.aspect != _aspect || Centre(cam) != _at)) Fit();
    }

    private static Vector2 Centre(Camera cam) => new(cam.transform.position.X, cam.transform.position.Y);

    private void Fit()
    {
        var cam = engine.Drawing.mainCamera;
        var sprite = gameObject.GetComponent<SpriteRenderer>()?.sprite;
        if (cam != null)
        {
            _height = cam.orthographicSize;
            _aspect = cam.aspect;
            // The layout and the banner move the camera: the background stays centred on its view.
            _at = Centre(cam);
            transform.position = new Vector3(_at, transform.position.Z);
        }
        if (cam == null || sprite == null)
        {
            Log.Warning($"BgScale on '{name}': needs a camera and a sprite");
            return;
        }
        var h = _height;
        var a = _aspect;
        var size = sprite.bounds;
        transform.localScale = new Vector3(2 * h * a, size.X * 2 * h / size.Y, 1);
    }
}
