namespace BlockPuzzle.Sdk.debug;

/// <summary>Kind of a debug line; the window filters by it.</summary>
public enum LogType
{
    Bypass,
    Ads,
    Service,
    PopupAndScreen,
}

/// <summary>One kept line of the debug log.</summary>
public sealed class LogData
{
    public int TypeIndex;
    public string Mess = "";
}
