/*
 * Assembles the game scene in code and wires it together through one GameplayController, whose
 * fields receive the board, tray, drag view, markers, score and screens as they are made. Steps
 * holds the whole build: Register gives it to the scene system to advance, and Build runs it to
 * the end in one call. Two workers make sounds and artwork meanwhile, and the build waits for each
 * just before it needs the result. Order matters: the colour control's sprites feed the cube and
 * ghost templates, the slots must exist before the layout that receives them, and the screens come
 * last because they read the layout and tray from the controller.
 */
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.scenes;

/// <summary>
/// Builds "MainScene": the board, its presentation, the tray, the drag, scoring, hints and the
/// screens the board calls. Built in steps, so that a background load spreads it over frames.
/// </summary>
public static class MainSceneBuilder
{
    public const string SceneName = "MainScene";

    /// <summary>
    /// Each call of the registered lambda starts a fresh iterator over the same options. No
    /// callback is passed, so the finished controller is not handed back on this path.
    /// </summary>
    public static void Register(GameEngine engine, GameRunOptions? options = null)
    {
        var o = options ?? new GameRunOptions();
        engine.Scenes.RegisterInSteps(SceneName, _ => Steps(engine, o, null));
    }

    /// <summary>The whole scene at once.</summary>
    public static GameplayController Build(GameEngine engine, GameRunOptions options)
    {
        GameplayController? built = null;
        // An iterator yields only progress, so the controller comes back through the callback,
        // which Steps calls as its last act. An exception in a step leaves through MoveNext, so
        // the return is reached only when the callback has run.
        var steps = Steps(engine, options, gc => built = gc);
        // The yields are ignored here, so if the workers are not waited for, the loop over the
        // unfinished artwork spins until it is done.
        while (steps.MoveNext()) { }
        return built!;
    }

