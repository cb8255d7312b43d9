using System.Numerics;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>The orthographic camera: looks down -z from its position, <see cref="orthographicSize"/> is half the visible height.</summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>Width over height of the screen.</summary>
    public float aspect => Screen.height <= 0 ? 1f : Screen.width / (float)Screen.height;

    public float pixelWidth => Screen.width;
    public float pixelHeight => Screen.height;

    /// <summary>Screen pixels (origin bottom-left) to world units.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var unitsPerPixel = 2f * orthographicSize / Math.Max(1, Screen.height);
        var p = transform.position;
        return new Vector3(
            p.X + (screen.X - Screen.width / 2f) * unitsPerPixel,
            p.Y + (screen.Y - Screen.height / 2f) * unitsPerPixel,
            screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var pixelsPerUnit = Math.Max(1, Screen.height) / (2f * orthographicSize);
        var p = transform.position;
        return new Vector3(
            (world.X - p.X) * pixelsPerUnit + Screen.width / 2f,
            (world.Y - p.Y) * pixelsPerUnit + Screen.height / 2f,
            world.Z - p.Z);
    }

    protected override void OnEnable() => engine.Drawing.RegisterCamera(this);
    protected override void OnDisable() => engine.Drawing.UnregisterCamera(this);
}
