using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Tweening;

namespace BlockPuzzle.Engine.Rendering;

/// <summary>Something drawn in the world by the camera, ordered by <see cref="sortingOrder"/>.</summary>
public abstract class WorldRenderer : Component
{
    public int sortingOrder;
    public Material? material;

    /// <summary>Order of registration, to keep equal sorting orders stable.</summary>
    internal long drawSequence;
}

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : WorldRenderer, IFadeable
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }
}

/// <summary>Triangles with vertex colours, in the object's local space.</summary>
public sealed class Mesh
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public string name = "";
}

/// <summary>Draws a mesh; its material's "_Color" tints and "_alpha" (when set) fades it.</summary>
public sealed class MeshRenderer : WorldRenderer
{
    public Mesh? mesh;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Text in the world; <see cref="characterSize"/> is the line height in world units.</summary>
public sealed class TextMesh : WorldRenderer, IFadeable
{
    public string text = "";
    public float characterSize = 0.5f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool bold;

    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }
}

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
