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
