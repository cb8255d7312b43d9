/*
 * Plays all three tutorial boards by dragging slot 1 to the place GetPlacePattemFillingLines
 * returns, and checks the words shown for each. Each change of board is awaited through boardOpen
 * and followed by one more step before the text is read.
 */
using BlockPuzzle.Testing;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;

namespace BlockPuzzle.Game.Tests.Core;

public sealed class TutorialWordsTests
{
    [Fact]
    public void Each_board_has_its_line_a_refused_drop_a_gentle_word_and_the_praise_is_gone_before_the_next_board()
    {
        using var s = new CoreScene(prefs: new MemoryPrefsStore());
        Assert.Equal(TypePlay.Tutorial, MainState.typePlay);
        var said = s.Gc.tutorial!.gameObject.GetComponent<TutorialWords>()!;
        s.Host.Step();
        Assert.True(said.words!.enabled);
        Assert.Equal(TutorialWords.Lines[0], said.words.text);
        Assert.True(said.keys!.enabled);

        // Dropped where it completes nothing: refused, and said so for a moment.
        var right = s.Grid.GetPlacePattemFillingLines(s.Slot(1).listBlock);
        // Moves the drop three columns on from the solving place, with 5 as the last allowed
        // column: 2 gives 5, while 3 would give 6 and so uses 0.
        s.Drag(1, right.R, right.C + 3 > 5 ? 0 : right.C + 3);
        Assert.Equal(TutorialWords.RefusedLine, said.words.text);
        s.Host.StepSeconds(TutorialWords.RefusedSeconds + 0.5f);
        Assert.Equal(TutorialWords.Lines[0], said.words.text);

        // Solved: three columns at once bring a praise banner, faded out when board 2 opens.
        s.Drag(1, right.R, right.C);
        s.Host.StepSeconds(0.6f);
        // ToList fixes the set of banners while they show. Left lazy, the filter would run again
        // later and could drop hidden ones, so the alpha check might pass on nothing.
        var banners = s.Gc.pz_block_scoreCtr!.gameObject.GetComponentsInChildren<BlockPuzzle.Engine.Rendering.SpriteRenderer>()
            .Where(r => r.gameObject.activeInHierarchy && r.sprite != null && r.sprite.name is "Good!" or "Excellent!" or "Perfect!").ToList();
        Assert.NotEmpty(banners);
        s.Host.StepUntilOrFail(() => s.Gc.tutorial.boardOpen == 2, 3);
        s.Host.Step();
        Assert.All(banners, b => Assert.Equal(0, b.color.a));
        Assert.Equal(TutorialWords.Lines[1], said.words.text);

        var second = s.Grid.GetPlacePattemFillingLines(s.Slot(1).listBlock);
        s.Drag(1, second.R, second.C);
        s.Host.StepUntilOrFail(() => s.Gc.tutorial.boardOpen == 3, 3);
        s.Host.Step();
        Assert.Equal(TutorialWords.Lines[2], said.words.text);
        Assert.False(said.keys.enabled);

        var third = s.Grid.GetPlacePattemFillingLines(s.Slot(1).listBlock);
        s.Drag(1, third.R, third.C);
        s.Host.Step();
        // With the third board solved, the words go off.
        Assert.False(said.words.enabled);
    }
}
