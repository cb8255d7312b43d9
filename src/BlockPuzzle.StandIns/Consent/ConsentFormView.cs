using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.StandIns.Consent;

/// <summary>
/// The consent platform's form, drawn above everything: a first page, a sheet at the bottom of the
/// window over whatever shows (the splash on a first launch), with "Do not consent" and "Consent"
/// side by side alike and "Manage options" under them; and an options page with a consent switch per
/// IAB purpose and for vendor 755, and a legitimate-interest switch (off = objected to) where the
/// purpose allows one. Modal: a cover swallows every touch and the form owns the keys while it is up.
/// Keys: Tab, Down or Right moves to the next control, Up or Left to the previous one (nothing has
/// the focus at first, so a stray Enter answers nothing), Enter or Space presses it, Escape goes back
/// from the options page and, when an answer already stands, closes the form keeping it.
/// </summary>
public sealed class ConsentFormView : Component
{
    public const string Title = "Your privacy choices";

    public const string Explanation =
        "Block Puzzle and its advertising partner, Google (vendor 755), would like to store and read " +
        "information on this device and use data about your play to show ads, measure them and improve " +
        "the game. You can change or withdraw your choice at any time under Privacy choices in the pause menu.";

    /// <summary>
    /// Indexed by purpose number minus one; the list needs an entry for each of the
    /// ConsentChoices.PurposeCount purposes, or building the options page runs past its end.
    /// </summary>
    public static readonly string[] PurposeNames =
    [
        "Store and/or access information on a device",
        "Use limited data to select advertising",
        "Create profiles for personalised advertising",
        "Use profiles to select personalised advertising",
        "Create profiles to personalise content",
        "Use profiles to select personalised content",
        "Measure advertising performance",
        "Measure content performance",
        "Understand audiences through statistics",
        "Develop and improve services",
    ];

    public const string VendorName = "Google Advertising Products (vendor 755)";

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color Card = Color.Hex("#FFFFFF");
    private static readonly Color Ink = Color.Hex("#1F1F1F");
    private static readonly Color InkMuted = Color.Hex("#5F6368");
    private static readonly Color Accent = Color.Hex("#1A73E8");
    private static readonly Color AccentLight = Color.Hex("#E8F0FE");
    private static readonly Color Off = Color.Hex("#80868B");
    private static readonly Color FocusRing = Color.Hex("#F9AB00");

    /// <summary>Light enough that the screen underneath (the splash on a first launch) still reads.</summary>
    private static readonly Color Shade = Color.Hex("#00000073");

    private const int Vendor = 0;
    // With it, the smallest window (360x480) still draws the smallest type (36 units) at 12 px.
    private const float ReferenceHeight = 1440;
    private const float OptionsHeight = 1400;
    private const float SmallType = 36;

    private Canvas? _canvas;
    private float _optionsScale = 1;

    private readonly List<Control> _main = new();
    private readonly List<Control> _options = new();
    private GameObject? _mainPage, _optionsPage;
    private int _focus = -1;
    private bool[] _purposes = new bool[ConsentChoices.PurposeCount];
    private bool _vendor;
    private bool[] _objections = new bool[ConsentChoices.PurposeCount];
    private bool _vendorObjection;
    private readonly Switch?[] _consentSwitches = new Switch?[ConsentChoices.PurposeCount + 1];
    private readonly Switch?[] _interestSwitches = new Switch?[ConsentChoices.PurposeCount + 1];
    private Action<ConsentChoices>? _answered;
    private Action? _closed;

    /// <summary>A focusable control: its focus mark, its face, the face's own colour and the look shown (0 idle, 1 hovered, 2 held).</summary>
    private sealed class Control(Image ring, Image back, Action press)
    {
        public readonly Image ring = ring;
        public readonly Image back = back;
        public readonly Action press = press;
        public readonly Button? button = back.gameObject.GetComponent<Button>();
        public readonly Color face = back.color;
        public int shown;
    }

    private sealed record Switch(Image track, Image knob);

    public bool OnOptionsPage => _optionsPage?.activeSelf == true;

    /// <summary>The form may be left without answering (an answer already stands).</summary>
    public bool Closable => _closed != null;

    /// <summary>Labels of the focusable controls of the page shown, in focus order.</summary>
    public IReadOnlyList<string> Controls => Page.Select(c => c.back.name).ToList();

