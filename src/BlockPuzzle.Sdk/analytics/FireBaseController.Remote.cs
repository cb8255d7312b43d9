using System.Collections;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.analytics;

// The remote-configuration side of the analytics front.
public partial class FireBaseController
{
    /// <summary>Extra built-in defaults handed to remote configuration; the game's subclass supplies its own.</summary>
    public virtual IDictionary<string, object>? defaultConfig => null;

    /// <summary>True from the first successful fetch on.</summary>
    public static bool FireBaseRemoteReady => SharedRemoteConfigController.FireBaseRemoteReady;

    /// <summary>Runs one frame after the first fetch completion of the run (successful or not).</summary>
    public virtual void OnRemoteFetched() { }

    public BooleanAction? RemoteConfigReady => remoteConfigController?.Ready;

    private void StartRemoteConfig()
    {
        if (remoteConfigController == null)
        {
            Log.Warning("FireBaseController has no remote configuration controller");
            return;
        }
        remoteConfigController.SetDefaults(defaultConfig);
        remoteConfigController.FetchDataAsync(true);
    }

    private void SubscribeRemoteReady()
    {
        var ready = remoteConfigController?.Ready;
        if (ready == null) return;
        ready.Action += OnRemoteReady;
    }

    private void OnRemoteReady(bool finished)
    {
        UIDebugLog.Log("FireBaseController initialized", LogType.Service);
        if (gameObject.activeInHierarchy) StartCoroutine(HandlerRemote());
        remoteConfigController?.Ready.Destroy();
    }

    private IEnumerator HandlerRemote()
    {
        yield return null;
        OnRemoteFetched();
    }
}