    /// <summary>The build, a step at a time; each yield is the progress so far.</summary>
    public static IEnumerator Steps(GameEngine engine, GameRunOptions options, Action<GameplayController>? built)
    {
        // As an iterator body, nothing from here on runs until the first MoveNext, so the workers
        // also start then and not when Steps is called.
        var d = options.scene ?? new MainSceneData();
        // Generated sounds and artwork are plain data: workers make them while the first steps run. Sounds nobody
        // can hear (no sound device) and pictures nobody sees (no window) are left to be made when something reads them.
        var heard = engine.Audio.Backend.Available;
        // This task is not looked at again until the screens' steps near the end, so the synthesis
        // has most of the build to run in.
        var sounds = Task.Run(() => SoundSynth.CreateAll(deferred: !heard));
        // Read once here and captured, so the worker and the sprites made later in these steps
        // agree on whether to defer.
        var shown = engine.Platform.ShowsPictures;
        var art = Task.Run(() =>
        {
            // These are icon names that the panels' buttons ask for later in the build.
            ScreenTextures.PaintAhead(shown, "pause", "play", "privacy", "quit", "restart", "sound-on", "sound-off", "close");
            var skins = BoardTextures.CreateSkins(deferred: !shown);
            // The ramps are computed from these very skins and returned with them. If either part
            // throws, the task fails as a whole and neither arrives.
            return (skins, ramps: PZ_Block_ColorControl.MakeRamps(skins, PresentationData.grayRampSteps, deferred: !shown));
        });
        // Each step is a few milliseconds of a loading frame: on a busy machine a longer one is a frame late.
        yield return 0.05f;
        // The scene root wakes first: its layout fit moves the tray slots before they take their positions.
        var root = engine.CreateObject("GameplayController");
        var gc = root.AddComponent<GameplayController>();

        var camObj = engine.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        var bannerSpace = camObj.AddComponent<BannerSpace>();
        // Whatever the background sprite leaves uncovered for a frame is still the game's colour.
        cam.backgroundColor = PresentationData.backgroundBottom;
        gc.cam = cam;
        gc.camScript = cam;

        var presentation = engine.CreateObject("Presentation");
        // Simulated clocks outrun any worker: a headless run waits for it, so every run is the same,
        // unless told otherwise (a benchmark of what a window's frames do).
        var wait = options.waitForWorkers ?? engine.Platform is HeadlessPlatform;
        // Waiting on the handle does not rethrow a worker's exception, as Task.Wait would, so a
        // failure still gets to the fallback below. An explicit waitForWorkers wins over the
        // platform check, and the same flag later governs the wait for the sounds.
        if (wait) ((IAsyncResult)art).AsyncWaitHandle.WaitOne();
        while (!art.IsCompleted) yield return 0.1f;
        // A failed worker leaves the skins to be made here, where the failure is the build's.
        var made = art.TryGetResult(out var drawn) ? drawn : default;
        var colors = PresentationScene.AddColorControl(presentation, made.skins);
        // Ramps are null after a failed worker, and then the colour control is left without any
        // from here.
        if (made.ramps != null) colors.UseRamps(made.ramps);
        PresentationScene.AddColorController(presentation);
        gc.pz_block_colorControl = colors;
        gc.pz_block_effectCtr = PresentationScene.AddEffectCtr(presentation, colors.sprites);
        yield return 0.3f;
        PresentationScene.CreateBackground(engine);
        yield return 0.45f;

        var boardObj = engine.CreateObject("Board");
        var grid = boardObj.AddComponent<PZ_Block_Grid>();
        // The layout further down takes its rows and columns from the grid, so the size set here
        // has to be in place before that step.
        grid.numberRow = d.numberRow;
        grid.numberCol = d.numberCol;
        grid.waitDelete = d.waitDelete;
        grid.waitPerUnit = d.waitPerUnit;
        grid.durationGray = d.durationGray;
        grid.nonGray = d.nonGray;
        grid.halfGray = d.halfGray;
        grid.fullGray = d.fullGray;
        grid.waitUnit = d.waitUnit;
        gc.pz_block_grid = grid;
        // One instance serves both the level counter below and the screens, which later put their
        // board and score adapters on it. A second instance would split them.
        var ports = options.ports ?? new GamePorts();
        // Runs when a level starts, not during the build. The raised count is stored first, so a
        // count of 4 is already 5 in the prefs handed to the log call. Analytics is looked up on
        // the ports at that moment, so a front set after the build is used.
        grid.levelStarted = () =>
        {
            TalvoScript.SetPlayTimes(engine.Prefs, TalvoScript.PlayTimes(engine.Prefs) + 1);
            TalvoScript.LogStartLevel(engine.Prefs, ports.Analytics);
        };

        // The creater and the tray must share this one table: the screens' step reaches it through
        // the tray to set its play time source.
        var table = d.CreateTable();
        table.prefs = engine.Prefs;
        var creater = engine.CreateObject("PattemCreater").AddComponent<PZ_Block_PattemCreater>();
        creater.pattemDataSave = table;
        creater.shapes = d.shapes;
        creater.cubePrefab = CubeTemplate(engine, d, colors.sprites[0].sprite);
        creater.cubeParent = engine.CreateObject("Cubes").transform;
        gc.pz_block_pattemCreater = creater;

        var trayObj = engine.CreateObject("Tray");
        var tray = trayObj.AddComponent<PZ_Block_NextViewerControl>();
        tray.pattemTableObj = table;
        // The tray has three slots: this array, the transforms and the loop all use that count,
        // and slotX needs at least three entries.
        tray.listView = new PZ_Block_NextViewer[3];
        var slotTransforms = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            var slotObj = engine.CreateObject("Slot" + i);
            slotObj.transform.position = new Vector3(d.SlotPosition(i), 0);
            var area = slotObj.AddComponent<TouchArea>();
            area.size = new Vector2(d.slotTouch, d.slotTouch);
            var slot = slotObj.AddComponent<PZ_Block_NextViewer>();
            slot.index = i;
            slot.scale = d.slotScale;
            slot.durationLight = d.durationLight;
            slot.durationIn = d.slideInFirst;
            slot.duration = d.slideInSecond;
            var x = d.slotX[i];
            // Both slide points are offsets from the slot's own x at a common height, so the three
            // pieces slide in side by side and not over one another.
            slot.startPos1 = new Vector2(x + d.slideStartX, d.slideY);
            slot.startPos2 = new Vector2(x + d.slideViaX, d.slideY);
            slot.ac1 = d.slideAc1;
            slot.ac2 = d.slideAc2;
            tray.listView[i] = slot;
            slotTransforms[i] = slotObj.transform;
        }
        gc.pz_block_nextViewerCtr = tray;
        yield return 0.55f;
        // The layout gets the board's size and the slots in index order, so it follows both. The
        // same object goes to the controller and to the banner space.
        gc.screenCtr = bannerSpace.layout = PresentationScene.AddScreenCtr(presentation, cam, boardObj.transform, grid.numberRow, grid.numberCol, slotTransforms);
        yield return 0.6f;

