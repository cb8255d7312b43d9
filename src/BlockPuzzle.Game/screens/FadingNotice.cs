using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.screens;

/// <summary>A short message at the bottom of the window that fades after a few seconds.</summary>
public sealed class FadingNotice : Component
{
    public Text? text;
    public CanvasGroup? group;
    public float seconds = 4f;

    public string? Shown => gameObject.activeSelf ? text?.text : null;

    public void Show(string message)
    {
        if (text != null) text.text = message;
        gameObject.SetActive(true);
        if (group == null) return;
        Tweens.Kill(group);
        group.alpha = 1;
        var g = group;
        Tweens.Fade(g, 0, 0.5f).SetDelay(seconds).SetUpdate(true).OnComplete(() => gameObject.SetActive(false));
    }
}
