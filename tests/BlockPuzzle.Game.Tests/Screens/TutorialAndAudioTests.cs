/*
 * Checks the synthesized sounds, their playback, and the small "more apps" classes.
 * SoundSynth.CreateAll makes one clip for each TypeAudio, at once or deferred until the samples
 * are read, and MainAudio plays them from a dictionary by type. The playback test runs in a full
 * ScreenFixture scene and reads the engine's audio history; the others use bare objects on a
 * headless host and look at what reached the platform or the analytics recorder.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Input;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Testing.Fakes.Screens;

namespace BlockPuzzle.Game.Tests.Screens;

public sealed class AudioTests
{
    [Fact]
    public void Every_sound_is_synthesized_once_and_distinct()
    {
        var all = SoundSynth.CreateAll();
        // Both sides are sorted, so order is free, but a missing or doubled type fails.
        Assert.Equal(Enum.GetValues<TypeAudio>().Order(), all.Select(a => a.type).Order());
        foreach (var a in all)
        {
            Assert.InRange(a.audioClip.length, 0.03f, 4.01f);
            Assert.All(a.audioClip.samples, s => Assert.InRange(s, -1f, 1f));
            // The peak must pass 0.05, which rules out a clip of near silence that the range check
            // alone would accept.
            Assert.True(a.audioClip.samples.Max(MathF.Abs) > 0.05f, a.type.ToString());
        }
        // Takes a fingerprint of each clip from every 97th sample, rounded to three decimals. Two
        // sounds with equal fingerprints would make the distinct count smaller than the number of
        // sounds.
        var distinct = all.Select(a => string.Join(",", a.audioClip.samples.Where((_, i) => i % 97 == 0).Select(s => MathF.Round(s, 3)))).Distinct().Count();
        Assert.Equal(all.Length, distinct);
        Assert.Equal([TypeAudio.SoundBG], all.Where(a => a.loop).Select(a => a.type));
    }

    [Fact]
    public void Sounds_left_unmade_have_their_length_at_once_and_read_as_the_ones_made_at_once()
    {
        var eager = SoundSynth.CreateAll();
        var lazy = SoundSynth.CreateAll(deferred: true);
        Assert.All(lazy, a => Assert.True(a.audioClip.synthesisPending));
        Assert.Equal(eager.Select(a => (a.type, a.audioClip.name, a.audioClip.length)), lazy.Select(a => (a.type, a.audioClip.name, a.audioClip.length)));
        // Checked again because the line above read name and length, which must not start the
        // synthesis. Only reading the samples, in the loop below, may do that.
        Assert.All(lazy, a => Assert.True(a.audioClip.synthesisPending));
        for (var i = 0; i < eager.Length; i++) Assert.Equal(eager[i].audioClip.samples, lazy[i].audioClip.samples);
        Assert.All(lazy, a => Assert.False(a.audioClip.synthesisPending));
    }

    [Fact]
    public void PlaySound_restarts_the_sound_and_plays_nothing_while_muted()
    {
        using var f = new ScreenFixture().Start();
        var history = f.Host.Engine.Audio.History;
        // Drops whatever start-up played, so the counts below cover only this test's calls.
        history.Clear();
        f.Audio.PlaySound(TypeAudio.SoundGood);
        f.Audio.PlaySound(TypeAudio.SoundGood);
        Assert.Equal(2, history.Count);
        Assert.True(f.Audio.audioDict[TypeAudio.SoundGood].isPlaying);
        f.Audio.StopySound(TypeAudio.SoundGood);
        Assert.False(f.Audio.audioDict[TypeAudio.SoundGood].isPlaying);
        f.Audio.isMute = true;
        f.Audio.PlaySound(TypeAudio.SoundClick);
        // The muted click adds nothing, so the count is still the 2 from before.
        Assert.Equal(2, history.Count);
        Assert.Equal(f.Audio.sound.Length, f.Audio.audioDict.Count);
    }

    [Fact]
    public void The_back_key_closes_the_more_apps_view_first_then_quits()
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        var view = host.Engine.CreateObject("MoreApps");
        host.Engine.CreateObject("Back").AddComponent<TestMoreApp>().moreAppView = view;
        host.Step();
        // A key press is acted on in the next step. The first Escape only hides the view; the
        // second finds it hidden and asks the platform to quit.
        host.Input.PressKey(Key.Escape);
        host.Step();
        Assert.False(view.activeSelf);
        Assert.False(host.Platform.QuitRequested);
        host.Input.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Platform.QuitRequested);
    }

    [Fact]
    public void A_more_apps_icon_logs_two_events_and_opens_its_store_page()
    {
        GameStatics.ResetAll();
        var analytics = new RecordingGameAnalytics();
        var host = new HeadlessHost();
        var item = host.Engine.CreateObject("Item").AddComponent<ItemListView>();
        item.ports = new GamePorts { Analytics = analytics };
        // With no name or address set yet, a click logs nothing; the single opened page checked
        // below shows that it opens nothing either.
        item.IconClick();
        Assert.Empty(analytics.Events);
        item.app_name = "Blocks";
        item.url_store = "https://example.org/app";
        item.IconClick();
        Assert.Equal(["click_list_view_ads app_name=Blocks", "click_list_view_ads url_store=https://example.org/app"], analytics.Events);
        Assert.Single(host.Platform.OpenedUrls);
        var level = new Number_level_passed_to_rate();
        // Text that is not a number gives a condition of 0 and does not throw.
        level.SetRateCondition("x");
        Assert.Equal(0, level.rate_condition);
        level.SetRateCondition("12");
        Assert.Equal(12, level.rate_condition);
        GameStatics.ResetAll();
    }
}
