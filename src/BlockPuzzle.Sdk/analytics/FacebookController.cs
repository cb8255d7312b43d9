/*
 * Wraps the social SDK behind callbacks that other code assigns. Register starts the SDK, or
 * reports activation at once when it is already up; a fresh start finishes in InitCallback.
 * CheckPlayFab then hands the access token, or an empty string, to loggedReadyCallback. Login ends
 * in AuthCallback and logout in a polling coroutine, so callbacks must be assigned before the call
 * that leads to them.
 */
using System.Collections;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.analytics;

/// <summary>Starts the social SDK, reports app activation, and offers login and logout with callbacks.</summary>
public class FacebookController : BaseService
{
    private static readonly string[] ReadPermissions = { "public_profile" };

    public bool login;
    public Action<string>? loggedReadyCallback;
    public Action<string>? onLoggingCallback;
    public Action? loggedOutCallback;
    public Action<bool>? loggedEvent;
    private SocialLoginResult? _result;
    private Routine? _logoutCheck;

    /// <summary>Set by the ads code: how long the player is expected to be away (no focus ad on return).</summary>
    public static Action<int>? SetAppLeaving
    {
        get => PerGame<Shared>.Current.setAppLeaving;
        set => PerGame<Shared>.Current.setAppLeaving = value;
    }

    /// <summary>Each game's hook.</summary>
    private sealed class Shared
    {
        public Action<int>? setAppLeaving;
    }

    internal static void ResetStatics() => PerGame<Shared>.Forget();

    public SocialLoginResult? LastResult => _result;

    public override void Register()
    {
        base.Register();
        var sdk = AnalyticsSdk.Social;
        if (!sdk.IsInitialized)
        {
            sdk.Init(InitCallback, OnHideUnity);
            return;
        }
        sdk.ActivateApp();
        Initialized = true;
        // An SDK that was already running reports its login state only when login is set, whereas
        // InitCallback reports it after every successful start.
        if (login) CheckPlayFab();
    }

    private void InitCallback()
    {
        var sdk = AnalyticsSdk.Social;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            Initialized = true;
            CheckPlayFab();
        }
        else
        {
            loggedReadyCallback?.Invoke("");
            Log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    public void CheckPlayFab()
    {
        var sdk = AnalyticsSdk.Social;
        loggedReadyCallback?.Invoke(sdk.IsLoggedIn ? sdk.AccessToken : "");
    }

    // The game pauses while the SDK's own screens are up.
    private void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1 : 0;

    public void LoginWithFacebook()
    {
        Log.Debug("LoginWithFacebook");
        SetAppLeaving?.Invoke(10);
        AnalyticsSdk.Social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    private void AuthCallback(SocialLoginResult result)
    {
        var sdk = AnalyticsSdk.Social;
        // Judged by the SDK's login state, not by result, so a failed login ends here just as a
        // cancelled one does: no callback fires and _result keeps its earlier value.
        if (!sdk.IsLoggedIn)
        {
            UIDebugLog.Log("User cancelled login", LogType.Service);
            return;
        }
        // Runs before _result is stored, so a loggedEvent listener that reads LastResult sees the
        // previous login; onLoggingCallback listeners see the new one.
        loggedEvent?.Invoke(true);
        _result = result;
        Log.Debug("Facebook user id: " + sdk.UserId);
        UIDebugLog.Log("Facebook authentication complete; logging in to the game's backend next", LogType.Service);
        onLoggingCallback?.Invoke(sdk.AccessToken);
    }

    public void LogOut()
    {
        Log.Debug("LogOut");
        var sdk = AnalyticsSdk.Social;
        if (!sdk.IsLoggedIn) return;
        sdk.LogOut();
        // Ends a poll left over from an earlier logout, so that two cannot both fire the
        // callbacks.
        StopCoroutine(_logoutCheck);
        _logoutCheck = StartCoroutine(CheckForSuccussfulLogout());
    }

    /// <summary>
    /// Polls every 0.1 s, without a time limit, until the SDK reports the session gone;
    /// loggedEvent(false) then comes before loggedOutCallback.
    /// </summary>
    private IEnumerator CheckForSuccussfulLogout()
    {
        var wait = new WaitForSeconds(0.1f);
        while (AnalyticsSdk.Social.IsLoggedIn) yield return wait;
        loggedEvent?.Invoke(false);
        loggedOutCallback?.Invoke();
    }
}
