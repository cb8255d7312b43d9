namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// Decides how much of a frame can come from a kept picture instead of being drawn again. A software
/// GL pays for every pixel of every layer, every frame: a still screen (the pause panel over the
/// board) drawn from a kept copy costs one copy instead. Once a whole frame has drawn the same for
/// <see cref="SettleFrames"/> frames in a row, its picture is kept as it is shown; later frames that
/// start with exactly its commands take it and draw only what they add. Only whole frames are kept:
/// the picture of a frame's start alone would be read before the rest is drawn, and on a software GL
/// that read holds the frame until the drawing so far is done (17-40 ms on a loading screen).
/// </summary>
internal sealed class FrameReuse
{
    /// <summary>Frames in a row that must draw alike before the picture is kept.</summary>
    public const int SettleFrames = 3;

    /// <summary>A frame of fewer commands than this is cheaper drawn than copied.</summary>
    public const int MinCommands = 8;

    private DrawList _previous = new();
    private readonly DrawList _kept = new();
    private int _keptCount;
    private int _alikeCount;
    private int _alikeFrames;

    /// <summary>
    /// What the next frame is recorded into; after <see cref="Next"/> it holds that frame until the one
    /// after is recorded.
    /// </summary>
    public DrawList Frame { get; private set; } = new();

    /// <param name="FromKept">Leading commands the kept picture stands for (0: none; all of them: the frame is the kept picture).</param>
    /// <param name="Keep">The frame's commands, when its picture is to be kept once drawn (0: not kept).</param>
    public readonly record struct Plan(int FromKept, int Keep);

    /// <summary>The plan for <see cref="Frame"/>, just recorded.</summary>
    public Plan Next()
    {
        var frame = Frame;
        var alike = frame.SameStart(_previous);
        if (alike == _alikeCount) _alikeFrames++;
        else (_alikeCount, _alikeFrames) = (alike, 2);
        var usable = _keptCount > 0 && frame.SameStart(_kept) == _keptCount ? _keptCount : 0;
        var plan = new Plan(usable, 0);
        if (_alikeFrames >= SettleFrames && _alikeCount == frame.Count && frame.Count >= MinCommands && frame.Count > usable)
        {
            _kept.CopyFrom(frame, _alikeCount);
            _keptCount = _alikeCount;
            plan = new Plan(0, _alikeCount);
        }
        (Frame, _previous) = (_previous, frame);
        return plan;
    }

    /// <summary>The kept picture is gone (its buffer was made anew).</summary>
    public void Forget() => _keptCount = 0;
}
