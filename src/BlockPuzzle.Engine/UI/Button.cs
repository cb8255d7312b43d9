using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Engine.UI;

/// <summary>Calls its listeners when a press that began on it is released on it.</summary>
public sealed class Button : Component
{
    private List<Action> _listeners = new();

    public bool interactable = true;

    /// <summary>How much the button shrinks while held.</summary>
    public float pressedScale = 0.95f;

    public bool isPressed { get; internal set; }

    /// <summary>The pointer is over it.</summary>
    public bool isHovered { get; internal set; }

    /// <summary>Keyboard focus is on it (set by whoever moves the focus).</summary>
    public bool isFocused { get; set; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Clicks it as a player would (also what tests call).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        for (var i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, $"button '{name}'"); }
        }
    }

    protected override void OnCopied() => _listeners = new List<Action>(_listeners);
}
