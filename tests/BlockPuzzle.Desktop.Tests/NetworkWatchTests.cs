using BlockPuzzle.Desktop.Window;
using BlockPuzzle.Engine.Platform;

namespace BlockPuzzle.Desktop.Tests;

public class NetworkWatchTests
{
    /// <summary>A watch whose reads run when its test says (each a task the test finishes) on a clock stepped by hand.</summary>
    private sealed class Fixture : IDisposable
    {
        private long _frames;
        public NetworkReachability State = NetworkReachability.ReachableViaLocalAreaNetwork;
        public readonly List<TaskCompletionSource<NetworkReachability>> Reads = new();
        public readonly NetworkWatch Watch;

        public Fixture(bool told, bool finishReads = true)
        {
            Watch = new NetworkWatch(() => State, _ =>
            {
                var read = new TaskCompletionSource<NetworkReachability>();
                Reads.Add(read);
                if (finishReads) read.SetResult(State);
                return read.Task;
            }, () => _frames / 60.0, told);
        }

        /// <summary>Asked every frame, as the game asks, for <paramref name="seconds"/>.</summary>
        public NetworkReachability AskFor(double seconds)
        {
            var answer = Watch.Current;
            for (var frames = (int)(seconds * 60); frames > 0; frames--)
            {
                _frames++;
                answer = Watch.Current;
            }
            return answer;
        }

        public void Dispose() => Watch.Dispose();
    }

    [Theory]
    [InlineData(true, 1 + 600 / 30)]
    [InlineData(false, 1 + 600 / 2)]
    public void Asked_every_frame_for_ten_minutes_the_state_is_read_at_the_refresh_only(bool told, int reads)
    {
        using var f = new Fixture(told);

        f.AskFor(600);

        Assert.Equal(reads, f.Watch.Reads);
    }

    [Fact]
    public void A_change_the_system_tells_is_read_at_once_and_answered_once_read()
    {
        using var f = new Fixture(told: true);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, f.AskFor(5));

        f.State = NetworkReachability.NotReachable;
        f.Watch.Changed();

        // The ask after the change starts the read; the one after that has its answer.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, f.Watch.Current);
        Assert.Equal(NetworkReachability.NotReachable, f.Watch.Current);
        Assert.Equal(2, f.Watch.Reads);
    }

    [Fact]
    public void A_change_told_while_a_read_runs_is_read_again_after_it()
    {
        using var f = new Fixture(told: true, finishReads: false);
        f.Reads[0].SetResult(f.State);
        f.Watch.Changed();
        _ = f.Watch.Current;
        Assert.Equal(2, f.Reads.Count);

        // Told again while the second read is still out: no read beside it, one more once it is done.
        f.Watch.Changed();
        f.AskFor(1);
        Assert.Equal(2, f.Reads.Count);
        f.State = NetworkReachability.NotReachable;
        f.Reads[1].SetResult(NetworkReachability.ReachableViaLocalAreaNetwork);
        _ = f.Watch.Current;
        Assert.Equal(3, f.Reads.Count);
        f.Reads[2].SetResult(f.State);
        Assert.Equal(NetworkReachability.NotReachable, f.Watch.Current);
    }
}
