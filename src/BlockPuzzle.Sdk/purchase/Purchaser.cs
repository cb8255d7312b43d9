namespace BlockPuzzle.Sdk.purchase;

/// <summary>The app's purchaser, registered and resolved as <see cref="BasePurchaser"/>.</summary>
public sealed class Purchaser : BasePurchaser
{
    public List<StoreProductDescriptor> storeProductDescriptors = new();

    public override Type GetThisType() => typeof(BasePurchaser);

    protected override void OnCopied()
    {
        base.OnCopied();
        storeProductDescriptors = new List<StoreProductDescriptor>(storeProductDescriptors);
    }
}
