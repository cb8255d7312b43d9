namespace BlockPuzzle.Sdk.kernel;

/// <summary>The game's current level and mode, as analytics reports them.</summary>
public interface ILogParameterValueRetriever
{
    int Level { get; }
    string Mode { get; }
}

/// <summary>Used when the game supplies no retriever: level and mode come from the preference store.</summary>
public sealed class DummyLogParameterValueRetriever : ILogParameterValueRetriever
{
    private readonly PlayerPrefInt _level = new("user_property_level");
    private readonly PlayerPrefString _mode = new("user_property_mode", "classic");

    public int Level => _level.Value;
    public string Mode => _mode.Value;

    public int UserPropertyLevel
    {
        get => _level.Value;
        set => _level.Value = value;
    }

    public string UserPropertyMode
    {
        get => _mode.Value;
        set => _mode.Value = value;
    }
}
