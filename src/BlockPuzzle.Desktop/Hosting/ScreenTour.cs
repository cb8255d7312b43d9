using System.Globalization;
using System.Numerics;
using System.Text;
using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.StandIns.Ads;
using BlockPuzzle.StandIns.Consent;

namespace BlockPuzzle.Desktop.Hosting;

/// <summary>
/// Walks a first launch through every screen a player meets (loading, consent and its options,
/// the tutorial, play with a held piece, a clear, a banner, pause, an interstitial, game over, the
/// quit question, the rate popup, a new best, the developer tools), on the window's fixed-step
/// clock, and writes a picture of each with a check of its layout: no text under 12 px, no button
/// over another or outside the window. The screenshot suite compares the pictures with its references.
/// </summary>
public sealed class ScreenTour
{
    /// <summary>Where the problems the layout checks found are listed (empty when there are none).</summary>
    public const string ProblemsFile = "problems.txt";

    private readonly GameEngine _engine;
    private readonly string _folder;
    private readonly Action<string> _capture;
    private readonly Func<bool> _textReady;
    private readonly StopSignal _stop;
    private readonly IEnumerator<Wait> _script;
    private readonly List<string> _problems = new();
    private int _waitFrames;
    private Func<bool>? _until;
    private int _untilLimit;
    private string _untilWhat = "";

    /// <param name="capture">Writes the frame just drawn (not yet shown) as a PNG to the path.</param>
    /// <param name="textReady">Text is drawn (the fonts are ready).</param>
    public ScreenTour(GameEngine engine, string folder, Action<string> capture, Func<bool> textReady, StopSignal stop)
    {
        _engine = engine;
        _folder = folder;
        _capture = capture;
        _textReady = textReady;
        _stop = stop;
        _script = Script().GetEnumerator();
        Directory.CreateDirectory(folder);
    }

    /// <summary>Where the tour says where a real drag should press and release (window pixels, from the top left).</summary>
    public const string DragFile = "drag.txt";

    /// <summary>
    /// Measures a text as drawn (text, bold, size in px, wrap width in px: widest line and height), so
    /// that a text raised to the smallest size is seen to leave its box; without it that is not checked.
    /// </summary>
    public Func<string, bool, float, float, Vector2>? MeasureText { get; init; }

    /// <summary>Hands the window back to the real mouse, for the tour's last stop.</summary>
    public Action? OnRealMouse { get; init; }

    /// <summary>Screens pictured so far.</summary>
    public int Shots { get; private set; }

    /// <summary>The tour could not reach a screen: it stopped there.</summary>
    public bool Failed { get; private set; }

    private readonly record struct Wait(int frames, Func<bool>? until, string what, string? shot);

    private static Wait Frames(int n) => new(n, null, "", null);
    private static Wait Until(Func<bool> until, string what, int maxFrames = 1800) => new(maxFrames, until, what, null);
    private static Wait Shot(string name) => new(0, null, "", name);

    /// <summary>Called once a frame, after the frame is drawn and before it is shown.</summary>
    public void AfterFrame()
    {
        if (_stop.Requested) return;
        if (_until != null)
        {
            if (!_until())
            {
                if (--_untilLimit > 0) return;
                Fail($"'{_untilWhat}' did not happen");
                return;
            }
            _until = null;
        }
        if (_waitFrames > 0 && --_waitFrames > 0) return;
        while (true)
        {
            bool more;
            try
            {
                more = _script.MoveNext();
            }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
            {
                Fail(e.Message);
                return;
            }
            if (!more)
            {
                File.WriteAllLines(System.IO.Path.Combine(_folder, ProblemsFile), _problems);
                Log.Info($"Screen tour: {Shots} screens written to '{_folder}', {_problems.Count} layout problems");
                _stop.Request("the screen tour is over");
                return;
            }
            var w = _script.Current;
            if (w.shot != null)
            {
                TakeShot(w.shot);
                continue;
            }
            if (w.until != null)
            {
                if (w.until()) continue;
                _until = w.until;
                _untilLimit = w.frames;
                _untilWhat = w.what;
                return;
            }
            _waitFrames = w.frames;
            if (_waitFrames > 0) return;
        }
    }

    private void Fail(string why)
    {
        Failed = true;
        _problems.Add($"tour: {why} (after {Shots} screens)");
        File.WriteAllLines(System.IO.Path.Combine(_folder, ProblemsFile), _problems);
        Log.Error($"Screen tour: {why} (after {Shots} screens)");
        _stop.Request("the screen tour failed");
    }

