using System.Collections;
using System.Numerics;
using static BlockPuzzle.Game.screens.ScreenElements;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Game.scenes;

/// <summary>The in-game panel's artwork, for the score display to drive.</summary>
public sealed record InGamePanelUi(CanvasGroup group, Text scoreTxt, Text bestTxt, Button pause, RectTransform topBar);

/// <summary>
/// Builds the screens' objects from <see cref="ScreensData"/>: the loading scene, and in the game
/// scene the sound player, the main canvas with its panels and fader, and the tutorial's hand.
/// </summary>
public static class ScreensBuilder
{
    /// <summary>Registers the loading scene under its name; it loads "MainScene" behind its splash.</summary>
    public static void RegisterLoadingScene(GameEngine engine, ScreensData data, string sceneName = "Loading")
    {
        // The callback captures engine and data, so this method makes no objects itself; they are
        // made when the callback runs.
        engine.Scenes.Register(sceneName, _ => BuildLoadingScene(engine, data));
    }

    /// <summary>
    /// The logic objects come first and the splash canvas last. The consent component sits on the
    /// same object as Loading and is passed to it directly, so neither has to search the scene for
    /// the other.
    /// </summary>
    public static void BuildLoadingScene(GameEngine engine, ScreensData data)
    {
        var cam = engine.CreateObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        // The timings and the banner flag are copied from data once, here, so changing data
        // afterwards does not reach this object.
        var app = engine.CreateObject("PZ").AddComponent<PZ>();
        app.minLoadingTime = data.minLoadingTime;
        app.loadingTime = data.loadingTime;
        app.frameBannerFullSize = data.frameBannerFullSize;
        var loading = engine.CreateObject("Loading");
        // The consent step is the loading screen's one prompt: the game scene waits for its answer.
        var consent = loading.AddComponent<AskGDPRScript>();
        loading.AddComponent<Loading>().askScripts = [consent];
        // The service layer is optional: with the flag off, the loading scene still gets its
        // splash and consent step, but no analytics front, ads manager or ad adapters.
        if (data.serviceLayer) BuildServiceLayer(engine);

        var canvas = NewCanvas(engine, "SplashCanvas", 0);
        var root = canvas.transform;
        // The background covers the whole canvas, so it is taken out of raycasts to keep it from
        // catching touches.
        Cover(root, "Background", Palette.Night).raycastTarget = false;
        Logo(root, new Vector2(0, 260));
        Label(root, "Title", "BLOCK PUZZLE", 120, Palette.Text, Centre, new Vector2(0, -40), new Vector2(1000, 160));
        var hint = Label(root, "Loading", "Loading…", 56, Palette.TextMuted, Centre, new Vector2(0, -200), new Vector2(800, 90), bold: false);
        // The hint fades to 0.35 and back without end; each way takes 0.6 seconds, so one full
        // pulse lasts 1.2 seconds.
        engine.Tweens.Fade(hint, 0.35f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    /// <summary>The service layer's persistent object with the game's own analytics front and ads manager.</summary>
    public static Kernel BuildServiceLayer(GameEngine engine)
    {
        // The initializer only describes the services; Create turns the description into the
        // kernel on the engine. The first adapter keeps its own default setting, while the other
        // two are explicitly marked as not default.
        var kernel = new ServiceLayerServices
        {
            front = new FireBaseController2(),
            adsManager = new PZ_TimeCtr_AdsManager(),
            adapters = [AdUnits.Admob(), new AdsInstanceIronSource { isDefault = false }, new AdsInstanceMaxLovin { isDefault = false }],
            // In place before the kernel wakes, so that it finds the game's retriever the first time.
            gameSetUp = static (go, k) =>
            {
                // Parented to the service layer's object, so the retriever lives and dies with it
                // instead of with a scene.
                var retriever = new GameObject("ParameterRetriever", go.transform);
                retriever.AddComponent<ParameterRetriever>();
                k.parameterValueRetriever = retriever;
            },
        }.Create(engine);
        return kernel;
    }

    /// <summary>The sound player with every sound of the game.</summary>
    public static MainAudio BuildAudio(GameEngine engine, InputAudio[]? sounds = null)
    {
        var audio = engine.CreateObject("MainAudio").AddComponent<MainAudio>();
        // Without ready sounds they are all synthesized here, on the calling thread, before the
        // method returns. AttachToBoardInSteps passes a finished array to avoid that wait.
        audio.listInputAudio = sounds ?? SoundSynth.CreateAll();
        return audio;
    }

    /// <summary>The main canvas with the in-game, game-over and pause panels, rate popup, home panel, dimmer and fader.</summary>
    public static (PZ_Block_MainCanvas canvas, InGamePanelUi inGame) BuildMainCanvas(GameEngine engine, ScreensData data, GamePorts? ports = null)
    {
        (PZ_Block_MainCanvas, InGamePanelUi)? made = null;
        var steps = BuildMainCanvasInSteps(engine, data, ports, m => made = m);
        while (steps.MoveNext()) { }
        return made!.Value;
    }

    /// <summary><see cref="BuildMainCanvas"/> a panel a step: each is a few milliseconds of the loading screen's frame.</summary>
    private static IEnumerator BuildMainCanvasInSteps(GameEngine engine, ScreensData data, GamePorts? ports, Action<(PZ_Block_MainCanvas, InGamePanelUi)> made)
    {
        ports ??= new GamePorts();
        var canvasObj = NewCanvas(engine, "MainCanvas", 10);
        var root = canvasObj.transform;
        var main = canvasObj.AddComponent<PZ_Block_MainCanvas>();
        main.data = data;
        main.ports = ports;
        // The back key (Escape): there is no more-apps view, so it quits, after the save of going to the background.
        canvasObj.AddComponent<TestMoreApp>();

        // Behind the banner, first so every panel draws over it; on a holder of its own, which it shows and hides with the banner.
        var bannerSync = Layer(root, "BannerSync");
        var bannerBack = Image(bannerSync.transform, "BannerBackground", null, Palette.Night, new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero).rectTransform;
        bannerBack.anchorMin = Vector2.Zero;
        bannerBack.anchorMax = new Vector2(1, 0);
        bannerBack.pivot = new Vector2(0.5f, 0);
        bannerBack.gameObject.SetActive(false);
        bannerSync.gameObject.AddComponent(new SyncToBanner { bannerUiBackground = bannerBack });

        var inGame = BuildInGamePanel(root);
        yield return null;
        main.pz_block_lostScript = BuildLostPanel(root, data);
        main.pz_block_lostScript.ports = ports;
        yield return null;
        main.pz_block_pauseScript = BuildPausePanel(root);
        main.pz_block_pauseScript.ports = ports;
        yield return null;
        main.pz_popupRate = BuildRatePopup(root);
        main.pz_popupRate.ports = ports;
        yield return null;

        var home = Layer(root, "StartPanel");
        Label(home.transform, "Title", "BLOCK PUZZLE", 120, Palette.Text, Centre, new Vector2(0, 200), new Vector2(1000, 160));
        Label(home.transform, "Tap", "Tap to play", 64, Palette.TextMuted, Centre, new Vector2(0, 0), new Vector2(800, 100), bold: false);
        var start = home.gameObject.AddComponent<StartGameScript>();
        start.group = home;
        start.ports = ports;
        start.developerPage = data.developerPageAddress;
        home.gameObject.SetActive(false);

        var blur = Cover(root, "Blur", Palette.Shade);
        blur.gameObject.SetActive(false);
        main.blur = blur;

        yield return null;
        main.privacyView = BuildPrivacyView(root);
        yield return null;
        main.quitConfirm = BuildQuitConfirm(root);
        main.notice = BuildNotice(root);
        var ring = Image(root, "FocusRing", ScreenTextures.RoundedRing, Palette.Gold, Centre, Vector2.Zero, new Vector2(10, 10));
        ring.gameObject.SetActive(false);
        canvasObj.AddComponent<UiFocus>().ring = ring.rectTransform;

        var fader = new GameObject("Fader", root);
        fader.AddComponent<RectTransform>().Stretch();
        var faderImage = fader.AddComponent<Image>();
        faderImage.color = Palette.Night;
        faderImage.enabled = false;
        var faderScript = fader.AddComponent<FaderControl>();
        faderScript.image = faderImage;
        faderScript.durationFade = data.durationFade;
        faderScript.durationSwich = data.durationSwich;
        main.faderScript = faderScript;
        made((main, inGame));
    }

    /// <summary>
    /// The game scene's screens on a board built by the board side: the sound player, the main
    /// canvas, the score display on the in-game panel, the tutorial, and the ports the screens use.
    /// </summary>
    public static PZ_Block_MainCanvas AttachToBoard(GameEngine engine, ScreensData data, GameplayController gc, GameObject? bgGrid, GamePorts? ports = null)
    {
        PZ_Block_MainCanvas? made = null;
        var steps = AttachToBoardInSteps(engine, data, gc, bgGrid, c => made = c, ports: ports);
        while (steps.MoveNext()) { }
        return made!;
    }

    /// <summary>
    /// <see cref="AttachToBoard"/> a step at a time: the sounds, the canvas, the rest. The sounds
    /// are synthesized on a worker (plain sample arrays), waited for a frame at a time.
    /// </summary>
    public static IEnumerator AttachToBoardInSteps(GameEngine engine, ScreensData data, GameplayController gc, GameObject? bgGrid,
        Action<PZ_Block_MainCanvas>? made, Task<InputAudio[]>? sounds = null, bool waitForSounds = false, GamePorts? ports = null)
    {
        ports ??= new GamePorts();
        if (sounds != null)
        {
            if (waitForSounds) ((IAsyncResult)sounds).AsyncWaitHandle.WaitOne();
            while (!sounds.IsCompleted) yield return null;
        }
        // A failed synthesis is made again here, where its exception is the build's.
        BuildAudio(engine, sounds.TryGetResult(out var synthesized) ? synthesized : null);
        yield return null;
        (PZ_Block_MainCanvas canvas, InGamePanelUi inGame)? built = null;
        var panels = BuildMainCanvasInSteps(engine, data, ports, m => built = m);
        while (panels.MoveNext()) yield return null;
        var (canvas, inGame) = built!.Value;
        yield return null;
        var score = inGame.group.gameObject.AddComponent<PZ_Block_InGameScript>();
        score.scoreTxt = inGame.scoreTxt;
        score.bestTxt = inGame.bestTxt;
        score.group = inGame.group;
        score.bgGrid = bgGrid;
        gc.inGameScript = score;
        if (gc.pz_block_nextViewerCtr != null) gc.pz_block_nextViewerCtr.pattemTableObj.timePlaySource = static () => PZ_Block_MainCanvas.timePlay;
        if (gc.screenCtr != null)
        {
            gc.screenCtr.SetTopRec(inGame.topBar);
            gc.screenCtr.playStartGame = static () => MainAudio.Main?.PlaySound(TypeAudio.StartGame);
        }
        gc.tutorial ??= BuildTutorial(engine, data);
        canvas.tutorial = gc.tutorial;
        ports.Board = new BoardAdapter();
        ports.Score = new InGameScoreAdapter(score, inGame.group);
        made?.Invoke(canvas);
    }

    /// <summary>The tutorial with its hand, a world sprite drawn above the board and the tray.</summary>
    public static Tutorial BuildTutorial(GameEngine engine, ScreensData data)
    {
        var tutorial = engine.CreateObject("Tutorial").AddComponent<Tutorial>();
        tutorial.durationMoveUp = data.durationMoveUp;
        tutorial.durationMoveDown = data.durationMoveDown;
        tutorial.durationScale = data.durationScale;
        tutorial.durationMoveShort = data.durationMoveShort;
        var finger = engine.CreateObject("Finger", tutorial.transform);
        var sprite = finger.AddComponent<SpriteRenderer>();
        sprite.sprite = ScreenTextures.Finger;
        sprite.sortingOrder = 500;
        finger.transform.localScale = tutorial.normalScale;
        finger.SetActive(false);
        tutorial.finger = finger;

        var said = tutorial.gameObject.AddComponent<TutorialWords>();
        said.words = WorldText(engine, tutorial.transform, "Words", new Vector3(3.5f, -1.05f, 0), 0.42f, true);
        said.keys = WorldText(engine, tutorial.transform, "Keys", new Vector3(3.5f, -4.35f, 0), 0.27f, false);
        said.keys.text = KeysHelp;
        said.keys.color = Palette.TextMuted;
        return tutorial;
    }

    /// <summary>
    /// Makes a text in the world, not on a canvas. The position is set after parenting and is a
    /// world position, so the parent's place does not shift it. The order of 40 keeps it under the
    /// hand at 500, and it starts disabled, so its owner must enable it.
    /// </summary>
    private static TextMesh WorldText(GameEngine engine, Transform parent, string name, Vector3 at, float size, bool bold)
    {
        var text = engine.CreateObject(name, parent).AddComponent<TextMesh>();
        text.transform.position = at;
        text.characterSize = size;
        text.bold = bold;
        text.sortingOrder = 40;
        text.enabled = false;
        return text;
    }

    /// <summary>
    /// Makes a canvas with its fitting component; a higher order draws over a lower one. Callers
    /// get the object, not the Canvas, because they add further components and children to it.
    /// </summary>
    private static GameObject NewCanvas(GameEngine engine, string name, int order)
    {
        var go = engine.CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<CanvasFit>();
        return go;
    }

    private static InGamePanelUi BuildInGamePanel(Transform root)
    {
        var group = Layer(root, "InGamePanel");
        // One bar holds score, best and pause, so the layout can lower it as a whole on tall screens.
        var bar = Element(group.transform, "TopBar", Top, new Vector2(0, PresentationData.defaultPattemUIY), new Vector2(1080, 300));
        var t = bar.transform;
        Image(t, "BestIcon", ScreenTextures.Trophy, Palette.Gold, Centre, new Vector2(-430, -10), new Vector2(96, 96));
        var best = Label(t, "Best", "0", 64, Palette.Gold, Centre, new Vector2(-250, -10), new Vector2(260, 90));
        best.alignment = TextAnchor.MiddleLeft;
        var score = Label(t, "Score", "0", 140, Palette.Text, Centre, new Vector2(0, -105), new Vector2(700, 160));
        var pause = Button(t, "Pause", Palette.PanelLight, "pause", null, Centre, new Vector2(440, -10), new Vector2(130, 130), static () => PZ_Block_MainCanvas.Instant?.pz_block_pauseScript?.PauseGame());
        // The tutorial cannot be paused: its pause button says so by being greyed out (asked every frame).
        var main = MainState.Of(root.gameObject.engine);
        pause.gameObject.GetComponent<ButtonLook>()!.enabledWhen = () => main.typePlay != TypePlay.Tutorial;
        return new InGamePanelUi(group, score, best, pause, bar.GetComponent<RectTransform>()!);
    }

    private static PZ_Block_LostScript BuildLostPanel(Transform root, ScreensData data)
    {
        var group = Layer(root, "LostPanel");
        var t = group.transform;
        var lost = group.gameObject.AddComponent<PZ_Block_LostScript>();
        lost.group = group;
        lost.isAuto = data.isAuto;
        lost.rateLink = data.RateLink;

        // The ended game's board and tray stay behind it, out of sight, whatever the window's shape.
        Cover(t, "Backdrop", Palette.Night).raycastTarget = false;
        Card(t, "Card", new Vector2(0, 40), new Vector2(880, 1240), Palette.Panel);
        lost.titleText = Label(t, "Title", PZ_Block_LostScript.QuietTitle, 72, Palette.TextMuted, Centre, new Vector2(0, 570), new Vector2(800, 120));

        var starFull = Image(t, "StarFull", ScreenTextures.Star, Palette.Gold.WithAlpha(0.35f), Centre, new Vector2(0, 330), new Vector2(420, 420));
        lost.starFullImage = starFull.gameObject;
        lost.starFullTint = starFull;
        var cup = Image(t, "Trophy", ScreenTextures.Trophy, Palette.Gold, Centre, new Vector2(0, 330), new Vector2(280, 280));
        var shaker = cup.gameObject.AddComponent<CupShaker>();
        shaker.rec = cup.rectTransform;
        lost.trophyImage = cup;
        lost.cupShaker = shaker;

        var sparkle = Element(t, "StarEffect", Centre, new Vector2(0, 330), new Vector2(10, 10));
        Vector2[] spots = [new(-220, 100), new(215, 130), new(-250, -70), new(245, -50), new(-150, 175), new(160, 185)];
        lost.sparks = new Image[spots.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            var s = lost.sparks[i] = Image(sparkle.transform, "Spark" + i, ScreenTextures.Star, Palette.Gold, Centre, spots[i], new Vector2(54 - i * 4, 54 - i * 4));
            s.transform.localEulerAngles = new Vector3(0, 0, i * 17);
        }
        lost.starEffecrt = sparkle;

        Label(t, "ScoreLabel", "SCORE", 52, Palette.TextMuted, Centre, new Vector2(0, 110), new Vector2(600, 70));
        lost.scoreText = Label(t, "Score", "0", 170, Palette.Text, Centre, new Vector2(0, -10), new Vector2(800, 190));
        Label(t, "BestLabel", "BEST", 48, Palette.TextMuted, Centre, new Vector2(-95, -150), new Vector2(170, 70)).alignment = TextAnchor.MiddleRight;
        var best = Label(t, "Best", "0", 64, Palette.Gold, Centre, new Vector2(175, -150), new Vector2(310, 80));
        best.alignment = TextAnchor.MiddleLeft;
        lost.bestText = best;

        Button(t, "TryAgain", Palette.Mint, "restart", "TRY AGAIN", Centre, new Vector2(0, -310), new Vector2(640, 150), lost.TryAgainButton);
        Button(t, "Rate", Palette.Gold * new Color(0.92f, 0.78f, 0.3f), "star", "RATE US", Centre, new Vector2(0, -480), new Vector2(640, 130), lost.RateClick);
        return lost;
    }

    private static PZ_Block_PauseScript BuildPausePanel(Transform root)
    {
        var group = Layer(root, "PausePanel");
        var t = group.transform;
        var pause = group.gameObject.AddComponent<PZ_Block_PauseScript>();
        pause.group = group;
        pause.soundOn = ScreenTextures.Icon("sound-on");
        pause.soundOff = ScreenTextures.Icon("sound-off");

        Cover(t, "Dim", Palette.Shade);
        // Tall enough to hold the keys line, which below the card would sit under a bottom banner.
        Card(t, "Card", new Vector2(0, 0), new Vector2(800, 1300), Palette.Panel);
        Label(t, "Title", "PAUSED", 96, Palette.Text, Centre, new Vector2(0, 460), new Vector2(700, 120));
        var y = 300f;
        const float step = 150f;
        var size = new Vector2(620, 125);
        Button(t, "Resume", Palette.Mint, "play", "RESUME", Centre, new Vector2(0, y), size, pause.UnPause);
        Button(t, "Restart", Palette.Sky, "restart", "RESTART", Centre, new Vector2(0, y -= step), size, pause.RestartButton);
        var sound = Button(t, "Sound", Palette.Plum, "sound-on", "SOUND", Centre, new Vector2(0, y -= step), size, pause.SoundClick);
        pause.soundIgame = sound.transform.Find("Icon")?.gameObject.GetComponent<Image>();
        pause.soundCaption = sound.transform.Find("Caption")?.gameObject.GetComponent<Text>();
        pause.soundLook = sound.gameObject.GetComponent<ButtonLook>();
        // In a window too small to read it, the keys line gives way (the tutorial shows the keys too).
        Label(t, "Keys", KeysHelp, 28, Palette.TextMuted, Centre, new Vector2(0, -592), new Vector2(760, 96), bold: false).hideWhenTooSmall = true;
        Button(t, "Privacy", Palette.PanelLight, "privacy", "PRIVACY", Centre, new Vector2(0, y -= step), size, pause.PrivacyPolicy);
        Button(t, "PrivacyChoices", Palette.PanelLight, "privacy", "PRIVACY CHOICES", Centre, new Vector2(0, y -= step), size, pause.PrivacyChoices);
        Button(t, "Quit", Palette.Coral, "quit", "QUIT", Centre, new Vector2(0, y - step), size, pause.Exit);
        group.gameObject.SetActive(false);
        return pause;
    }

    private static PZ_PopupRate BuildRatePopup(Transform root)
    {
        var layer = Layer(root, "RatePopup");
        var t = layer.transform;
        var rate = layer.gameObject.AddComponent<PZ_PopupRate>();
        Cover(t, "Dim", Palette.Shade);
        var pannel = Element(t, "Pannel", Centre, Vector2.Zero, new Vector2(880, 720));
        var p = pannel.transform;
        Image(p, "Shadow", ScreenTextures.RoundedPanel, Palette.Shade, Centre, new Vector2(0, -14), new Vector2(880, 720));
        Image(p, "Box", ScreenTextures.RoundedPanel, Palette.Panel, Centre, Vector2.Zero, new Vector2(880, 720), touch: true);
        // The title keeps clear of the close button in the corner.
        Label(p, "Title", "Enjoying Block Puzzle?", 56, Palette.Text, Centre, new Vector2(0, 190), new Vector2(760, 90));
        Label(p, "Subtitle", RateSubtitle, 46, Palette.TextMuted, Centre, new Vector2(0, 105), new Vector2(800, 70), bold: false);
        var stars = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            var k = i + 1;
            var star = Image(p, "Star" + k, ScreenTextures.Star, Palette.PanelLight, Centre, new Vector2(-320 + i * 160, -70), new Vector2(140, 140), touch: true);
            star.gameObject.AddComponent<Button>().AddListener(() => rate.StarClick(k));
            star.gameObject.AddComponent<ButtonLook>().Bind(star, tintFace: false);
            stars[i] = star;
        }
        // Enter on a popup that just opened must not rate by accident: the focus starts on closing it.
        Button(p, "Close", Palette.Coral, "close", null, Centre, new Vector2(375, 295), new Vector2(100, 100), rate.CloseRateBtn).gameObject.AddComponent<FocusFirst>();
        // "Maybe later" answers as the close button does.
        Button(p, "Later", Palette.PanelLight, "close", "MAYBE LATER", Centre, new Vector2(0, -255), new Vector2(520, 110), rate.CloseRateBtn);
        rate.popup = layer.gameObject;
        rate.pannel = pannel;
        rate.stars = stars;
        layer.gameObject.SetActive(false);
        return rate;
    }

    /// <summary>What the rate popup asks of a player with a mouse or the keys.</summary>
    public const string RateSubtitle = "Click a star to rate us";

    /// <summary>The keys of keyboard play, shown in the tutorial and on the pause panel.</summary>
    public const string KeysHelp = "Keys: 1 2 3 or Tab pick a piece, arrows move it,\nEnter or Space drop it, Esc puts it back or pauses";

    private static QuitConfirm BuildQuitConfirm(Transform root)
    {
        var layer = Layer(root, "QuitPopup");
        var t = layer.transform;
        var quit = layer.gameObject.AddComponent<QuitConfirm>();
        quit.popup = layer.gameObject;
        Cover(t, "Dim", Palette.Shade);
        Card(t, "Card", Vector2.Zero, new Vector2(900, 560), Palette.Panel);
        quit.question = Label(t, "Message", QuitConfirm.Message, 64, Palette.Text, Centre, new Vector2(0, 130), new Vector2(780, 200));
        var confirm = Button(t, "Quit", Palette.Coral, "quit", "QUIT", Centre, new Vector2(-200, -120), new Vector2(370, 130), quit.Confirm);
        quit.confirmCaption = confirm.transform.Find("Caption")?.gameObject.GetComponent<Text>();
        quit.confirmIcon = confirm.transform.Find("Icon")?.gameObject.GetComponent<Image>();
        // Escape then Enter must not quit by accident: the focus starts on staying.
        Button(t, "Cancel", Palette.PanelLight, "close", "CANCEL", Centre, new Vector2(200, -120), new Vector2(370, 130), quit.Cancel).gameObject.AddComponent<FocusFirst>();
        layer.gameObject.SetActive(false);
        return quit;
    }

    private static PrivacyView BuildPrivacyView(Transform root)
    {
        var layer = Layer(root, "PrivacyView");
        var t = layer.transform;
        Cover(t, "Dim", Palette.Shade);
        Card(t, "Card", Vector2.Zero, new Vector2(940, 1500), Palette.Panel);
        Label(t, "Title", "PRIVACY POLICY", 72, Palette.Text, Centre, new Vector2(0, 650), new Vector2(860, 100));
        var view = layer.gameObject.AddComponent<PrivacyView>();
        var body = Label(t, "Body", "", 40, Palette.Text, Centre, new Vector2(0, 110), new Vector2(820, 960), bold: false);
        body.alignment = TextAnchor.UpperLeft;
        view.body = body;
        view.pageLabel = Label(t, "Page", "1 / 1", 36, Palette.TextMuted, Centre, new Vector2(0, -420), new Vector2(400, 60), bold: false);
        view.previousButton = Button(t, "Previous", Palette.Sky, "restart", "BACK", Centre, new Vector2(-205, -540), new Vector2(390, 120), view.PreviousPage);
        view.nextButton = Button(t, "Next", Palette.Sky, "play", "NEXT", Centre, new Vector2(205, -540), new Vector2(390, 120), view.NextPage);
        Button(t, "Web", Palette.PanelLight, "privacy", "WEB PAGE", Centre, new Vector2(-205, -670), new Vector2(390, 110), view.OpenPage);
        Button(t, "Close", Palette.Coral, "close", "CLOSE", Centre, new Vector2(205, -670), new Vector2(390, 110), view.Close);
        layer.gameObject.SetActive(false);
        return view;
    }

    private static FadingNotice BuildNotice(Transform root)
    {
        var group = Layer(root, "Notice");
        var t = group.transform;
        var box = Image(t, "Box", ScreenTextures.RoundedPanel, Palette.Night, new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(980, 190));
        var notice = group.gameObject.AddComponent<FadingNotice>();
        notice.group = group;
        notice.text = Label(box.transform, "Text", "", 40, Palette.Text, Centre, Vector2.Zero, new Vector2(920, 170), bold: false);
        group.blocksRaycasts = false;
        group.gameObject.SetActive(false);
        return notice;
    }

    /// <summary>Four rounded blocks in the palette's colours, the splash's mark.</summary>
    private static void Logo(Transform root, Vector2 centre)
    {
        Color[] colors = [Palette.Coral, Palette.Gold, Palette.Sky, Palette.Mint];
        Vector2[] offsets = [new(-95, 95), new(95, 95), new(-95, -95), new(95, -95)];
        for (var i = 0; i < 4; i++)
            Image(root, "Logo" + i, ScreenTextures.RoundedPanel, colors[i], Centre, centre + offsets[i], new Vector2(170, 170));
    }
}
