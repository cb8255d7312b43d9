using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Game.presentation;

/// <summary>
/// Gives up the banner's height to it: while a banner shows (the standard one or the native rectangle
/// switched in for it), the camera takes in a little more so that everything it showed fits above the
/// banner, its top edge where it was. The board and the tray keep clear of the banner; touches follow
/// because they go through the same camera.
/// </summary>
public sealed class BannerSpace : Component
{
    private Camera? _camera;
    // Past this share of the window a banner's height is taken as a fault, and the game keeps the rest.
    private const float MaxShare = 0.5f;

    private AdsManager? _ads;
    private bool _based;
    private float _baseSize;
    private Vector3 _basePosition;
    private float _appliedHeight = -1;
    private int _appliedScreenHeight;
    private int _appliedFit = -1;

    /// <summary>The layout whose fit is the view without a banner; set by the scene.</summary>
    public ScreenCtr? layout;

    /// <summary>
    /// While true (a piece is held), a banner that comes or goes waits: the board must not move
    /// under the player's hand. Set by the scene.
    /// </summary>
    public Func<bool>? layoutHeld;

    /// <summary>The pixels at the bottom now left to the banner.</summary>
    public float ReservedPixels => Math.Max(0, _appliedHeight);

    protected override void Start()
    {
        _camera = gameObject.GetComponent<Camera>();
        _ads = Kernel.ResolveDirty<AdsManager>();
    }

    protected override void Update()
    {
        if (_camera == null || Screen.height <= 0) return;
        if (!_based)
        {
            // The layout fit the camera when the scene was built; that is the view without a banner.
            _based = true;
            _baseSize = _camera.orthographicSize;
            _basePosition = transform.position;
        }
        // The layout fits the camera again whenever the window changes size; that fit is the new base.
        var fit = layout?.fitCount ?? 0;
        if (layout != null && fit != _appliedFit)
        {
            _baseSize = layout.fittedHalfHeight;
            // A fit may move the camera too (landscape); that place is the base now.
            if (layout.fitCount > 0) _basePosition = layout.fittedPosition;
        }
        // Asked every frame: a switch between the two banners raises no event for the one that comes in.
        var height = Math.Clamp(_ads?.BannerRoomPixels() ?? 0f, 0, Screen.height * MaxShare);
        if (height == _appliedHeight && Screen.height == _appliedScreenHeight && fit == _appliedFit) return;
        // Only the banner changed: it waits for the drop. A new fit (the window resized) applies at once.
        if (Screen.height == _appliedScreenHeight && fit == _appliedFit && (layoutHeld?.Invoke() == true || ClickedAway(height))) return;
        _appliedHeight = height;
        _appliedScreenHeight = Screen.height;
        _appliedFit = fit;
        var size = _baseSize * Screen.height / (Screen.height - height);
        _camera.orthographicSize = size;
        transform.position = _basePosition with { Y = _basePosition.Y + _baseSize - size };
    }

    // A click-through closes by destroying the banner and asking for a new one: its room is kept until
    // the manager stops counting the banner as opened, so the board does not grow and shrink back.
    private bool ClickedAway(float height) => height < _appliedHeight && AdsManager.BannerOpened;
}
