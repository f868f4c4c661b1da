namespace Quorvale.Engine.DeviceServices;

/// <summary>What the store tells the shell.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(StoreInitializationFailure reason);

    /// <summary>A purchase completed; answer true to confirm it now, false to keep it pending until <see cref="IStoreController.ConfirmPendingPurchase"/>.</summary>
    bool ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);

    /// <summary>The Apple store deferred a purchase (it waits for approval).</summary>
    void OnDeferred(StoreProduct product);
}
