using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.UI;

/// <summary>
/// A choice among texts: a click on it opens its list (<see cref="list"/>, one button per option,
/// made by whoever builds it), a click on an option picks it and closes the list.
/// </summary>
public sealed class Dropdown : Component
{
    public List<string> options = new();
    public Text? captionText;
    public GameObject? list;
    public Action<int>? onValueChanged;

    private int _value;

    public int value
    {
        get => _value;
        set
        {
            var v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            var changed = v != _value;
            _value = v;
            RefreshShownValue();
            if (changed) onValueChanged?.Invoke(v);
        }
    }

    public string? selectedText => _value < options.Count ? options[_value] : null;

    protected override void Awake()
    {
        gameObject.GetComponent<Button>()?.AddListener(ToggleList);
        list?.SetActive(false);
        RefreshShownValue();
    }

    public void ToggleList() => list?.SetActive(!(list.activeSelf));

    /// <summary>What an option's button calls.</summary>
    public void Pick(int index)
    {
        value = index;
        list?.SetActive(false);
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = selectedText ?? "";
    }
}
