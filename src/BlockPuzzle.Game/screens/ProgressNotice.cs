using BlockPuzzle.Game.presentation;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// Tells the player, once per run each, that what they earn is not being kept and that what they had
/// was damaged and came back (or did not): a banner over every screen for <see cref="ShowSeconds"/>
/// (real time, so a paused game does not hold it up). It watches two sources (the preference
/// store's problem and its recovery) and shows the first reason of each.
/// </summary>
public sealed class ProgressNotice : Component
{
    public const string Prefix = "Your progress can't be saved: ";
    public const string RecoveredPrefix = "Your saved progress was damaged: ";
    public const float ShowSeconds = 12f;
    // Above everything, the consent form (short.MaxValue) included: the player must read it whatever is open.
    private const int SortingOrder = short.MaxValue + 1;

    public Func<string?> problem = static () => null;
    public Func<string?> recovered = static () => null;
    public CanvasGroup? group;
    public Text? label;
    private double _shownAt = -1;
    private bool _problemShown, _recoveredShown;

    /// <summary>The text shown, "" until there is a problem.</summary>
    public string Shown => label?.text ?? "";

    protected override void Update()
    {
        if (!_problemShown && problem() is { } why)
        {
            _problemShown = true;
            Show(Prefix + why);
        }
        else if (!_recoveredShown && recovered() is { } what)
        {
            _recoveredShown = true;
            Show(RecoveredPrefix + what);
        }
        else if (_shownAt >= 0 && group != null && group.gameObject.activeSelf && Time.realtimeSinceStartupAsDouble - _shownAt >= ShowSeconds)
        {
            group.gameObject.SetActive(false);
        }
    }

    private void Show(string text)
    {
        _shownAt = Time.realtimeSinceStartupAsDouble;
        if (label != null) label.text = text;
        group?.gameObject.SetActive(true);
        Log.Error("Told the player: " + text);
    }

    /// <summary>A banner at the top of the window, on its own canvas that outlives scene changes.</summary>
    public static ProgressNotice Create(GameEngine engine, Func<string?> problem, Func<string?>? recovered = null)
    {
        var root = engine.CreateObject("ProgressNotice");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        engine.DontDestroyOnLoad(root);
        var layer = ScreenElements.Layer(root.transform, "Banner");
        ScreenElements.Image(layer.transform, "Back", ScreenTextures.RoundedPanel, Palette.Coral, ScreenElements.Top, new Vector2(0, -150), new Vector2(1000, 200));
        var label = ScreenElements.Label(layer.transform, "Message", "", 40, Palette.Text, ScreenElements.Top, new Vector2(0, -150), new Vector2(940, 180));
        layer.gameObject.SetActive(false);
        var notice = new ProgressNotice { problem = problem, recovered = recovered ?? (static () => null), group = layer, label = label };
        root.AddComponent(notice);
        return notice;
    }
}
