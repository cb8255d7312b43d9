/*
 * Checks the banner that tells the player when progress can't be saved or was damaged, on a
 * headless host stepped by hand. Each test gives the notice a delegate over a local variable, so
 * assigning that variable between steps makes a problem appear while the game runs. The notice
 * then sets its text, shows its group and hides it once ShowSeconds have passed, and the captured
 * log counts how often the player was told.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Screens;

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
        // The scene changes while the banner is up, so the next check also proves that the banner
        // outlives the scene it appeared in.
        host.Engine.Scenes.LoadScene("Other");
        host.StepSeconds(ProgressNotice.ShowSeconds - 1);
        Assert.True(notice.group.gameObject.activeSelf);
        host.StepSeconds(2);
        Assert.False(notice.group.gameObject.activeSelf);

        // A second save problem, even with a new reason, does not bring the banner back: the log
        // count stays at 1.
        problem = "another reason";
        host.StepSeconds(1);
        Assert.False(notice.group.gameObject.activeSelf);
        Assert.Equal(1, log.Count("Told the player: Your progress can't be saved:"));
    }

    [Fact]
    public void A_store_that_came_back_from_its_copy_is_told_and_a_later_problem_is_told_too()
    {
        var host = new HeadlessHost();
        string? problem = null;
        var notice = ProgressNotice.Create(host.Engine, () => problem, () => "it was restored from its last good copy of 2027-01-02 10:00:00Z");
        using var log = Log.Capture(LogLevel.Error);

        host.Step();
        Assert.Equal("Your saved progress was damaged: it was restored from its last good copy of 2027-01-02 10:00:00Z", notice.Shown);
        host.StepSeconds(ProgressNotice.ShowSeconds + 1);
        Assert.False(notice.group!.gameObject.activeSelf);

        problem = "the preference store cannot be written (disk full)";
        host.Step();
        Assert.True(notice.group.gameObject.activeSelf);
        Assert.StartsWith("Your progress can't be saved: ", notice.Shown);
        host.StepSeconds(ProgressNotice.ShowSeconds + 1);
        Assert.False(notice.group.gameObject.activeSelf);
        // One telling for the damage and one for the save problem: the restore message does not
        // use up the other.
        Assert.Equal(2, log.Count("Told the player:"));
    }
}
