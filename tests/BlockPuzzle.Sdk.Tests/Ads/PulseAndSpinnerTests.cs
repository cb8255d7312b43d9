/*
 * Checks two small visual effects by stepping frames and reading the result: the alpha of a
 * pulsing image and the angle of two spinners. The pulse is sampled at points along its cycle, and
 * the spinners are run with the game clock stopped.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ui;

namespace BlockPuzzle.Sdk.Tests.Ads;

public class PulseAndSpinnerTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void The_pulse_starts_hidden_then_ramps_up_pauses_and_ramps_down()
    {
        var go = _host.Engine.CreateObject("pulse");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        go.AddComponent(new FadeScript { img = image, delay = 0.5f });
        Assert.Equal(0f, image.color.a);

        // (seconds since enabled, expected alpha): delay 0.5, up 1 s, pause 0.2, down 1 s, pause 0.2.
        (float at, float alpha)[] samples = [(0.4f, 0f), (1.0f, 0.55f), (1.6f, 1f), (2.2f, 0.55f), (2.8f, 0.1f), (3.4f, 0.55f)];
        var elapsed = 0f;
        foreach (var (at, alpha) in samples)
        {
            _host.StepSeconds(at - elapsed);
            elapsed = at;
            Assert.True(MathF.Abs(image.color.a - alpha) < 0.05f, $"at {at}s alpha {image.color.a}, expected {alpha}");
        }
    }

    [Fact]
    public void Spinners_turn_while_the_game_is_paused()
    {
        // With the scale at zero game time stands still, so any turning must come from real time.
        _host.Engine.Time.timeScale = 0;
        var smooth = _host.Engine.CreateObject("smooth").AddComponent<RotateScriptSmooth>();
        var snap = _host.Engine.CreateObject("snap").AddComponent<RotateScriptSnap>();

        _host.StepSeconds(1f);

        Assert.InRange(smooth.transform.localEulerAngles.Z, 118f, 122f);
        // The range allows nine or ten snaps, because the tenth falls right at the end of the
        // second and may land on the next frame.
        Assert.InRange(snap.transform.localEulerAngles.Z, -45f * 10, -45f * 9); // one snap of -45 per 0.1 s of real time
    }
}