        var planeObj = engine.CreateObject("PlaneView");
        var plane = planeObj.AddComponent<PZ_Block_PlaneView>();
        plane.camera = cam;
        plane.scale = d.dragScale;
        plane.scaleSmall = d.dragScaleSmall;
        plane.distanceTouch = d.distanceTouch;
        plane.duration = d.liftDuration;
        plane.speedMoveDrop = d.speedMoveDrop;
        gc.pz_block_planeViewCrt = plane;
        // Evaluated whenever it is asked, so it follows the drag live. It is true only while a
        // drag is on and at least one block is in hand.
        bannerSpace.layoutHeld = () => plane.state == PZ_Block_PlaneView.State.Drag && plane.listBlock.Count > 0;
        yield return 0.62f;

        var ground = engine.CreateObject("GroundView").AddComponent<PZ_Block_GroundView>();
        // Sorting orders rise from ghost (1) to hint (2) to slot mark (3), so where they overlap
        // the later one is drawn on top.
        ground.groundPrefab = MarkerTemplate(engine, "Ghost", colors.sprites[0].sprite, d.ghostAlpha, 1);
        ground.refusedSprite = BoardTextures.CreateRefusedSprite(deferred: !shown);
        gc.pz_block_groundView = ground;
        yield return 0.64f;

        var help = engine.CreateObject("HelpCtr").AddComponent<ShowHelpCtr>();
        help.groundPrefab = MarkerTemplate(engine, "Hint", BoardTextures.CreateHintSprite(deferred: !shown), d.hintAlpha, 2);
        help.gameObject.AddComponent<HintPulse>();
        gc.helpCtr = help;
        yield return 0.66f;

        var keys = engine.CreateObject("KeyboardPlay").AddComponent<KeyboardPlay>();
        // Asked of the engine because the canvas that carries UiFocus is not built until the
        // screens' steps.
        keys.screenCovered = UiFocus.CoveredIn(engine);
        var mark = engine.CreateObject("SlotMark", keys.transform).AddComponent<SpriteRenderer>();
        mark.sprite = BoardTextures.CreateSlotMarkSprite(d.slotTouch, deferred: !shown);
        mark.color = new Color(1f, 0.78f, 0.27f, 0.9f);
        mark.sortingOrder = 3;
        mark.enabled = false;
        keys.slotMark = mark;
        gc.keyboardPlay = keys;
        yield return 0.68f;

        gc.pz_block_scoreCtr = ScoreCtr(engine, d);
        yield return 0.7f;
        // Must follow the steps above, since it reads the layout's background grid and the tray
        // from the controller. The inner steps yield no progress of their own, so 0.8 is reported
        // for each.
        var screens = ScreensBuilder.AttachToBoardInSteps(engine, options.screens ?? new ScreensData { isAuto = options.autoPlay }, gc, gc.screenCtr.bgGrid?.gameObject, null, sounds, wait, ports);
        while (screens.MoveNext()) yield return 0.8f;

