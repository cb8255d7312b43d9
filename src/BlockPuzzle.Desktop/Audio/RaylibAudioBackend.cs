/*
 * Gives the engine numbered voices on top of raylib's audio device. Open starts the device and
 * picks the implementation; Play loads a clip's samples the first time it is heard, keeps the
 * sound on the clip itself and starts an alias under a new id. Update has to be called regularly,
 * because it restarts loops and frees aliases that have run out. Dispose releases the aliases
 * before the sounds whose samples they share, and closes the device last.
 */
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using BlockPuzzle.Engine.Audio;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Desktop.Audio;

/// <summary>
/// Plays clips on raylib's device: each clip is loaded once from its samples and every voice is an
/// alias of it, so a clip can sound several times at once. Looping voices restart when they end.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Ids that Update collects and stops after its pass over _voices; empty between calls.
    /// </summary>
    private readonly List<int> _ended = new();
    private readonly List<Rl.Sound> _loaded = new();
    private int _next;

    private struct Voice
    {
        public Rl.Sound sound;
        public bool loop;
    }

    private sealed class LoadedClip
    {
        public Rl.Sound sound;
    }

    private RaylibAudioBackend() { }

    public bool Available => true;

    /// <summary>Opens the device; without one, one log line and a silent backend that behaves the same.</summary>
    public static IAudioBackend Open(Func<double> realSeconds)
    {
        InitAudioDevice();
        if (IsAudioDeviceReady()) return new RaylibAudioBackend();
        Log.Warning("No audio device: the game runs silent");
        return new SilentAudioBackend(realSeconds);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++_next;
        // An empty clip still gets an id but no voice, so IsPlaying is false for it and Stop does
        // nothing.
        if (clip.samples.Length == 0) return id;
        var alias = LoadSoundAlias(Loaded(clip));
        SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        PlaySound(alias);
        _voices[id] = new Voice { sound = alias, loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        // Removing first makes a second Stop, or one for an unknown id, harmless.
        if (!_voices.Remove(voice, out var v)) return;
        StopSound(v.sound);
        UnloadSoundAlias(v.sound);
    }

    /// <summary>
    /// A looping voice counts as playing until it is stopped, even between its end and the restart
    /// in Update.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.loop || IsSoundPlaying(v.sound));

    /// <summary>
    /// The call is qualified because the bare name would mean this method and recurse.
    /// </summary>
    public void SetMasterVolume(float volume) => Raylib_cs.Raylib.SetMasterVolume(Math.Clamp(volume, 0, 1));

    public void Update()
    {
        if (_voices.Count == 0) return;
        foreach (var kv in _voices)
        {
            if (IsSoundPlaying(kv.Value.sound)) continue;
            if (kv.Value.loop) PlaySound(kv.Value.sound);
            else _ended.Add(kv.Key);
        }
        foreach (var id in _ended) Stop(id);
        _ended.Clear();
    }

    private Rl.Sound Loaded(AudioClip clip)
    {
        if (clip.nativeHandle is LoadedClip c) return c.sound;
        Rl.Sound sound;
        // Pinned only while raylib copies the samples into its own buffer.
        fixed (float* samples = clip.samples)
        {
            var wave = new Rl.Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = LoadSoundFromWave(wave);
        }
        clip.nativeHandle = new LoadedClip { sound = sound };
        _loaded.Add(sound);
        return sound;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            StopSound(v.sound);
            UnloadSoundAlias(v.sound);
        }
        _voices.Clear();
        foreach (var s in _loaded) UnloadSound(s);
        _loaded.Clear();
        CloseAudioDevice();
    }
}
