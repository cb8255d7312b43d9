/*
 * Shows the privacy form and reports the player's answer once through a callback. Open creates the
 * object, copies the current choices in, builds both pages and takes the keyboard; touches and
 * keys then lead to the same press actions. Those either switch page, flip a switch in the working
 * copy, or end in Finish, which gives back the keys, destroys the form and calls the callback. The
 * focus index is shared by both pages and refers to the control list of the page shown, so every
 * page change resets it.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.StandIns.Consent;

/// <summary>
/// The consent platform's form, drawn above everything: a first page with the three answers and an
/// options page with a switch per IAB purpose and for vendor 755. Modal: a cover swallows every
/// touch and the form owns the keys while it is up. Keys: Tab, Down or Right moves to the next control,
/// Up or Left to the previous one, Enter or Space presses it, Escape goes back from the options page.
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

    /// <summary>
    /// The order in which controls are added to these lists is the order in which the keys visit
    /// them.
    /// </summary>
    private readonly List<Control> _main = new();
    private readonly List<Control> _options = new();
    private GameObject? _mainPage, _optionsPage;
    private int _focus;
    /// <summary>
    /// A working copy in which purpose p sits at index p - 1. It outlives a trip back to the main
    /// page, so flipped switches are still flipped when the options page is shown again.
    /// </summary>
    private bool[] _purposes = new bool[ConsentChoices.PurposeCount];
    private bool _vendor;
    /// <summary>
    /// Indexed by the purpose number itself, with slot 0 for the vendor, hence one more slot than
    /// there are purposes.
    /// </summary>
    private readonly Image[] _knobs = new Image[ConsentChoices.PurposeCount + 1];
    private readonly Image[] _tracks = new Image[ConsentChoices.PurposeCount + 1];
    /// <summary>
    /// Set to null by the first answer, which is how Finish recognises a second one.
    /// </summary>
    private Action<ConsentChoices>? _answered;

    /// <summary>
    /// The name of the back image doubles as the label that Controls and Focused report, so
    /// renaming that object changes what they return.
    /// </summary>
    private sealed record Control(Image ring, Image back, Action press);

    public bool OnOptionsPage => _optionsPage?.activeSelf == true;

    /// <summary>Labels of the focusable controls of the page shown, in focus order.</summary>
    public IReadOnlyList<string> Controls => (OnOptionsPage ? _options : _main).Select(c => c.back.name).ToList();

    public string Focused => Controls.Count > 0 ? Controls[_focus] : "";

    public static ConsentFormView Open(GameEngine engine, ConsentChoices current, Action<ConsentChoices> answered)
    {
        var go = engine.CreateObject("ConsentForm");
        engine.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        go.AddComponent<CanvasFit>();
        var view = go.AddComponent<ConsentFormView>();
        view._answered = answered;
        // Cloned so that flipping switches never changes the caller's array. The choices must be
        // in place before Build, which draws the switches from them.
        view._purposes = (bool[])current.purposes.Clone();
        view._vendor = current.vendor;
        view.Build();
        engine.Input.KeyOwner = view;
        return view;
    }

    // Answers.

    public void Consent() => Finish(ConsentChoices.All);

    public void DoNotConsent() => Finish(ConsentChoices.None);

    public void ManageOptions() => ShowPage(options: true);

    /// <summary>
    /// Hands out a copy, so the answer does not share its array with the form.
    /// </summary>
    public void ConfirmChoices() => Finish(new ConsentChoices((bool[])_purposes.Clone(), _vendor));

    public void Back() => ShowPage(options: false);

    /// <summary>Flips purpose 1 to 10, or the vendor for 0.</summary>
    public void Toggle(int purpose)
    {
        // Purposes count from 1 and the array from 0: Toggle(3) flips _purposes[2], while
        // Toggle(0) flips the vendor.
        if (purpose == 0) _vendor = !_vendor;
        else _purposes[purpose - 1] = !_purposes[purpose - 1];
        DrawSwitch(purpose);
    }

    public bool IsOn(int purpose) => purpose == 0 ? _vendor : _purposes[purpose - 1];

    private void Finish(ConsentChoices choices)
    {
        // The callback is cleared before anything else, so a second press or a call made from
        // within the callback does nothing. It runs last, when the keys are already released, so
        // it can open another form that takes them.
        var answered = _answered;
        _answered = null;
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
        // The list is picked once per update, and the else-if chain lets one action through per
        // update, so a press that changes the page cannot be followed by a move on the old list.
        var controls = OnOptionsPage ? _options : _main;
        if (input.GetKeyDown(Key.Tab, this) || input.GetKeyDown(Key.Down, this) || input.GetKeyDown(Key.Right, this)) MoveFocus(controls, 1);
        else if (input.GetKeyDown(Key.Up, this) || input.GetKeyDown(Key.Left, this)) MoveFocus(controls, -1);
        else if (input.GetKeyDown(Key.Enter, this) || input.GetKeyDown(Key.Space, this)) controls[_focus].press();
        else if (input.GetKeyDown(Key.Escape, this) && OnOptionsPage) Back();
    }

    private void MoveFocus(List<Control> controls, int step)
    {
        // Adding Count keeps the result from going negative, since % in C# keeps the sign: on the
        // main page with its three controls, Up from 0 gives (0 - 1 + 3) % 3 = 2. Going down from
        // 2 gives 6 % 3 = 0.
        _focus = (_focus + step + controls.Count) % controls.Count;
        PlaceFocusRing();
    }

    private void ShowPage(bool options)
    {
        // The pages are switched before the ring is placed, because PlaceFocusRing asks
        // OnOptionsPage which list to use. The focus returns to 0 because the lists differ in
        // length: index 12, the last on the options page, would lie outside the main page's three
        // controls.
        _mainPage!.SetActive(!options);
        _optionsPage!.SetActive(options);
        _focus = 0;
        PlaceFocusRing();
    }

    private void PlaceFocusRing()
    {
        var controls = OnOptionsPage ? _options : _main;
        for (var i = 0; i < controls.Count; i++) controls[i].ring.enabled = i == _focus;
    }

    // Building.

    private void Build()
    {
        var root = transform;
        // Made before the pages so that it lies behind them, and left as a raycast target so that
        // touches beside the form stop here.
        var cover = NewImage(root, "Cover", Color.Hex("#000000A6"));
        cover.rectTransform.Stretch();

        _mainPage = BuildMainPage(root);
        _optionsPage = BuildOptionsPage(root);
        // Hidden before the ring is placed, so that the focus starts on the main page. The
        // switches can be drawn only now, because building the options page fills the track and
        // knob arrays.
        _optionsPage.SetActive(false);
        for (var p = 0; p <= ConsentChoices.PurposeCount; p++) DrawSwitch(p);
        PlaceFocusRing();
    }

    private GameObject BuildMainPage(Transform root)
    {
        var page = Panel(root, "MainPage", new Vector2(940, 1060));
        var t = page.transform;
        Label(t, "Title", Title, 64, Ink, new Vector2(0, 400), new Vector2(840, 100), bold: true);
        Label(t, "Text", Explanation, 40, InkMuted, new Vector2(0, 160), new Vector2(840, 360), bold: false);
        _main.Add(ButtonBox(t, "Consent", "Consent", new Vector2(0, -110), Accent, Card, Consent));
        _main.Add(ButtonBox(t, "DoNotConsent", "Do not consent", new Vector2(0, -260), Accent, Card, DoNotConsent));
        _main.Add(ButtonBox(t, "ManageOptions", "Manage options", new Vector2(0, -410), AccentLight, Accent, ManageOptions));
        return page;
    }

    private GameObject BuildOptionsPage(Transform root)
    {
        var page = Panel(root, "OptionsPage", new Vector2(1000, 1800));
        var t = page.transform;
        Label(t, "Title", "Manage options", 60, Ink, new Vector2(0, 820), new Vector2(900, 90), bold: true);
        Label(t, "Text", "Switch on what you allow. Your choice is kept until you change it.", 34, InkMuted, new Vector2(0, 740), new Vector2(900, 70), bold: false);
        // Rows are 100 high and 112 apart: purpose 1 sits at 640 and purpose 10 at 640 - 9 × 112 =
        // -368. The loop leaves y at -480, so the vendor row lands at -500, slightly set apart and
        // clear of the buttons at -810.
        var y = 640f;
        for (var p = 1; p <= ConsentChoices.PurposeCount; p++, y -= 112)
            AddSwitchRow(t, p, p + ". " + PurposeNames[p - 1], y);
        AddSwitchRow(t, 0, VendorName, y - 20);
        _options.Add(ButtonBox(t, "ConfirmChoices", "Confirm choices", new Vector2(-235, -810), Accent, Card, ConfirmChoices, width: 440));
        _options.Add(ButtonBox(t, "Back", "Back", new Vector2(235, -810), AccentLight, Accent, Back, width: 440));
        return page;
    }

    private void AddSwitchRow(Transform parent, int purpose, string caption, float y)
    {
        // The ring is created before the row so that the row covers all but its edge.
        var ring = Ring(parent, new Vector2(0, y), new Vector2(920, 100));
        var row = NewImage(parent, purpose == 0 ? "Vendor755" : "Purpose" + purpose, Card);
        row.rectTransform.Place(Middle, new Vector2(0, y), new Vector2(920, 100));
        // The touch button and the focus control share this action, so both ways of pressing
        // behave alike.
        void Press() => Toggle(purpose);
        row.gameObject.AddComponent<Button>().AddListener(Press);
        var label = Label(row.transform, "Caption", caption, 34, Ink, new Vector2(-90, 0), new Vector2(700, 96), bold: false);
        label.alignment = TextAnchor.MiddleLeft;
        var track = NewImage(row.transform, "Switch", Off);
        // The track and knob are decoration; they let touches through so that the whole row acts
        // as the button.
        track.raycastTarget = false;
        track.rectTransform.Place(Middle, new Vector2(380, 0), new Vector2(120, 56));
        var knob = NewImage(track.transform, "Knob", Card);
        knob.raycastTarget = false;
        _tracks[purpose] = track;
        _knobs[purpose] = knob;
        _options.Add(new Control(ring, row, Press));
    }

    private void DrawSwitch(int purpose)
    {
        var on = IsOn(purpose);
        _tracks[purpose].color = on ? Accent : Off;
        // The knob is 48 wide in a track of 120, so a shift of 30 puts it between 6 and 54 from
        // the middle, 6 short of the track's end at 60.
        _knobs[purpose].rectTransform.Place(Middle, new Vector2(on ? 30 : -30, 0), new Vector2(48, 48));
    }

    private static GameObject Panel(Transform root, string name, Vector2 size)
    {
        var card = NewImage(root, name, Card);
        card.rectTransform.Place(Middle, Vector2.Zero, size);
        return card.gameObject;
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

    /// <summary>
    /// Ring and back share position and size, and the ring comes first so that it lies behind. At
    /// width 440, the two buttons centred at -235 and 235 leave a gap of 30.
    /// </summary>
    private static Control ButtonBox(Transform parent, string name, string caption, Vector2 position, Color face, Color ink, Action press, float width = 760)
    {
        var ring = Ring(parent, position, new Vector2(width, 120));
        var back = NewImage(parent, name, face);
        back.rectTransform.Place(Middle, position, new Vector2(width, 120));
        back.gameObject.AddComponent<Button>().AddListener(press);
        Label(back.transform, "Caption", caption, 46, ink, Vector2.Zero, new Vector2(width - 40, 110), bold: true);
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
