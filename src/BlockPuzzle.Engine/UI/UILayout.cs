using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.UI;

/// <summary>One placed interface element of a frame.</summary>
public struct UIItem
{
    public GameObject gameObject;
    public Canvas canvas;

    /// <summary>Maps the element's local units (pivot at the origin) to canvas units.</summary>
    public Matrix3x2 toCanvas;

    /// <summary>The element's rectangle in its local units.</summary>
    public Rect localRect;

    /// <summary>Product of the canvas groups above it.</summary>
    public float groupAlpha;

    /// <summary>False when a canvas group above it blocks no raycasts or is not interactable.</summary>
    public bool touchable;

    public Graphic? graphic;
    public Button? button;
}

/// <summary>
/// Lays out every live canvas into a flat list in drawing order. The input step uses it for
/// hit tests; backends draw from it. The list is rebuilt in place each time, without allocating.
/// </summary>
public sealed class UILayout
{
    private readonly GameEngine _engine;
    private UIItem[] _items = new UIItem[256];

    internal UILayout(GameEngine engine) => _engine = engine;

    public int Count { get; private set; }
    public ReadOnlySpan<UIItem> Items => _items.AsSpan(0, Count);

    /// <summary>Empties the list: nothing is laid out, nothing is hit.</summary>
    public void Clear() => Count = 0;

    public void Build()
    {
        Count = 0;
        var canvases = _engine.Drawing.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var rect = canvas.rect;
            var raycaster = canvas.gameObject.GetComponent<GraphicRaycaster>();
            var touchable = raycaster == null || raycaster.enabled;
            var children = canvas.transform.Children;
            for (var c = 0; c < children.Count; c++)
                Walk(canvas, children[c].gameObject, rect, Matrix3x2.Identity, 1f, touchable, parentLive: false);
        }
    }

    private void Walk(Canvas canvas, GameObject go, Rect parentRect, Matrix3x2 parentToCanvas, float alpha, bool touchable, bool parentLive)
    {
        // Below a live parent only the object's own state can hide it: no walk up the hierarchy.
        if (parentLive ? go.destroyed || !go.activeSelf || go.isTemplate || go.scene is not { activated: true } : !go.activeInHierarchy) return;
        var parts = Parts.Of(go);
        var rt = parts.rect;
        if (rt == null || !rt.enabled) return;

        var group = parts.group;
        if (group != null && group.enabled)
        {
            alpha *= group.alpha;
            touchable &= group.blocksRaycasts && group.interactable;
        }

        var local = rt.LocalRect(parentRect.size);
        var pivot = rt.PivotInParent(parentRect);
        var s = go.transform.localScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        var rz = go.transform.localEulerAngles.Z;
        if (rz != 0) m *= Matrix3x2.CreateRotation(rz * MathF.PI / 180f);
        m *= Matrix3x2.CreateTranslation(pivot);
        m *= parentToCanvas;

        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        // Filled in place: a whole item copied in would go through the runtime's bulk copy with write barriers.
        ref var item = ref _items[Count++];
        item.gameObject = go;
        item.canvas = canvas;
        item.toCanvas = m;
        item.localRect = local;
        item.groupAlpha = alpha;
        item.touchable = touchable;
        item.graphic = parts.graphic;
        item.button = parts.button;

        var children = go.transform.Children;
        for (var c = 0; c < children.Count; c++)
            Walk(canvas, children[c].gameObject, local, m, alpha, touchable, parentLive: true);
    }

    /// <summary>The layout's components of one object, looked up again only when its components change.</summary>
    private sealed class Parts
    {
        private int _version = -1;
        public RectTransform? rect;
        public CanvasGroup? group;
        public Graphic? graphic;
        public Button? button;

        public static Parts Of(GameObject go)
        {
            var parts = go.layoutParts as Parts;
            if (parts == null) go.layoutParts = parts = new Parts();
            if (parts._version != go.componentsVersion)
            {
                parts._version = go.componentsVersion;
                parts.rect = go.GetComponent<RectTransform>();
                parts.group = go.GetComponent<CanvasGroup>();
                parts.graphic = go.GetComponent<Graphic>();
                parts.button = go.GetComponent<Button>();
            }
            return parts;
        }
    }

    /// <summary>Index of the top-most element under a screen point that takes touches, or -1.</summary>
    public int HitTest(Vector2 screen)
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            ref var item = ref _items[i];
            var g = item.graphic;
            if (g == null || !g.raycastTarget || !g.enabled) continue;
            if (!item.touchable) continue;
            if (!Matrix3x2.Invert(item.toCanvas, out var inv)) continue;
            var p = Vector2.Transform(item.canvas.ScreenToCanvas(screen), inv);
            if (item.localRect.Contains(p)) return i;
        }
        return -1;
    }

    public ref UIItem this[int index] => ref _items[index];
}
