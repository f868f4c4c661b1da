namespace Quorvale.Engine.DeviceServices;

/// <summary>The started store: its products, purchases and confirmations.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    StoreProduct? WithId(string id);

    void InitiatePurchase(StoreProduct product, string developerPayload);

    void ConfirmPendingPurchase(StoreProduct product);
}
