namespace Quorvale.Engine.DeviceServices;

/// <summary>The store's purchase package: starts with a configuration and reports to one listener.</summary>
public interface IStoreService
{
    /// <summary>The store the device buys from ("GooglePlay", "AppleAppStore", "SamsungApps", "CloudMoolah", ...).</summary>
    string SelectedStore { get; }

    /// <summary>Starts (or starts again) with <paramref name="configuration"/>; the answer goes to <paramref name="listener"/>.</summary>
    void Initialize(IStoreListener listener, StoreConfiguration configuration);

    /// <summary>Restores earlier purchases through the extension of <paramref name="store"/>; the result, when the store gives one, goes to <paramref name="done"/>.</summary>
    void RestoreTransactions(string store, Action<bool>? done);

    /// <summary>CloudMoolah's restore by transaction id; the state is 0 nothing to restore, 1 restored, 2 failed, 3 not known.</summary>
    void RestoreTransactionId(Action<int> done);

    /// <summary>The store's own error code of the last failure, by name.</summary>
    string LastStoreSpecificErrorCode { get; }

    /// <summary>The store's description of the last purchase failure, when it gave one.</summary>
    string? LastPurchaseFailureDescription { get; }
}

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

/// <summary>The started store: its products, purchases and confirmations.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    StoreProduct? WithId(string id);

    void InitiatePurchase(StoreProduct product, string developerPayload);

    void ConfirmPendingPurchase(StoreProduct product);
}
