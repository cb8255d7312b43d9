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

/// <summary>The shared screen state and play mode.</summary>
public static class MainState
{
    public static State state = State.Home;
    public static TypePlay typePlay = TypePlay.Normal;

    public static int GetState => (int)state;

    public static void SetState(int value) => state = (State)value;

    /// <summary>For tests and a new run: back to the process-start values.</summary>
    internal static void ResetStatics()
    {
        state = State.Home;
        typePlay = TypePlay.Normal;
    }
}
