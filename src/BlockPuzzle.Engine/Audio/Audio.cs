using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Engine.Audio;

/// <summary>Mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly Lock _gate = new();
    private float[]? _samples;

    // What still makes the samples, the first time they are read; null once made.
    private Action<float[]>? _unmade;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        this.name = name;
        _samples = samples;
        sampleCount = samples.Length;
        this.sampleRate = sampleRate;
    }

    private AudioClip(string name, int sampleCount, int sampleRate, Action<float[]> synthesize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        this.name = name;
        this.sampleCount = sampleCount;
        this.sampleRate = sampleRate;
        _unmade = synthesize;
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples written by <paramref name="synthesize"/>: at once, or, when
    /// <paramref name="deferred"/>, the first time they are read (a backend loading it): where nothing can be heard,
    /// never. Its length is known either way.
    /// </summary>
    public static AudioClip Synthesized(string name, int sampleCount, int sampleRate, Action<float[]> synthesize, bool deferred)
    {
        var clip = new AudioClip(name, sampleCount, sampleRate, synthesize);
        if (!deferred) clip.Make();
        return clip;
    }

    public string name { get; }
    public float[] samples => Volatile.Read(ref _samples) ?? Make();
    public int sampleCount { get; }
    public int sampleRate { get; }
    public float length => sampleCount / (float)sampleRate;

    /// <summary>Whether deferred samples are still to be made.</summary>
    public bool synthesisPending => Volatile.Read(ref _samples) == null;

    private float[] Make()
    {
        lock (_gate)
        {
            if (_samples != null) return _samples;
            var made = new float[sampleCount];
            _unmade!(made);
            _unmade = null;
            Volatile.Write(ref _samples, made);
            return made;
        }
    }

    /// <summary>A backend's own handle for the loaded copy.</summary>
    public object? nativeHandle { get; set; }
}

/// <summary>Plays clips. Without a sound device it is silent and otherwise behaves the same.</summary>
public interface IAudioBackend
{
    bool Available { get; }

    /// <summary>Starts a voice; the returned id is what <see cref="Stop"/> and <see cref="IsPlaying"/> take.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetMasterVolume(float volume);

    /// <summary>Called once a frame (for looping voices and clean-up).</summary>
    void Update();
}

/// <summary>The global volume (0 mutes) and the backend.</summary>
public sealed class AudioSystem
{
    private float _volume = 1f;

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>Every clip played, by name, for tests and diagnostics (the last 64).</summary>
    public Queue<string> History { get; } = new();

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            Backend.SetMasterVolume(_volume);
        }
    }

    internal int Play(AudioClip clip, float volume, bool loop)
    {
        if (History.Count == 64) History.Dequeue();
        History.Enqueue(clip.name);
        return Backend.Play(clip, volume, loop);
    }
}

/// <summary>A voice on a scene object: a clip, its volume and whether it loops.</summary>
public sealed class AudioSource : Component
{
    private int _voice = -1;

    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;

    public bool isPlaying => _voice >= 0 && engine.Audio.Backend.IsPlaying(_voice);

    /// <summary>Plays the clip from the start, stopping what this source was playing.</summary>
    public void Play()
    {
        Stop();
        if (clip == null || mute) return;
        _voice = engine.Audio.Play(clip, volume, loop);
    }

    /// <summary>Plays a clip over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (mute) return;
        engine.Audio.Play(oneShot, volume * volumeScale, false);
    }

    public void Stop()
    {
        if (_voice >= 0) engine.Audio.Backend.Stop(_voice);
        _voice = -1;
    }

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnCopied() => _voice = -1;
}

/// <summary>No device: voices "play" for the clip's length of unscaled time and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;
    private readonly Dictionary<int, double> _endsAt = new();
    private int _next;

    public SilentAudioBackend(Func<double> now) => _now = now;

    public bool Available => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++_next;
        _endsAt[id] = loop ? double.MaxValue : _now() + clip.length;
        return id;
    }

    public void Stop(int voice) => _endsAt.Remove(voice);
    public bool IsPlaying(int voice) => _endsAt.TryGetValue(voice, out var end) && _now() < end;
    public void SetMasterVolume(float volume) { }

    public void Update()
    {
        if (_endsAt.Count == 0) return;
        var now = _now();
        foreach (var kv in _endsAt)
        {
            if (kv.Value <= now)
            {
                _endsAt.Remove(kv.Key);
                break; // one per frame is plenty; avoids allocating a list
            }
        }
    }
}
