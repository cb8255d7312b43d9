using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Audio;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Game.screens;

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
public record struct InputAudio(TypeAudio type, AudioClip audioClip, bool loop, float volume);

/// <summary>Plays the game's sounds by name from anywhere; one audio source per sound.</summary>
public sealed class MainAudio : Component
{
    /// <summary>Behind <see cref="Main"/>, one per game.</summary>
    public sealed class Player
    {
        public MainAudio? main;
    }

    public InputAudio[] listInputAudio = [];
    public AudioSource[] sound = [];
    public Dictionary<TypeAudio, AudioSource> audioDict = new();
    public bool isMute;

    public static MainAudio? Main => PerGame<Player>.Current.main;

    protected override void Awake()
    {
        AddComponienAudioSources();
        PerGame<Player>.Of(engine).main = this;
    }

    protected override void OnDestroy()
    {
        var player = PerGame<Player>.Of(engine);
        if (player.main == this) player.main = null;
    }

    /// <summary>Plays the sound from its start (restarting it if it already plays), unless muted.</summary>
    public void PlaySound(TypeAudio type)
    {
        if (isMute) return;
        if (audioDict.TryGetValue(type, out var source)) source.Play();
        else Log.Warning($"MainAudio: no sound for {type}");
    }

    public void StopySound(TypeAudio type)
    {
        if (audioDict.TryGetValue(type, out var source)) source.Stop();
    }

    public void SetBGMusic() => PlaySound(TypeAudio.SoundBG);

    public void MuteSound(bool mute) => engine.Audio.volume = mute ? 0 : 1;

    private void AddComponienAudioSources()
    {
        sound = new AudioSource[listInputAudio.Length];
        audioDict = new Dictionary<TypeAudio, AudioSource>();
        for (var i = 0; i < listInputAudio.Length; i++)
        {
            var input = listInputAudio[i];
            var source = gameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.clip = input.audioClip;
            source.volume = input.volume;
            source.loop = input.loop;
            sound[i] = source;
            if (!audioDict.TryAdd(input.type, source)) Log.Warning($"MainAudio: {input.type} is listed twice; the first is kept");
        }
    }

    /// <summary>For tests: forgets the instance of an earlier engine.</summary>
    internal static void ResetStatics() => PerGame<Player>.Forget();
}
