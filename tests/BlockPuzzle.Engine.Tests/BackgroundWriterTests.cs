/*
 * Checks when BackgroundWriter calls its write callback and whether it asks for a durable write,
 * by recording the calls after Changed, Flush and Dispose.
 */
using System.Collections.Concurrent;
using BlockPuzzle.Engine.Prefs;

namespace BlockPuzzle.Engine.Tests;

public class BackgroundWriterTests
{
    [Fact]
    public void A_flush_asks_for_the_disk_even_when_the_timed_write_already_took_everything()
    {
        var calls = new BlockingCollection<bool>();
        using var writer = new BackgroundWriter("test", durable => calls.Add(durable));

        writer.Changed();
        // The timed write: committed, not yet waited for.
        Assert.True(calls.TryTake(out var first, TimeSpan.FromSeconds(30)));
        Assert.False(first);

        writer.Flush();
        // A zero timeout suffices only if Flush returns after the write has been made.
        Assert.True(calls.TryTake(out var flushed, 0));
        Assert.True(flushed);

        // Everything is on the disk: another flush has nothing to do.
        writer.Flush();
        Assert.False(calls.TryTake(out _, 0));

        writer.Changed();
        writer.Dispose();
        // Earlier calls were taken out of the collection, so this is the pending change that
        // Dispose wrote durably.
        Assert.Equal([true], calls.ToArray());
    }

    [Fact]
    public void A_writer_whose_writes_are_all_durable_is_not_called_for_nothing()
    {
        var calls = 0;
        using var writer = new BackgroundWriter("test", () => Interlocked.Increment(ref calls));
        writer.Changed();
        writer.Flush();
        writer.Flush();
        writer.Dispose();
        // The timed write or the first flush may make the single call; either way nothing is left
        // for the rest.
        Assert.Equal(1, calls);
    }
}
