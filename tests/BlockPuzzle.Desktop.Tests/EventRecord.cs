using System.Globalization;
using System.Text;
using BlockPuzzle.StandIns.Analytics;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>A run's analytics events as text, one line each with its parameters: what a recorded run is compared by.</summary>
internal static class EventRecord
{
    // Values drawn afresh for every installation, not by the game's seed.
    private static readonly HashSet<string> PerInstallation = ["fb_instance_id"];

    public static void Append(StringBuilder text, string dataDirectory)
    {
        foreach (var ev in AnalyticsStoreReport.ReadEvents(dataDirectory))
        {
            text.Append(CultureInfo.InvariantCulture, $"event {ev.Session} {ev.Source} {ev.Name}");
            foreach (var p in ev.Parameters)
                text.Append(CultureInfo.InvariantCulture, $" {p.Name}={(PerInstallation.Contains(p.Name) ? "*" : Convert.ToString(p.Value, CultureInfo.InvariantCulture))}");
            text.Append('\n');
        }
    }
}