    /// <summary>The focused control's label, "" while nothing has the focus.</summary>
    public string Focused => _focus >= 0 && _focus < Page.Count ? Page[_focus].back.name : "";

    private List<Control> Page => OnOptionsPage ? _options : _main;

    /// <param name="closed">Called when the player leaves without answering; null makes an answer necessary.</param>
    public static ConsentFormView Open(GameEngine engine, ConsentChoices current, Action<ConsentChoices> answered, Action? closed = null)
    {
        var go = engine.CreateObject("ConsentForm");
        engine.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        // Shorter than the game's reference: in a landscape window the sheet's type stays readable.
        canvas.referenceResolution = new Vector2(1080, ReferenceHeight);
        go.AddComponent<CanvasFit>();
        var view = go.AddComponent<ConsentFormView>();
        view._answered = answered;
        view._closed = closed;
        view._purposes = (bool[])current.purposes.Clone();
        view._vendor = current.vendor;
        for (var p = 1; p <= ConsentChoices.PurposeCount; p++) view._objections[p - 1] = current.Objects(p);
        view._vendorObjection = current.vendorObjection;
        view.Build();
        engine.Input.KeyOwner = view;
        return view;
    }

    // Answers.

    public void Consent() => Finish(ConsentChoices.All);

    public void DoNotConsent() => Finish(ConsentChoices.None);

    public void ManageOptions() => ShowPage(options: true);

    public void ConfirmChoices() => Finish(new ConsentChoices((bool[])_purposes.Clone(), _vendor, (bool[])_objections.Clone(), _vendorObjection));

    public void Back() => ShowPage(options: false);

    /// <summary>Leaves without a new answer, when one already stands.</summary>
    public void Close()
    {
        var closed = _closed;
        if (closed == null) return;
        _answered = null;
        _closed = null;
        Release();
        engine.Destroy(gameObject);
        closed();
    }

    /// <summary>Flips the consent of purpose 1 to 10, or of the vendor for 0.</summary>
    public void Toggle(int purpose)
    {
        if (purpose == Vendor) _vendor = !_vendor;
        else _purposes[purpose - 1] = !_purposes[purpose - 1];
        DrawSwitch(_consentSwitches[purpose], IsOn(purpose));
    }

    public bool IsOn(int purpose) => purpose == Vendor ? _vendor : _purposes[purpose - 1];

    /// <summary>Flips the legitimate interest of a purpose that allows one, or of the vendor for 0 (off = objected to).</summary>
    public void ToggleInterest(int purpose)
    {
        if (purpose == Vendor) _vendorObjection = !_vendorObjection;
        else if (ConsentChoices.AllowsLegitimateInterest(purpose)) _objections[purpose - 1] = !_objections[purpose - 1];
        else return;
        DrawSwitch(_interestSwitches[purpose], IsInterestOn(purpose));
    }

    /// <summary>The legitimate interest is not objected to (false for a purpose that allows none).</summary>
    public bool IsInterestOn(int purpose) =>
        purpose == Vendor ? !_vendorObjection : ConsentChoices.AllowsLegitimateInterest(purpose) && !_objections[purpose - 1];

    private void Finish(ConsentChoices choices)
    {
        var answered = _answered;
        _answered = null;
        _closed = null;
        if (answered == null) return;
        Release();
        engine.Destroy(gameObject);
        answered(choices);
    }

    private void Release()
    {
        // Only gives up the keys if this form still owns them. OnDestroy calls this again after an
        // answer, and by then another object may be the owner.
        if (ReferenceEquals(engine.Input.KeyOwner, this)) engine.Input.KeyOwner = null;
    }

    /// <summary>
    /// Covers a form destroyed without an answer, which would otherwise keep the keys; the callback
    /// is not called in that case.
    /// </summary>
    protected override void OnDestroy() => Release();

    protected override void Update()
    {
        var input = Input;
        var controls = Page;
        if (input.GetKeyDown(Key.Tab, this) || input.GetKeyDown(Key.Down, this) || input.GetKeyDown(Key.Right, this)) MoveFocus(controls, 1);
        else if (input.GetKeyDown(Key.Up, this) || input.GetKeyDown(Key.Left, this)) MoveFocus(controls, -1);
        else if (input.GetKeyDown(Key.Enter, this) || input.GetKeyDown(Key.Space, this))
        {
            if (_focus >= 0) controls[_focus].press();
        }
        else if (input.GetKeyDown(Key.Escape, this))
        {
            if (OnOptionsPage) Back();
            else Close();
        }
        if (!gameObject.activeSelf) return;
        ShowLooks(Page);
        FitOptionsPage();
    }

