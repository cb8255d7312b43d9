using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Game.core;

/// <summary>The screen the player is on; every screen and the board consult it.</summary>
public enum State
{
    Home = 0,
    Ingame = 1,
    GameOver = 2,
    Pause = 3,
    Waiting = 4,
    MoreApp = 5,
    ShowReward = 6,
    Exit = 7,
}

public enum TypePlay
{
    Normal = 0,
    Tutorial = 1,
}

/// <summary>The shared screen state and play mode, each game's own (the running game's here).</summary>
public static class MainState
{
    /// <summary>What the statics read and write, one per game.</summary>
    public sealed class Values
    {
        public State state = State.Home;
        public TypePlay typePlay = TypePlay.Normal;
    }

    public static State state
    {
        get => PerGame<Values>.Current.state;
        set => PerGame<Values>.Current.state = value;
    }

    public static TypePlay typePlay
    {
        get => PerGame<Values>.Current.typePlay;
        set => PerGame<Values>.Current.typePlay = value;
    }

    /// <summary>The values of <paramref name="engine"/>'s game.</summary>
    public static Values Of(GameEngine engine) => PerGame<Values>.Of(engine);

    public static int GetState => (int)state;

    public static void SetState(int value) => state = (State)value;

    /// <summary>For tests and a new run: what was set before any game existed is forgotten.</summary>
    internal static void ResetStatics() => PerGame<Values>.Forget();
}
