#pragma warning disable IDE1006 // lower-case members, as the game's others
using BlockPuzzle.Game.presentation;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.core;

/// <summary>
/// One short line under each tutorial board, a gentle word when a drop is refused there, and the
/// keys of keyboard play once, under the tray. Gone once the last board's piece is down.
/// </summary>
public sealed class TutorialWords : Component
{
    public static readonly string[] Lines =
    [
        "Drag the piece into the gap",
        "Fill a row or a column to clear it",
        "Clear rows and columns at once for more points",
    ];

    public const string RefusedLine = "Put the piece in the gap to finish the line";
    public const float RefusedSeconds = 1.6f;

    public TextMesh? words;
    public TextMesh? keys;
    public Color wordsColor = Palette.Text;
    public Color refusedColor = Palette.Coral;

    /// <summary>How far under the tray slot the keys line sits.</summary>
    public float keysBelowTray = 1.75f;

    /// <summary>Where the words stand under the board (portrait); in landscape they take the tray column's free slots.</summary>
    public Vector3 wordsUnderBoard = new(3.5f, -1.05f, 0);

    /// <summary>How wide the lines may run in the tray column (landscape), in world units.</summary>
    public float columnWidth = 3.6f;

    private List<PZ_Block_CubeUnit>? _lastPiece;
    private bool _done;

    // This game's holders, looked up once: every frame reads them.
    private GameplayController.Root? _root;
    private MainState.Values? _main;

    protected override void Update()
    {
        var main = _main ??= MainState.Of(engine);
        var gc = (_root ??= GameplayController.RootOf(engine)).instance;
        var tutorial = gc?.tutorial;
        var slot = gc?.pz_block_nextViewerCtr?.listView is { Length: > 1 } v ? v[1] : null;
        var board = tutorial?.boardOpen ?? 0;
        if (board == 3 && slot != null)
        {
            // The last board is over once its piece has left the slot.
            _lastPiece ??= slot.listBlock;
            if (!ReferenceEquals(_lastPiece, slot.listBlock)) _done = true;
        }
        var show = tutorial != null && board > 0 && !_done && main.state is State.Ingame or State.Pause;
        Show(words, show);
        Show(keys, show && board < 3);
        if (!show) return;

        var refused = main.typePlay == TypePlay.Tutorial && tutorial!.refusedAt >= 0 && Time.time - tutorial.refusedAt < RefusedSeconds;
        words!.text = refused ? RefusedLine : Lines[board - 1];
        words.color = refused ? refusedColor : wordsColor;
        var tray = gc!.pz_block_nextViewerCtr!.listView;
        if (gc.screenCtr is { landscape: true } && tray.Length >= 3)
        {
            // The lessons use the middle slot only: the words above it, the keys below it.
            Place(words, tray[0].normalPos, columnWidth);
            if (keys != null) Place(keys, tray[2].normalPos, columnWidth);
        }
        else
        {
            Place(words, new Vector2(wordsUnderBoard.X, wordsUnderBoard.Y), float.PositiveInfinity);
            if (keys != null && slot != null) Place(keys, new Vector2(wordsUnderBoard.X, slot.normalPos.Y - keysBelowTray), float.PositiveInfinity);
        }
    }

    private static void Place(TextMesh t, Vector2 at, float width)
    {
        t.transform.position = new Vector3(at, 0);
        t.maxWidth = width;
    }

    private static void Show(TextMesh? t, bool value)
    {
        if (t != null && t.enabled != value) t.enabled = value;
    }
}