    /// <summary>The options page is taller than a landscape window's canvas: it shrinks to fit.</summary>
    private void FitOptionsPage()
    {
        if (_canvas == null || _optionsPage == null) return;
        var scale = MathF.Min(1f, (_canvas.rect.height - 30) / OptionsHeight);
        if (scale <= 0 || MathF.Abs(scale - _optionsScale) < 1e-4f) return;
        _optionsScale = scale;
        _optionsPage.transform.localScale = new Vector3(scale, scale, 1);
    }

    /// <summary>Hover lightens a face (darkens a white one), holding darkens it more.</summary>
    private static void ShowLooks(List<Control> controls)
    {
        for (var i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            var look = c.button == null || !c.button.isActiveAndEnabled ? 0 : c.button.isPressed ? 2 : c.button.isHovered ? 1 : 0;
            if (look == c.shown) continue;
            c.shown = look;
            c.back.color = Tint(c.face, look);
        }
    }

    private static Color Tint(Color face, int look)
    {
        if (look == 0) return face;
        var light = face.r * 0.3f + face.g * 0.59f + face.b * 0.11f > 0.8f;
        var (toward, amount) = look == 2 ? (0f, light ? 0.16f : 0.25f) : light ? (0f, 0.07f) : (1f, 0.16f);
        return new Color(face.r + (toward - face.r) * amount, face.g + (toward - face.g) * amount, face.b + (toward - face.b) * amount, face.a);
    }

    private void MoveFocus(List<Control> controls, int step)
    {
        _focus = _focus < 0 ? (step > 0 ? 0 : controls.Count - 1) : (_focus + step + controls.Count) % controls.Count;
        PlaceFocusRing();
    }

    private void ShowPage(bool options)
    {
        _mainPage!.SetActive(!options);
        _optionsPage!.SetActive(options);
        _focus = -1;
        PlaceFocusRing();
    }

    private void PlaceFocusRing()
    {
        var controls = Page;
        for (var i = 0; i < controls.Count; i++) controls[i].ring.enabled = i == _focus;
    }

    // Building.

    private void Build()
    {
        var root = transform;
        _canvas = gameObject.GetComponent<Canvas>();
        var cover = NewImage(root, "Cover", Shade);
        cover.rectTransform.Stretch();

        _mainPage = BuildMainPage(root);
        _optionsPage = BuildOptionsPage(root);
        _optionsPage.SetActive(false);
        PlaceFocusRing();
    }

