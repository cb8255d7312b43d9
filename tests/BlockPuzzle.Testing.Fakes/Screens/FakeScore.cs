using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Testing.Fakes.Screens;

/// <summary>A score display that keeps its numbers and the best score in its game's prefs, as the board does.</summary>
public sealed class FakeScore : IScorePort
{
    public FakeScore(CanvasGroup group) => this.group = group;
    public int scoreInt { get; set; }
    public int bestInt { get; set; }
    public CanvasGroup group { get; }
    public int Resets;
    public void Reset()
    {
        Resets++;
        scoreInt = 0;
        bestInt = group.engine.Prefs.GetInt("best", 0);
    }
    public void ResetScore() => scoreInt = 0;
    public void ResetBest()
    {
        bestInt = 0;
        group.engine.Prefs.SetInt("best", 0);
    }
    public void SetActive(bool value) => group.gameObject.SetActive(value);
    public void FadeOutBgGrid(float seconds) { }
}
