/*
 * Carries one named value whose constructor fixes its type for good. Kind tells which of the three
 * value properties holds it; the other two keep their defaults, so readers must check Kind first
 * or use ValueText.
 */
#pragma warning disable CA1720 // the kinds are the analytics service's own value types
using System.Globalization;

namespace BlockPuzzle.Sdk.analytics;

public enum AnalyticsValueKind
{
    Text,
    Long,
    Double,
}

/// <summary>One event parameter as the analytics service takes it: a name and a text, 64-bit int or double.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Text;
        // Null becomes empty text, so TextValue can be read without a null check.
        TextValue = value ?? "";
    }

    /// <summary>
    /// An int argument also lands here: 5 is stored as Long, while 5.0 is stored as Double.
    /// </summary>
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Long;
        LongValue = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Double;
        DoubleValue = value;
    }

    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    public string TextValue { get; } = "";
    public long LongValue { get; }
    public double DoubleValue { get; }

    /// <summary>The value as invariant text.</summary>
    public string ValueText => Kind switch
    {
        AnalyticsValueKind.Long => LongValue.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Double => DoubleValue.ToString("R", CultureInfo.InvariantCulture),
        _ => TextValue,
    };

    /// <summary>
    /// For a parameter named level with the long 5 this gives "level=5", whatever the machine's
    /// culture.
    /// </summary>
    public override string ToString() => Name + "=" + ValueText;
}
