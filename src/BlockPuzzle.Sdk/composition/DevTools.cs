/*
 * Assembles two tool windows in code under one canvas root and hands the root back. Create makes
 * the root, then each build method lays out its window with the small helpers at the end and
 * stores the resulting widgets in fields of the components that do the work. Both windows are
 * wired while inactive, so those components find their fields filled when they wake. The log
 * window is then activated once and relies on its start flag to hide, while the test panel is
 * returned inactive. No state is kept between calls, so a second Create builds a second set of
 * tools.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Sdk.ui;

namespace BlockPuzzle.Sdk.composition;

/// <summary>
/// Builds the developer tools on a persistent object: the debug log window and the services test
/// panel, both hidden until asked for (F10, F11). They draw above the game and below the loading
/// transition, ads and the consent form, and take the pointer only where they are drawn.
/// </summary>
public static class DevTools
{
    public const string ObjectName = "DevTools";

    /// <summary>Above every game canvas, below the loading transition and what draws over it.</summary>
    public const int SortingOrder = LoadingTransition.SortingOrder - 99;

    private static readonly Color Panel = new(0.08f, 0.09f, 0.13f, 0.92f);
    private static readonly Color Face = new(0.24f, 0.36f, 0.62f);
    private static readonly Color Danger = new(0.70f, 0.22f, 0.22f);
    private static readonly Color Ink = Color.white;

    /// <summary>
    /// One table drives the accepted kinds, their text colours and the filter buttons, all matched
    /// by position. Adding or moving an entry here therefore changes all three together. The filter
    /// row has space for four: a fifth button would start at 20 + 4 * 190 = 780 and run under the
    /// text filter, which starts at 790.
    /// </summary>
    private static readonly (LogType kind, Color color)[] Kinds =
    {
        (LogType.Ads, new Color(1f, 0.5f, 0f)),
        (LogType.Service, new Color(0.35f, 0.8f, 1f)),
        (LogType.PopupAndScreen, new Color(0.5f, 1f, 0.45f)),
        (LogType.Bypass, new Color(0.85f, 0.85f, 0.85f)),
    };

    /// <param name="restartGame">Starts the game scene again after the stored preferences were wiped.</param>
    /// <param name="keptKeys">Stored keys a wipe keeps (the switch that keeps the tools on).</param>
    /// <param name="describeTcString">Reads a TC string for the consent page (the consent platform's reader).</param>
    public static GameObject Create(GameEngine engine, Action? restartGame = null, string[]? keptKeys = null, Func<string, string>? describeTcString = null)
    {
        var root = engine.CreateObject(ObjectName);
        engine.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        // Shorter than the game's reference: in a landscape window the tools' type stays readable.
        canvas.referenceResolution = new Vector2(1080, 1500);
        root.AddComponent<CanvasFit>();

        // Created before the test panel, so where the two windows overlap the later sibling, the
        // panel, draws on top.
        var log = BuildLogWindow(root.transform);
        // A missing key list becomes an empty array, so the panel is not handed null for it. The
        // restart action and the TC string reader are passed on as they come and may be null.
        var panel = BuildTestPanel(root.transform, restartGame, keptKeys ?? [], describeTcString);
        // The key reader sits on the root, which stays active, and not on either window: a
        // component on a hidden window could not bring that window back.
        var keys = root.AddComponent<DevToolsKeys>();
        keys.logWindow = log;
        keys.testPanel = panel;
        return root;
    }

    private static GameObject BuildLogWindow(Transform parent)
    {
        var window = Box(parent, "DebugLogWindow", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1040, 1000), Panel);
        // Built inactive so its set-up (and deactivateOnStart) runs once everything is wired.
        window.gameObject.SetActive(false);
        var t = window.transform;
        Label(t, "Title", "Debug log", 28, new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 50), TextAnchor.MiddleLeft);

        var dl = window.gameObject.AddComponent<UIDebugLog>();
        dl.maxLog = 300;
        dl.deactivateOnStart = true;
        // Both arrays come from the same table in the same order, so a kind and its colour share
        // an index.
        dl.acceptedLogs = Kinds.Select(k => k.kind).ToArray();
        dl.colors = Kinds.Select(k => k.color).ToArray();
        var top = new Vector2(1, 1);
        var size = new Vector2(150, 52);
        // The header buttons are measured from the right edge in steps of 160, a width of 150 and
        // a gap of 10. Close, the leftmost, begins 660 + 150 = 810 from the right, which is 230
        // from the left in a window 1040 wide, just past the title that ends at 220.
        dl.close = Button(t, "Close", "Close", top, new Vector2(-660, -20), size, Face);
        dl.deleteLog = Button(t, "Delete", "Clear", top, new Vector2(-500, -20), size, Danger);
        var pause = Button(t, "Pause", "Pause", top, new Vector2(-340, -20), size, Face);
        var copyLine = Button(t, "CopyLine", "Copy line", top, new Vector2(-180, -20), size, Face);
        var copyAll = Button(t, "CopyAll", "Copy all", top, new Vector2(-20, -20), size, Face);
        // The two filter arrays are sized from the table and filled by the same index, so button,
        // image and accepted kind stay matched.
        dl.filterToggle = new Button?[Kinds.Length];
        dl.filterImgs = new Image?[Kinds.Length];
        for (var i = 0; i < Kinds.Length; i++)
        {
            // Only the caption is shortened; the object's name below still carries the enum name.
            var caption = Kinds[i].kind == LogType.PopupAndScreen ? "Screens" : Kinds[i].kind.ToString();
            var b = Button(t, "Filter" + Kinds[i].kind, caption, new Vector2(0, 1), new Vector2(20 + i * 190, -90), new Vector2(180, 48), Kinds[i].color, dark: true);
            dl.filterToggle[i] = b;
            dl.filterImgs[i] = b.gameObject.GetComponent<Image>();
        }
        // Starts 20 after the last filter button (590 + 180 = 770) and ends at 1020, which leaves
        // the same margin of 20 on the right.
        var filter = TextField(t, "TextFilter", new Vector2(0, 1), new Vector2(790, -90), new Vector2(230, 48), "filter text");

        // The text keeps the kept lines with their markup; the rows draw them in colour.
        var txt = Label(t, "Text", "", 18, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 520), TextAnchor.UpperLeft);
        txt.enabled = false;
        dl.txt = txt;
        var rowsObj = new GameObject("Rows", t);
        var rt = rowsObj.AddComponent<RectTransform>();
        // Anchored to both top corners, so the width follows the window: the size's -40 means 40
        // less than the parent, not a negative width.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -155);
        // 12 rows of 52 make 624 units, from 155 down to 779, and the position line starts at 781.
        // The 12 here and the row count set below have to change together, and the lines
        // underneath have to move with them.
        rt.sizeDelta = new Vector2(-40, 12 * 52);
        var rows = rowsObj.AddComponent<DebugLogRows>();
        rows.rowCount = 12;
        rows.filterField = filter;
        rows.pauseButton = pause;
        rows.copyLineButton = copyLine;
        rows.copyAllButton = copyAll;
        rows.position = Label(t, "Position", "", 20, new Vector2(0, 1), new Vector2(20, -781), new Vector2(1000, 40), TextAnchor.MiddleLeft);
        // Measured from the bottom edge: 15 + 160 puts its top 825 below the window's top, just
        // under the position line that ends at 821. It takes no pointer, being only a display.
        var detailBox = Box(t, "Detail", new Vector2(0.5f, 0), new Vector2(0, 15), new Vector2(1000, 160), new Color(0.14f, 0.15f, 0.2f), touch: false);
        rows.detail = Label(detailBox.transform, "Text", "", 22, new Vector2(0, 1), new Vector2(12, -8), new Vector2(976, 144), TextAnchor.UpperLeft);
        dl.rows = rows;

        // Waking happens here, after the last field is set. Anything wired after this line would
        // come too late for the components' set-up.
        window.gameObject.SetActive(true);
        return window.gameObject;
    }

    /// <summary>A one-line text field with a hint shown while it is empty.</summary>
    private static InputField TextField(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string hint)
    {
        // The box is the touch area that a press on the field lands on, so it has to take the
        // pointer.
        var field = Box(parent, name, anchor, position, size, new Color(0.16f, 0.17f, 0.22f), touch: true);
        var input = field.gameObject.AddComponent<InputField>();
        input.characterLimit = 64;
        // Type scales with the field's height up to a cap: a field 48 high gets 48 * 0.45 = 21.6
        // here and about 20.2 for the hint. Text and hint share the same box, so the hint stands
        // where the typed text will appear.
        input.textComponent = Label(field.transform, "Text", "", Math.Min(24, size.Y * 0.45f), new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(20, 4), TextAnchor.MiddleLeft);
        var hintLabel = Label(field.transform, "Hint", hint, Math.Min(22, size.Y * 0.42f), new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(20, 4), TextAnchor.MiddleLeft);
        hintLabel.color = new Color(1, 1, 1, 0.35f);
        field.gameObject.AddComponent<FieldHint>().Bind(input, hintLabel);
        return input;
    }

    private static GameObject BuildTestPanel(Transform parent, Action? restartGame, string[] keptKeys, Func<string, string>? describeTcString)
    {
        var box = Box(parent, "ServicesTestPanel", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1040, 1160), Panel);
        // Everything below is added to an inactive tree. That is what allows components to be
        // added first and given their fields afterwards.
        box.gameObject.SetActive(false);
        // The banner draws over everything: the panel keeps above it.
        box.gameObject.AddComponent<ClearOfBanner>();
        var t = box.transform;
        var p = box.gameObject.AddComponent<ServicesTestPanel>();
        p.restartGame = restartGame;
        p.keptKeys = keptKeys;
        Label(t, "Title", "Services test panel", 30, new Vector2(0, 1), new Vector2(20, -20), new Vector2(500, 50), TextAnchor.MiddleLeft);
        Label(t, "CoinLabel", "coin", 26, new Vector2(1, 1), new Vector2(-170, -20), new Vector2(100, 50), TextAnchor.MiddleRight);
        p.textCoin = Label(t, "Coin", "0", 30, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(140, 50), TextAnchor.MiddleLeft);
        // What the last test button wrote (statistics, ad ids), where the tester looks.
        var resultBox = Box(t, "ResultBox", new Vector2(0.5f, 0), new Vector2(0, 15), new Vector2(1000, 190), new Color(0.14f, 0.15f, 0.2f), touch: false);
        var result = Label(resultBox.transform, "Result", "", 21, new Vector2(0, 1), new Vector2(12, -8), new Vector2(976, 176), TextAnchor.UpperLeft);
        // The panel and the test buttons write to this same label, so one result area serves all
        // three pages.
        p.logText = result;

        var adsPage = Page(t, "AdsPage");
        var toolsPage = Page(t, "ToolsPage");
        var consentPage = Page(t, "ConsentPage");
        // Pages and their tab buttons are two separate arrays in the same order: Ads, Tools,
        // Consent. A new page needs an entry at the same position in both.
        p.showGameObject = new GameObject?[] { adsPage.gameObject, toolsPage.gameObject, consentPage.gameObject };
        p.showButtons = new Button?[]
        {
            Button(t, "ShowAds", "Ads", new Vector2(0, 1), new Vector2(20, -90), new Vector2(200, 56), Face),
            Button(t, "ShowTools", "Tools", new Vector2(0, 1), new Vector2(240, -90), new Vector2(200, 56), Face),
            Button(t, "ShowConsent", "Consent", new Vector2(0, 1), new Vector2(460, -90), new Vector2(200, 56), Face),
        };

        // Ads page: two columns of buttons.
        var a = adsPage.transform;
        p.watchAdsButton = Grid(a, 0, 0, "Watch rewarded (+100)");
        p.btnShowInterstitial = Grid(a, 1, 0, "Show interstitial");
        p.btnBannerShow = Grid(a, 0, 1, "Banner: check and show");
        p.btnBannerHide = Grid(a, 1, 1, "Banner: destroy");
        p.btnBannerSwitchNative = Grid(a, 0, 2, "Banner: native");
        p.btnBannerSwitchAdaptive = Grid(a, 1, 2, "Banner: adaptive");
        p.noAdsButton = Grid(a, 0, 3, "No ads");
        TestButton(a, 1, 3, "Test ads", BuiltInFunctionTestSdk.FillTestAds, result);
        TestButton(a, 0, 4, "Show ad ids", BuiltInFunctionTestSdk.ShowAdsIds, result);
        TestButton(a, 1, 4, "Ad inspector", BuiltInFunctionTestSdk.AdmobInspector, result);
        TestButton(a, 0, 5, "Interstitial (level rule)", BuiltInFunctionTestSdk.ShowInters, result);
        TestButton(a, 1, 5, "Ads back on", BuiltInFunctionTestSdk.DisableNoAds, result);
        // Sits just below the last button row: row 5 starts at 500 and is 80 high, so it ends at
        // 580.
        var adStatus = Label(a, "AdStatus", "", 22, new Vector2(0.5f, 1), new Vector2(0, -590), new Vector2(980, 110), TextAnchor.UpperLeft);
        adStatus.gameObject.AddComponent<AdSessionView>().text = adStatus;

        // Tools page.
        var o = toolsPage.transform;
        // The grid starts at row 4 on this page because the fields above are placed by hand and
        // reach down to 390, while row 4 begins at 400.
        TestButton(o, 0, 4, "Statistics", BuiltInFunctionTestSdk.ShowStatistics, result);
        TestButton(o, 1, 4, "Log level start 1000", BuiltInFunctionTestSdk.LogStartLevel1000, result);

        var field = Box(o, "TestDeviceField", new Vector2(0.5f, 1), new Vector2(-110, -150), new Vector2(760, 64), new Color(0.16f, 0.17f, 0.22f), touch: true);
        Label(o, "TestDeviceLabel", "test_device_id (32 hex digits; empty deletes)", 20, new Vector2(0.5f, 1), new Vector2(-110, -108), new Vector2(760, 40), TextAnchor.MiddleLeft);
        var input = field.gameObject.AddComponent<InputField>();
        input.characterLimit = 64;
        input.textComponent = Label(field.transform, "Text", "", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 60), TextAnchor.MiddleLeft);
        var setPref = field.gameObject.AddComponent<SetPlayerPref>();
        setPref.input = input;
        setPref.button = Button(o, "StoreTestDevice", "Store", new Vector2(0.5f, 1), new Vector2(390, -150), new Vector2(200, 64), Face);
        setPref.status = Label(o, "TestDeviceStatus", "", 20, new Vector2(0.5f, 1), new Vector2(-110, -220), new Vector2(760, 30), TextAnchor.MiddleLeft);

        // Built with an empty caption on purpose: the caption label is fetched from the button's
        // children below and becomes the text the dropdown fills in.
        var drop = Button(o, "RemoteKey", "", new Vector2(0.5f, 1), new Vector2(-150, -270), new Vector2(680, 60), new Color(0.16f, 0.17f, 0.22f));
        var dropdown = drop.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = drop.gameObject.GetComponentInChildren<Text>();
        p.dropdownRemoteKey = dropdown;
        p.btnLogRemote = Button(o, "LogRemote", "Log default", new Vector2(0.5f, 1), new Vector2(350, -270), new Vector2(280, 60), Face);
        // Sized for ten options of 46 plus a margin of 8, 468 units in all. The tenth option spans
        // 418 to 460; an eleventh would end at 506, outside the box, so a longer key list needs a
        // taller one.
        var list = Box(o, "RemoteKeyList", new Vector2(0.5f, 1), new Vector2(-150, -332), new Vector2(680, 10 * 46 + 8), new Color(0.12f, 0.13f, 0.18f, 0.98f), touch: true);
        for (var i = 0; i < ServicesTestPanel.ListedKeys.Length; i++)
        {
            // A copy for the listener to capture. The loop variable is shared by all the rounds,
            // so without the copy each option would pick the index the loop ended on, one past the
            // last key.
            var index = i;
            Button(list.transform, "Option" + i, ServicesTestPanel.ListedKeys[i].ToString(), new Vector2(0.5f, 1), new Vector2(0, -4 - i * 46), new Vector2(660, 42), Face)
                .AddListener(() => dropdown.Pick(index));
        }
        dropdown.list = list.gameObject;

        // Lies in the area the open list covers, as do the buttons below it; the list is moved to
        // the front at the end of the build for that reason.
        var remote = new GameObject("RemoteLabel", o);
        remote.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(1000, 40)).pivot = new Vector2(0.5f, 1);
        var remoteText = remote.AddComponent<Text>();
        remoteText.fontSize = 22;
        remoteText.color = Ink;
        var trc = remote.AddComponent<TextRemoteConfig>();
        trc.key = RemoteConfigKey.interstitial_time_gap;
        trc.text = remoteText;

        var popupButton = Grid(o, 0, 5, "Test popup");
        popupButton.gameObject.AddComponent<ShowTestPopupButton>();
        // Goes to its own field, apart from the button that confirms: the question box built
        // further down holds the Delete and Cancel buttons.
        p.btnDeleteAllPref = Grid(o, 1, 5, "Delete all stored", Danger);

        // Consent page.
        var c = consentPage.transform;
        // Tall enough for its lines at the smallest type, the buttons below it.
        var consentText = Label(c, "ConsentState", "", 22, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(980, 580), TextAnchor.UpperLeft);
        var view = c.gameObject.AddComponent<ConsentPage>();
        view.text = consentText;
        view.describeTcString = describeTcString;
        view.btnCopyDeviceId = Grid(c, 0, 6, "Copy test-device id");
        Grid(c, 1, 6, "Show form").AddListener(() => PrivacyChoices.Show());
        Grid(c, 1, 7, "Reset consent", Danger).AddListener(p.ResetConsent);

        // A child of the panel and not of the tools page, and made after the pages, so it draws
        // over whichever page is open.
        var confirm = Box(t, "ConfirmDelete", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 300), new Color(0.2f, 0.05f, 0.05f, 0.98f), touch: true);
        Label(confirm.transform, "Text", "Delete every stored preference (no-ads and these tools kept), ask for consent again and restart the game?", 26, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(760, 120), TextAnchor.MiddleCenter);
        p.btnConfirmDelete = Button(confirm.transform, "Yes", "Delete", new Vector2(0.5f, 0), new Vector2(-170, 50), new Vector2(280, 70), Danger);
        p.btnCancelDelete = Button(confirm.transform, "No", "Cancel", new Vector2(0.5f, 0), new Vector2(170, 50), new Vector2(280, 70), Face);
        p.confirmDelete = confirm.gameObject;

        // Over every button of the panel: the popup, the open list.
        var popup = Box(t, "TestPopup", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(520, 160), new Color(0.3f, 0.2f, 0.45f, 0.97f), touch: true);
        Label(popup.transform, "Text", "Test popup", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 60), TextAnchor.MiddleCenter);
        popup.gameObject.AddComponent<TestPopup>();
        popup.gameObject.SetActive(false);
        // Moves the list in front of its siblings on the tools page only; the popup is a later
        // child of the panel itself and still draws above it.
        list.transform.SetAsLastSibling();
        // The ads page is the one left switched on, so it is the page the build leaves ready to
        // show.
        toolsPage.gameObject.SetActive(false);
        consentPage.gameObject.SetActive(false);
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    private static Image Page(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        // Stretched to the panel, then 200 shorter and moved 60 down: the top edge lies 100 + 60 =
        // 160 below the panel's top, under the tab buttons that end at 146, and the bottom edge 40
        // above the panel's bottom.
        rt.sizeDelta = new Vector2(0, -200);
        rt.anchoredPosition = new Vector2(0, -60);
        var image = go.AddComponent<Image>();
        // Clear and closed to the pointer, so the page is only a container: it neither hides nor
        // blocks what lies behind it.
        image.color = Color.clear;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Places a button by column and row. Centres at -250 and 250 with a width of 480 leave a gap
    /// of 20 in the middle, and rows 100 apart with a height of 80 leave 20 between them. Column 0
    /// is the left one and any other number means the right. The caption also serves as the
    /// object's name.
    /// </summary>
    private static Button Grid(Transform page, int col, int row, string caption, Color? face = null) =>
        Button(page, caption, caption, new Vector2(0.5f, 1), new Vector2(col == 0 ? -250 : 250, -row * 100), new Vector2(480, 80), face ?? Face);

    private static void TestButton(Transform page, int col, int row, string caption, BuiltInFunctionTestSdk action, Text result)
    {
        // The component is added before its action and result label are set, which depends on the
        // panel being inactive during the build.
        var button = Grid(page, col, row, caption).gameObject.AddComponent<BuiltInButtonTestSdk>();
        button.Enum = action;
        button.result = result;
    }

    private static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool touch = true)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>().Place(anchor, position, size);
        // With the pivot on the anchor, a position is the distance between the same point of
        // parent and box. Anchor (1, 1) with (-20, -20) puts the box's top right corner 20 inside
        // the parent's top right corner, whatever its size.
        rt.pivot = anchor;
        var image = go.AddComponent<Image>();
        image.color = color;
        // When on, the box stops the pointer from reaching what lies under it; display boxes
        // switch it off.
        image.raycastTarget = touch;
        return image;
    }

    private static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align)
    {
        var label = UiBuild.Label(parent, name, text, size, Ink, anchor, position, box, bold: false);
        // Set after the shared builder has placed the label, so that labels follow the same
        // corner-to-corner rule as boxes and buttons.
        label.rectTransform.pivot = anchor;
        label.alignment = align;
        return label;
    }

    private static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color face, bool dark = false)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, position, size).pivot = anchor;
        var image = go.AddComponent<Image>();
        image.color = face;
        var button = go.AddComponent<Button>();
        // The type is 0.42 of the height, capped at 26: a button 52 high gets about 21.8, and one
        // 80 high would get 33.6 and is held at 26.
        var label = Label(go.transform, "Caption", caption, Math.Min(26, size.Y * 0.42f), new Vector2(0.5f, 0.5f), Vector2.Zero, size, TextAnchor.MiddleCenter);
        // For bright faces such as the filter colours, on which the usual white caption would be
        // hard to read.
        if (dark) label.color = new Color(0.05f, 0.05f, 0.08f);
        return button;
    }
}
