/*
 * Computes the game's sound clips sample by sample. CreateAll pairs each TypeAudio with a Recipe,
 * whose Fill calls voices such as Bell, Triangle or Sweep; these hand Voice a waveform as a
 * function of time. Voice adds the shaped wave into the clip's buffer, so overlapping notes simply
 * sum, and Finish runs last over the whole mix. No state is shared between recipes, so deferred
 * clips can be filled in any order.
 */
using BlockPuzzle.Engine.Audio;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// Makes every sound of the game from a few voices (sine bells, soft triangles, filtered noise)
/// so that no audio file ships. Clips are short and mono; the same call gives the same samples.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Samples per second. Voice and Finish derive their times from it, and a pitch must stay below
    /// half of it, 11025 Hz, to come out true.
    /// </summary>
    public const int SampleRate = 22050;

    // A pentatonic run, so the clearing sounds of one cycle climb and stay in key.
    private static readonly float[] CollectNotes = [523.25f, 587.33f, 659.25f, 783.99f, 880.00f, 1046.50f];

    /// <summary>
    /// The whole sound list of the game, one entry per <see cref="TypeAudio"/>. Deferred (nothing can be heard), each clip
    /// is synthesized only when its samples are first read.
    /// </summary>
    public static InputAudio[] CreateAll(bool deferred = false)
    {
        AudioClip Make(Recipe r) => AudioClip.Synthesized(r.Name, (int)(r.Seconds * SampleRate), SampleRate, s =>
        {
            r.Fill(s);
            // Finish must follow every voice, because it limits the sum and not the single notes.
            Finish(s);
        }, deferred);
        var list = new List<InputAudio>
        {
            new(TypeAudio.SoundBG, Make(Background()), true, 0.25f),
            new(TypeAudio.SoundScore, Make(Tick()), false, 0.35f),
            new(TypeAudio.SoundClick, Make(Click()), false, 0.6f),
            new(TypeAudio.SoundLose, Make(Lose()), false, 0.6f),
            new(TypeAudio.SoundStop, Make(Thud()), false, 0.7f),
            new(TypeAudio.SoundPutFall, Make(Fall()), false, 0.5f),
            new(TypeAudio.SoundBoom, Make(Boom()), false, 0.7f),
            new(TypeAudio.SoundBop, Make(Bop()), false, 0.5f),
            new(TypeAudio.SoundPopup, Make(Popup()), false, 0.5f),
            new(TypeAudio.SoundFinishVideo, Make(Fanfare()), false, 0.5f),
            new(TypeAudio.SellectPattem, Make(Pick()), false, 0.5f),
            new(TypeAudio.StartGame, Make(StartJingle()), false, 0.5f),
            new(TypeAudio.SoundGood, Make(Good()), false, 0.6f),
        };
        TypeAudio[] collect = [TypeAudio.SoundCollect, TypeAudio.SoundCollect_1, TypeAudio.SoundCollect_2, TypeAudio.SoundCollect_3, TypeAudio.SoundCollect_4, TypeAudio.SoundCollect_5];
        for (var i = 0; i < collect.Length; i++)
            list.Add(new(collect[i], Make(Collect(i)), false, 0.6f));
        return list.ToArray();
    }

    /// <summary>A clip's name, its length and what writes its samples.</summary>
    private readonly record struct Recipe(string Name, float Seconds, Action<float[]> Fill);

    private static Recipe Collect(int step) => new($"collect{step}", 0.45f, s =>
    {
        // The clamp makes a step beyond the list repeat the highest note instead of failing.
        var f = CollectNotes[Math.Clamp(step, 0, CollectNotes.Length - 1)];
        Bell(s, 0, f, 0.45f, 0.5f, 7f);
        // A second, quieter bell a fifth higher follows 60 ms later: step 0 rings 523.25 Hz, then
        // about 785 Hz.
        Bell(s, 0.06f, f * 1.5f, 0.35f, 0.25f, 9f);
    });

    private static Recipe Background() => new("bg", 4f, s =>
    {
        // Four soft chords, a second each; loops seamlessly because every note decays inside its bar.
        float[][] chords = [[261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f]];
        // Each bar is one second, so the bar number is also its start time. The notes enter at 0,
        // 0.12 and 0.24 s; the third lasts until 1.09 s and so sounds on under the next chord,
        // except in the last bar, where Voice cuts it at the clip's end.
        for (var bar = 0; bar < chords.Length; bar++)
            for (var n = 0; n < 3; n++)
                Triangle(s, bar + n * 0.12f, chords[bar][n], 0.85f, 0.12f, 2.5f);
    });

    private static Recipe Tick() => new("score", 0.05f, s =>
    {
        Sine(s, 0, 1320f, 0.05f, 0.5f, 60f);
    });

    private static Recipe Click() => new("click", 0.06f, s =>
    {
        Sine(s, 0, 900f, 0.06f, 0.6f, 70f);
        Noise(s, 0, 0.015f, 0.15f, 200f, 1);
    });

    private static Recipe Lose() => new("lose", 0.9f, s =>
    {
        // The notes start 0.22 s apart but the first two last 0.3 s, so they overlap by 0.08 s;
        // the last one ends exactly with the clip at 0.9 s.
        Triangle(s, 0f, 392.00f, 0.3f, 0.45f, 6f);
        Triangle(s, 0.22f, 329.63f, 0.3f, 0.45f, 6f);
        Triangle(s, 0.44f, 261.63f, 0.46f, 0.5f, 4f);
    });

    private static Recipe Thud() => new("stop", 0.12f, s =>
    {
        Sweep(s, 0, 220f, 110f, 0.12f, 0.8f, 30f);
        Noise(s, 0, 0.03f, 0.2f, 120f, 2);
    });

    private static Recipe Fall() => new("putfall", 0.3f, s =>
    {
        Sweep(s, 0, 700f, 250f, 0.3f, 0.4f, 8f);
    });

    private static Recipe Boom() => new("boom", 0.7f, s =>
    {
        // The sweep and the noise can together pass full scale (0.9 + 0.5), which the clamp in
        // Finish cuts back to 1.
        Sweep(s, 0, 120f, 45f, 0.7f, 0.9f, 5f);
        Noise(s, 0, 0.4f, 0.5f, 9f, 3);
        Bell(s, 0.02f, 1046.5f, 0.6f, 0.2f, 5f);
    });

    private static Recipe Bop() => new("bop", 0.1f, s =>
    {
        Sweep(s, 0, 380f, 520f, 0.1f, 0.6f, 35f);
    });

    private static Recipe Popup() => new("popup", 0.25f, s =>
    {
        Sweep(s, 0, 400f, 900f, 0.25f, 0.45f, 10f);
    });

    private static Recipe Fanfare() => new("finishvideo", 0.8f, s =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.50f];
        // The last note starts at 0.3 s and lasts 0.5 s, filling the 0.8 s clip exactly; another
        // note or a wider spacing needs a longer recipe, or its tail is cut.
        for (var i = 0; i < notes.Length; i++) Bell(s, i * 0.1f, notes[i], 0.5f, 0.35f, 5f);
    });

    private static Recipe Pick() => new("pick", 0.08f, s =>
    {
        Sweep(s, 0, 520f, 820f, 0.08f, 0.5f, 25f);
    });

    private static Recipe StartJingle() => new("startgame", 0.7f, s =>
    {
        float[] notes = [392.00f, 523.25f, 659.25f, 783.99f];
        for (var i = 0; i < notes.Length; i++) Triangle(s, i * 0.08f, notes[i], 0.4f, 0.35f, 7f);
    });

    private static Recipe Good() => new("good", 0.6f, s =>
    {
        Bell(s, 0, 1318.5f, 0.3f, 0.35f, 8f);
        Bell(s, 0.1f, 1568.0f, 0.5f, 0.4f, 6f);
    });

    private static void Finish(float[] s)
    {
        // Short fades at both ends keep the clips from clicking.
        var edge = Math.Min(s.Length / 4, SampleRate / 500);
        // The fade is 44 samples, about 2 ms, or a quarter of a very short clip, so the two fades
        // never meet. The first and last samples become exactly 0, and an empty clip skips the
        // loop.
        for (var i = 0; i < edge; i++)
        {
            var k = i / (float)edge;
            s[i] *= k;
            s[^(i + 1)] *= k;
        }
        for (var i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
    }

    /// <summary>
    /// Mixes one note into the buffer: start and length are in seconds, amp is the peak level for a
    /// wave within -1 to 1, and decay is the exponential rate per second. With a decay of 7, a note
    /// is down to about 4% after 0.45 s. The start must not be negative.
    /// </summary>
    private static void Voice(float[] s, float start, float length, float amp, float decay, Func<float, float> wave)
    {
        var from = (int)(start * SampleRate);
        // A note running past the buffer is cut, and one starting beyond its end gives a negative
        // count, so nothing is written.
        var n = Math.Min((int)(length * SampleRate), s.Length - from);
        // The level rises over about 55 samples (2.5 ms), so a wave that does not begin at zero,
        // such as Triangle's, still starts without a click.
        var attack = SampleRate / 400f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, i / attack) * MathF.Exp(-decay * t);
            // Adding rather than assigning is what lets notes overlap; it also relies on the
            // buffer starting out silent.
            s[from + i] += amp * env * wave(t);
        }
    }

    private static void Sine(float[] s, float start, float f, float length, float amp, float decay) =>
        Voice(s, start, length, amp, decay, t => MathF.Sin(2 * MathF.PI * f * t));

    /// <summary>
    /// The overtone at 2.76 times the pitch is not a whole multiple, which gives the metallic
    /// colour, and its extra decay leaves the plain tone ringing alone. The weights 0.7 and 0.3 add
    /// up to 1, so amp still bounds the level.
    /// </summary>
    private static void Bell(float[] s, float start, float f, float length, float amp, float decay) =>
        Voice(s, start, length, amp, decay, t => 0.7f * MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * f * 2.76f * t) * MathF.Exp(-8 * t));

    private static void Triangle(float[] s, float start, float f, float length, float amp, float decay) =>
        Voice(s, start, length, amp, decay, t =>
        {
            // p is the position within the cycle, from 0 up to 1: the wave is 1 at 0, 0 at a
            // quarter and -1 at a half, then climbs back.
            var p = f * t % 1f;
            return 4 * MathF.Abs(p - 0.5f) - 1;
        });

    /// <summary>
    /// The pitch reaches f1 exactly at the end of length, so Thud, gliding from 220 to 110 Hz in
    /// 0.12 s, passes 165 Hz at 0.06 s. The 2 in the divisor comes from the integral; without it
    /// Thud would fall to 0 Hz.
    /// </summary>
    private static void Sweep(float[] s, float start, float f0, float f1, float length, float amp, float decay) =>
        // The phase is the integral of a linear glide, so the pitch moves without jumps.
        Voice(s, start, length, amp, decay, t => MathF.Sin(2 * MathF.PI * (f0 * t + (f1 - f0) * t * t / (2 * length))));

    private static void Noise(float[] s, float start, float length, float amp, float decay, uint seed)
    {
        // The shifts below would keep a zero state at zero for good, so the seed must differ from
        // this constant. Both variables start afresh on each call, so a seed gives the same noise
        // every time.
        var state = 2463534242u ^ seed;
        var last = 0f;
        // The wave ignores the time it is given and advances once per call, which works because
        // Voice asks for each sample once and in order.
        Voice(s, start, length, amp, decay, _ =>
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // A one-pole low pass takes the hiss out.
            last += 0.25f * ((state / (float)uint.MaxValue * 2 - 1) - last);
            return last;
        });
    }
}
