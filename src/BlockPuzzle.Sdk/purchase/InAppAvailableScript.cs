using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.purchase;

/// <summary>Keeps a purchase-only element hidden while no store can sell its item (always, in this app).</summary>
public sealed class InAppAvailableScript : Component
{
    public int itemKey;

    protected override void Start()
    {
        var purchaser = Kernel.ResolveDirty<BasePurchaser>(engine);
        var available = purchaser != null && purchaser.IsInitialized() && purchaser.IsItemAvailable(itemKey);
        Log.Debug("InAppAvailableScript(purchaser.IsInitialized() && purchaser.IsItemAvailable(itemKey):" + available);
        gameObject.SetActive(false);
        if (purchaser != null) purchaser.onInitializedSuccess += () => gameObject.SetActive(false);
    }
}
