namespace Quorvale.Engine.DeviceServices;

/// <summary>Why the store could not start, with the codes relayed to scripts.</summary>
public enum StoreInitializationFailure
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}
