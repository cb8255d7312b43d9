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

    private List<PZ_Block_CubeUnit>? _lastPiece;
    private bool _done;

    protected override void Update()
    {
        var gc = GameplayController.Instant;
        var tutorial = gc?.tutorial;
        var slot = gc?.pz_block_nextViewerCtr?.listView is { Length: > 1 } v ? v[1] : null;
        var board = tutorial?.boardOpen ?? 0;
        if (board == 3 && slot != null)
        {
            // The last board is over once its piece has left the slot.
            _lastPiece ??= slot.listBlock;
            if (!ReferenceEquals(_lastPiece, slot.listBlock)) _done = true;
        }
        var show = tutorial != null && board > 0 && !_done && MainState.state is State.Ingame or State.Pause;
        Show(words, show);
        Show(keys, show && board < 3);
        if (!show) return;

        var refused = MainState.typePlay == TypePlay.Tutorial && tutorial!.refusedAt >= 0 && Time.time - tutorial.refusedAt < RefusedSeconds;
        words!.text = refused ? RefusedLine : Lines[board - 1];
        words.color = refused ? refusedColor : wordsColor;
        if (keys != null && slot != null) keys.transform.position = new Vector3(keys.transform.position.X, slot.normalPos.Y - keysBelowTray, 0);
    }

    private static void Show(TextMesh? t, bool value)
    {
        if (t != null && t.enabled != value) t.enabled = value;
    }
}
