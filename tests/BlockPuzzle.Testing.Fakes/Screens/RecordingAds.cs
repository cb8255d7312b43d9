using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Testing.Fakes.Screens;

/// <summary>Every ad the screens asked for, in order.</summary>
public sealed class RecordingAds : IAdsPort
{
    public readonly List<string> Calls = new();
    public void ShowInterstitial(string placement, bool onFocus, int level) => Calls.Add($"{placement} {onFocus} {level}");
    public void SetAppLeaving(int value) => Calls.Add($"AppLeaving {value}");
}
