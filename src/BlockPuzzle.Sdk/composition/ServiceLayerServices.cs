using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.purchase;
using BlockPuzzle.Sdk.remote;
using BlockPuzzle.Sdk.ui;

namespace BlockPuzzle.Sdk.composition;

/// <summary>
/// What the app's service-layer object carries, beside the kernel and the remote-configuration
/// controller, in this order. The kernel registers the services in it and, one second after start,
/// calls their <see cref="BaseService.Register"/> in it too:
/// <list type="number">
/// <item>the analytics front (<see cref="FireBaseController"/>, or the game's subclass), also the kernel's
/// <c>fireBase</c>, wired to the remote-configuration controller it starts;</item>
/// <item>the attribution controller (<see cref="AppFlyerController"/>);</item>
/// <item>the social controller (<see cref="FacebookController"/>);</item>
/// <item>the ads manager (<see cref="AdsManager"/>, or the game's subclass), with the ad-network adapters
/// beside it on the same object, in the order the manager weighs them;</item>
/// <item>the purchaser (<see cref="Purchaser"/>, registered as <see cref="BasePurchaser"/>).</item>
/// </list>
/// The loading overlay hangs below the object. Fields left empty get the plain types.
/// </summary>
public sealed class ServiceLayerServices
{
    public FireBaseController? front;
    public AppFlyerController? attribution;
    public FacebookController? social;
    public AdsManager? adsManager;

    /// <summary>
    /// The ad-network adapters; none given means this app's two unconnected ones, neither marked as
    /// the default so that a connected adapter put first is chosen.
    /// </summary>
    public List<AdsInstance>? adapters;

    public BasePurchaser? purchaser;

    /// <summary>The game's own additions to the object (its parameter retriever), made before the kernel wakes.</summary>
    public Action<GameObject, Kernel>? gameSetUp;
    public bool loadingTransition = true;

    /// <summary>Builds the persistent object with every service; the loading scene calls it once.</summary>
    public Kernel Create(GameEngine engine, DefaultRemoteDatabase? defaults = null) =>
        ServiceLayerBuilder.Create(engine, (go, kernel) =>
        {
            var analytics = front ?? new FireBaseController();
            analytics.remoteConfigController ??= go.GetComponent<RemoteConfigController>();
            go.AddComponent(analytics);
            kernel.fireBase = analytics;
            go.AddComponent(attribution ?? new AppFlyerController());
            go.AddComponent(social ?? new FacebookController());
            go.AddComponent(adsManager ?? new AdsManager());
            foreach (var adapter in adapters ?? [new AdsInstanceIronSource { isDefault = false }, new AdsInstanceMaxLovin { isDefault = false }])
                go.AddComponent(adapter);
            go.AddComponent(purchaser ?? new Purchaser());
            if (loadingTransition) LoadingTransition.Create(engine, go.transform);
            gameSetUp?.Invoke(go, kernel);
        }, defaults);
}
