using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.Tests.Ads;

namespace BlockPuzzle.Sdk.Tests.Consent;

/// <summary>The started service layer with a scripted consent platform and the loading screen's consent step.</summary>
internal sealed class ConsentWorld : IDisposable
{
    public ConsentWorld(Action<Ads.FakeRemoteConfig>? remote = null, bool showAttAfter = false, Action<FakeConsentPlatform>? platform = null)
    {
        World = new AdsWorld(remote: remote);
        Platform = new FakeConsentPlatform(World.Prefs);
        platform?.Invoke(Platform);
        ConsentSdk.Platform = Platform;
        AdsManager.AttAsked = () => AttAsked++;
        Step = World.Host.Engine.CreateObject("Loading").AddComponent<AskGDPRScript>();
        Step.showAttAfter = showAttAfter;
    }

    public AdsWorld World { get; }
    public FakeConsentPlatform Platform { get; }
    public AskGDPRScript Step { get; }
    public int AttAsked { get; private set; }

    public int Cached => World.Prefs.GetInt("cache_consent_admob", 0);

    /// <summary>Asks and runs frames until the step is ready (at most two seconds); true when it got ready.</summary>
    public bool Ask()
    {
        Step.Ask();
        return World.Host.StepUntil(() => Step.Ready, 2);
    }

    public int Sent(string name) => World.Sent(name);

    public string? ConsentProperty => World.Analytics.UserProperties.GetValueOrDefault("consent_status");

    /// <summary>The consent code's debug lines, without their kind and prefix.</summary>
    public List<string> Lines => World.Log.Lines.Where(l => l.Contains("Service:Talvo ", StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf("Service:Talvo ", StringComparison.Ordinal) + "Service:Talvo ".Length)..]).ToList();

    public void Dispose() => World.Dispose();
}