    private GameObject BuildMainPage(Transform root)
    {
        // A sheet at the bottom, so the top of the screen (the splash's mark and name) stays in view.
        var card = NewImage(root, "MainPage", Card);
        card.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1000, 800)).pivot = new Vector2(0.5f, 0);
        var t = card.transform;
        Label(t, "Title", Title, 58, Ink, new Vector2(0, 340), new Vector2(760, 90), bold: true);
        Label(t, "Text", Explanation, SmallType, InkMuted, new Vector2(0, 118), new Vector2(920, 340), bold: false);
        // Refusing is as easy and as visible as agreeing: the same size, colour and row.
        _main.Add(ButtonBox(t, "DoNotConsent", "Do not consent", new Vector2(-235, -135), Accent, Card, DoNotConsent, width: 440));
        _main.Add(ButtonBox(t, "Consent", "Consent", new Vector2(235, -135), Accent, Card, Consent, width: 440));
        _main.Add(ButtonBox(t, "ManageOptions", "Manage options", new Vector2(0, -285), AccentLight, Accent, ManageOptions, width: 910, height: 110));
        if (_closed != null) _main.Add(ButtonBox(t, "Close", "×", new Vector2(440, 345), Card, Ink, Close, width: 90, height: 90));
        return card.gameObject;
    }

    private GameObject BuildOptionsPage(Transform root)
    {
        var page = NewImage(root, "OptionsPage", Card);
        page.rectTransform.Place(Middle, Vector2.Zero, new Vector2(1040, OptionsHeight));
        var t = page.transform;
        Label(t, "Title", "Manage options", 56, Ink, new Vector2(0, 650), new Vector2(940, 76), bold: true);
        Label(t, "Text", "Switch on what you allow. Legitimate interest: the partner may go ahead unless you object (switch off).", SmallType, InkMuted, new Vector2(0, 560), new Vector2(990, 96), bold: false);
        Label(t, "ConsentHeading", "Consent", SmallType, InkMuted, new Vector2(225, 470), new Vector2(170, 80), bold: true);
        Label(t, "InterestHeading", "Legitimate interest", SmallType, InkMuted, new Vector2(412, 470), new Vector2(216, 80), bold: true);
        var y = 380f;
        for (var p = 1; p <= ConsentChoices.PurposeCount; p++, y -= 90)
            AddRow(t, p, p + ". " + PurposeNames[p - 1], y, ConsentChoices.AllowsLegitimateInterest(p));
        AddRow(t, Vendor, VendorName, y - 6, interest: true);
        _options.Add(ButtonBox(t, "ConfirmChoices", "Confirm choices", new Vector2(-245, -640), Accent, Card, ConfirmChoices, width: 460, height: 110));
        _options.Add(ButtonBox(t, "Back", "Back", new Vector2(245, -640), AccentLight, Accent, Back, width: 460, height: 110));
        return page.gameObject;
    }

    private void AddRow(Transform parent, int purpose, string caption, float y, bool interest)
    {
        var name = purpose == Vendor ? "Vendor755" : "Purpose" + purpose;
        var label = Label(parent, name + "Caption", caption, SmallType, Ink, new Vector2(-180, y), new Vector2(640, 90), bold: false);
        label.alignment = TextAnchor.MiddleLeft;
        _consentSwitches[purpose] = AddSwitch(parent, name, new Vector2(225, y), () => Toggle(purpose), IsOn(purpose));
        if (interest) _interestSwitches[purpose] = AddSwitch(parent, name + "Interest", new Vector2(412, y), () => ToggleInterest(purpose), IsInterestOn(purpose));
    }

    private Switch AddSwitch(Transform parent, string name, Vector2 at, Action press, bool on)
    {
        var ring = Ring(parent, at, new Vector2(150, 84));
        var hit = NewImage(parent, name, Card);
        hit.rectTransform.Place(Middle, at, new Vector2(150, 84));
        hit.gameObject.AddComponent<Button>().AddListener(press);
        var track = NewImage(hit.transform, "Track", Off);
        track.raycastTarget = false;
        track.rectTransform.Place(Middle, Vector2.Zero, new Vector2(112, 54));
        var knob = NewImage(track.transform, "Knob", Card);
        knob.raycastTarget = false;
        var s = new Switch(track, knob);
        DrawSwitch(s, on);
        _options.Add(new Control(ring, hit, press));
        return s;
    }

    private static void DrawSwitch(Switch? s, bool on)
    {
        if (s == null) return;
        s.track.color = on ? Accent : Off;
        s.knob.rectTransform.Place(Middle, new Vector2(on ? 28 : -28, 0), new Vector2(46, 46));
    }

    /// <summary>The focus mark of a control: a frame drawn just behind it.</summary>
    private static Image Ring(Transform parent, Vector2 position, Vector2 size)
    {
        var ring = NewImage(parent, "Focus", FocusRing);
        ring.raycastTarget = false;
        ring.enabled = false;
        // 20 larger in both directions leaves a 10 wide frame around the control: a 760 by 120
        // button gets a ring of 780 by 140.
        ring.rectTransform.Place(Middle, position, size + new Vector2(20, 20));
        return ring;
    }

    private static Control ButtonBox(Transform parent, string name, string caption, Vector2 position, Color face, Color ink, Action press, float width, float height = 120)
    {
        var ring = Ring(parent, position, new Vector2(width, height));
        var back = NewImage(parent, name, face);
        back.rectTransform.Place(Middle, position, new Vector2(width, height));
        back.gameObject.AddComponent<Button>().AddListener(press);
        Label(back.transform, "Caption", caption, Math.Min(46, height * 0.5f), ink, Vector2.Zero, new Vector2(width - 30, height - 10), bold: true);
        return new Control(ring, back, press);
    }

    private static Image NewImage(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, parent);
        // Added before the Image, since callers go on to place the result through its
        // rectTransform.
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 position, Vector2 box, bool bold) =>
        UiBuild.Label(parent, name, text, size, color, Middle, position, box, bold);
}
