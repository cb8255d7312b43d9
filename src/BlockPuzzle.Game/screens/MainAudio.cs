using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>The game's sounds, by name. Every one of them is played from some screen or the board.</summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public enum TypeAudio
{
    SoundBG = 0,
    SoundScore = 1,
    SoundClick = 2,
    SoundLose = 3,
    SoundStop = 4,
    SoundCollect = 5,
    SoundCollect_1 = 6,
    SoundCollect_2 = 7,
    SoundCollect_3 = 8,
    SoundCollect_4 = 9,
    SoundPutFall = 10,
    SoundBoom = 11,
    SoundBop = 12,
    SoundPopup = 13,
    SoundFinishVideo = 14,
    SellectPattem = 15,
    StartGame = 16,
    SoundGood = 17,
    SoundCollect_5 = 18,
}

/// <summary>One sound of the player: its clip, volume and whether it loops.</summary>

/// <summary>
/// Plays the game's sounds by name from anywhere. Will be completed with the clips, one source per
/// sound and the mute setting; until then it plays nothing.
/// </summary>
public sealed class MainAudio : Component
{
    private static MainAudio? main;

    public static MainAudio? Main => main;

    protected override void Awake() => main = this;

    protected override void OnDestroy()
    {
        if (main == this) main = null;
    }

    public void PlaySound(TypeAudio type) { }

    internal static void ResetStatics() => main = null;
}
