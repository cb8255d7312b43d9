using System.Collections.Concurrent;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.Game.Tests.Screens;

[Collection("Screens")]
public sealed class FrontTests : IDisposable
{
    private sealed class Sink : IAnalyticsService
    {
        public readonly ConcurrentQueue<(string name, AnalyticsParameter[] parameters)> Events = new();
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Enqueue((name, parameters.ToArray()));
        public void SetUserProperty(string name, string? value) { }
        public void SetUserId(string userId) { }
        public Task<string> GetInstallationIdAsync() => Task.FromResult("id");
        public event Action<string>? TokenReceived { add { } remove { } }
        public event Action<string>? MessageReceived { add { } remove { } }
        public void CrashLog(string message) { }
        public void CrashLogException(Exception exception) { }
        public void CrashSetUserId(string userId) { }
    }

    public FrontTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
    }

    [Fact]
    public void The_game_front_files_under_the_base_type_logs_app_started_and_sends_the_game_events()
    {
        var sink = new Sink();
        AnalyticsSdk.Analytics = sink;
        var host = new HeadlessHost();
        var front = host.Engine.CreateObject("services").AddComponent<FireBaseController2>();
        Assert.Equal(typeof(FireBaseController), front.GetThisType());
        front.Register();
        host.Step(2);
        Assert.Contains(sink.Events, e => e.name == "app_started" && e.parameters.Length == 0);

        GameLinks.Analytics.LogEvent("post_score", "score", 42L);
        GameLinks.Analytics.PostLevelUp("game_play", "Play Game 3");
        host.Step();
        var post = sink.Events.Single(e => e.name == "post_score");
        Assert.Equal(("score", 42L), (post.parameters[0].Name, post.parameters[0].LongValue));
        var levelUp = sink.Events.Single(e => e.name == "level_up");
        Assert.Contains(levelUp.parameters, p => p.Name == "game_play" && p.TextValue == "Play Game 3");
    }
}

[Collection("Screens")]
public sealed class SdkComponentTests : IDisposable
{
    private sealed class Attribution : IAttributionService
    {
        public readonly List<string> Calls = new();
        public IConversionDataReceiver? Receiver;
        public void SetCustomerUserId(string id) { }
        public void SetIsDebug(bool debug) => Calls.Add($"debug {debug}");
        public void InitSdk(string devKey, string appId, IConversionDataReceiver receiver)
        {
            Receiver = receiver;
            Calls.Add($"init {devKey} {appId}");
        }
        public void StartSdk() => Calls.Add("start");
        public void StartAdRevenue() => Calls.Add("revenue");
        public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) { }
        public void LogAdRevenue(AdRevenueReport report) { }
        public void SdkLog(string tag, string message) => Calls.Add($"log {tag} {message}");
        public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) { }
        public void RecordCrossPromoteImpression(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) { }
        public Dictionary<string, object?> CallbackStringToDictionary(string text) => new();
    }

    public SdkComponentTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void The_attribution_component_starts_the_sdk_in_order_and_logs_its_callbacks()
    {
        var sdk = new Attribution();
        AnalyticsSdk.Attribution = sdk;
        var host = new HeadlessHost();
        var c = host.Engine.CreateObject("af").AddComponent<TalvoAppsFlyerObjectScript>();
        c.devKey = "dev";
        c.appID_GP = "app";
        c.isDebug = true;
        host.Step();
        Assert.Equal(["debug True", "init dev app", "start", "revenue"], sdk.Calls);
        Assert.Same(c, sdk.Receiver);
        c.onConversionDataFail("boom");
        Assert.Equal("log didReceiveConversionDataWithError boom", sdk.Calls[^1]);
    }
}
