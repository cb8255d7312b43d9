using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.StandIns.Analytics;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Warehouse.Tests;

/// <summary>An event store filled by hand through the analytics stand-in, on a clock the test moves.</summary>
public sealed class HandBuiltStore : IDisposable
{
    public static readonly SessionFacts Machine = new("Linux", "6.1", "en-gb", 3600, "GB", "com.example.game", "2.3.4", "manual_install", "DESKTOP", "stream-1");

    private AnalyticsStore? _store;
    private LocalAnalyticsService? _analytics;

    public HandBuiltStore(DateTime start) => Now = start;

    public TestFolder Folder { get; } = new();
    public DateTime Now { get; set; }
    public double Foreground { get; set; }
    public PrivacyState Privacy { get; set; } = PrivacyState.Unknown;

    /// <summary>The stand-in of the current session; the first use opens one.</summary>
    public LocalAnalyticsService Analytics => _analytics ??= Begin();

    public AnalyticsStore Store
    {
        get
        {
            _ = Analytics;
            return _store!;
        }
    }

    private LocalAnalyticsService Begin()
    {
        _store = new AnalyticsStore(Folder.Path, () => Now, context: new AnalyticsContext
        {
            ForegroundSeconds = () => Foreground,
            Privacy = () => Privacy,
            Session = _ => Machine,
        });
        return _analytics = new LocalAnalyticsService(_store, null);
    }

    /// <summary>Moves both clocks on, as time in the foreground does.</summary>
    public HandBuiltStore Wait(double seconds)
    {
        Now = Now.AddSeconds(seconds);
        Foreground += seconds;
        return this;
    }

    public HandBuiltStore Log(string name, params AnalyticsParameter[] parameters)
    {
        Analytics.LogEvent(name, parameters);
        return this;
    }

    /// <summary>Ends the session (the store written and closed); the next post starts another.</summary>
    public void EndSession()
    {
        _store?.Dispose();
        _store = null;
        _analytics = null;
    }

    public void Dispose()
    {
        EndSession();
        Folder.Dispose();
    }
}
