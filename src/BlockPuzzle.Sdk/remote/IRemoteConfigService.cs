using System.Globalization;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.remote;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}

/// <summary>What the last fetch did, and when.</summary>
public readonly record struct ConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

public enum ValueSource
{
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>
/// A remote value with its typed views, converted as remote-configuration services do: "1", "true",
/// "t", "yes", "y", "on" read true, anything else false; numbers in the invariant culture; a text
/// that is not a number reads 0. <see cref="RemoteValueRead"/> says when a value does not read as its type.
/// </summary>
public readonly struct ConfigValue : IEquatable<ConfigValue>
{
    private static readonly string[] TrueTexts = { "1", "true", "t", "yes", "y", "on" };
    private static readonly string[] FalseTexts = { "0", "false", "f", "no", "n", "off" };

    public ConfigValue(string? text, ValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public string StringValue { get; }
    public ValueSource Source { get; }

    public bool BooleanValue
    {
        get
        {
            var t = StringValue.Trim();
            foreach (var s in TrueTexts)
                if (string.Equals(t, s, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }

    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0d;

    /// <summary>The text is a whole number in the 64-bit range: <see cref="LongValue"/> is it, not a conversion.</summary>
    public bool IsLong => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>The text is a finite number.</summary>
    public bool IsDouble => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d);

    /// <summary>The text is one of the service's true or false words.</summary>
    public bool IsBoolean
    {
        get
        {
            var t = StringValue.Trim();
            foreach (var s in TrueTexts)
                if (string.Equals(t, s, StringComparison.OrdinalIgnoreCase)) return true;
            foreach (var s in FalseTexts)
                if (string.Equals(t, s, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }

    public long LongValue
    {
        get
        {
            if (long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            var d = DoubleValue;
            return double.IsFinite(d) && d >= long.MinValue && d <= long.MaxValue ? (long)Math.Truncate(d) : 0L;
        }
    }

    public bool Equals(ConfigValue other) => StringValue == other.StringValue && Source == other.Source;
    public override bool Equals(object? obj) => obj is ConfigValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(StringValue, Source);
    public static bool operator ==(ConfigValue a, ConfigValue b) => a.Equals(b);
    public static bool operator !=(ConfigValue a, ConfigValue b) => !a.Equals(b);
}

/// <summary>
/// The remote-configuration service as the service layer uses it. A failed fetch is a faulted task,
/// with the reason in <see cref="Info"/>. Fetching may be called from any thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Values are text, 32-bit int, double or bool.</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the current ones; false when there was nothing new.</summary>
    Task<bool> ActivateAsync();

    ConfigInfo Info { get; }

    /// <summary>The activated value, else the default, else an empty static value.</summary>
    ConfigValue GetValue(string key);
}

/// <summary>Where the service layer finds the remote-configuration service; the composition root sets it.</summary>
public static class RemoteConfigSdk
{
    /// <summary>Each game's own service.</summary>
    private sealed class Shared
    {
        public IRemoteConfigService instance = new AbsentRemoteConfig();
    }

    public static IRemoteConfigService DefaultInstance
    {
        get => Volatile.Read(ref PerGame<Shared>.Current.instance);
        set => Volatile.Write(ref PerGame<Shared>.Current.instance, value ?? new AbsentRemoteConfig());
    }

    /// <summary>The service of <paramref name="engine"/>'s game.</summary>
    public static IRemoteConfigService Of(GameEngine engine) => Volatile.Read(ref PerGame<Shared>.Of(engine).instance);

    /// <summary>Hands <paramref name="service"/> to the game of <paramref name="engine"/> (the composition root does).</summary>
    public static void Use(GameEngine engine, IRemoteConfigService service) => Volatile.Write(ref PerGame<Shared>.Of(engine).instance, service);

    internal static void ResetStatics() => PerGame<Shared>.Forget();

    /// <summary>No service: defaults are kept, every fetch fails.</summary>
    private sealed class AbsentRemoteConfig : IRemoteConfigService
    {
        private readonly Dictionary<string, string> _defaults = new();

        public ConfigInfo Info { get; private set; } = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, default, default);

        public Task SetDefaultsAsync(IDictionary<string, object> defaults)
        {
            lock (_defaults)
            {
                _defaults.Clear();
                foreach (var (k, v) in defaults) _defaults[k] = RemoteValueText.Of(v);
            }
            return Task.CompletedTask;
        }

        public Task FetchAsync(TimeSpan cacheExpiration)
        {
            Info = new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, default, default);
            return Task.FromException(new InvalidOperationException("no remote configuration service"));
        }

        public Task<bool> ActivateAsync() => Task.FromResult(false);

        public ConfigValue GetValue(string key)
        {
            lock (_defaults)
                return _defaults.TryGetValue(key, out var v) ? new ConfigValue(v, ValueSource.DefaultValue) : new ConfigValue("", ValueSource.StaticValue);
        }
    }
}

/// <summary>The text form a default value takes inside the service.</summary>
public static class RemoteValueText
{
    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
