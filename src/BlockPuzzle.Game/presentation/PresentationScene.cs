using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.presentation;

/// <summary>
/// Puts the board presentation into a scene with its generated artwork and scene values: the
/// skin controller, the particle pool, the layout with its cells and frame, the full-screen
/// background. The scene root wires the results into its own fields.
/// </summary>
public static class PresentationScene
{
    public const int BackgroundOrder = -100;
    public const int FrameOrder = -20;
    public const int CellOrder = -10;

    public static PZ_Block_ColorControl AddColorControl(GameObject host, SpriteData[]? skins = null)
    {
        var c = host.AddComponent<PZ_Block_ColorControl>();
        c.sprites = skins ?? BoardTextures.CreateSkins();
        c.preload = PresentationData.grayRampSteps;
        return c;
    }

    public static PZ_Block_ColorController AddColorController(GameObject host) => host.AddComponent<PZ_Block_ColorController>();

    /// <summary>The particle pool with one break effect per skin, in the skin's colour.</summary>
    public static PZ_Block_EffectCtr AddEffectCtr(GameObject host, IReadOnlyList<SpriteData> skins)
    {
        var fx = host.AddComponent<PZ_Block_EffectCtr>();
        var sprite = BoardTextures.CreateParticleSprite(deferred: !host.engine.Platform.ShowsPictures);
        var templates = new GameObject[skins.Count];
        for (var i = 0; i < skins.Count; i++)
        {
            var t = host.engine.CreateTemplate("BreakEffect" + i);
            var ps = t.AddComponent<ParticleSystem>();
            ps.sprite = sprite;
            ps.startColor = SkinColor(skins[i]);
            ps.burstCount = PresentationData.particleBurst;
            ps.maxParticles = PresentationData.particleBurst;
            ps.lifetime = PresentationData.particleLifetime;
            ps.speed = PresentationData.particleSpeed;
            ps.size = PresentationData.particleSize;
            ps.gravity = PresentationData.particleGravity;
            ps.sortingOrder = 50;
            templates[i] = t;
        }
        fx.particlePrefabs = templates;
        fx.preload = PresentationData.particlePreload;
        return fx;
    }

    /// <summary>
    /// The layout on <paramref name="host"/>, with the cell template, the cells' parent and the
    /// board frame made under <paramref name="board"/>. The camera is placed over the board; the
    /// tray slots and the top bar, when given, take the tall-screen correction.
    /// </summary>
    public static ScreenCtr AddScreenCtr(GameObject host, Camera cam, Transform board, int rows, int cols,
        Transform[]? traySlots = null, RectTransform? topBar = null)
    {
        var engine = host.engine;
        cam.transform.position = PresentationData.cameraPosition;

        var frame = engine.CreateObject("bgGrid", board);
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.sprite = BoardTextures.CreateFrameSprite(deferred: !engine.Platform.ShowsPictures);
        frameRenderer.sortingOrder = FrameOrder;
        frame.transform.localPosition = new Vector3((cols - 1) / 2f, (rows - 1) / 2f, 0);
        var span = 2 * PresentationData.frameMargin;
        frame.transform.localScale = new Vector3(cols + span, rows + span, 1);

        var cellParent = engine.CreateObject("Cells", board);
        var unit = engine.CreateTemplate("BgUnit");
        var unitRenderer = unit.AddComponent<SpriteRenderer>();
        unitRenderer.sprite = BoardTextures.CreateCellSprite(deferred: !engine.Platform.ShowsPictures);
        unitRenderer.sortingOrder = CellOrder;

        var s = host.AddComponent<ScreenCtr>();
        s.cam = cam;
        s.bgGrid = frame.transform;
        s.BgUnit = unit;
        s.parentCell = cellParent.transform;
        s.listPattemTrans = traySlots ?? Array.Empty<Transform>();
        s.topRec = topBar;
        return s;
    }

    /// <summary>A gradient behind everything, stretched over the view; screens show and hide it.</summary>
    public static GameObject CreateBackground(GameEngine engine, Transform? parent = null)
    {
        var bg = engine.CreateObject("Background", parent);
        bg.transform.position = new Vector3(PresentationData.cameraPosition.X, PresentationData.cameraPosition.Y, 0);
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.sprite = BoardTextures.CreateBackgroundSprite(deferred: !engine.Platform.ShowsPictures);
        sr.sortingOrder = BackgroundOrder;
        bg.AddComponent<BgScale>();
        bg.AddComponent<BackGroundScript>();
        return bg;
    }

    /// <summary>The colour a skin reads as: its texture's middle pixel.</summary>
    public static Color SkinColor(SpriteData skin)
    {
        var tex = skin.sprite.texture;
        var r = skin.sprite.rect;
        return tex.GetPixel((int)(r.x + r.width / 2), (int)(r.y + r.height / 4));
    }
}
