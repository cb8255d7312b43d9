using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.presentation;

/// <summary>One block skin: its sprite and its number in the skin table (what saved games store).</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the game's own.")]
public sealed record SpriteData
{
    public SpriteData(Sprite sprite, int id)
    {
        this.sprite = sprite;
        ID = id;
    }

    public Sprite sprite { get; init; }
    public int ID { get; init; }
}