    private void TakeShot(string name)
    {
        _capture(System.IO.Path.Combine(_folder, name + ".png"));
        Shots++;
        CheckLayout(name);
    }

    // The script. Frames are 1/60 s of every clock.

    private static GameplayController Gc => GameplayController.Instant ?? throw new InvalidOperationException("no game scene");
    private static PZ_Block_MainCanvas Main => PZ_Block_MainCanvas.Instant ?? throw new InvalidOperationException("no main canvas");

    private IEnumerable<Wait> Script()
    {
        yield return Until(() => _textReady() && _engine.Scenes.activeScene.Find("SplashCanvas") != null, "the loading screen");
        yield return Frames(20);
        yield return Shot("loading");

        ConsentFormView? form = null;
        yield return Until(() => (form = FindComponent<ConsentFormView>()) != null, "the consent form");
        yield return Frames(30);
        yield return Shot("consent");
        form!.ManageOptions();
        yield return Frames(20);
        yield return Shot("options");
        form.Back();
        form.Consent();

        yield return Until(() => GameplayController.Instant?.tutorial?.boardOpen == 1 && MainState.state == State.Ingame, "the tutorial's first board");
        yield return Frames(90);
        yield return Shot("tutorial");
        foreach (var w in DropTutorialPiece()) yield return w;
        yield return Until(() => Gc.tutorial!.boardOpen == 2, "the tutorial's second board");
        yield return Frames(40);
        foreach (var w in DropTutorialPiece()) yield return w;
        yield return Until(() => Gc.tutorial!.boardOpen == 3, "the tutorial's third board");
        yield return Frames(40);
        foreach (var w in DropTutorialPiece()) yield return w;
        // Mid-wave: the four lines the last board's piece completes are breaking.
        yield return Frames(16);
        yield return Shot("clear");

        var ads = Kernel.ResolveDirty<AdsManager>() ?? throw new InvalidOperationException("no ads manager");
        // The praise of the clear fades first.
        yield return Frames(150);
        yield return Until(() => ads.IsBannerShowing() && Gc.pz_block_nextViewerCtr!.listView.All(v => v.state == PZ_Block_NextViewer.State.Show && !v.isMoving), "a banner over a dealt tray");
        yield return Frames(60);
        yield return Shot("banner");

        var keys = Gc.keyboardPlay!;
        keys.Pick(0);
        yield return Frames(30);
        yield return Shot("held");
        keys.PutBack();
        yield return Frames(30);

        var pause = Main.pz_block_pauseScript!;
        pause.PauseGame();
        yield return Frames(40);
        yield return Shot("pause");
        pause.UnPause();
        yield return Frames(40);

        var screen = _engine.Scenes.persistent.Find("AdNetworkScreen")?.GetComponent<AdScreen>() ?? throw new InvalidOperationException("no ad screen");
        // A first launch counts down before its first interstitial: the tour does not wait it out.
        ads.ValidTimePlayShowAds = true;
        yield return Until(() => ads.ShowInterstitial("GameOver", false, int.MaxValue, null), "an interstitial to show (after the time gap since the start)", 2400);
        yield return Until(() => screen.Shown != null, "the interstitial on screen");
        yield return Frames(40);
        yield return Shot("interstitial");
        screen.CloseShown();
        yield return Until(() => !ads.IsIntersShowing(), "the interstitial to close");
        yield return Frames(60);

        var score = Gc.inGameScript!;
        // Below the best: the quiet game-over title.
        PZ_Block_Settings.SetBest(_engine.Prefs, 250);
        Main.pz_block_lostScript!.bestAtStart = 250;
        score.bestInt = 250;
        score.SetScoreContinue(120);
        Main.pz_block_lostScript!.GameOver(true);
        yield return Until(() => MainState.state == State.GameOver, "the game-over panel");
        yield return Frames(60);
        yield return Shot("gameover");

        Main.quitConfirm!.Show();
        yield return Frames(20);
        yield return Shot("quit");
        Main.quitConfirm.Cancel();
        yield return Frames(10);

        Main.pz_popupRate!.ShowPopup();
        yield return Frames(40);
        yield return Shot("rate");
        Main.pz_popupRate.CloseRateBtn();
        yield return Frames(40);

        Main.pz_block_lostScript.TryAgainButton();
        yield return Until(() => MainState.state == State.Ingame && Gc.pz_block_nextViewerCtr!.listView.All(v => v.state == PZ_Block_NextViewer.State.Show && !v.isMoving) && !Gc.screenCtr!.gridMoving, "a new game");
        yield return Frames(30);
        Gc.inGameScript!.SetScoreContinue(400);
        Main.pz_block_lostScript.GameOver(true);
        yield return Until(() => MainState.state == State.GameOver, "the game-over panel of a new best");
        yield return Frames(60);
        yield return Shot("newbest");

        var devTools = FindComponent<DevToolsKeys>() ?? throw new InvalidOperationException("no developer tools (run with --dev-tools)");
        devTools.logWindow!.SetActive(true);
        yield return Frames(20);
        yield return Shot("devtools");
        devTools.logWindow.SetActive(false);

        // The services test panel's pages: their layout is checked; the consent page shows this
        // machine's test-device id, so the screenshot suite compares none of them.
        var panel = devTools.testPanel?.GetComponent<ServicesTestPanel>() ?? throw new InvalidOperationException("no services test panel");
        panel.gameObject.SetActive(true);
        string[] pages = ["testpanel-ads", "testpanel-tools", "testpanel-consent"];
        for (var page = 0; page < pages.Length; page++)
        {
            panel.ShowPage(page);
            yield return Frames(20);
            yield return Shot(pages[page]);
        }
        panel.ShowPage(0);
        panel.gameObject.SetActive(false);

        if (!_realDrag) yield break;
        foreach (var w in RealDrag()) yield return w;
    }

