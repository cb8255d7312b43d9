using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.debug;

/// <summary>A label that shows one remote value, from 3 s of game time on.</summary>
public sealed class TextRemoteConfig : Component
{
    public const float StartAfterSeconds = 3f;

    public RemoteConfigKey key;
    public bool useString;
    public string stringKey = "";
    public Text? text;
    public TextMesh? textMesh;

    private double _shown = double.NaN;
    private bool _hasShown;

    protected override void Update()
    {
        if (Time.time < StartAfterSeconds) return;
        var value = useString ? RemoteConfigHelper.GetValueDouble(stringKey) : RemoteConfigHelper.GetValueDouble(key);
        // The label only changes with the value, so a steady frame builds no text.
        if (_hasShown && value.Equals(_shown)) return;
        _hasShown = true;
        _shown = value;
        var number = value.ToString(CultureInfo.InvariantCulture);
        var label = useString ? key + "= " + stringKey + " " + number : key + "= " + number;
        if (text != null) text.text = label;
        if (textMesh != null) textMesh.text = label;
    }
}
