using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>An event holder with one callback list; one-shot notifications are raised, then destroyed.</summary>
public class BaseAction
{
    public Action? Action;

    public void Destroy() => Action = null;
}

/// <summary>An event holder whose callbacks take one argument.</summary>
public class BaseAction<T>
{
    public Action<T>? Action;

    public void Destroy() => Action = null;
}

/// <summary>Starts with a handler that logs each raise, so a fresh one always has a listener.</summary>
public class BooleanAction : BaseAction<bool>
{
    public BooleanAction() => Action = static v => Log.Debug("I just executed Event 6 with " + v);
}

/// <summary>Starts with a handler that logs each raise, so a fresh one always has a listener.</summary>
public class IntAction : BaseAction<int>
{
    public IntAction() => Action = static v => Log.Debug("I just executed Event 6 with " + v);
}
