using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// Keeps a bottom-anchored panel above the banner, which draws over everything: the panel rises by
/// the banner's height while one shows.
/// </summary>
public sealed class ClearOfBanner : Component
{
    private RectTransform? _rect;
    private Canvas? _canvas;
    private float _baseY;
    private float _shownLift = -1;
    private AdsManager? _ads;

    protected override void Awake()
    {
        _rect = gameObject.GetComponent<RectTransform>();
        _baseY = _rect?.anchoredPosition.Y ?? 0;
        for (var t = transform; t != null && _canvas == null; t = t.parent) _canvas = t.gameObject.GetComponent<Canvas>();
    }

    protected override void Update()
    {
        if (_rect == null) return;
        var k = _canvas?.scaleFactor ?? 1f;
        _ads ??= Kernel.ResolveDirty<AdsManager>(engine);
        // The quiet reading: asking whether the banner shows writes a log line, and this asks every frame.
        var lift = _ads != null && k > 0 ? _ads.BannerRoomPixels() / k : 0f;
        if (MathF.Abs(lift - _shownLift) < 0.5f) return;
        _shownLift = lift;
        _rect.anchoredPosition = new Vector2(_rect.anchoredPosition.X, _baseY + lift);
    }
}
