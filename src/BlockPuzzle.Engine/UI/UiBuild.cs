using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.UI;

/// <summary>The interface elements every builder of screens makes, in canvas units.</summary>
public static class UiBuild
{
    /// <summary>An element placed at an anchor of its parent, with a fixed size.</summary>
    public static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, bool bold = true)
    {
        var label = Element(parent, name, anchor, position, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.bold = bold;
        return label;
    }
}
