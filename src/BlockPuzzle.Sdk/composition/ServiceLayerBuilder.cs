using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.composition;

/// <summary>
/// Builds the service layer's persistent object: the kernel, the remote-configuration controller
/// and whatever services the app adds. The loading scene calls <see cref="Create"/>; the object
/// lives for the whole run.
/// </summary>
public static class ServiceLayerBuilder
{
    public const string ObjectName = "ServiceLayer";

    /// <summary>
    /// <paramref name="setUp"/> adds the services (as components of the object or of children) and
    /// may fill the kernel's fields before the kernel wakes and registers them.
    /// </summary>
    public static Kernel Create(GameEngine engine, Action<GameObject, Kernel>? setUp = null, DefaultRemoteDatabase? defaults = null)
    {
        var go = engine.CreateObject(ObjectName);
        go.SetActive(false);
        engine.DontDestroyOnLoad(go);
        var controller = go.AddComponent<RemoteConfigController>();
        controller.defaultRemoteDatabase = defaults ?? BuiltInRemoteDefaults.Create();
        var kernel = go.AddComponent<Kernel>();
        setUp?.Invoke(go, kernel);
        go.SetActive(true);
        return kernel;
    }
}
