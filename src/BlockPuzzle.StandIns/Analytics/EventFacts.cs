using System.Globalization;
using Microsoft.Data.Sqlite;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>What an event keeps beside its name and parameters, for the analytics export's row.</summary>
internal readonly record struct EventFacts(
    long TimeMicros,
    long? PreviousMicros,
    long? EngagementMsec,
    string? UserId,
    long PropertiesAt,
    double? LtvRevenue,
    string? LtvCurrency,
    PrivacyState Privacy,
    double? ValueInUsd);

/// <summary>
/// Works out each event's facts as it is posted, from what came before it in this store: the previous
/// time of an event of the same name, the foreground time since the last analytics event, the user id
/// and user properties as they stand, and the revenue of the installation so far. Callers hold the
/// store's gate.
/// </summary>
internal sealed class EventFactsTracker
{
    public const string LtvKey = "ltv_revenue_usd";
    public const string FirstTouchKey = "first_touch_micros";
    public const string Usd = "USD";

    private readonly Dictionary<(string source, string name), long> _previous = new();
    private string? _userId;
    private long _propertiesAt;
    private double _ltv;
    // The total in whole micros: summed exactly, where a sum of fractions of a dollar drifts.
    private long _ltvMicros;
    private bool _hasLtv;
    private double? _lastForeground;

    public static long Micros(DateTime utc) => (utc.ToUniversalTime() - DateTime.UnixEpoch).Ticks / 10;

    /// <summary>Reads what the store already holds; the foreground clock starts with this run.</summary>
    public void Load(SqliteConnection c, AnalyticsContext context)
    {
        _previous.Clear();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT source, name, max(time_micros) FROM events GROUP BY source, name";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (!r.IsDBNull(2)) _previous[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = """
                SELECT (SELECT value FROM user_ids WHERE kind = 'analytics'),
                       (SELECT coalesce(max(id), 0) FROM user_property_changes),
                       (SELECT value FROM state WHERE key = $ltv)
                """;
            cmd.Parameters.AddWithValue("$ltv", LtvKey);
            using var r = cmd.ExecuteReader();
            r.Read();
            _userId = r.IsDBNull(0) ? null : r.GetString(0);
            _propertiesAt = r.GetInt64(1);
            _hasLtv = !r.IsDBNull(2) && double.TryParse(r.GetString(2), NumberStyles.Float, CultureInfo.InvariantCulture, out _ltv);
            _ltvMicros = _hasLtv && double.IsFinite(_ltv) ? (long)Math.Round(_ltv * 1_000_000d) : 0;
        }
        _lastForeground = context.ForegroundSeconds?.Invoke();
    }

    public void SetUserId(string id) => _userId = id;

    /// <summary>The id of the next user-property change.</summary>
    public long NextPropertyChange() => ++_propertiesAt;

    /// <summary>The facts of an event posted now; <paramref name="ltvChanged"/> when its revenue moved the installation's total.</summary>
    public EventFacts Next(string source, string name, long micros, AnalyticsParameter[] parameters, AnalyticsContext context, out bool ltvChanged)
    {
        long? previous = _previous.TryGetValue((source, name), out var p) ? p : null;
        _previous[(source, name)] = micros;
        ltvChanged = false;
        // Attribution copies are the analytics events' echo to another service: only analytics events are the warehouse's.
        if (source != StoreSource.Analytics) return new EventFacts(micros, previous, null, null, _propertiesAt, null, null, PrivacyState.Unknown, null);

        long? engagement = null;
        if (context.ForegroundSeconds is { } foreground)
        {
            var now = foreground();
            if (_lastForeground is { } last) engagement = (long)Math.Round(Math.Max(0, now - last) * 1000);
            _lastForeground = now;
        }
        var usd = ValueInUsd(parameters);
        if (usd is { } revenue)
        {
            _ltvMicros += (long)Math.Round(revenue * 1_000_000d);
            _ltv = _ltvMicros / 1_000_000d;
            _hasLtv = true;
            ltvChanged = true;
        }
        PrivacyState privacy;
        try
        {
            privacy = context.Privacy?.Invoke() ?? PrivacyState.Unknown;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            privacy = PrivacyState.Unknown;
        }
        return new EventFacts(micros, previous, engagement, _userId, _propertiesAt,
            _hasLtv ? _ltv : null, _hasLtv ? Usd : null, privacy, usd);
    }

    public double Ltv => _ltv;

    /// <summary>
    /// The event's value in US dollars: a finite "value" (int or double) beside "currency" = "USD", as
    /// revenue and purchase events carry them. Other currencies have no rate here, so no value.
    /// </summary>
    /// <remarks>
    /// A paid ad event's whole "valuemicros" wins over its "value", which the service rounds to single precision.
    /// </remarks>
    public static double? ValueInUsd(IReadOnlyList<AnalyticsParameter> parameters)
    {
        double? value = null;
        double? micros = null;
        var usd = false;
        foreach (var p in parameters)
        {
            if (p.Name == "value")
                value = p.Kind switch { AnalyticsValueKind.Double => p.DoubleValue, AnalyticsValueKind.Long => p.LongValue, _ => null };
            else if (p.Name == "valuemicros")
                micros = p.Kind switch { AnalyticsValueKind.Double => p.DoubleValue, AnalyticsValueKind.Long => p.LongValue, _ => null };
            else if (p.Name == "currency" && p.Kind == AnalyticsValueKind.Text) usd = p.TextValue == Usd;
        }
        if (micros is { } m && double.IsFinite(m) && m == Math.Round(m)) value = m / 1_000_000d;
        return usd && value is { } v && double.IsFinite(v) ? v : null;
    }
}
