/*
 * Flattens each analytics call into one line of text in a single list, so a test can check content
 * and order together across events, user properties, crashes and attribution.
 */
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Testing.Fakes.Kernel;

/// <summary>A service that records what the kernel and remote configuration send to analytics.</summary>
public sealed class RecordingKernelAnalytics : BaseService, IKernelAnalytics
{
    public List<string> Sent { get; } = new();

    public void LogEvent(string eventName) => Sent.Add(eventName);
    public void LogEvent(string eventName, string paramName, string paramValue) => Sent.Add($"{eventName} {paramName}={paramValue}");
    public void SetUserProperty(string property, string value) => Sent.Add($"property {property}={value}");
    /// <summary>
    /// The message is dropped, so a test can count crashes but not tell them apart.
    /// </summary>
    public void LogCrashException(string message) => Sent.Add("crash");
    public void LogAttribution(string eventName) => Sent.Add("af " + eventName);
}
