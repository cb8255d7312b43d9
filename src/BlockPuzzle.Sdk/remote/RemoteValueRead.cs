using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;

namespace BlockPuzzle.Sdk.remote;

/// <summary>
/// The typed views of remote values, read as the service converts them (a number with a fraction read
/// as a whole number loses the fraction, a text that is not a number reads 0, one that is not a
/// boolean reads false), with a warning the first time in each fetch that a key's value does not
/// read as its type: such a value is usually a mistake in the console.
/// </summary>
public static class RemoteValueRead
{
    /// <summary>Each game's keys already warned of in this fetch; the set is its own lock.</summary>
    private sealed class Shared
    {
        public readonly HashSet<string> warned = new(StringComparer.Ordinal);
    }

    private static HashSet<string> Warned => PerGame<Shared>.Current.warned;

    public static long WholeNumber(string key, ConfigValue value)
    {
        var read = value.LongValue;
        if (!value.IsLong) Warn(key, value, "a whole number", read.ToString(CultureInfo.InvariantCulture));
        return read;
    }

    /// <summary>
    /// A whole number as an int, held at the int range rather than wrapped: a gap of 3,000,000,000 s meant as
    /// "never" must not come out negative.
    /// </summary>
    public static int HeldToIntRange(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public static double Number(string key, ConfigValue value)
    {
        var read = value.DoubleValue;
        if (!value.IsDouble) Warn(key, value, "a number", read.ToString("R", CultureInfo.InvariantCulture));
        return read;
    }

    public static bool Flag(string key, ConfigValue value)
    {
        var read = value.BooleanValue;
        if (!value.IsBoolean) Warn(key, value, "true or false", read ? "true" : "false");
        return read;
    }

    /// <summary>A fetch completed: each value that does not read is said again once.</summary>
    public static void NewFetch()
    {
        var warned = Warned;
        lock (warned) warned.Clear();
    }

    internal static void ResetStatics() => PerGame<Shared>.Forget();

    private static void Warn(string key, ConfigValue value, string type, string read)
    {
        var warned = Warned;
        lock (warned)
            if (!warned.Add(type + "\n" + key)) return;
        Log.Warning($"remote config: '{key}' = '{value.StringValue}' is not {type}; read as {read}");
    }
}
