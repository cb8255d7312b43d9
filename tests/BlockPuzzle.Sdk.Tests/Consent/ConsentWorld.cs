using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.Tests.Ads;
using BlockPuzzle.Testing.Fakes.Remote;
using BlockPuzzle.Testing.Fakes.Consent;

namespace BlockPuzzle.Sdk.Tests.Consent;

/// <summary>The started service layer with a scripted consent platform and the loading screen's consent step.</summary>
internal sealed class ConsentWorld : IDisposable
{
    /// <param name="admob">The AdMob adapter takes the test adapter's place, so its own consent step runs at set-up.</param>
    /// <param name="prefs">The store, for a fixture that sets stored values before the service layer starts.</param>
    public ConsentWorld(Action<FakeRemoteConfig>? remote = null, bool showAttAfter = false, Action<FakeConsentPlatform>? platform = null,
        bool admob = false, IPrefsStore? prefs = null)
    {
        prefs ??= new MemoryPrefsStore();
        Platform = new FakeConsentPlatform(prefs);
        platform?.Invoke(Platform);
        World = new AdsWorld(prefs: prefs, remote: r =>
        {
            remote?.Invoke(r);
            // After the fixture's reset of every static, before the service layer wakes.
            ConsentSdk.Platform = Platform;
        }, addAdapters: admob ? go => Admob = (AdsInstanceAdmob)go.AddComponent(new AdsInstanceAdmob()) : null);
        AdsManager.AttAsked = () => AttAsked++;
        Step = World.Host.Engine.CreateObject("Loading").AddComponent<AskGDPRScript>();
        Step.showAttAfter = showAttAfter;
    }

    public AdsWorld World { get; }
    public AdsInstanceAdmob? Admob { get; private set; }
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
