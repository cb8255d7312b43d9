/*
 * Checks the timing of three time-driven animations: a fading and scaling icon, a blinking light
 * and a shaking cup. For the first two, fades and pauses both last half a second, so the timeline
 * splits into equal slots, and one sample in the middle of each tells which phase is running. The
 * cup is followed frame by frame instead, because its test needs the peaks of the swing and the
 * lift.
 */
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.Tests.Presentation;

public class LoopEffectTests
{
    // Samples a value at the middle of each half-second slot.
    private static float[] SampleSlots(HeadlessHost host, Func<float> value, int slots)
    {
        var result = new float[slots];
        // The quarter-second offset puts samples at 0.25, 0.75, 1.25 and so on, as far as possible
        // from the phase edges, so a frame of drift cannot move one into the next phase.
        host.StepSeconds(0.25f);
        for (var i = 0; i < slots; i++)
        {
            result[i] = value();
            host.StepSeconds(0.5f);
        }
        return result;
    }

    [Theory]
    // numberFade 1: a pause after every fade. Slots: fade, pause, fade back, pause, ...
    [InlineData(1, true, new[] { 'f', 'p', 'b', 'p', 'f' })]
    // numberFade 2: a pause after every second fade.
    [InlineData(2, true, new[] { 'f', 'b', 'p', 'f', 'b' })]
    // No loop: one fade, then it stays.
    [InlineData(1, false, new[] { 'f', 's', 's', 's', 's' })]
    public void EffectIcon_pauses_after_every_numberFade_fades(int numberFade, bool loop, char[] slots)
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("icon");
        // The object stays inactive while its fields are set, so the effect begins with these
        // values and its clock starts at SetActive(true).
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var icon = go.AddComponent<EffectIcon>();
        icon.image = image;
        icon.download = go;
        icon.fromAlpha = 1f;
        icon.toAlpha = 0f;
        icon.fromScale = 1f;
        icon.toScale = 2f;
        icon.duration = 0.5f;
        icon.waitDelay = 0.5f;
        icon.numberFade = numberFade;
        icon.loop = loop;
        go.SetActive(true);

        var seen = SampleSlots(host, () => image.alpha, slots.Length);
        // Holds the alpha that the last fade ends on. A mid-way sample looks the same in both
        // directions, so the pause after it tells them apart: 0 after a fade out, 1 after a fade
        // back.
        var previous = 1f;
        for (var i = 0; i < slots.Length; i++)
        {
            var a = seen[i];
            switch (slots[i])
            {
                case 'f': Assert.InRange(a, 0.3f, 0.7f); previous = 0f; break;  // fading out, mid-way
                case 'b': Assert.InRange(a, 0.3f, 0.7f); previous = 1f; break;  // fading back, mid-way
                case 'p': Assert.Equal(previous, a); break;                      // paused at the end value
                case 's': Assert.Equal(0f, a); break;                            // stopped
            }
        }
        if (!loop) Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
    }

    /// <summary>
    /// The pause follows only the fade to toAlpha, so a cycle is three slots long and the light
    /// stays at 0 in slots 1 and 4 but never rests at full alpha.
    /// </summary>
    [Fact]
    public void UILightRepeat_pauses_after_every_other_fade()
    {
        var host = new HeadlessHost();
        var go = host.Engine.CreateObject("light");
        go.SetActive(false);
        var sr = go.AddComponent<SpriteRenderer>();
        var blink = go.AddComponent<UILightRepeat>();
        blink.fromAlpha = 1f;
        blink.toAlpha = 0f;
        blink.duration = 0.5f;
        blink.waitDelay = 0.5f;
        go.SetActive(true);
        var seen = SampleSlots(host, () => sr.alpha, 6);
        // fade, pause, fade back, fade, pause, fade back
        Assert.InRange(seen[0], 0.3f, 0.7f);
        Assert.Equal(0f, seen[1]);
        Assert.InRange(seen[2], 0.3f, 0.7f);
        Assert.InRange(seen[3], 0.3f, 0.7f);
        Assert.Equal(0f, seen[4]);
        Assert.InRange(seen[5], 0.3f, 0.7f);
    }

    [Fact]
    public void CupShaker_swings_lifts_and_comes_back_to_rest()
    {
        var host = new HeadlessHost();
        var cupObj = host.Engine.CreateObject("cup");
        var rec = cupObj.AddComponent<RectTransform>();
        // The rest position must be set before StartShake, which records it in normalPos as the
        // place to come back to.
        rec.anchoredPosition = new Vector2(0, 330);
        var cup = cupObj.AddComponent<CupShaker>();
        cup.rec = rec;
        cup.StartShake();
        Assert.Equal(new Vector2(0, 330), cup.normalPos);

        var maxAngle = 0f;
        var maxY = 0f;
        // Each shake takes its duration plus a delay, so this covers the full run; the extra half
        // second afterwards lets the cup settle.
        var total = cup.timeShake * (cup.duration + cup.delay);
        for (var t = 0f; t < total; t += HeadlessHost.FrameStep)
        {
            host.Step();
            maxAngle = Math.Max(maxAngle, Math.Abs(cup.transform.localEulerAngles.Z));
            maxY = Math.Max(maxY, rec.anchoredPosition.Y);
        }
        host.StepSeconds(0.5f);
        Assert.Equal(Math.Max(Math.Abs(cup.fromAngle), Math.Abs(cup.toAngle)), maxAngle, 1);
        // The lift is only seen once per frame, so the sampled peak may fall short of distanceMove
        // by up to a tenth but must not exceed it.
        Assert.InRange(maxY, 330 + cup.distanceMove * 0.9f, 330 + cup.distanceMove + 0.01f);
        Assert.Equal(0f, cup.transform.localEulerAngles.Z, 3);
        Assert.Equal(330f, rec.anchoredPosition.Y, 0);
        Assert.Equal(1f, rec.transform.localScale.X, 2);
    }
}
