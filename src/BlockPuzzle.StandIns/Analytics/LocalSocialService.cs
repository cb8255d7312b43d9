using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.analytics;

namespace BlockPuzzle.StandIns.Analytics;

/// <summary>
/// Social login kept local: initialisation succeeds, an activation is recorded, a login yields a
/// generated token for a generated user after a short delay, and logout clears it. The token goes into
/// no log and no store.
/// </summary>
public sealed class LocalSocialService : ISocialService
{
    public const float LoginDelaySeconds = 0.5f;

    private readonly GameEngine _engine;
    private readonly AnalyticsStore? _store;
    private string _token = "";
    private string _userId = "";

    public LocalSocialService(GameEngine engine, AnalyticsStore? store)
    {
        _engine = engine;
        _store = store;
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _token.Length > 0;

    public string AccessToken => _token;

    public string UserId => _userId;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        IsInitialized = true;
        _engine.Dispatcher.Post(onInitComplete);
    }

    public void ActivateApp() => _store?.AddLogLine(StoreSource.Social, "activate_app", "");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        _engine.Tweens.DelayedCall(LoginDelaySeconds, () =>
        {
            _userId = LocalAnalyticsService.RandomId(15);
            _token = LocalAnalyticsService.RandomId(64);
            _store?.AddLogLine(StoreSource.Social, "login", "user " + _userId + " (" + string.Join(",", permissions) + ")");
            callback(new SocialLoginResult(false, null));
        }, ignoreTimeScale: true);
    }

    public void LogOut()
    {
        if (_userId.Length > 0) _store?.AddLogLine(StoreSource.Social, "logout", "user " + _userId);
        _token = "";
        _userId = "";
    }
}
