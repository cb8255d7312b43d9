/*
 * Holds a named value of one of four types and converts it for the analytics SDK. Each constructor
 * stores the key, value and type, then calls BuildParam, which picks the field to send by that
 * type. Senders use the finished Param, while GetDisplay and the attribution maps read the plain
 * fields.
 */
#pragma warning disable CA1707, IDE1006 // member names are the wire names
using System.Globalization;
using BlockPuzzle.Sdk.analytics;

namespace Talvo;

public enum ParamType
{
    BooleanType = 0,
    StringType = 1,
    IntType = 2,
    FloatType = 3,
}

/// <summary>
/// One typed event parameter. Only the value field of its own type is set; <see cref="Param"/> is the
/// analytics parameter built from it at construction.
/// </summary>
public sealed class LogParameter
{
    /// <summary>
    /// Kept for callers only: neither BuildParam nor GetDisplay reads it.
    /// </summary>
    public int order;
    public string stringValue = "";
    public bool boolValue;
    public int intValue;
    public float floatValue;
    public string stringKey = "";
    public ParamType type;
    /// <summary>
    /// Built once. Changing a public field later alters GetDisplay and the attribution text but not
    /// what analytics receives.
    /// </summary>
    public AnalyticsParameter Param;

    /// <summary>
    /// The enum member's own name becomes the key, so renaming a member changes the key that is
    /// sent.
    /// </summary>
    public LogParameter(ParameterEnum name, string value, int order) : this(name.ToString(), value, order) { }
    public LogParameter(ParameterEnum name, bool value, int order) : this(name.ToString(), value, order) { }
    public LogParameter(ParameterEnum name, int value, int order) : this(name.ToString(), value, order) { }
    public LogParameter(ParameterEnum name, float value, int order) : this(name.ToString(), value, order) { }

    public LogParameter(string name, string value, int order)
    {
        stringKey = name;
        stringValue = value ?? "";
        this.order = order;
        type = ParamType.StringType;
        // Has to come last: BuildParam reads the key, value and type, and an unset type would be
        // 0, BooleanType.
        Param = BuildParam();
    }

    public LogParameter(string name, int value, int order)
    {
        stringKey = name;
        intValue = value;
        this.order = order;
        type = ParamType.IntType;
        Param = BuildParam();
    }

    public LogParameter(string name, bool value, int order)
    {
        stringKey = name;
        boolValue = value;
        this.order = order;
        type = ParamType.BooleanType;
        Param = BuildParam();
    }

    public LogParameter(string name, float value, int order)
    {
        stringKey = name;
        floatValue = value;
        this.order = order;
        type = ParamType.FloatType;
        Param = BuildParam();
    }

    /// <summary>Every field at once (a copy of another parameter).</summary>
    public LogParameter(string name, bool boolValue, int intValue, float floatValue, string stringValue, ParamType type)
    {
        // No order is taken, so it stays 0. Several values may be set, but type alone decides
        // which one is sent: with IntType, intValue 3 and stringValue "x", analytics receives 3.
        stringKey = name;
        this.boolValue = boolValue;
        this.intValue = intValue;
        this.floatValue = floatValue;
        this.stringValue = stringValue ?? "";
        this.type = type;
        Param = BuildParam();
    }

    /// <summary>
    /// Booleans go out as the text "True" or "False". A float is widened to double and shows its
    /// binary rounding: 0.1f becomes about 0.100000001. An undefined type throws here, and so out
    /// of the constructor.
    /// </summary>
    private AnalyticsParameter BuildParam() => type switch
    {
        ParamType.BooleanType => new AnalyticsParameter(stringKey, boolValue ? "True" : "False"),
        ParamType.StringType => new AnalyticsParameter(stringKey, stringValue),
        ParamType.IntType => new AnalyticsParameter(stringKey, (long)intValue),
        ParamType.FloatType => new AnalyticsParameter(stringKey, (double)floatValue),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown parameter type"),
    };

    /// <summary>
    /// Gives key, type and value, such as "level:Int:3". The invariant culture keeps 1.5 as "1.5"
    /// on devices that use a decimal comma.
    /// </summary>
    public string GetDisplay() => type switch
    {
        ParamType.BooleanType => string.Format(CultureInfo.InvariantCulture, "{0}:Boolean:{1}", stringKey, boolValue),
        ParamType.StringType => stringKey + ":String:" + stringValue,
        ParamType.IntType => string.Format(CultureInfo.InvariantCulture, "{0}:Int:{1}", stringKey, intValue),
        ParamType.FloatType => string.Format(CultureInfo.InvariantCulture, "{0}:Float:{1}", stringKey, floatValue),
        _ => stringKey,
    };
}
