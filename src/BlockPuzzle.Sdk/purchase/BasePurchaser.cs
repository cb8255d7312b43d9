using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.purchase;

/// <summary>Raised with a shop item key when an in-app purchase completes.</summary>
public sealed class ShopItemKeyAction : BaseAction<int>
{
    public ShopItemKeyAction() => Action = static v => Log.Debug("I just executed Event 6 with " + v);
}

/// <summary>
/// The purchase front: shop views ask it for prices and buy items by key through it. No store is
/// connected in this app, so every price is a placeholder and every purchase succeeds at once;
/// a store can later sit behind the same operations without the views changing.
/// </summary>
[SuppressMessage("Naming", "CA1707", Justification = "Named as its stored key.")]
public abstract class BasePurchaser : BaseService
{
    public const string DummyPrice = "dummy";

    public ShopItemKeyAction onInAppPurchased = new();

    /// <summary>The store's controller; none here.</summary>
    public object? StoreController;

    private bool _dummy;

    /// <summary>Raised when a store reports itself initialized; never here.</summary>
    public Action? onInitializedSuccess;

    /// <summary>Summed purchase revenue of this installation; nothing in this app adds to it.</summary>
    public static float qz_ltv_iap
    {
        get => SdkPrefs.Store.GetFloat("qz_ltv_iap", 0f);
        set => SdkPrefs.Store.SetFloat("qz_ltv_iap", value);
    }

    public bool Dummy
    {
        get => _dummy;
        set => _dummy = value;
    }

    public override void Register()
    {
        base.Register();
        Initialized = true;
    }

    public virtual string GetPrice(int inAppKey) => DummyPrice;

    public virtual string GetPriceText(int shopItemKey) => DummyPrice;

    /// <summary>Buys at once: the purchase counts as successful and <paramref name="action"/> runs.</summary>
    public virtual void Buy(int shopItemKey, Action? action)
    {
        Log.Debug("Buy(ShopItemKey ShopItemKey, Action action)");
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e, "purchase reward of item " + shopItemKey); }
    }

    public virtual bool IsItemAvailable(int id) => false;

    public virtual bool IsInitialized() => true;

    public virtual bool IsSubcribed(string storeProductId, out long expiredIn)
    {
        expiredIn = 0;
        return false;
    }

    public virtual bool RestorePurchase(bool isAuto) => false;

    public virtual void OnInitializedSuccessfully() { }

    public virtual void SetDummy(bool value) => _dummy = value;
}
