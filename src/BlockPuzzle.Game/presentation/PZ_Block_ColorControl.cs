using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>Owns the block skins, deals them to new pieces in turn and holds each skin's gray ramp.</summary>
[SuppressMessage("Naming", "CA1707", Justification = "Game class names carry the PZ_Block_ prefix.")]
[SuppressMessage("Style", "IDE1006", Justification = "Field names are the game's own.")]
public sealed class PZ_Block_ColorControl : Component
{
    public SpriteData[] sprites = Array.Empty<SpriteData>();
    public int count;
    public Texture2D[] spriteTexs = Array.Empty<Texture2D>();
    public Sprite[][] preloadSprite = Array.Empty<Sprite[]>();
    public int preload = PresentationData.grayRampSteps;
    public int width;
    public int height;
    public float pixelsPerUnit;

    protected override void Start() { }

    public void SettupTextureBlock() { }

    public SpriteData GetSpriteData(int index) => sprites[index];

    public SpriteData GetRandSpriteData() => sprites[count++ % sprites.Length];

    public SpriteData GetNextSpriteData() => sprites[count % sprites.Length];

    public Sprite GetSprite(int ID, float t) => preloadSprite[ID][0];

    public Sprite CreateSpriteBlock(Texture2D texture, float t) => Sprite.Create(texture, pixelsPerUnit);
}
