/*
 * Checks the banner that warns of unsaved progress, by changing the reason its delegate returns
 * while a headless host steps. The banner polls the delegate, appears at the first reason,
 * survives a scene load and hides after ShowSeconds. It is shown once per run, so a later reason
 * brings up nothing.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Screens;

[Collection("Screens")]
public sealed class ProgressNoticeTests
{
    [Fact]
    public void The_player_is_told_once_over_every_screen_then_the_banner_goes()
    {
        var host = new HeadlessHost();
        string? problem = null;
        var notice = ProgressNotice.Create(host.Engine, () => problem);
        using var log = Log.Capture(LogLevel.Error);

        host.Step(3);
        Assert.False(notice.group!.gameObject.activeSelf);

        problem = "the preference store cannot be used (the file is read-only)";
        host.Step();
        Assert.True(notice.group.gameObject.activeSelf);
        Assert.Equal("Your progress can't be saved: the preference store cannot be used (the file is read-only)", notice.Shown);

        host.Engine.Scenes.Register("Other", _ => { });
        host.Engine.Scenes.LoadScene("Other");
        // One second short of the limit the banner is still up; the two seconds stepped next end
        // one second past it.
        host.StepSeconds(ProgressNotice.ShowSeconds - 1);
        Assert.True(notice.group.gameObject.activeSelf);
        host.StepSeconds(2);
        Assert.False(notice.group.gameObject.activeSelf);

        problem = "another reason";
        host.StepSeconds(1);
        Assert.False(notice.group.gameObject.activeSelf);
        Assert.Equal(1, log.Count("Told the player: Your progress can't be saved:"));
    }
}
