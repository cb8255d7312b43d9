using System.Diagnostics.CodeAnalysis;

namespace BlockPuzzle.Sdk.purchase;

public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>The shop item keys of the service layer; games add their own keys as further ints.</summary>
[SuppressMessage("Design", "CA1052", Justification = "Games derive their own key holders from it.")]
public class BaseShopItemKey
{
    public const int NoAds = 0;
}

/// <summary>One product of the store, set up by the app's authors.</summary>
[Serializable]
[SuppressMessage("Naming", "CA1707", Justification = "The per-platform id carries its platform suffix.")]
[SuppressMessage("Naming", "CA1708", Justification = "StoreProductId reads storeProductId, both the system's names.")]
public sealed class StoreProductDescriptor
{
    /// <summary>A shop item key.</summary>
    public int key;
    public bool active = true;

    /// <summary>The Android store id.</summary>
    public string storeProductId = "";
    public string storeProductId_ios = "";
    public float price;
    public string description = "";
    public ProductType productType;

    public string StoreProductId => storeProductId;

    public void SetName(string defaultPackageName)
    {
        storeProductId = defaultPackageName;
        storeProductId_ios = defaultPackageName;
    }
}
