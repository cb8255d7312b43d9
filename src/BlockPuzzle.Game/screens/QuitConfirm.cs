using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// Asks before something that cannot be undone: quitting (which goes to the background first, so
/// the running game is saved), or throwing a running game away for a new one.
/// </summary>
public sealed class QuitConfirm : Component
{
    /// <summary>Asked while a game runs: it will be there at the next launch.</summary>
    public const string Message = "Quit? Your game is saved.";

    /// <summary>Asked where no game runs (its end, the game-over panel).</summary>
    public const string EndedMessage = "Quit Block Puzzle?";

    /// <summary>Asked before the pause panel's restart throws a game with points away.</summary>
    public const string RestartMessage = "Start a new game? This one's score will be lost.";

    public GameObject? popup;
    public Text? question;
    public Text? confirmCaption;

    /// <summary>The confirming button's icon: the power sign to quit, the restart arrow for a new game.</summary>
    public Image? confirmIcon;

    private Action? _confirmed;

    public bool IsShown => popup != null && popup.activeInHierarchy;

    /// <summary>The quit question, worded for whether a game is running.</summary>
    public void Show()
    {
        var ended = MainState.state is State.GameOver or State.Waiting;
        Ask(ended ? EndedMessage : Message, "QUIT", Application.Quit);
    }

    /// <summary>Asks before a new game throws this one away; the button shows what it does.</summary>
    public void AskRestart(Action onConfirm) => Ask(RestartMessage, "NEW GAME", onConfirm, "restart");

    /// <summary>Asks <paramref name="question"/>; the confirming button, captioned <paramref name="confirm"/>, runs <paramref name="onConfirm"/>.</summary>
    public void Ask(string question, string confirm, Action onConfirm, string icon = "quit")
    {
        if (confirmIcon != null) confirmIcon.sprite = ScreenTextures.Icon(icon);
        // A held piece must not land under the question on its release.
        GameplayController.Instant?.pz_block_planeViewCrt?.SendBack();
        if (this.question != null) this.question.text = question;
        if (confirmCaption != null) confirmCaption.text = confirm;
        _confirmed = onConfirm;
        popup?.SetActive(true);
    }

    public void Cancel()
    {
        _confirmed = null;
        popup?.SetActive(false);
    }

    /// <summary>The confirming button: closes the question and does what it asked about.</summary>
    public void Confirm()
    {
        var action = _confirmed;
        _confirmed = null;
        popup?.SetActive(false);
        action?.Invoke();
    }

    public void Quit()
    {
        popup?.SetActive(false);
        Application.Quit();
    }
}
