// The members are the export schema's own column names.
#pragma warning disable CA1707

using System.Diagnostics.CodeAnalysis;

namespace BlockPuzzle.Warehouse;

// One row of the analytics service's BigQuery export (an events_YYYYMMDD table), field for field as
// that schema names and types them: the Parquet columns, the NDJSON members and schema.json all come
// from these classes. Texts are STRING, long? INT64, double? FLOAT64, a class a RECORD, a list a
// REPEATED RECORD. The Parquet writer and the schema read these classes by reflection: each keeps its
// properties and its constructor in a trimmed build (ExportRecord.Members).

internal static class ExportRecord
{
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;
}

/// <summary>One event.</summary>
[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class ExportRow
{
    /// <summary>The event's day (UTC) as YYYYMMDD.</summary>
    public string? event_date { get; set; }
    /// <summary>Microseconds since 1970, UTC.</summary>
    public long? event_timestamp { get; set; }
    public string? event_name { get; set; }
    public List<EventParam> event_params { get; set; } = [];
    /// <summary>When an event of this name was logged before, in microseconds.</summary>
    public long? event_previous_timestamp { get; set; }
    /// <summary>The event's revenue in US dollars (revenue events only).</summary>
    public double? event_value_in_usd { get; set; }
    /// <summary>The event's number in the store: increases with every event kept.</summary>
    public long? event_bundle_sequence_id { get; set; }
    public long? event_server_timestamp_offset { get; set; }
    public string? user_id { get; set; }
    /// <summary>The installation id.</summary>
    public string? user_pseudo_id { get; set; }
    public PrivacyInfo privacy_info { get; set; } = new();
    /// <summary>The user properties as they stood at the event.</summary>
    public List<UserProperty> user_properties { get; set; } = [];
    public long? user_first_touch_timestamp { get; set; }
    public UserLtv user_ltv { get; set; } = new();
    public Device device { get; set; } = new();
    public Geo geo { get; set; } = new();
    public AppInfo app_info { get; set; } = new();
    public string? platform { get; set; }
    public string? stream_id { get; set; }
}

[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class EventParam
{
    public string? key { get; set; }
    public ParamValue value { get; set; } = new();
}

/// <summary>One of the four is set; a value the format cannot hold (NaN, an infinity) leaves all null.</summary>
[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class ParamValue
{
    public string? string_value { get; set; }
    public long? int_value { get; set; }
    public double? float_value { get; set; }
    public double? double_value { get; set; }
}

[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class UserProperty
{
    public string? key { get; set; }
    public UserPropertyValue value { get; set; } = new();
}

[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class UserPropertyValue
{
    public string? string_value { get; set; }
    public long? int_value { get; set; }
    public double? float_value { get; set; }
    public double? double_value { get; set; }
    /// <summary>When the property was set, in microseconds.</summary>
    public long? set_timestamp_micros { get; set; }
}

/// <summary>"Yes" or "No" by the consent answer; null before any answer.</summary>
[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class PrivacyInfo
{
    public string? analytics_storage { get; set; }
    public string? ads_storage { get; set; }
    public string? uses_transient_token { get; set; }
}

/// <summary>The installation's revenue up to and with the event.</summary>
[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class UserLtv
{
    public double? revenue { get; set; }
    public string? currency { get; set; }
}

[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class Device
{
    public string? category { get; set; }
    public string? operating_system { get; set; }
    public string? operating_system_version { get; set; }
    public string? language { get; set; }
    public string? is_limited_ad_tracking { get; set; }
    public long? time_zone_offset_seconds { get; set; }
}

[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class Geo
{
    public string? city { get; set; }
    public string? country { get; set; }
    public string? continent { get; set; }
    public string? region { get; set; }
    public string? sub_continent { get; set; }
    public string? metro { get; set; }
}

[DynamicallyAccessedMembers(ExportRecord.Members)]
public sealed class AppInfo
{
    public string? id { get; set; }
    public string? version { get; set; }
    public string? install_store { get; set; }
    public string? firebase_app_id { get; set; }
    public string? install_source { get; set; }
}
