using System.Globalization;

namespace BlockPuzzle.Sdk.ads;

/// <summary>A plain ad request: no keywords, no extras.</summary>
public sealed class AdRequest
{
}

/// <summary>Devices that get test ads.</summary>
public sealed record RequestConfiguration(IReadOnlyList<string> TestDeviceIds);

public enum AdapterInitializationState
{
    NotReady,
    Ready,
}

/// <summary>One mediation adapter's state after the SDK's initialisation.</summary>
public sealed record AdapterStatus(AdapterInitializationState InitializationState, string Description, int Latency);

public enum AdOrientation
{
    Portrait,
    Landscape,
}

public enum AdPosition
{
    Bottom,
}

/// <summary>A banner size in density-independent pixels.</summary>
public sealed record AdSize(int Width, int Height);

/// <summary>
/// Who answered a request: the response id and the mediation adapter's class name, and the response's
/// extras (the serving mode under <see cref="AdServing.ExtrasKey"/>, as the network read the consent answer).
/// </summary>
public sealed record ResponseInfo(string ResponseId, string MediationAdapterClassName)
{
    public IReadOnlyDictionary<string, string> ResponseExtras { get; init; } = System.Collections.ObjectModel.ReadOnlyDictionary<string, string>.Empty;

    /// <summary>The serving mode the network answered with, when it says.</summary>
    public AdServingMode? ServingMode => ResponseExtras.TryGetValue(AdServing.ExtrasKey, out var name) ? AdServing.Parse(name) : null;

    public override string ToString() =>
        "{ \"Response ID\": \"" + ResponseId + "\", \"Mediation Adapter Class Name\": \"" + MediationAdapterClassName + "\" }";
}

/// <summary>An error of the SDK: its code, its message and, when known, the response it belongs to.</summary>
public class AdError
{
    public AdError(int code, string message, ResponseInfo? responseInfo = null)
    {
        Code = code;
        Message = message;
        ResponseInfo = responseInfo;
    }

    public int Code { get; }
    public string Message { get; }
    public ResponseInfo? ResponseInfo { get; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{ \"Code\": {0}, \"Message\": \"{1}\" }}", Code, Message);
}

/// <summary>A failed load. The codes are the SDK's own.</summary>
public sealed class LoadAdError : AdError
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public LoadAdError(int code, string message, ResponseInfo? responseInfo = null) : base(code, message, responseInfo) { }
}

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>What one paid event earned: micro-units of the currency, how sure the figure is, the currency.</summary>
public sealed record AdValue(long Value, AdValuePrecision Precision, string CurrencyCode);

/// <summary>The reward of a rewarded ad.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>
/// How an ad is served under the stored consent answer: personalised (full consent, or outside the
/// consent region), non-personalised (storage and basic ads, no ads profile) or limited (no consent
/// to store on the device: no personal data, no click tracking).
/// </summary>
public enum AdServingMode
{
    Personalized,
    NonPersonalized,
    Limited,
}

/// <summary>The serving modes' names, as the network's extras and the analytics events carry them.</summary>
public static class AdServing
{
    public const string ExtrasKey = "serving_mode";

    public static string Name(this AdServingMode mode) => mode switch
    {
        AdServingMode.NonPersonalized => "non_personalized",
        AdServingMode.Limited => "limited",
        _ => "personalized",
    };

    public static AdServingMode? Parse(string? name) => name switch
    {
        "personalized" => AdServingMode.Personalized,
        "non_personalized" => AdServingMode.NonPersonalized,
        "limited" => AdServingMode.Limited,
        _ => null,
    };
}