        // Both callbacks, for texts written and restored, are attached only with saveEveryMove;
        // without it they are ignored.
        if (options.saveEveryMove && gc.pz_block_grid != null)
        {
            // A store in memory is not for two threads; it is written at once instead.
            gc.pz_block_grid.saver = new SavedGameWriter(engine.Prefs, background: engine.Prefs is not MemoryPrefsStore) { written = options.saveWritten };
            gc.pz_block_grid.restoredText = options.restored;
        }
        if (options.autoPlay)
        {
            var auto = engine.CreateObject("AutoPlay").AddComponent<AutoPlay>();
            auto.timeScale = options.timeScale ?? d.autoPlayTimeScale;
            auto.strategy = options.autoPlayStrategy;
            // With no thinking time in the options the component keeps its own default, while the
            // time scale above falls back to the scene data.
            auto.thinkSeconds = options.thinkSeconds ?? auto.thinkSeconds;
        }
        // GameScenes.Start clears stateOut before registering, because it has already made a
        // writer that outlives the loading scene. This one serves callers that build or register
        // the scene directly.
        if (!string.IsNullOrEmpty(options.stateOut))
            engine.CreateObject("StateOut").AddComponent<StateOutWriter>().path = options.stateOut;
        built?.Invoke(gc);
    }

    /// <summary>
    /// The shadow is a child, so it moves with its cube. It reuses the sprite in translucent black
    /// at order -1, behind the cube, and starts inactive; the cube unit gets the reference to
    /// switch it.
    /// </summary>
    private static GameObject CubeTemplate(GameEngine engine, MainSceneData d, Sprite sprite)
    {
        var t = engine.CreateTemplate("Cube");
        var sr = t.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        var shadow = engine.CreateObject("Shadow", t.transform);
        // Shifted left and up by the same amount: an offset of 0.1 gives (-0.1, 0.1).
        shadow.transform.localPosition = new Vector3(-d.shadowOffset, d.shadowOffset, 0);
        var ssr = shadow.AddComponent<SpriteRenderer>();
        ssr.sprite = sprite;
        ssr.color = new Color(0, 0, 0, 0.35f);
        ssr.sortingOrder = -1;
        shadow.SetActive(false);
        var cube = t.AddComponent<PZ_Block_CubeUnit>();
        cube.render = sr;
        cube.shadow = shadow;
        cube.targetScale = d.cubeTargetScale;
        cube.durationScaleEffect = d.cubeDurationScaleEffect;
        cube.durationDrop = d.cubeDurationDrop;
        return t;
    }

    /// <summary>
    /// The tint is white, so the sprite keeps its own colours and only alpha makes the marker
    /// fainter.
    /// </summary>
    private static GameObject MarkerTemplate(GameEngine engine, string name, Sprite sprite, float alpha, int order)
    {
        var t = engine.CreateTemplate(name);
        var sr = t.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.color = new Color(1, 1, 1, alpha);
        sr.sortingOrder = order;
        return t;
    }

    /// <summary>
    /// Fills a plain 120 by 30 texture, 3600 pixels, and applies it once after the writes. The
    /// praise wording goes on as the sprite's name; the Praise template's label is given no text
    /// here.
    /// </summary>
    private static Sprite Banner(string name, Color color)
    {
        var tex = new Texture2D(120, 30, name);
        var c = (Color32)color;
        var px = tex.Pixels;
        for (var i = 0; i < px.Length; i++) px[i] = c;
        tex.Apply();
        var s = Sprite.Create(tex, 30);
        s.name = name;
        return s;
    }

    private static PZ_Block_ScoreCtr ScoreCtr(GameEngine engine, MainSceneData d)
    {
        var obj = engine.CreateObject("ScoreCtr");
        var ctr = obj.AddComponent<PZ_Block_ScoreCtr>();
        ctr.delay = d.popupDelay;
        ctr.duration = d.popupDuration;
        ctr.startColor = d.popupStart;
        ctr.endColor = d.popupEnd;
        ctr.ac = d.popupAc;

        var popup = engine.CreateTemplate("ScorePopup");
        var text = engine.CreateObject("Text", popup.transform).AddComponent<TextMesh>();
        text.characterSize = 0.6f;
        text.bold = true;
        text.sortingOrder = 20;
        // The material is read straight after the component was added, so the controller must have
        // it by then; nothing here assigns it.
        text.material = ctr.mat;
        ctr.scorePrefab = popup;

        var banner = engine.CreateTemplate("Praise");
        // No sprite is set, as one template stands for all three praises below. Orders 20 to 22
        // put the banner over the score text and the label over the banner.
        banner.AddComponent<SpriteRenderer>().sortingOrder = 21;
        var label = engine.CreateObject("Label", banner.transform).AddComponent<TextMesh>();
        label.characterSize = 0.8f;
        label.bold = true;
        label.sortingOrder = 22;
        ctr.imagePrefab = banner;
        ctr.good = Banner("Good!", new Color(0.25f, 0.7f, 0.35f, 0.9f));
        ctr.exellent = Banner("Excellent!", new Color(0.2f, 0.45f, 0.9f, 0.9f));
        ctr.perfect = Banner("Perfect!", new Color(0.9f, 0.55f, 0.1f, 0.9f));
        return ctr;
    }

}
