/*
 * Shows one shop item's price in up to two labels and turns a click on its button into a purchase,
 * leaving the reward to the subclass's Claim. Prices are read again on start, on enable and once
 * the kernel has loaded, so labels left empty for want of a purchaser fill in at a later refresh.
 */
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.purchase;

/// <summary>The view of one shop item: its price labels and its buy button.</summary>
public abstract class BaseInAppView : KernelLoadedView
{
    /// <summary>The shop item key.</summary>
    public int key;

    public Text? textPrice;
    public Text? textPrice2;
    public Button? buyButton;

    protected override void Start()
    {
        base.Start();
        Refresh();
        buyButton?.AddListener(OnBuyClicked);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public override void OnKernelLoaded()
    {
        base.OnKernelLoaded();
        Refresh();
    }

    /// <summary>What to do once the purchase succeeded.</summary>
    public abstract void Claim();

    private void OnBuyClicked()
    {
        Log.Debug("click buy" + key);
        var purchaser = Kernel.ResolveDirty<BasePurchaser>(engine);
        if (purchaser == null)
        {
            Log.Error("click buy" + key + ": no purchaser is registered");
            return;
        }
        // Claim goes along as the callback; BasePurchaser.Buy runs it before returning and logs an
        // exception from it instead of rethrowing.
        purchaser.Buy(key, Claim);
    }

    private void Refresh()
    {
        if (textPrice == null && textPrice2 == null) return;
        var price = Kernel.ResolveDirty<BasePurchaser>(engine)?.GetPriceText(key) ?? "";
        if (textPrice != null) textPrice.text = price;
        if (textPrice2 != null) textPrice2.text = price;
    }
}