    private bool _realDrag => OnRealMouse != null && Environment.GetEnvironmentVariable("BLOCKPUZZLE_TOUR_DRAG") == "1";

    /// <summary>
    /// A real drag, done from outside by a mouse (xdotool): the tour says where to press (on a cube
    /// of a tray piece) and where to release (a cell where the piece fits), and checks that the
    /// grabbed cube landed on that cell.
    /// </summary>
    private IEnumerable<Wait> RealDrag()
    {
        Main.pz_block_lostScript!.TryAgainButton();
        yield return Until(() => MainState.state == State.Ingame && Gc.pz_block_nextViewerCtr!.listView.All(v => v.state == PZ_Block_NextViewer.State.Show && !v.isMoving) && !Gc.screenCtr!.gridMoving, "a game to drag in");
        yield return Frames(30);
        var gc = Gc;
        var slot = gc.pz_block_nextViewerCtr!.listView[0];
        var grid = gc.pz_block_grid!;
        // The last cube of the piece is the one grabbed; the anchor's cell follows from it.
        var grabbed = slot.listBlock[^1];
        var anchor = grid.GetPlacePattem(slot.listBlock);
        var cell = (r: anchor.R + grabbed.indexRow - slot.listBlock[0].indexRow, c: anchor.C + grabbed.indexCol - slot.listBlock[0].indexCol);
        var before = grid.CubeCount();
        var cam = _engine.Drawing.mainCamera!;
        var from = WindowPixel(cam, grabbed.transform.position);
        var to = WindowPixel(cam, new Vector3(cell.c, cell.r, 0));
        OnRealMouse!();
        File.WriteAllText(System.IO.Path.Combine(_folder, DragFile), string.Create(CultureInfo.InvariantCulture,
            $"press {from.X:0} {from.Y:0}\nrelease {to.X:0} {to.Y:0}\ncell {cell.r} {cell.c}\n"));
        Log.Info($"Screen tour: waiting for a real drag from {from} to {to} (cell {cell.r},{cell.c})");
        // Paced now: 60 s for the drag to come.
        yield return Until(() => grid.CubeCount() != before || (slot.state == PZ_Block_NextViewer.State.Show && Gc.pz_block_planeViewCrt!.state == PZ_Block_PlaneView.State.Drag), "the real drag to start", 3600);
        yield return Until(() => grid.CubeCount() != before || Gc.pz_block_planeViewCrt!.state == PZ_Block_PlaneView.State.Free, "the real drag to end", 3600);
        yield return Frames(30);
        var plane = Gc.pz_block_planeViewCrt!;
        // Taken (the slot is used) with its anchor on the cell the grabbed cube's cell gives.
        var landed = slot.state == PZ_Block_NextViewer.State.Null && plane.cellAcepted.R == anchor.R && plane.cellAcepted.C == anchor.C;
        Log.Info($"Screen tour: the real drag {(landed ? "landed" : "missed")} cell {cell.r},{cell.c}");
        if (!landed) _problems.Add($"drag: the piece grabbed by a cube and released with the pointer on cell ({cell.r}, {cell.c}) did not land there (anchor at {plane.cellAcepted.R},{plane.cellAcepted.C}, expected {anchor.R},{anchor.C})");
    }

