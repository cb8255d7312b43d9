using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Game.screens;

/// <summary>Keeps its own object (a canvas) alive across scene changes.</summary>
public sealed class KeepCamvas : Component
{
    protected override void Awake() => engine.DontDestroyOnLoad(gameObject);
}
