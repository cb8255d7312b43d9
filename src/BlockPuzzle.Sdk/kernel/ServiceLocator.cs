using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.kernel;

/// <summary>A plain map from a type to any object, independent of the kernel.</summary>
public static class ServiceLocator
{
    /// <summary>Each game's map.</summary>
    private sealed class Shared
    {
        public readonly Dictionary<Type, object> map = new();
    }

    private static Dictionary<Type, object> Map => PerGame<Shared>.Current.map;

    public static void Register<T>(T instance) where T : notnull => Map[typeof(T)] = instance;

    /// <summary>The object registered for T; an unregistered T is a setup error and throws.</summary>
    public static T Resolve<T>()
    {
        if (!Map.TryGetValue(typeof(T), out var o))
            throw new KeyNotFoundException($"ServiceLocator: nothing is registered for {typeof(T).FullName}");
        return (T)o;
    }

    public static void Reset() => Map.Clear();

    internal static void ResetStatics() => PerGame<Shared>.Forget();
}
