using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>
/// What the kernel and remote configuration need of the analytics front. The front
/// (<c>FireBaseController</c>) implements it; the kernel connects the one it finds.
/// </summary>
public interface IKernelAnalytics
{
    void LogEvent(string eventName);
    void LogEvent(string eventName, string paramName, string paramValue);
    void SetUserProperty(string property, string value);
    void LogCrashException(string message);

    /// <summary>An attribution event without values.</summary>
    void LogAttribution(string eventName);
}

/// <summary>Forwards to the analytics front when one is connected; before that, calls are dropped with a debug line.</summary>
public static class KernelAnalytics
{
    /// <summary>The running game's front.</summary>
    public static IKernelAnalytics? Front { get => PerGame<Shared>.Current.front; set => PerGame<Shared>.Current.front = value; }

    /// <summary>Each game's front.</summary>
    private sealed class Shared
    {
        public IKernelAnalytics? front;
    }

    /// <summary>Connects <paramref name="front"/> for the game of <paramref name="engine"/>.</summary>
    public static void Connect(GameEngine engine, IKernelAnalytics? front) => PerGame<Shared>.Of(engine).front = front;

    internal static void ResetStatics() => PerGame<Shared>.Forget();

    public static void LogEvent(string eventName)
    {
        if (Front != null) Front.LogEvent(eventName);
        else Dropped(eventName);
    }

    public static void LogEvent(string eventName, string paramName, string paramValue)
    {
        if (Front != null) Front.LogEvent(eventName, paramName, paramValue);
        else Dropped(eventName);
    }

    public static void SetUserProperty(string property, string value)
    {
        if (Front != null) Front.SetUserProperty(property, value);
        else Dropped(property);
    }

    public static void LogCrashException(string message)
    {
        if (Front != null) Front.LogCrashException(message);
        else Dropped("crash report");
    }

    public static void LogAttribution(string eventName)
    {
        if (Front != null) Front.LogAttribution(eventName);
        else Dropped(eventName);
    }

    private static void Dropped(string what) => Log.Debug("no analytics front: " + what + " not sent");
}