    /// <summary>A world point in window pixels, from the window's top left.</summary>
    private Vector2 WindowPixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, _engine.Screen.height - s.Y);
    }

    /// <summary>Drops the tutorial's piece where it completes its lines, as the keys would.</summary>
    private IEnumerable<Wait> DropTutorialPiece()
    {
        var gc = Gc;
        var slot = gc.pz_block_nextViewerCtr!.listView[1];
        yield return Until(() => slot.state == PZ_Block_NextViewer.State.Show && !slot.isMoving, "the tutorial's piece");
        var place = MostLines(gc.pz_block_grid!, slot.listBlock);
        var keys = gc.keyboardPlay!;
        var plane = gc.pz_block_planeViewCrt!;
        keys.Pick(1);
        // The pick may wait a frame for the last drag's cubes; the piece then starts where it first fits.
        yield return Until(() => keys.holding, "the tutorial's piece in hand");
        keys.MoveTo(place);
        yield return Until(() => !plane.isScaling && plane.groundAcepted && plane.cellAcepted.R == place.R && plane.cellAcepted.C == place.C,
            "the lifted piece over its place");
        plane.PlacePattemGround();
        yield return Frames(1);
    }

    /// <summary>Where the piece completes the most rows and columns (the lessons' drops): the first such place in scan order.</summary>
    private static Vec2 MostLines(PZ_Block_Grid grid, List<PZ_Block_CubeUnit> piece)
    {
        var best = grid.GetPlacePattem(piece);
        var most = -1;
        var a = piece[0];
        var filled = new bool[grid.numberRow, grid.numberCol];
        for (var row = 0; row < grid.numberRow; row++)
            for (var col = 0; col < grid.numberCol; col++)
            {
                if (grid.InvalidPoint(piece, row, col)) continue;
                for (var r = 0; r < grid.numberRow; r++)
                    for (var c = 0; c < grid.numberCol; c++) filled[r, c] = grid.grid[r, c] != null;
                foreach (var u in piece) filled[row + u.indexRow - a.indexRow, col + u.indexCol - a.indexCol] = true;
                var lines = 0;
                for (var r = 0; r < grid.numberRow; r++)
                    if (Enumerable.Range(0, grid.numberCol).All(c => filled[r, c])) lines++;
                for (var c = 0; c < grid.numberCol; c++)
                    if (Enumerable.Range(0, grid.numberRow).All(r => filled[r, c])) lines++;
                if (lines <= most) continue;
                most = lines;
                best = new Vec2(row, col);
            }
        return best;
    }

    private T? FindComponent<T>() where T : Component
    {
        foreach (var scene in new[] { _engine.Scenes.persistent, _engine.Scenes.activeScene })
            foreach (var root in scene.Roots)
                if (Find<T>(root.transform) is { } found) return found;
        return null;
    }

    private static T? Find<T>(Transform t) where T : Component
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.GetComponent<T>() is { } c) return c;
        for (var i = 0; i < t.childCount; i++)
            if (Find<T>(t.GetChild(i)) is { } found) return found;
        return null;
    }

    // Layout checks on what the frame drew.

    private void CheckLayout(string screen)
    {
        var layout = _engine.UI;
        layout.Build();
        var items = layout.Items;
        var buttons = new List<(string name, Rect rect, GameObject layer, GameObject go)>();
        var report = new StringBuilder();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var k = item.canvas.scaleFactor;
            var toScreen = item.toCanvas * Matrix3x2.CreateScale(k);
            if (item.graphic is Text { enabled: true } text && text.text.Length > 0 && text.color.a * item.groupAlpha > 0)
            {
                var scaled = text.fontSize * new Vector2(toScreen.M21, toScreen.M22).Length();
                if (text.hideWhenTooSmall && scaled < TextLayout.MinPixels) continue;
                var drawn = TextLayout.DrawnSize(scaled);
                report.Append(CultureInfo.InvariantCulture, $"text {NameOf(item.gameObject)} {drawn:0.0}px\n");
                if (drawn < TextLayout.MinPixels - 0.01f) _problems.Add($"{screen}: text '{Short(text.text)}' ({NameOf(item.gameObject)}) is {drawn:0.0} px high");
                CheckFits(screen, item.gameObject, text, drawn, ScreenRect(item.localRect, toScreen));
            }
            if (item.button is { enabled: true } && item.graphic is { enabled: true } g && g.color.a * item.groupAlpha > 0 && item.touchable)
            {
                var r = ScreenRect(item.localRect, toScreen);
                buttons.Add((NameOf(item.gameObject), r, Layer(item.gameObject), item.gameObject));
            }
        }
        foreach (var t in WorldTexts())
        {
            var cam = _engine.Drawing.mainCamera;
            if (cam == null) break;
            var ppu = _engine.Screen.height / (2f * Math.Max(1e-4f, cam.orthographicSize));
            var drawn = TextLayout.DrawnSize(t.characterSize * ppu * MathF.Abs(t.transform.lossyScale.Y));
            report.Append(CultureInfo.InvariantCulture, $"world text {t.gameObject.name} {drawn:0.0}px\n");
            if (drawn < TextLayout.MinPixels - 0.01f) _problems.Add($"{screen}: world text '{Short(t.text)}' is {drawn:0.0} px high");
        }
        const float slack = 1f;
        for (var a = 0; a < buttons.Count; a++)
        {
            var (name, r, layer, go) = buttons[a];
            report.Append(CultureInfo.InvariantCulture, $"button {name} {r.xMin:0},{r.yMin:0} {r.width:0}x{r.height:0}\n");
            if (r.xMin < -slack || r.yMin < -slack || r.xMax > _engine.Screen.width + slack || r.yMax > _engine.Screen.height + slack)
                _problems.Add(string.Create(CultureInfo.InvariantCulture, $"{screen}: button {name} at {r.xMin:0},{r.yMin:0} {r.width:0}x{r.height:0} leaves the {_engine.Screen.width}x{_engine.Screen.height} window"));
            for (var b = a + 1; b < buttons.Count; b++)
            {
                // Another panel's buttons lie under this one by design, a button on a button (an ad's action
                // on the ad) is one control, and so is one on a backdrop that takes the whole window.
                if (buttons[b].layer != layer || Nested(go, buttons[b].go) || Backdrop(r) || Backdrop(buttons[b].rect)) continue;
                var o = buttons[b].rect;
                var w = Math.Min(r.xMax, o.xMax) - Math.Max(r.xMin, o.xMin);
                var h = Math.Min(r.yMax, o.yMax) - Math.Max(r.yMin, o.yMin);
                if (w > slack && h > slack) _problems.Add($"{screen}: buttons {name} and {buttons[b].name} overlap");
            }
        }
        File.WriteAllText(System.IO.Path.Combine(_folder, screen + ".layout.txt"), report.ToString());
    }

    /// <summary>A text wrapped to its box, at the size drawn, stays inside it: no line juts out, no line runs into the next box.</summary>
    private void CheckFits(string screen, GameObject go, Text text, float drawn, Rect box)
    {
        if (MeasureText == null || box.width <= 0 || box.height <= 0) return;
        const float slack = 1.5f;
        var block = MeasureText(text.text, text.bold, drawn, box.width);
        // A text cut to its box shows only the lines that fit (one at least).
        if (text.cutToBox) block.Y = TextLayout.KeptLines((int)MathF.Round(block.Y / drawn), drawn, box.height) * drawn;
        if (block.X > box.width + slack || block.Y > box.height + slack)
            _problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{screen}: text '{Short(text.text)}' ({NameOf(go)}) needs {block.X:0}x{block.Y:0} px at {drawn:0.0} px in its {box.width:0}x{box.height:0} box"));
    }

    private IEnumerable<TextMesh> WorldTexts()
    {
        var list = _engine.Drawing.WorldInOrder();
        for (var i = 0; i < list.Count; i++)
            if (list[i] is TextMesh { isActiveAndEnabled: true } t && t.text.Length > 0 && t.color.a > 0) yield return t;
    }

    private static Rect ScreenRect(Rect local, in Matrix3x2 toScreen)
    {
        var a = Vector2.Transform(new Vector2(local.xMin, local.yMin), toScreen);
        var b = Vector2.Transform(new Vector2(local.xMax, local.yMax), toScreen);
        return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    private bool Backdrop(Rect r) => r.width * r.height >= 0.95f * _engine.Screen.width * _engine.Screen.height;

    private static bool Nested(GameObject a, GameObject b) => IsAncestor(a.transform, b.transform) || IsAncestor(b.transform, a.transform);

    private static bool IsAncestor(Transform ancestor, Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The panel a button belongs to: its ancestor just under the canvas.</summary>
    private static GameObject Layer(GameObject go)
    {
        var t = go.transform;
        while (t.parent != null && t.parent.gameObject.GetComponent<Canvas>() == null) t = t.parent;
        return t.gameObject;
    }

    private static string NameOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null && t.gameObject.GetComponent<Canvas>() == null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Short(string text) => text.Length > 40 ? text[..40].Replace('\n', ' ') + "…" : text.Replace('\n', ' ');
}
